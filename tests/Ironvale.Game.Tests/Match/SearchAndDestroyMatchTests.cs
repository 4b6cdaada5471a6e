using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Match.ModeMatch;

namespace Ironvale.Game.Tests.Match;

public class SearchAndDestroyMatchTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };
    private const string Plant = "PLANT AND PROTECT BOMBS ON THE ENEMY OBJECTIVES";
    private const string Defuse = "DEFUSE THE ENEMY BOMBS AND PROTECT THE OBJECTIVES";

    /// <summary>
    /// Throws unless exactly one site bears the name, so a missing or doubled site fails the test
    /// at once.
    /// </summary>
    private static BombSite Site(World w, string name) => w.FindObjectsOfType<BombSite>().Single(s => s.siteName == name);

    private static bool CanSpawn(World w) => RulesOf(w).CanSpawn;

    /// <summary>The participant's own soldier goes to <paramref name="where"/>; the others see it there a little later.</summary>
    private static void StandAt(World w, Vector3 where) => w.Run(() => OwnSoldier(w)!.transform.position = where);

    /// <summary>
    /// Shortens the times in the given world only. That is enough when it is the master's, because
    /// the other worlds show the progress they receive.
    /// </summary>
    private static void QuickSites(World master, float arm, float defuse, float explode)
    {
        foreach (var s in master.FindObjectsOfType<BombSite>())
        {
            s.armTime = arm;
            s.deffuseTime = defuse;
            s.explodeTime = explode;
        }
    }

    [Fact]
    public void A_whole_match_blue_destroys_both_sites_while_the_sites_stream_and_each_state_change_lets_the_dead_return()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.SearchAndDestroy, 300f, 10, Four);
        var master = all[0];
        var blue = OfTeam(all, 1);
        var red = OfTeam(all, 2);
        var attacker = blue.First(w => w != master);
        var away = new Vector3(0f, 0f, 0f);

        f.Step(2);
        var roundEnds = all.ToDictionary(w => w, _ => 0);
        foreach (var w in all) RulesOf(w).OnRoundEnded.Add(() => roundEnds[w]++);
        foreach (var w in all)
        {
            Assert.True(CanSpawn(w));
            Assert.Equal(TeamOf(w) == 1 ? Plant : Defuse, Message(w));
            Assert.True(RulesOf(w).DisableScoreDiplay);
            Assert.Equal(2, RulesOf(w).BombSites.Count);
        }
        foreach (var w in all) f.Spawn(w);
        Assert.All(all, w => Assert.False(CanSpawn(w)));
        QuickSites(master, arm: 2f, defuse: 2f, explode: 3f);

        // A death alone brings nobody back.
        f.Kill(red[1], blue[0]);
        f.StepSeconds(5.5f);
        Assert.False(CanSpawn(red[1]));

        // Attacker and defender together at site A: nothing moves.
        StandAt(attacker, TestBombSites.SiteA);
        StandAt(red[0], TestBombSites.SiteA + new Vector3(0.5f, 0f, 0.5f));
        f.StepSeconds(3f);
        Assert.All(all, w => Assert.Equal(0f, Site(w, "A").ArmProgression));

        StandAt(red[0], away);
        f.StepUntil(() => Site(master, "A").IsArmed, "site A armed on the master", seconds: 4f);
        f.StepUntil(() => all.All(w => Site(w, "A").IsArmed && Site(w, "A").bombModel!.activeSelf), "site A armed everywhere");
        Assert.True(CanSpawn(red[1]));
        Assert.All(all.Where(w => w != red[1]), w => Assert.False(CanSpawn(w)));

        // Only the master advances a site: held, the others' countdown stands still.
        float seen = Site(red[0], "A").ExplodeProgression;
        for (int i = 0; i < 25; i++)
            foreach (var w in all.Where(w => w != master)) w.Step(Dt);
        Assert.Equal(seen, Site(red[0], "A").ExplodeProgression);

        f.StepUntil(() => all.All(w => Site(w, "A").IsDestroyed), "site A destroyed everywhere", seconds: 4f);
        f.StepSeconds(2.5f);
        foreach (var w in all)
        {
            var a = Site(w, "A");
            Assert.False(a.baseModel!.activeSelf);
            Assert.True(a.destroyedModel!.activeSelf);
            Assert.False(a.bombModel!.activeSelf);
            Assert.Equal(RoundPhase.InProgress, RulesOf(w).RoundPhase);
        }

        StandAt(attacker, TestBombSites.SiteB);
        f.StepUntil(() => Site(master, "B").IsDestroyed, "site B destroyed", seconds: 8f);
        float destroyedAt = master.Clock.time;
        f.StepUntil(() => RulesOf(master).RoundPhase == RoundPhase.RoundOver, "the end on the master", seconds: 2.1f);
        Assert.InRange(master.Clock.time - destroyedAt, 0f, 2f + Dt);
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver), "the end everywhere");
        // The sites stay destroyed, and the end is announced once, not at every look at them.
        f.StepSeconds(6f);
        foreach (var w in all)
        {
            Assert.Equal(1, roundEnds[w]);
            Assert.Equal("BLUE TEAM WINS", Message(w));
            Assert.Equal((0, 0), Scores(w));
            Assert.Equal(0, SoldiersSeen(w));
            var report = Assert.Single(w.FindObjectsOfType<MatchReport>());
            Assert.Equal(("Search and Destroy", 1, TeamOf(w)), (report.gameMode, report.winningTeam, report.team));
        }
    }

    [Fact]
    public void With_every_soldier_dead_an_armed_bomb_pauses_and_everyone_may_come_back_instead_of_waiting_for_the_clock()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.SearchAndDestroy, 120f, 10, "Anna", "Bert");
        var (anna, bert) = (all[0], all[1]);
        foreach (var w in all) f.Spawn(w);
        QuickSites(anna, arm: 1f, defuse: 10f, explode: 30f);
        f.StepSeconds(5.1f); // the sites' next look for soldiers

        StandAt(anna, TestBombSites.SiteA);
        f.StepUntil(() => Site(anna, "A").IsArmed, "armed", seconds: 3f);
        f.Kill(anna, bert);
        f.Kill(bert, anna);
        f.Step(2);
        float countdown = Site(anna, "A").ExplodeProgression;
        f.StepSeconds(1f);
        Assert.Equal(countdown, Site(anna, "A").ExplodeProgression);

        // Nobody is alive on either side: as when no attacker lives, everyone may come back.
        f.StepUntil(() => all.All(CanSpawn), "everyone may spawn again", seconds: 5.1f);
        foreach (var w in all) f.Spawn(w);
        f.StepSeconds(5.5f);
        Assert.True(Site(anna, "A").ExplodeProgression > countdown);
        Assert.All(all, w => Assert.Equal(RoundPhase.InProgress, RulesOf(w).RoundPhase));
    }

    [Theory]
    [InlineData(1, -1, 0, "RED TEAM WINS", 2)]
    [InlineData(2, 0, -1, "BLUE TEAM WINS", 1)]
    public void A_team_whose_participants_all_leave_forfeits_with_the_marker(int leaving, int blue, int red, string message, int winner)
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.SearchAndDestroy, 300f, 10, Four);
        var stay = OfTeam(all, 3 - leaving);
        foreach (var w in OfTeam(all, leaving)) f.Leave(w);
        f.StepUntil(() => stay.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver && Scores(w) == (blue, red)), "the forfeit everywhere", seconds: 8f);
        f.Step(5);
        foreach (var w in stay)
        {
            Assert.Equal(message, Message(w));
            Assert.Equal(winner, w.FindObjectOfType<MatchReport>()!.winningTeam);
            Assert.True(RulesOf(w).DisableScoreDiplay);
        }
    }

    [Fact]
    public void While_no_attacker_lives_everyone_dead_may_return_every_five_seconds_until_an_attacker_is_back()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.SearchAndDestroy, 300f, 10, Four);
        var blue = OfTeam(all, 1);
        var red = OfTeam(all, 2);
        foreach (var w in all) f.Spawn(w);

        // One defender dies before the attackers do, so the return has to cover the dead of both
        // teams while red[1], still alive, gets nothing.
        f.Kill(red[0], blue[0]);
        AllDie(f, blue, red[1]);
        f.StepUntil(() => blue.All(CanSpawn) && CanSpawn(red[0]), "the dead of both teams may spawn", seconds: 5.1f);
        Assert.False(CanSpawn(red[1]));

        // Coming back uses up the permission of red[0]. The next announcement must therefore reach
        // only those dead at that time, here red[1].
        f.Spawn(red[0]);
        f.Kill(red[1], blue[0]);
        f.StepUntil(() => CanSpawn(red[1]), "the announcement again", seconds: 5.1f);
        Assert.False(CanSpawn(red[0]));

        // An attacker is back: the next death stays dead.
        f.Spawn(blue[0]);
        f.Kill(red[0], blue[0]);
        // Eleven seconds hold two of the five-second looks, and both must find blue[0] alive.
        f.StepSeconds(11f);
        Assert.False(CanSpawn(red[0]));
    }

    [Fact]
    public void Objective_changes_and_bomb_states_from_a_participant_that_is_not_the_master_bring_nobody_back()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.SearchAndDestroy, 300f, 10, Four);
        foreach (var w in all) f.Spawn(w);
        var victim = OfTeam(all, 2)[0];
        // Neither the master nor the victim, so the calls below come from a participant without
        // authority over the objectives.
        var forger = all.First(w => w != all[0] && w != victim);
        f.Kill(victim, all[0]);
        f.Step(10);

        forger.Run(() =>
        {
            // Sent to everyone, as the master's announcements are; a receiver that acted on it
            // would give the dead victim permission to spawn.
            RulesOf(forger).networkView!.RPC("RpcLevelObjectiveChanged", RpcTarget.All);
            Site(forger, "A").networkView!.RPC("RpcBombStateChanged", RpcTarget.All);
        });
        f.Step(20);
        Assert.False(CanSpawn(victim));
        Assert.All(all, w => Assert.False(CanSpawn(w)));
    }
}
