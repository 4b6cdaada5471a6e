using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

/// <summary>Starting a match of another mode on the fixture, and what the mode tests read of the participants.</summary>
public static class ModeMatch
{
    public static List<World> Started(MatchFixture f, string level, float timeLimit, int scoreLimit, params string[] nicks)
    {
        var list = new List<World> { f.Host(nicks[0], nicks.Length, timeLimit, scoreLimit, level) };
        foreach (var n in nicks.Skip(1)) list.Add(f.Join(n));
        f.StepUntil(() => list.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress), "the match started everywhere");
        f.StepUntil(() => TeamsSettled(list), "teams known everywhere");
        return list;
    }

    public static int TeamOf(World w) => OwnHandler(w)!.Team;

    /// <summary>
    /// Asks each world for its own handler's team and keeps the order given. The list is fixed at
    /// the call, so later changes of team do not alter it.
    /// </summary>
    public static List<World> OfTeam(IEnumerable<World> worlds, int team) => worlds.Where(w => TeamOf(w) == team).ToList();

    /// <summary>
    /// Counts the soldiers in this world's scene, its own and the mirrored ones alike, so worlds
    /// may differ until the network has caught up.
    /// </summary>
    public static int SoldiersSeen(World w) => w.FindObjectsOfType<NetworkPlayer>().Length;

    public static string Message(World w) => Overlay(w).levelMessage!.text;

    public static (int, int) Scores(World w) => (RulesOf(w).Team1Score, RulesOf(w).Team2Score);

    public static void AllDie(MatchFixture f, IEnumerable<World> victims, World killer)
    {
        foreach (var v in victims) f.Kill(v, killer);
    }
}
