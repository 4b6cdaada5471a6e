using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ironvale.Server.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;

namespace Ironvale.Server.Tests.Accounts;

/// <summary>What the account service does against floods, guessing, hash exhaustion, cross-site posts and a full disk.</summary>
public class AccountAbuseTests
{
    [Fact]
    public async Task A_noisy_player_spends_its_own_allowance_not_its_neighbours_behind_the_same_address()
    {
        await using var svc = await TestAccountService.StartAsync(o => { o.PlayerRequestsPerMinute = 3; o.RequestsPerMinute = 10; });
        // InvalidTicket means the call was let through and its ticket looked up; TooManyRequests
        // means it was stopped by the limit. Even a ticket that does not exist has an allowance of
        // its own.
        for (int i = 0; i < 3; i++) (await svc.GetData("noisy-ticket")).AssertError(HttpStatusCode.Unauthorized, "InvalidTicket");
        // Twenty refusals exceed the ten requests allowed to the address, so they must not be
        // charged to it. Only three noisy calls and the neighbour's one count, four of ten; were
        // refusals charged as well, the neighbour would be locked out.
        for (int i = 0; i < 20; i++) (await svc.GetData("noisy-ticket")).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        // The neighbour on the same address is still served.
        (await svc.GetData("neighbour-ticket")).AssertError(HttpStatusCode.Unauthorized, "InvalidTicket");
    }

    [Fact]
    public async Task Guessing_one_devices_secret_is_limited_however_many_addresses_it_comes_from()
    {
        await using var svc = await TestAccountService.StartAsync(o => o.SignInsPerDevicePerMinute = 3);
        (await svc.Register("target", "target-device-secret")).AssertOk();
        // The registration above already took one of the device's three sign-ins, so two wrong
        // guesses use up the rest.
        for (int i = 0; i < 2; i++) (await svc.Authenticate("target", "guessed-secret-number-" + i)).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        // The allowance belongs to the device, not to an address: even the right secret waits now.
        (await svc.Authenticate("target", "target-device-secret")).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        (await svc.Register("bystander", "bystander-device-secret")).AssertOk();
        (await svc.Authenticate("bystander", "bystander-device-secret")).AssertOk();
    }

    [Fact]
    public async Task Sign_ins_from_one_address_are_limited_whatever_devices_they_name()
    {
        await using var svc = await TestAccountService.StartAsync(o => o.SignInsPerAddressPerMinute = 3);
        // A different device each time keeps the per-device limit out of play, so the fourth
        // refusal can only come from the address.
        for (int i = 0; i < 3; i++) (await svc.Authenticate("made-up-" + i, "some-guessed-secret")).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        (await svc.Authenticate("made-up-3", "some-guessed-secret")).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        // Another address has its own allowance.
        var e = Assert.Throws<AccountServiceException>(() => svc.Host.Service.Authenticate("made-up-4", "some-guessed-secret", client: "10.0.0.7"));
        // InvalidCredentials shows that the call passed the limiter and got as far as the secret
        // check.
        Assert.Equal(AccountError.InvalidCredentials, e.Error);
    }

    [Fact]
    public async Task Registrations_are_limited_per_address_and_for_the_whole_instance()
    {
        // The numbers fit together: two registrations from the local address and two from far ones
        // make the four allowed to the instance, and the fifth is refused.
        await using var svc = await TestAccountService.StartAsync(o => { o.RegistrationsPerAddressPerHour = 2; o.RegistrationsPerMinute = 4; });
        (await svc.Register("first", "first-device-secret")).AssertOk();
        (await svc.Register("second", "second-device-secret")).AssertOk();
        var third = await svc.Register("third", "third-device-secret");
        // This refusal must not use up the instance's allowance, or far-2 below would already be
        // the fifth and fail.
        third.AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");

        // Spread over addresses, the instance's own allowance still holds.
        var service = svc.Host.Service;
        service.Register("far-1", "far-device-secret", "A", client: "10.0.0.1");
        service.Register("far-2", "far-device-secret", "B", client: "10.0.0.2");
        var e = Assert.Throws<AccountServiceException>(() => service.Register("far-3", "far-device-secret", "C", client: "10.0.0.3"));
        Assert.Equal(AccountError.TooManyRequests, e.Error);
    }

