using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Ironvale.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server.Tests.Accounts;

/// <summary>The real service on a free loopback port over a fresh SQLite file (or PostgreSQL), with a client.</summary>
public sealed class TestAccountService : IAsyncDisposable
{
    public const string Title = "ironvale";

    /// <summary>
    /// Options must be set before NewHost reads them. The host is only built here; StartAsync
    /// starts it.
    /// </summary>
    private TestAccountService(AccountServiceOptions options, string folder)
    {
        Options = options;
        Folder = folder;
        Host = NewHost();
    }

    /// <summary>Everything the service and the web server under it logged, at every level.</summary>
    public CapturingLoggerProvider Logs { get; } = new();

    /// <summary>
    /// Each host logs to the same provider, so after a restart the lines of both hosts are found
    /// together.
    /// </summary>
    private AccountServiceHost NewHost()
        => new(Options, logging => logging.AddProvider(Logs).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace));

    public AccountServiceOptions Options { get; }
    public string Folder { get; }
    public AccountServiceHost Host { get; private set; }
    /// <summary>
    /// The cast throws if a configure callback put another kind of clock into the options.
    /// </summary>
    public ManualClock Clock => (ManualClock)Options.Time;
    public HttpClient Http { get; private set; } = null!;

    public static async Task<TestAccountService> StartAsync(Action<AccountServiceOptions>? configure = null, string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "ironvale-accounts-" + Guid.NewGuid().ToString("N"));
        var options = new AccountServiceOptions { Port = 0, DataFolder = folder, Time = new ManualClock(), SecretHashIterations = 10_000 };
        // Runs after the defaults are set, so a test can override any of them, for example to
        // choose PostgreSQL or a smaller request limit.
        configure?.Invoke(options);
        var service = new TestAccountService(options, folder);
        await service.Host.StartAsync();
        service.Http = new HttpClient { BaseAddress = service.Host.BaseAddress };
        return service;
    }

    /// <summary>Stops the host and starts a new one on the same database.</summary>
    public async Task RestartAsync()
    {
        // The same Options object is used again, so the manual clock keeps its time over the
        // restart. The port may change, which is why the client is made anew.
        await Host.StopAsync();
        Http.Dispose();
        Host = NewHost();
        await Host.StartAsync();
        Http = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public string DatabasePath => Path.Combine(Folder, Options.DatabaseFileName);

    public async ValueTask DisposeAsync()
    {
        // The host is disposed before the folder is deleted, since a database file still open
        // cannot be deleted on Windows. A folder passed in by the caller is deleted too.
        Http.Dispose();
        await Host.DisposeAsync();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    // ---- calls ----

    public Task<Reply> Post(string path, JsonNode body, string? ticket = null)
        => Send(HttpMethod.Post, path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"), ticket);

    /// <summary>
    /// Sends the text exactly as given, so a test can post bodies that are not valid JSON.
    /// </summary>
    public Task<Reply> PostRaw(string path, string body, string? ticket = null)
        => Send(HttpMethod.Post, path, new StringContent(body, Encoding.UTF8, "application/json"), ticket);

    public async Task<Reply> Send(HttpMethod method, string path, HttpContent? content, string? ticket)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text))
        {
            RetryAfter = response.Headers.RetryAfter?.Delta?.TotalSeconds is double s ? (int)s : null,
        };
    }

    public Task<Reply> Register(string deviceId, string secret, string name = "Sgt Miller")
        => Post("/v1/devices/register", new JsonObject { ["deviceId"] = deviceId, ["secret"] = secret, ["displayName"] = name });

    public Task<Reply> Authenticate(string deviceId, string secret)
        => Post("/v1/devices/authenticate", new JsonObject { ["deviceId"] = deviceId, ["secret"] = secret });

    /// <summary>
    /// A null code is still sent, as a JSON null in the field.
    /// </summary>
    public Task<Reply> Login(string? code, bool create = true, string title = Title)
        => Post("/v1/players/login", new JsonObject { ["serverAuthCode"] = code, ["titleId"] = title, ["createAccount"] = create });

    public Task<Reply> GetData(string? ticket) => Send(HttpMethod.Get, "/v1/players/data", null, ticket);

    public Task<Reply> Update(string? ticket, JsonObject data) => Post("/v1/players/data", new JsonObject { ["data"] = data }, ticket);

    /// <summary>A write that goes through only if the data is still at the version the client read.</summary>
    public Task<Reply> UpdateIf(string? ticket, long expectedVersion, JsonObject data)
        => Post("/v1/players/data", new JsonObject { ["data"] = data, ["expectedVersion"] = expectedVersion }, ticket);

    /// <summary>Registers a new device and logs its player in; gives the ticket.</summary>
    public async Task<string> NewPlayer(string? deviceId = null, string title = Title)
    {
        deviceId ??= "dev-" + Guid.NewGuid().ToString("N");
        var reg = await Register(deviceId, "secret-" + deviceId);
        reg.AssertOk();
        var login = await Login(reg.Text("serverAuthCode"), true, title);
        login.AssertOk();
        return login.Text("sessionTicket");
    }

    public sealed record Reply(HttpStatusCode Status, JsonNode? Body)
    {
        /// <summary>Seconds of the Retry-After header, when the answer had one.</summary>
        public int? RetryAfter { get; init; }

        public string Text(string field) => (string?)Body?[field] ?? throw new Xunit.Sdk.XunitException($"no '{field}' in {Body?.ToJsonString()}");

        public string? Error => (string?)Body?["error"];

        public void AssertOk()
        {
            if (Status != HttpStatusCode.OK) throw new Xunit.Sdk.XunitException($"expected 200, got {(int)Status}: {Body?.ToJsonString()}");
        }

        public void AssertError(HttpStatusCode status, string error)
        {
            Assert.Equal(status, Status);
            Assert.Equal(error, Error);
            Assert.False(string.IsNullOrWhiteSpace((string?)Body?["message"]));
        }

        /// <summary>The data map of a read as key → value.</summary>
        public Dictionary<string, string> Values()
        {
            AssertOk();
            var data = Body!["data"]!.AsObject();
            return data.ToDictionary(kv => kv.Key, kv => (string)kv.Value!["value"]!);
        }
    }
}
