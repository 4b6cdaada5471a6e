using Ironvale.Bench.Fleet.Lab;
using System.Diagnostics;
using Ironvale.Game.Tests.Fleet.Hosts;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Fleet;

/// <summary>What a lab's test process leaves when it is killed outright, and the next run's sweep of it.</summary>
public sealed class NetworkLabTests(ITestOutputHelper log)
{
    [Fact]
    public void A_run_removes_the_labs_of_killed_test_processes_with_what_runs_in_them_and_leaves_living_ones_alone()
    {
        using (var probe = NetworkLab.TryCreate(out string why))
            if (probe == null)
            {
                log.WriteLine($"Network namespaces unavailable ({why}): nothing to clean.");
                return;
            }

        // A process that has ended stands for the killed test; one started before its lab for a living owner.
        int dead;
        using (var ended = Process.Start("true")!)
        {
            ended.WaitForExit();
            dead = ended.Id;
        }
        using var owner = Start("sleep", "600");
        string staleNs = $"ivl{dead}x1-sw", liveNs = $"ivl{owner.Id}x1-sw";
        Process? inside = null;
        string folder = Directory.CreateTempSubdirectory($"ironvale-lab-ivl{dead}x1-pg-").FullName;
        try
        {
            NetworkLab.Run($"ip netns add {staleNs}");
            NetworkLab.Run($"ip netns add {liveNs}");
            // Left running in the stale lab, as its database would be.
            inside = Start("ip", "netns", "exec", staleNs, "sleep", "600");
            WaitFor(() => NetworkLab.Run($"ip netns pids {staleNs}").Trim().Length > 0, "the process inside the stale lab");

            NetworkLab.RemoveStale();

            string names = NetworkLab.Run("ip netns list");
            Assert.DoesNotContain(staleNs, names);
            Assert.Contains(liveNs, names);
            Assert.True(inside.WaitForExit(10_000), "the stale lab's process was ended");
            Assert.False(Directory.Exists(folder));
        }
        finally
        {
            if (inside is { HasExited: false }) inside.Kill();
            inside?.Dispose();
            owner.Kill();
            NetworkLab.Run($"ip netns del {staleNs}", check: false);
            NetworkLab.Run($"ip netns del {liveNs}", check: false);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static Process Start(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 30) Assert.Fail($"Timed out waiting for: {what}");
            Thread.Sleep(50);
        }
    }
}
