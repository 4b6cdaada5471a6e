using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

/// <summary>A participant that announces deaths of its own soldier as often and with whatever killer it likes, beside honest ones.</summary>
public class ForgedDeathTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    [Theory]
    [InlineData(false, "enemy", 0)]    // never spawned: no life to lose
    [InlineData(true, "enemy", 1)]     // one life, one death, however often it is announced
    [InlineData(true, "self", 0)]      // nobody of the other team killed it
    [InlineData(true, "teammate", 0)]
    [InlineData(true, "nobody", 0)]
    public void Ten_death_announcements_score_at_most_the_one_death_of_a_living_soldier_for_an_enemy(bool spawned, string killer, int points)
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        // Teams alternate in join order: the forger plays with the master, against the other two.
        var (master, enemy, forger) = (all[0], all[1], all[2]);
        int forgerTeam = OwnHandler(forger)!.Team;
        if (spawned) f.Spawn(forger);
        int killerId = killer switch
        {
            "enemy" => Actor(enemy),
            "self" => Actor(forger),
            "teammate" => Actor(master),
            _ => 0,
        };

        for (int i = 0; i < 10; i++)
            forger.Run(() => RulesOf(forger).networkView!.RPC("RpcPlayerKilled", RpcTarget.All, Actor(forger), killerId));
        f.Step(30);

        int enemyTeam = 3 - forgerTeam;
        foreach (var w in all)
        {
            Assert.Equal(points, enemyTeam == 1 ? RulesOf(w).Team1Score : RulesOf(w).Team2Score);
            Assert.Equal(0, forgerTeam == 1 ? RulesOf(w).Team1Score : RulesOf(w).Team2Score);
            Assert.Equal(points, HandlerOf(w, enemy).KillCount);
            Assert.All(all.Where(o => o != enemy), o => Assert.Equal(0, HandlerOf(w, o).KillCount));
        }
    }

    [Fact]
    public void An_honest_death_by_an_enemy_after_a_forged_one_still_scores()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var (enemy, forger) = (all[1], all[2]);
        // A death claimed before the forger ever had a soldier takes nothing away from its first real life.
        forger.Run(() => RulesOf(forger).networkView!.RPC("RpcPlayerKilled", RpcTarget.All, Actor(forger), Actor(enemy)));
        f.Kill(forger, enemy);
        f.Kill(forger, enemy);
        f.StepUntil(() => all.All(w => HandlerOf(w, enemy).KillCount == 2), "two kills everywhere");
        Assert.All(all, w => Assert.Equal(2, OwnHandler(enemy)!.Team == 1 ? RulesOf(w).Team1Score : RulesOf(w).Team2Score));
        Assert.Equal(2, OwnHandler(forger)!.DeathCount);
    }
}
