/*
 * Checks what the player data endpoint accepts and refuses: key and value sizes, the number of
 * keys, malformed JSON, body size and text that resembles SQL. Each test starts its own service,
 * registers a player and sends updates over HTTP. Most then read the data back, because a refused
 * update must leave nothing behind and an accepted one must be stored exactly.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Ironvale.Server.Tests.Accounts;

public sealed class UserDataLimitTests
{
    /// <summary>
    /// Each limit is tried at its last allowed size and one past it: 64 and 65 characters for a
    /// key, 4096 and 4097 bytes for a value. The 2049 'é' take two bytes each, 4098 in all, so they
    /// are refused although there are fewer than 4096 characters. A null error marks an entry that
    /// must be accepted.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode, string?> Updates => new()
    {
        { "k".PadRight(64, 'x'), "v", HttpStatusCode.OK, null },
        { "k".PadRight(65, 'x'), "v", HttpStatusCode.BadRequest, "KeyTooLong" },
        { "big", new string('v', 4096), HttpStatusCode.OK, null },
        { "big", new string('v', 4097), HttpStatusCode.BadRequest, "ValueTooLarge" },
        // The limit counts UTF-8 bytes, not characters.
        { "wide", new string('é', 2049), HttpStatusCode.BadRequest, "ValueTooLarge" },
        { "", "v", HttpStatusCode.BadRequest, "InvalidKey" },
        { "tab\tkey", "v", HttpStatusCode.BadRequest, "InvalidKey" },
        { "nul", "a\0b", HttpStatusCode.BadRequest, "InvalidRequest" },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public async Task One_bad_entry_refuses_the_whole_update(string key, string? value, HttpStatusCode status, string? error)
    {
        await using var svc = await TestAccountService.StartAsync();
        string ticket = await svc.NewPlayer();

        // Money is valid by itself, so the empty read after a refusal shows that the good entry
        // was not stored either.
        var reply = await svc.Update(ticket, new JsonObject { ["Money"] = "10", [key] = value });

        if (error == null)
        {
            reply.AssertOk();
            Assert.Equal(value, (await svc.GetData(ticket)).Values()[key]);
        }
        else
        {
            reply.AssertError(status, error);
            Assert.Empty((await svc.GetData(ticket)).Values());
        }
    }

    [Fact]
    public async Task The_key_count_limit_covers_stored_and_new_keys()
    {
        await using var svc = await TestAccountService.StartAsync();
        string ticket = await svc.NewPlayer();
        // Builds key{from} up to but not including key{to}, so Keys(60, 65, "v") holds five. A
        // null value asks for the key to be removed.
        JsonObject Keys(int from, int to, string? value)
        {
            var o = new JsonObject();
            for (int i = from; i < to; i++) o["key" + i] = value;
            return o;
        }

        (await svc.Update(ticket, Keys(0, 65, "v"))).AssertError(HttpStatusCode.BadRequest, "TooManyKeys");
        (await svc.Update(ticket, Keys(0, 60, "v"))).AssertOk();
        (await svc.Update(ticket, Keys(60, 65, "v"))).AssertError(HttpStatusCode.BadRequest, "TooManyKeys");
        // Still 60: the refused update did not store the four keys that would have fitted.
        Assert.Equal(60, (await svc.GetData(ticket)).Values().Count);

        // Removing as many as are added in the same update fits.
        var swap = Keys(60, 65, "v");
        foreach (var (k, v) in Keys(0, 5, null)) swap[k] = v;
        (await svc.Update(ticket, swap)).AssertOk();
        (await svc.Update(ticket, Keys(65, 69, "v"))).AssertOk();
        var keys = (await svc.GetData(ticket)).Values().Keys;
        // The swap keeps the count at 60 + 5 - 5 = 60, and key65 to key68 then fill it to exactly
        // 64.
        Assert.Equal(64, keys.Count);
        Assert.DoesNotContain("key0", keys);
        Assert.Contains("key68", keys);
    }

    [Fact]
    public async Task Concurrent_updates_of_one_player_cannot_pass_the_key_limit()
    {
        await using var svc = await TestAccountService.StartAsync();
        string ticket = await svc.NewPlayer();
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
        {
            var data = new JsonObject();
            for (int k = 0; k < 10; k++) data[$"b{i}-{k}"] = "v";
            return svc.Update(ticket, data);
        }));

        // Six updates of ten keys make 60 and a seventh would need 70. Which six win is left open;
        // if two updates counted the stored keys at the same moment, more could get in.
        Assert.Equal(6, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("TooManyKeys", r.Error));
        Assert.Equal(60, (await svc.GetData(ticket)).Values().Count);
    }

    /// <summary>
    /// The cases cover broken syntax, data that is not an object, a value that is not a string,
    /// missing data, a null body, and half a surrogate pair in a value or a key.
    /// </summary>
    [Theory]
    [InlineData("{not json", "InvalidRequest")]
    [InlineData("""{"data":["Money","1"]}""", "InvalidRequest")]
    [InlineData("""{"data":{"Money":5}}""", "InvalidRequest")]
    [InlineData("""{}""", "InvalidRequest")]
    [InlineData("null", "InvalidRequest")]
    [InlineData("""{"data":{"half":"\ud800"}}""", "InvalidRequest")]
    [InlineData("""{"data":{"\udc00":"v"}}""", "InvalidRequest")]
    public async Task Malformed_update_bodies_are_refused(string body, string error)
    {
        await using var svc = await TestAccountService.StartAsync();
        string ticket = await svc.NewPlayer();
        (await svc.PostRaw("/v1/players/data", body, ticket)).AssertError(HttpStatusCode.BadRequest, error);
    }

    [Fact]
    public async Task A_body_over_the_size_limit_is_refused_before_parsing()
    {
        // Four values of 4000 bytes are each within the value limit but together pass 8192, so
        // only the size of the whole body can be the reason for refusal.
        await using var svc = await TestAccountService.StartAsync(o => o.MaxRequestBytes = 8 * 1024);
        string ticket = await svc.NewPlayer();
        var data = new JsonObject();
        for (int i = 0; i < 4; i++) data["k" + i] = new string('v', 4000);

        (await svc.Update(ticket, data)).AssertError(HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge");
        Assert.Empty((await svc.GetData(ticket)).Values());
    }

    [Theory]
    [InlineData("'; DROP TABLE user_data; --", "x' OR '1'='1")]
    [InlineData("Robert\"); DELETE FROM players; --", "\"; UPDATE tickets SET expires_at = 0; --")]
    [InlineData("key % _ \\ ` $1 @p", "?, ?, ?")]
    [InlineData("Ключ 🎯", "value with ' \" ; -- /* */")]
    [InlineData("money", "keys differ by case")]
    public async Task Keys_and_values_that_look_like_sql_are_stored_verbatim(string key, string value)
    {
        await using var svc = await TestAccountService.StartAsync();
        string ticket = await svc.NewPlayer();
        // A second player's data shows whether a key or value reached rows that are not the
        // sender's.
        string other = await svc.NewPlayer();
        (await svc.Update(other, new JsonObject { ["Money"] = "7" })).AssertOk();

        (await svc.Update(ticket, new JsonObject { [key] = value, ["Money"] = "1" })).AssertOk();

        Assert.Equal(new Dictionary<string, string> { [key] = value, ["Money"] = "1" }, (await svc.GetData(ticket)).Values());
        Assert.Equal(new Dictionary<string, string> { ["Money"] = "7" }, (await svc.GetData(other)).Values());
        (await svc.Update(ticket, new JsonObject { [key] = null })).AssertOk();
        // Removal must match the key exactly: in the last case, deleting "money" has to leave
        // "Money" in place.
        Assert.Equal(new Dictionary<string, string> { ["Money"] = "1" }, (await svc.GetData(ticket)).Values());
    }
}
