using System.Diagnostics;
using System.Globalization;
using Ironvale.Platform.Tests.Network;

namespace Ironvale.Bench.Hostile;

/// <summary>
/// ironvale-server (or the dedicated server, which hosts bots beside it) as its own process on loopback, watched from outside: whether it is alive, its
/// resident memory (sampled, and the kernel's peak), the lines it writes and its metrics.
/// </summary>
public sealed class ServerUnderTest : IDisposable
{
    private readonly Process process;
    private readonly string dataFolder = Directory.CreateTempSubdirectory("ironvale-hostile-").FullName;
    private long lines;
    private long sampledPeak;
    private readonly Timer sampler;
    private readonly HttpClient probe;

    public int Port { get; } = FreePorts.Block(3);
    public int HttpPort => Port + 1;
    public int AccountPort => Port + 2;

    public ServerUnderTest(IEnumerable<string> extraArgs, string program = "ironvale-server")
    {
        string dll = Path.Combine(AppContext.BaseDirectory, program + ".dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", Port.ToString(CultureInfo.InvariantCulture), "--http-port", HttpPort.ToString(CultureInfo.InvariantCulture),
                     "--account-port", AccountPort.ToString(CultureInfo.InvariantCulture), "--data", dataFolder }.Concat(extraArgs))
            info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Interlocked.Increment(ref lines); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Interlocked.Increment(ref lines); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        probe = Loopback.Http(Loopback.Honest, HttpPort, timeoutSeconds: 2);
        sampler = new Timer(_ => Sample(), null, 0, 50);
        WaitHealthy();
    }

    public bool Alive => !process.HasExited;

    /// <summary>Lines the server has written to its output since it started.</summary>
    public long Lines => Interlocked.Read(ref lines);

    public long RssBytes => Status("VmRSS:");

    /// <summary>The highest resident memory since <see cref="ResetPeak"/>, as sampled every 50 ms.</summary>
    public long PeakRssBytes => Math.Max(Interlocked.Read(ref sampledPeak), RssBytes);

    public void ResetPeak() => Interlocked.Exchange(ref sampledPeak, RssBytes);

    private void Sample()
    {
        long rss = RssBytes;
        long seen;
        // Raises the peak without a lock. If another thread changes it between the read and the
        // exchange, the exchange returns something other than seen and the comparison runs again:
        // with a sample of 120 and a peak of 100, a rival write of 110 causes a retry, while one
        // of 130 ends the loop.
        while (rss > (seen = Interlocked.Read(ref sampledPeak)) && Interlocked.CompareExchange(ref sampledPeak, rss, seen) != seen) { }
    }

    private long Status(string field)
    {
        try
        {
            // A line such as "VmRSS: 2048 kB" loses its field name, is trimmed and cut at the
            // space, and 2048 * 1024 gives 2097152 bytes. A missing field or an unreadable file
            // gives 0.
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>True when the health check answers from the honest address within two seconds.</summary>
    public bool Healthy()
    {
        try { return probe.GetStringAsync("healthz").GetAwaiter().GetResult().Trim() == "ok"; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return false; }
    }

    /// <summary>One counter or gauge from the metrics page (the first series of that name).</summary>
    public double Metric(string name)
    {
        // Unlike in Healthy, a failed request throws here; NaN means only that the page has no
        // such metric.
        string text = probe.GetStringAsync("metrics").GetAwaiter().GetResult();
        // The name must be followed by a space or a brace, so that asking for ironvale_peers does
        // not pick up ironvale_peers_disconnected_for_misbehaviour_total.
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(name + " ", StringComparison.Ordinal) || line.StartsWith(name + "{", StringComparison.Ordinal))
                return double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    // The room server's health check answers before the account service has started: wait for both.
    private void WaitHealthy()
    {
        using var accounts = Loopback.Http(Loopback.Honest, AccountPort, timeoutSeconds: 2);
        var end = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < end)
        {
            if (process.HasExited) throw new InvalidOperationException("The server exited while starting.");
            if (Healthy() && Answers(accounts)) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException("The server did not come up.");
    }

    private static bool Answers(HttpClient accounts)
    {
        try
        {
            using var reply = accounts.GetAsync("v1/players/data").GetAwaiter().GetResult();
            // The request carries no credentials, so a refusal as unauthorized is the answer that
            // shows the account service is handling requests.
            return reply.StatusCode == System.Net.HttpStatusCode.Unauthorized;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return false; }
    }

    public void Dispose()
    {
        sampler.Dispose();
        probe.Dispose();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, and the data folder should not be deleted
            // while the server may still be writing to it.
            process.WaitForExit(5000);
        }
        process.Dispose();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }
}
