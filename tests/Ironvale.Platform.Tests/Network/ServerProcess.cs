using System.Diagnostics;

namespace Ironvale.Platform.Tests.Network;

/// <summary>The ironvale-server executable running as its own process on free loopback ports.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Also the lock object: the output callbacks run on other threads than the test that reads
    /// Output.
    /// </summary>
    private readonly System.Text.StringBuilder output = new();

    public int Port { get; }
    public int HttpPort { get; }

    public string Output { get { lock (output) return output.ToString(); } }

    public ServerProcess(params string[] extraArgs) : this(_ => extraArgs) { }

    /// <summary>A server whose further arguments depend on the UDP port it was given.</summary>
    public ServerProcess(Func<int, IEnumerable<string>> extraArgs)
    {
        Port = FreePorts.Block(2);
        HttpPort = Port + 1;
        string dll = Path.Combine(AppContext.BaseDirectory, "ironvale-server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in new[] { "--port", Port.ToString(), "--http-port", HttpPort.ToString(), "--account-port", "-1" }.Concat(extraArgs(Port))) info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitHealthy();
    }

    public string Get(string path)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        return http.GetStringAsync($"http://127.0.0.1:{HttpPort}{path}").GetAwaiter().GetResult();
    }

    private void WaitHealthy()
    {
        // A process of its own starting (and compiling its code) on a loaded machine: only a guard against one that never comes up.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException($"The server exited: {Output}");
            try
            {
                if (Get("/healthz").Trim() == "ok") return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"The server did not become healthy: {Output}");
    }

    /// <summary>Ends the server at once (SIGKILL), as a crash would: it says goodbye to nobody.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit(5000);
    }

    /// <summary>
    /// After Kill the process has already exited, so only the handle is released.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
