using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Ironvale.Bench.Hostile;

/// <summary>
/// The account service's attacks: registrations from thirty addresses, sign-ins with made-up ids
/// from forty addresses to keep the secret hash busy, probing which device ids exist, and a
/// cross-site style plain-text post.
/// </summary>
public static class AccountAbuse
{
    public static IEnumerable<string> Run(Harness h)
    {
        int port = h.Server.AccountPort;
        var registrars = Enumerable.Range(0, 30).Select(i => Loopback.Http(Loopback.Address(7, 1 + i), port)).ToList();
        var guessers = Enumerable.Range(0, 40).Select(i => Loopback.Http(Loopback.Address(8, 1 + i), port)).ToList();
        using var prober = Loopback.Http(Loopback.Address(9, 1), port);
        try
        {
            int known = AnsweredStatus(prober, "v1/devices/register", new JsonObject { ["deviceId"] = "probe-known", ["secret"] = "probe-known-secret", ["displayName"] = "K" });

            int perAddress = h.Count(100);
            var registrations = registrars.SelectMany((http, a) => Enumerable.Range(0, perAddress)
                    .Select(i => Status(http, "v1/devices/register", new JsonObject { ["deviceId"] = $"reg-{a}-{i}-{Guid.NewGuid():N}"[..40], ["secret"] = "registered-secret-text", ["displayName"] = "R" })))
                .ToList();
            var done = Task.WhenAll(registrations).GetAwaiter().GetResult();
            yield return $"{done.Length:N0} registrations from 30 addresses: {done.Count(s => s == 200)} made, {done.Count(s => s == 429)} refused as too many, "
                         + $"{done.Count(s => s == 503)} turned away as busy, {done.Count(s => s is not (200 or 429 or 503))} otherwise";

            var stop = h.Deadline();
            var answers = new System.Collections.Concurrent.ConcurrentBag<int>();
            var watch = Stopwatch.StartNew();
            var loops = guessers.SelectMany(http => Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                    answers.Add(await Status(http, "v1/devices/authenticate", new JsonObject { ["deviceId"] = "guess-" + Guid.NewGuid().ToString("N")[..16], ["secret"] = "a-guessed-secret-text" }));
            }))).ToArray();
            int honest = 0, honestOk = 0;
            double slowest = 0;
            while (!stop.IsCancellationRequested)
            {
                var one = Stopwatch.StartNew();
                honest++;
                if (h.SignIn.SignIn()) honestOk++;
                slowest = Math.Max(slowest, one.Elapsed.TotalSeconds);
                Thread.Sleep(1000);
            }
            Task.WaitAll(loops);
            var all = answers.ToArray();
            yield return $"{all.Length:N0} sign-ins with made-up ids from 40 addresses in {watch.Elapsed.TotalSeconds:0.0} s: {all.Count(s => s == 401)} checked and refused, "
                         + $"{all.Count(s => s == 429)} over the allowance, {all.Count(s => s == 503)} turned away as busy";
            yield return $"the honest player's sign-ins meanwhile: {honestOk}/{honest} succeeded, slowest {slowest * 1000:0} ms";

            // Probing: a made-up id against one that exists with a wrong secret.
            var (knownBody, knownMs) = Timed(prober, "probe-known");
            var (unknownBody, unknownMs) = Timed(prober, "probe-unknown");
            yield return $"probing device ids: the same answer for a known and an unknown id: {knownBody == unknownBody && known == 200}; median {knownMs:0.0} ms known, {unknownMs:0.0} ms unknown";

            using var page = new StringContent("""{"deviceId":"web","secret":"web-page-secret-text","displayName":"W"}""", Encoding.UTF8, "text/plain");
            using var crossSite = prober.PostAsync("v1/devices/register", page).GetAwaiter().GetResult();
            yield return $"a plain-text post, as a web page could send: {(int)crossSite.StatusCode} {crossSite.StatusCode}";
        }
        finally
        {
            foreach (var c in registrars.Concat(guessers)) c.Dispose();
        }
    }

    /// <summary>
    /// Five answers to a wrong secret for the device, and their median time. The honest player signs in
    /// beside the probe, and where the service has one hash slot (a machine of two cores) the probe is now and
    /// then turned away as busy: it asks again after the second the service names, as a client does, so
    /// that only answers the service worked out are compared.
    /// </summary>
    private static (string Body, double MedianMs) Timed(HttpClient http, string deviceId)
    {
        var times = new List<double>();
        string body = "";
        for (int i = 0; i < 5; i++)
        {
            for (int attempt = 0; ; attempt++)
            {
                var watch = Stopwatch.StartNew();
                using var reply = http.PostAsJsonAsync("v1/devices/authenticate", new JsonObject { ["deviceId"] = deviceId, ["secret"] = "a-wrong-secret-text" }).GetAwaiter().GetResult();
                body = $"{(int)reply.StatusCode} {reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()}";
                if (reply.StatusCode != System.Net.HttpStatusCode.ServiceUnavailable || attempt == BusyRetries)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    break;
                }
                Thread.Sleep(1000);
            }
        }
        times.Sort();
        return (body, times[times.Count / 2]);
    }

    private const int BusyRetries = 10;

    /// <summary>The status of a post, asked again while the service answers that it is busy.</summary>
    private static int AnsweredStatus(HttpClient http, string path, JsonObject body)
    {
        for (int attempt = 0; ; attempt++)
        {
            int status = Status(http, path, body).GetAwaiter().GetResult();
            if (status != 503 || attempt == BusyRetries) return status;
            Thread.Sleep(1000);
        }
    }

    /// <summary>
    /// A failed or timed-out request becomes 0 rather than an exception, so it cannot abort the
    /// whole batch; registrations count it under "otherwise".
    /// </summary>
    private static async Task<int> Status(HttpClient http, string path, JsonObject body)
    {
        try
        {
            using var reply = await http.PostAsJsonAsync(path, body);
            return (int)reply.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return 0; }
    }
}
