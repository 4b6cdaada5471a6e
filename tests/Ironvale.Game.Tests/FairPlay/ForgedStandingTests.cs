using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.FairPlay;

/// <summary>
/// A modified client rewrites what its own handler streams: its team and its kill and death counts. Every
/// other participant keeps the team the master assigned and the counts of the deaths it accepted.
/// </summary>
public class ForgedStandingTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    [Fact]
    public void A_stream_that_claims_the_other_team_changes_no_team_and_its_shots_at_former_teammates_do_nothing()
    {
        using var r = new ShotRange(0.1, nicks: Four);
        // Cleo plays blue with Anna; her own game now says she is red, and Anna an enemy.
        var (anna, cleo) = (r.All[0], r.All[2]);
        cleo.Run(() => OwnHandler(cleo)!.Init(2));
        r.Step(1f);
        Assert.All(r.All.Where(w => w != cleo), w => Assert.Equal(1, HandlerOf(w, cleo).Team));

        var eye = Mine(cleo).Camera!.transform.position;
        var annaChest = Mine(anna).transform.position + new System.Numerics.Vector3(0f, 1.2f, 0f);
        // Her own side's projectile now is red's; and blue's, the side the others know, may not hurt blue.
        r.ForgeCopy(cleo, eye, annaChest - eye, "turncoat-red");
        r.ForgeCopy(cleo, eye, annaChest - eye, "turncoat-blue", path: Manager(cleo).PrefabPathCollection!.GetPrefabPath("CarbineProjectile", 1));
        r.Step(0.3f);
        r.ForgeRelay(cleo, anna, 38f, "turncoat-red");
        r.ForgeRelay(cleo, anna, 38f, "turncoat-blue");
        r.Step(1f);
        Assert.Equal(100, Mine(anna).Health);
    }

    [Fact]
    public void A_team_is_assigned_once_even_when_the_master_asks_again()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var (master, cleo) = (all[0], all[2]);
        master.Run(() => RulesOf(master).networkView!.RPC("RpcSetTeam", RpcTarget.All, Actor(cleo), 2));
        cleo.Run(() => RulesOf(cleo).networkView!.RPC("RpcSetTeam", RpcTarget.All, Actor(cleo), 2));
        f.Step(20);
        Assert.All(all, w => Assert.Equal(1, HandlerOf(w, cleo).Team));
    }

    [Fact]
    public void Kill_and_death_counts_in_a_stream_raise_nothing_that_others_show()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var (bert, cleo) = (all[1], all[2]);
        // Cleo's own copy says 999 kills; her stream carries it.
        cleo.Run(() =>
        {
            for (int i = 0; i < 999; i++) OwnHandler(cleo)!.PlayerKilled(0);
        });
        f.Kill(bert, cleo);
        f.StepUntil(() => all.All(w => HandlerOf(w, bert).DeathCount == 1), "bert's death everywhere");
        f.Step(20);
        foreach (var w in all.Where(w => w != cleo))
        {
            Assert.Equal(1, HandlerOf(w, cleo).KillCount);
            w.Run(() => w.FindObjectOfType<Scoreboard>()!.OpenScoreboard());
            var row = w.FindObjectOfType<Scoreboard>()!.entries.Select(e => e.GetComponent<ScoreboardEntry>()!)
                .Single(e => e.nameText!.text == "Cleo");
            Assert.Equal("K 1", row.killText!.text);
        }
        Assert.All(all, w => Assert.Equal(1, RulesOf(w).Team1Score));
    }

    [Fact]
    public void At_the_end_of_the_match_the_scoreboard_the_team_score_and_the_report_agree_everywhere()
    {
        using var f = new MatchFixture();
        f.Net.Latency = 0.1;
        f.Net.Jitter = 0.03;
        var all = f.StartedMatch(scoreLimit: 3, nicks: Four);
        var (anna, bert, cleo, dora) = (all[0], all[1], all[2], all[3]);
        var seen = new HashSet<World>();
        void Check()
        {
            foreach (var w in all)
            {
                var report = w.FindObjectOfType<MatchReport>();
                if (report == null || !seen.Add(w)) continue;
                // The first frame of the report on this screen: every count of it agrees with the others.
                var rules = RulesOf(w);
                var handlers = Handlers(w);
                Assert.Equal(rules.Team1Score, handlers.Where(h => h.Team == 1).Sum(h => h.KillCount));
                Assert.Equal(rules.Team2Score, handlers.Where(h => h.Team == 2).Sum(h => h.KillCount));
                Assert.Equal((OwnHandler(w)!.KillCount, OwnHandler(w)!.DeathCount), (report.killCount, report.deathCount));
            }
        }
        // Blue kills three times, red once; the last blue kill ends it.
        foreach (var (victim, killer) in new[] { (bert, anna), (anna, dora), (dora, cleo), (bert, cleo) })
        {
            f.Kill(victim, killer);
            for (int i = 0; i < 25; i++) { f.Step(); Check(); }
        }
        f.StepUntil(() => { Check(); return seen.Count == all.Count; }, "a report everywhere");
        Assert.All(all, w => Assert.Equal((3, 1), (RulesOf(w).Team1Score, RulesOf(w).Team2Score)));
    }
}
