using System.Diagnostics;

namespace Ironvale.Bench.Server;

/// <summary>A relay process the load is put on: the room server, or the bare relay it is compared with.</summary>
internal abstract class RelayUnderTest : IDisposable
{
    protected RelayUnderTest(Process process, int port)
    {
        Process = process;
        Port = port;
    }

    public abstract string Name { get; }

    /// <summary>Its clients name their room on connecting and do not say hello.</summary>
    public abstract bool Bare { get; }

    public Process Process { get; }

    public int Port { get; }

    /// <summary>Its counts so far: messages passed on to a room member, lock contentions and what its runtime says.</summary>
    public abstract RelayReading Read();

    public TimeSpan Cpu()
    {
        Process.Refresh();
        return Process.TotalProcessorTime;
    }

    /// <summary>
    /// CPUs the relay process runs on (a list as taskset takes it), or null for all of them; every
    /// thread the process starts stays on them, so the clients on the other CPUs do not preempt it.
    /// </summary>
    public static string? Cpus { get; set; }

    protected static Process Start(IEnumerable<string> arguments, bool redirectInput)
    {
        var info = new ProcessStartInfo(Cpus == null ? "dotnet" : "taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput };
        if (Cpus != null) foreach (var a in new[] { "-c", Cpus, "dotnet" }) info.ArgumentList.Add(a);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // The bare relay runs from this bench's files, whose settings choose the workstation collector
        // for the clients; both relays run with the room server's own, the server collector.
        info.Environment["DOTNET_gcServer"] = "1";
        return Process.Start(info)!;
    }

    public virtual void Dispose()
    {
        if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(5000); }
        Process.Dispose();
    }
}
