using System.Diagnostics;

namespace Ironvale.Game.Tests.Match;

/// <summary>Headless match participants, each its own process, that play one scripted match and print their result.</summary>
public sealed class MatchClientProcesses : IDisposable
{
    private readonly List<Process> processes = new();
    private readonly List<(Task<string> Out, Task<string> Err)> outputs = new();

    /// <summary>Starts one participant per (nick, port); the first creates the room.</summary>
    public MatchClientProcesses(string room, int scoreLimit, params (string Nick, int Port)[] participants)
    {
        string client = Path.Combine(AppContext.BaseDirectory, "ironvale-match-client.dll");
        foreach (var (nick, port) in participants)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { client, "--port", port.ToString(), "--nick", nick, "--room", room, "--max", $"{participants.Length}", "--score-limit", $"{scoreLimit}", "--timeout", "180" })
                info.ArgumentList.Add(a);
            if (processes.Count == 0) info.ArgumentList.Add("--create");
            var p = Process.Start(info)!;
            processes.Add(p);
            outputs.Add((p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()));
        }
    }

    public bool AllExited => processes.All(p => p.HasExited);

    /// <summary>Waits for every participant and gives each one's RESULT line as key=value pairs.</summary>
    public async Task<List<Dictionary<string, string>>> ResultsAsync()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(240)))
            foreach (var p in processes) await p.WaitForExitAsync(cts.Token);
        var results = new List<Dictionary<string, string>>();
        for (int i = 0; i < processes.Count; i++)
        {
            string output = await outputs[i].Out;
            Assert.True(processes[i].ExitCode == 0, output + await outputs[i].Err);
            string line = output.Split('\n').Single(l => l.StartsWith("RESULT ", StringComparison.Ordinal)).Trim();
            // key=value pairs; the message comes last and may hold spaces.
            int m = line.IndexOf(" message=", StringComparison.Ordinal);
            var pairs = line["RESULT ".Length..m].Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
            pairs["message"] = line[(m + " message=".Length)..];
            results.Add(pairs);
        }
        return results;
    }

    /// <summary>Three participants ended the same match, in phase two, with one team at the limit.</summary>
    public static void AssertOneFinishedMatch(List<Dictionary<string, string>> results, int limit)
    {
        Assert.All(results, r => Assert.Equal("2", r["phase"]));
        foreach (var key in new[] { "team1", "team2", "kills", "deaths", "winner", "message" })
            Assert.Single(results.Select(r => r[key]).Distinct());
        int team1 = int.Parse(results[0]["team1"]), team2 = int.Parse(results[0]["team2"]);
        Assert.True(team1 == limit || team2 == limit, $"scores {team1}:{team2}");
        // The clients kill on their own clocks: a kill landing as the limit is reached still counts
        // for its killer but scores nothing, so kills may run ahead of the scores by the other two.
        Assert.InRange(int.Parse(results[0]["kills"]), team1 + team2, team1 + team2 + 2);
        Assert.Equal(team1 > team2 ? "BLUE TEAMS WINS" : "RED TEAM WINS", results[0]["message"]);
        Assert.Equal(new[] { "1", "1", "2" }, results.Select(r => r["team"]).Order());
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            p.Dispose();
        }
    }
}
