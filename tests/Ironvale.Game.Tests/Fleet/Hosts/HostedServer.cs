using Ironvale.Bench.Fleet.Lab;
using System.Diagnostics;

namespace Ironvale.Game.Tests.Fleet.Hosts;

/// <summary>
/// A room-server process of a fleet on a host of the lab (or on loopback when there is no lab),
/// telling players to reach it at <paramref name="publicAddress"/>: the relay in front of it.
/// </summary>
public sealed class HostedServer : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder output = new();

    public string Address { get; }
    public int Port { get; }
    public int HttpPort { get; }

    public HostedServer(NetworkLab? lab, string? ns, string address, int port, int httpPort, string directory, string publicAddress)
    {
        Address = address;
        Port = port;
        HttpPort = httpPort;
        string dll = Path.Combine(AppContext.BaseDirectory, "ironvale-server.dll");
        string[] args = [dll, "--bind", address, "--port", $"{port}", "--http-port", $"{httpPort}", "--account-port", "-1",
            "--directory", directory, "--public-address", publicAddress];
        void Keep(string line)
        {
            lock (output) output.AppendLine(line);
        }
        if (lab != null && ns != null) process = lab.Start(ns, "dotnet", args, output: Keep);
        else
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) Keep(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Keep(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        var clock = Stopwatch.StartNew();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"The server exited: {Output}");
            try
            {
                if (http.GetStringAsync($"http://{address}:{httpPort}/healthz").GetAwaiter().GetResult().Trim() == "ok") return;
            }
            catch (Exception) when (clock.Elapsed.TotalSeconds < 90) { }
            Thread.Sleep(200);
        }
    }

    public string Output { get { lock (output) return output.ToString(); } }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
