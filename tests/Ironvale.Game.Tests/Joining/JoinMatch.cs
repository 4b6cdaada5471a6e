using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Joining;

/// <summary>Matches in rooms that take players while they run, on an in-memory network with a delay.</summary>
public static class JoinMatch
{
    public static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    /// <summary>One way, in seconds; with the jitter a message takes 0.08 to 0.12 s.</summary>
    public const double Latency = 0.1;
    public const double Jitter = 0.02;

    public static MatchFixture Delayed()
    {
        var f = new MatchFixture();
        f.Net.Latency = Latency;
        f.Net.Jitter = Jitter;
        return f;
    }

    /// <summary>A started match of <paramref name="nicks"/> in a room that takes late joiners (or not).</summary>
    public static List<World> Started(MatchFixture f, string level, bool joinInProgress = true, float timeLimit = 300f, int scoreLimit = 10, params string[] nicks)
    {
        if (nicks.Length == 0) nicks = Four;
        var properties = new Dictionary<string, object> { ["time_limit"] = timeLimit, ["score_limit"] = scoreLimit, [JoinInProgress.Key] = joinInProgress };
        var list = new List<World> { f.HostWith(nicks[0], nicks.Length, properties, level, JoinInProgress.Key) };
        foreach (var n in nicks.Skip(1)) list.Add(f.Join(n));
        f.StepUntil(() => list.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress), "the match started everywhere");
        f.StepUntil(() => TeamsSettled(list), "teams known everywhere");
        return list;
    }

    /// <summary>A newcomer joins the running match and the master settles its team.</summary>
    public static World JoinLate(MatchFixture f, string nick, List<World> all)
    {
        var w = f.Join(nick);
        all.Add(w);
        // Settled by the master: its team assigned, and with it what the master tells a newcomer.
        f.StepUntil(() => OwnHandler(w)!.TeamAssigned && TeamsSettled(all.Where(o => C(o).InRoom).ToList()), $"{nick}'s team known everywhere");
        return w;
    }
}