    [Fact]
    public async Task An_unknown_device_and_a_wrong_secret_get_the_same_answer_after_the_same_hash()
    {
        // One hash slot, no waiting for it and a deliberately slow hash make overlapping sign-ins
        // collide, which the second half of the test depends on.
        await using var svc = await TestAccountService.StartAsync(o => { o.MaxConcurrentHashes = 1; o.HashWait = TimeSpan.Zero; o.SecretHashIterations = 400_000; });
        (await svc.Register("known", "known-device-secret")).AssertOk();
        var wrong = await svc.Authenticate("known", "not-the-right-secret");
        var unknown = await svc.Authenticate("unknown", "not-the-right-secret");
        // Status and body must match completely, since any difference would tell a caller which
        // device ids exist.
        Assert.Equal(wrong.Body!.ToJsonString(), unknown.Body!.ToJsonString());
        Assert.Equal(wrong.Status, unknown.Status);

        // An unknown id goes through the same slow hash as a known one: while the only hash slot is
        // taken it is turned away as busy, exactly like a known id.
        var unknownReplies = new List<TestAccountService.Reply>();
        var knownReplies = new List<TestAccountService.Reply>();
        // Whether the calls overlap depends on timing, so up to ten rounds are tried, ending as
        // soon as one stranger has been turned away as busy.
        for (int round = 0; round < 10 && !unknownReplies.Any(r => r.Status == HttpStatusCode.ServiceUnavailable); round++)
        {
            // Neither this call nor the three strangers are awaited until all have been started,
            // so that they compete for the single slot.
            var known = svc.Authenticate("known", "known-device-secret");
            var strangers = Enumerable.Range(0, 3).Select(i => svc.Authenticate("stranger-" + i, "known-device-secret")).ToList();
            knownReplies.Add(await known);
            unknownReplies.AddRange(await Task.WhenAll(strangers));
        }
        Assert.Contains(unknownReplies, r => r.Status == HttpStatusCode.ServiceUnavailable);
        Assert.All(unknownReplies, r => Assert.Contains(r.Error, new[] { "ServiceBusy", "InvalidCredentials" }));
        // At least one call must have got through to a real answer, which rules out a service that
        // is simply busy for everyone.
        Assert.Contains(knownReplies.Concat(unknownReplies), r => r.Status == HttpStatusCode.OK || r.Error == "InvalidCredentials");
        unknownReplies.First(r => r.Status == HttpStatusCode.ServiceUnavailable).AssertError(HttpStatusCode.ServiceUnavailable, "ServiceBusy");
    }

