/*
 * Follows device accounts through the service's HTTP calls. A device registers or authenticates
 * with its secret and receives an auth code, a login trades that code for a player and a session
 * ticket, and the ticket opens that player's data. The tests run through this chain, then break it
 * at one link: a wrong secret, a used or late code, an expired ticket, another title. Each starts
 * its own TestAccountService, whose clock is moved by hand, so lifetimes of minutes or hours are
 * tested without waiting.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Ironvale.Server.Tests.Accounts;

public sealed class AccountFlowTests
{
    [Fact]
    public async Task A_device_signs_in_logs_in_and_keeps_its_data_across_a_restart()
    {
        await using var svc = await TestAccountService.StartAsync();

        var reg = await svc.Register("device-a1", "a-long-device-secret", "  Sgt Miller ");
        reg.AssertOk();
        // The name was sent with spaces around it and comes back trimmed.
        Assert.Equal("Sgt Miller", reg.Text("displayName"));

        var login = await svc.Login(reg.Text("serverAuthCode"));
        login.AssertOk();
        string ticket = login.Text("sessionTicket");
        string player = login.Text("playerId");
        Assert.True((bool)login.Body!["newlyCreated"]!);

        Assert.Empty((await svc.GetData(ticket)).Values());
        (await svc.Update(ticket, new JsonObject { ["Money"] = "250", ["Weapon3"] = "1000", ["xp"] = "0" })).AssertOk();

        // Separates the two updates in time, so that lastUpdated can show which keys the second
        // one touched.
        svc.Clock.Advance(TimeSpan.FromMinutes(3));
        (await svc.Update(ticket, new JsonObject { ["xp"] = "40", ["Weapon3"] = null })).AssertOk();

        var read = await svc.GetData(ticket);
        // An update merges: xp was overwritten, Weapon3 was removed by its null, and Money, which
        // the second call did not name, stayed.
        Assert.Equal(new Dictionary<string, string> { ["Money"] = "250", ["xp"] = "40" }, read.Values());
        var data = read.Body!["data"]!;
        // The clock has advanced three minutes since the first update, so this is the moment Money
        // was written. A change to xp must not refresh it.
        var start = svc.Clock.GetUtcNow() - TimeSpan.FromMinutes(3);
        Assert.Equal(start, DateTimeOffset.Parse((string)data["Money"]!["lastUpdated"]!));
        Assert.Equal(svc.Clock.GetUtcNow(), DateTimeOffset.Parse((string)data["xp"]!["lastUpdated"]!));

        // From here on, whatever is found must have come from storage and not from the memory of
        // the earlier instance.
        await svc.RestartAsync();

        var auth = await svc.Authenticate("device-a1", "a-long-device-secret");
        auth.AssertOk();
        Assert.Equal("Sgt Miller", auth.Text("displayName"));
        // With create off, a lost player would give an error instead of being quietly replaced by
        // a new one.
        var again = await svc.Login(auth.Text("serverAuthCode"), create: false);
        again.AssertOk();
        Assert.Equal(player, again.Text("playerId"));
        Assert.False((bool)again.Body!["newlyCreated"]!);
        Assert.Equal(new Dictionary<string, string> { ["Money"] = "250", ["xp"] = "40" }, (await svc.GetData(again.Text("sessionTicket"))).Values());
        // The first session's ticket survives the restart too.
        (await svc.GetData(ticket)).AssertOk();
    }

    /// <summary>
    /// A wrong secret and an unknown device share one status and error, so the answer does not
    /// reveal whether the device exists. The malformed ids and the short secret are refused as
    /// InvalidRequest.
    /// </summary>
    [Theory]
    [InlineData("authenticate", "known-device", "the-wrong-secret-text", HttpStatusCode.Unauthorized, "InvalidCredentials")]
    [InlineData("authenticate", "unknown-device", "known-device-secret", HttpStatusCode.Unauthorized, "InvalidCredentials")]
    [InlineData("register", "known-device", "another-secret-text", HttpStatusCode.Conflict, "DeviceExists")]
    [InlineData("register", "../etc/passwd", "known-device-secret", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("register", "new-device", "short", HttpStatusCode.BadRequest, "InvalidRequest")]
    [InlineData("authenticate", "", "known-device-secret", HttpStatusCode.BadRequest, "InvalidRequest")]
    public async Task Device_sign_in_refusals(string call, string deviceId, string secret, HttpStatusCode status, string error)
    {
        await using var svc = await TestAccountService.StartAsync();
        (await svc.Register("known-device", "known-device-secret")).AssertOk();

        var reply = call == "register" ? await svc.Register(deviceId, secret) : await svc.Authenticate(deviceId, secret);

        reply.AssertError(status, error);
        // A refusal must not carry a code, since that alone would be enough to log in.
        Assert.Null(reply.Body!["serverAuthCode"]);
        // A refused registration leaves the existing account as it was.
        (await svc.Authenticate("known-device", "known-device-secret")).AssertOk();
    }

    [Fact]
    public async Task An_auth_code_works_once_and_only_for_five_minutes()
    {
        await using var svc = await TestAccountService.StartAsync();
        string code = (await svc.Register("device-c1", "device-c1-secret")).Text("serverAuthCode");

        // One second inside the 300 allowed. The second login happens at the same moment, so its
        // refusal comes from the code having been used and not from its age.
        svc.Clock.Advance(TimeSpan.FromSeconds(299));
        (await svc.Login(code)).AssertOk();
        (await svc.Login(code)).AssertError(HttpStatusCode.Unauthorized, "InvalidAuthCode");

        // A fresh code that has never been used, so that after 301 seconds only expiry can explain
        // the refusal.
        string late = (await svc.Authenticate("device-c1", "device-c1-secret")).Text("serverAuthCode");
        svc.Clock.Advance(TimeSpan.FromSeconds(301));
        (await svc.Login(late)).AssertError(HttpStatusCode.Unauthorized, "InvalidAuthCode");

        (await svc.Login("made-up-code")).AssertError(HttpStatusCode.Unauthorized, "InvalidAuthCode");
        (await svc.Login(null)).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Fact]
    public async Task Login_without_account_creation_needs_an_existing_player_of_that_title()
    {
        await using var svc = await TestAccountService.StartAsync();
        (await svc.Register("device-d1", "device-d1-secret")).AssertOk();
        // A code works once, so every login below needs a new one; authenticating again supplies
        // it without registering a second device.
        async Task<string> Code() => (await svc.Authenticate("device-d1", "device-d1-secret")).Text("serverAuthCode");

        (await svc.Login(await Code(), create: false)).AssertError(HttpStatusCode.NotFound, "AccountNotFound");
        // Creates the player that the same login failed to find one line earlier. The next login,
        // with create off, must return this very id, while another title still has no player for
        // the device.
        string first = (await svc.Login(await Code(), create: true)).Text("playerId");
        Assert.Equal(first, (await svc.Login(await Code(), create: false)).Text("playerId"));
        (await svc.Login(await Code(), create: false, title: "other-title")).AssertError(HttpStatusCode.NotFound, "AccountNotFound");
        (await svc.Login(await Code(), title: "bad title!")).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-ticket")]
    [InlineData("expired")]
    public async Task Data_calls_need_a_live_ticket(string? kind)
    {
        await using var svc = await TestAccountService.StartAsync();
        string ticket = await svc.NewPlayer();
        // Null sends no ticket, "not-a-ticket" is sent as it stands, and "expired" is replaced
        // below by a real ticket that has grown too old.
        string? presented = kind;
        if (kind == "expired")
        {
            // The ticket still works at 23.9 hours and no longer at 24.1. The successful read in
            // between must not extend it, or the later calls would succeed.
            svc.Clock.Advance(TimeSpan.FromHours(23.9));
            (await svc.GetData(ticket)).AssertOk();
            svc.Clock.Advance(TimeSpan.FromHours(0.2));
            presented = ticket;
        }

        (await svc.GetData(presented)).AssertError(HttpStatusCode.Unauthorized, "InvalidTicket");
        (await svc.Update(presented, new JsonObject { ["Money"] = "1" })).AssertError(HttpStatusCode.Unauthorized, "InvalidTicket");
    }

    [Fact]
    public async Task A_player_reaches_only_its_own_data()
    {
        await using var svc = await TestAccountService.StartAsync();
        string alice = await svc.NewPlayer("device-alice");
        string bob = await svc.NewPlayer("device-bob");
        // Another device under another title, so this player should see nothing of what the others
        // store.
        string aliceElsewhere = await svc.NewPlayer("device-alice-2", title: "other-title");

        (await svc.Update(alice, new JsonObject { ["Money"] = "100" })).AssertOk();
        // Naming another player in the body changes nothing: the ticket alone decides.
        var sneaky = await svc.PostRaw("/v1/players/data", """{"playerId":"x","data":{"Money":"999"}}""", bob);
        sneaky.AssertOk();
        (await svc.Update(bob, new JsonObject { ["Money"] = null, ["level"] = "3" })).AssertOk();

        Assert.Equal(new Dictionary<string, string> { ["Money"] = "100" }, (await svc.GetData(alice)).Values());
        // The 999 went to Bob, whose ticket was used, and his next update removed it again with a
        // null. Only level is left, and Alice still has her 100.
        Assert.Equal(new Dictionary<string, string> { ["level"] = "3" }, (await svc.GetData(bob)).Values());
        Assert.Empty((await svc.GetData(aliceElsewhere)).Values());
    }

    [Fact]
    public async Task Secrets_codes_and_tickets_never_reach_the_database_file()
    {
        // The random part makes the secret unique, so a match in the files cannot be a
        // coincidence.
        string secret = "plain-secret-" + Guid.NewGuid().ToString("N");
        string code, ticket;
        string folder;
        await using (var svc = await TestAccountService.StartAsync())
        {
            folder = svc.Folder;
            code = (await svc.Register("device-s1", secret)).Text("serverAuthCode");
            ticket = (await svc.Login(code)).Text("sessionTicket");
            (await svc.Update(ticket, new JsonObject { ["marker"] = "visible-marker-value" })).AssertOk();
            // The first code has already been redeemed and may be gone from storage. This one is
            // still waiting to be used, so the search also covers a code the service must
            // currently remember.
            string unused = (await svc.Authenticate("device-s1", secret)).Text("serverAuthCode");

            // Reads all files in the folder while the service is still running, so that any side
            // files the database keeps beside it are searched as well.
            string everything = string.Concat(Directory.GetFiles(folder).Select(ReadShared));
            // Proves that the search sees stored text; without it the checks below would also pass
            // on empty or unreadable files.
            Assert.Contains("visible-marker-value", everything);
            foreach (var hidden in new[] { secret, code, ticket, unused })
                Assert.DoesNotContain(hidden, everything);
            // Only the owner may read or write the files. Windows has no Unix file modes, and
            // asking for them there throws.
            if (!OperatingSystem.IsWindows())
            {
                foreach (var file in Directory.GetFiles(folder))
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
    }

    [Fact]
    public async Task Secrets_codes_and_tickets_never_reach_the_log()
    {
        await using var svc = await TestAccountService.StartAsync();
        string secret = "plain-secret-" + Guid.NewGuid().ToString("N");
        string code = (await svc.Register("device-l1", secret)).Text("serverAuthCode");
        (await svc.Authenticate("device-l1", secret + "-wrong")).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        string ticket = (await svc.Login(code)).Text("sessionTicket");
        (await svc.Login(code)).AssertError(HttpStatusCode.Unauthorized, "InvalidAuthCode");
        (await svc.Update(ticket, new JsonObject { ["k"] = "v" })).AssertOk();
        (await svc.Update(ticket + "x", new JsonObject { ["k"] = "v" })).AssertError(HttpStatusCode.Unauthorized, "InvalidTicket");
        (await svc.PostRaw("/v1/devices/authenticate", "{\"deviceId\":\"device-l1\",\"secret\":\"" + secret + "\"", null))
            .AssertError(HttpStatusCode.BadRequest, "InvalidRequest");

        string log = string.Join("\n", svc.Logs.Lines);
        // Shows that log lines were captured at all, so the absence of the secrets below means
        // something.
        Assert.Contains("device-l1", log);
        // The refused calls carried the real values too: the wrong secret and the wrong ticket are
        // the right ones with a suffix, and the JSON body without its closing brace contains the
        // secret. A log that echoes rejected input would therefore be caught here.
        foreach (var hidden in new[] { secret, code, ticket })
            Assert.DoesNotContain(hidden, log);
    }

    [Fact]
    public async Task Requests_beyond_the_allowance_are_refused()
    {
        // Calls with an invalid ticket use up the allowance as well: three get InvalidTicket, and
        // the fourth is stopped by the limit.
        await using var svc = await TestAccountService.StartAsync(o => o.RequestsPerMinute = 3);
        for (int i = 0; i < 3; i++)
            (await svc.GetData("no-ticket")).AssertError(HttpStatusCode.Unauthorized, "InvalidTicket");
        (await svc.GetData("no-ticket")).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
    }

    private static string ReadShared(string path)
    {
        // The service still has the database open, so this handle must allow others to write and
        // delete, or opening could fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Latin1 maps each byte to one character, so binary pages cannot cause decoding errors and
        // ASCII text in them stays searchable.
        using var reader = new StreamReader(stream, System.Text.Encoding.Latin1);
        return reader.ReadToEnd();
    }
}
