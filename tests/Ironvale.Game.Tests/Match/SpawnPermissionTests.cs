using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Match.ModeMatch;

namespace Ironvale.Game.Tests.Match;

/// <summary>Spawning goes through the rules' permission; a soldier brought in without it counts for nothing on the master.</summary>
public class SpawnPermissionTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    [Fact]
    public void A_player_who_keeps_pressing_spawn_once_the_end_reached_it_brings_in_no_soldier()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(scoreLimit: 1, nicks: Four);
        // The master's snapshot may trail its end of the match.
        f.Net.Latency = 0.03;
        f.Net.Jitter = 0.1;
        var heard = new HashSet<World>();
        foreach (var w in all) RulesOf(w).OnRoundEnded.Add(() => heard.Add(w));
        f.Kill(OfTeam(all, 2)[0], OfTeam(all, 1)[0]);

        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var w in heard)
                if (OwnSoldier(w) == null && Overlay(w).spawnBtn!.IsInteractable()) w.Run(() => Overlay(w).spawnBtn!.onClick.Invoke());
            f.Step();
        }
        Assert.Equal(4, heard.Count);
        Assert.All(all, w => Assert.Equal(RoundPhase.RoundOver, RulesOf(w).RoundPhase));
        Assert.All(all, w => Assert.Empty(w.FindObjectsOfType<NetworkPlayer>()));
    }

    [Fact]
    public void In_elimination_a_soldier_spawned_again_within_the_round_does_not_keep_its_team_in_it()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.Elimination, 300f, 3, Four);
        f.StepUntil(() => all.All(w => SoldiersSeen(w) == 4), "every soldier everywhere");
        var red = OfTeam(all, 2);
        var forger = red.First(w => w != all[0]);
        AllDie(f, red, OfTeam(all, 1)[0]);
        f.Step();

        // A modified client spawns past its rules.
        forger.Run(() => OwnHandler(forger)!.SpawnPlayer());
        Assert.NotNull(OwnSoldier(forger));
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver && Scores(w) == (1, 0)), "the round to blue", seconds: 6f);
    }

    [Fact]
    public void In_search_and_destroy_a_soldier_spawned_past_the_rules_arms_nothing_and_keeps_nobody_from_coming_back()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.SearchAndDestroy, 300f, 10, Four);
        var master = all[0];
        foreach (var w in all) f.Spawn(w);
        // With one second to arm, a soldier that counted at site A would soon show progress.
        foreach (var s in master.FindObjectsOfType<BombSite>()) s.armTime = 1f;
        var blue = OfTeam(all, 1);
        var forger = blue.First(w => w != master);
        var honest = blue.First(w => w != forger);
        AllDie(f, blue, OfTeam(all, 2)[0]);
        f.Step();

        forger.Run(() => OwnHandler(forger)!.SpawnPlayer());
        // Placed on the site itself, so distance cannot be the reason that nothing is armed.
        forger.Run(() => OwnSoldier(forger)!.transform.position = TestBombSites.SiteA);
        // No attacker that counts is alive: the dead may return, the honest attacker among them.
        f.StepUntil(() => RulesOf(honest).CanSpawn, "the dead may return", seconds: 5.1f);
        f.StepSeconds(6f); // past the sites' next look for soldiers
        // Read on the master, which advances the sites; progress must be exactly 0 at both of
        // them, not merely short of armed.
        Assert.All(master.FindObjectsOfType<BombSite>(), s => Assert.Equal(0f, s.ArmProgression));
    }
}