    /// <summary>
    /// The first three types are those a web page can post to another site without a CORS
    /// preflight; application/json requires one. A null row sends no Content-Type at all. The last
    /// two rows show that parameters and letter case do not matter.
    /// </summary>
    [Theory]
    [InlineData("text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("multipart/form-data; boundary=x", HttpStatusCode.UnsupportedMediaType)]
    [InlineData(null, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("Application/JSON", HttpStatusCode.OK)]
    public async Task Only_json_bodies_are_read_so_a_web_page_cannot_post_to_a_players_service(string? contentType, HttpStatusCode expected)
    {
        await using var svc = await TestAccountService.StartAsync();
        // ByteArrayContent sets no Content-Type of its own, as StringContent would, so the null
        // row really goes out without the header.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("""{"deviceId":"web-device","secret":"web-device-secret","displayName":"Web"}"""));
        if (contentType != null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var reply = await svc.Send(HttpMethod.Post, "/v1/devices/register", content, null);
        if (expected == HttpStatusCode.OK) reply.AssertOk();
        else reply.AssertError(expected, "UnsupportedMediaType");
    }

    [Fact]
    public async Task A_full_disk_is_answered_as_such_and_nothing_half_saved()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ironvale-full-" + Guid.NewGuid().ToString("N"));
        var options = new AccountServiceOptions { Port = 0, DataFolder = folder, SecretHashIterations = 10_000 };
        // The store is wrapped before the service sees it, which is why this test builds the host
        // itself.
        var store = new FillingStore(SqlAccountStore.OpenSqlite(Path.Combine(folder, "accounts.db")));
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the address can be read from app.Urls only
        // after StartAsync.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        using var service = new AccountService(store, options);
        app.MapAccountEndpoints(service);
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            var body = new StringContent("""{"deviceId":"d1","secret":"device-one-secret","displayName":"One"}""", Encoding.UTF8, "application/json");
            // Switched on only once the service is running, so that startup works on a healthy
            // store and the registration is what meets the full disk.
            store.Full = true;
            var reply = await http.PostAsync("/v1/devices/register", body);
            // 507 is Insufficient Storage: the caller learns that the server is out of space and
            // not that its request was wrong.
            Assert.Equal((HttpStatusCode)507, reply.StatusCode);
            var json = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
            Assert.Equal("StorageFull", (string?)json["error"]);
            Assert.Contains("storage is full", (string?)json["message"]);
            // Lookups still reach the inner store while Full is set, so null here means that no
            // device row was written.
            Assert.Null(store.FindDevice("d1"));
        }
        finally
        {
            await app.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task One_address_holds_only_its_share_of_connections_and_the_service_answers_others()
    {
        await using var svc = await TestAccountService.StartAsync(o => o.MaxConnectionsPerAddress = 3);
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, svc.Host.Port);
                idle.Add(c);
            }
            // One of the four from the same address is closed at once, before anything is read; the others stay open.
            var reads = idle.Select(c => c.GetStream().ReadAsync(new byte[16]).AsTask()).ToList();
            var closed = await Task.WhenAny(reads).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(0, await closed);
            await Task.Delay(100);
            Assert.Equal(1, reads.Count(r => r.IsCompleted));
            idle.RemoveAt(reads.IndexOf(closed));

            // When an idle one goes, requests are served again.
            idle[0].Dispose();
            idle.RemoveAt(0);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                try
                {
                    (await svc.GetData("some-ticket")).AssertError(HttpStatusCode.Unauthorized, "InvalidTicket");
                    break;
                }
                catch (HttpRequestException) when (DateTime.UtcNow < deadline) { await Task.Delay(50); }
            }
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    /// <summary>A real store that, once full, refuses every write the way SQLite does on a full disk.</summary>
    private sealed class FillingStore(IAccountStore inner) : IAccountStore
    {
        public bool Full;

        private void Write()
        {
            if (Full) throw new SqliteException("database or disk is full", 13);
        }

        public void EnsureSchema() => inner.EnsureSchema();
        public bool TryAddDevice(DeviceRecord device, DateTimeOffset now) { Write(); return inner.TryAddDevice(device, now); }
        public DeviceRecord? FindDevice(string deviceId) => inner.FindDevice(deviceId);
        public void AddAuthCode(string codeHash, string deviceId, DateTimeOffset expiresAt) { Write(); inner.AddAuthCode(codeHash, deviceId, expiresAt); }
        public string? TakeAuthCode(string codeHash, DateTimeOffset now) { Write(); return inner.TakeAuthCode(codeHash, now); }
        public string? FindPlayer(string titleId, string deviceId) => inner.FindPlayer(titleId, deviceId);
        public string AddPlayer(string titleId, string deviceId, string newPlayerId, DateTimeOffset now) { Write(); return inner.AddPlayer(titleId, deviceId, newPlayerId, now); }
        public void AddTicket(string ticketHash, string playerId, DateTimeOffset expiresAt) { Write(); inner.AddTicket(ticketHash, playerId, expiresAt); }
        public string? FindTicketPlayer(string ticketHash, DateTimeOffset now) => inner.FindTicketPlayer(ticketHash, now);
        public UserData GetUserData(string playerId) => inner.GetUserData(playerId);
        public (UserDataWriteOutcome Outcome, long DataVersion) UpdateUserData(string playerId, IReadOnlyDictionary<string, string?> changes,
            DateTimeOffset now, int maxKeys, long? expectedVersion = null)
        {
            Write();
            return inner.UpdateUserData(playerId, changes, now, maxKeys, expectedVersion);
        }
        public void PurgeExpired(DateTimeOffset now) => inner.PurgeExpired(now);
        public void Dispose() => inner.Dispose();
    }
}
