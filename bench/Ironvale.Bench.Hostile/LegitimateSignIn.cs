using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Ironvale.Bench.Hostile;

/// <summary>An honest player signing in over and over from the honest address: authenticate, log in, read its data.</summary>
public sealed class LegitimateSignIn : IDisposable
{
    private readonly HttpClient http;
    private readonly Thread loop;
    private volatile bool running = true;
    private readonly string deviceId = "honest-" + Guid.NewGuid().ToString("N")[..12];
    private const string Secret = "honest-device-secret-text";
    private int attempts, failures;
    private double slowest;

    public LegitimateSignIn(int accountPort)
    {
        http = Loopback.Http(Loopback.Honest, accountPort);
        var reply = Post("v1/devices/register", new JsonObject { ["deviceId"] = deviceId, ["secret"] = Secret, ["displayName"] = "Honest" });
        if (reply == null) throw new InvalidOperationException("The honest device could not register.");
        loop = new Thread(Run) { IsBackground = true, Name = "honest-sign-in" };
        loop.Start();
    }

    public int Attempts => attempts;
    public int Failures => failures;

    /// <summary>The slowest full sign-in since the last reset, in seconds.</summary>
    public double Slowest => slowest;

    public void Reset()
    {
        attempts = failures = 0;
        slowest = 0;
    }

    /// <summary>One full sign-in; true when every step answered as it should.</summary>
    public bool SignIn()
    {
        var auth = Post("v1/devices/authenticate", new JsonObject { ["deviceId"] = deviceId, ["secret"] = Secret });
        var login = auth == null ? null : Post("v1/players/login", new JsonObject { ["serverAuthCode"] = (string?)auth["serverAuthCode"], ["titleId"] = "ironvale", ["createAccount"] = true });
        if (login == null) return false;
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/players/data");
        request.Headers.Authorization = new("Bearer", (string?)login["sessionTicket"]);
        try { return http.Send(request).IsSuccessStatusCode; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    private JsonNode? Post(string path, JsonObject body)
    {
        try
        {
            using var reply = http.PostAsJsonAsync(path, body).GetAwaiter().GetResult();
            return reply.IsSuccessStatusCode ? JsonNode.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()) : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return null; }
    }

    private void Run()
    {
        while (running)
        {
            var watch = Stopwatch.StartNew();
            bool ok = SignIn();
            Interlocked.Increment(ref attempts);
            if (!ok) Interlocked.Increment(ref failures);
            slowest = Math.Max(slowest, watch.Elapsed.TotalSeconds);
            Thread.Sleep(4000); // far more often than a player restarts the game, still within one device's sign-in allowance
        }
    }

    public void Dispose()
    {
        running = false;
        loop.Join(3000);
        http.Dispose();
    }
}
