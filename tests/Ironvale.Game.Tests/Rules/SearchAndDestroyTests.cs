using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;

namespace Ironvale.Game.Tests.Rules;

public class SearchAndDestroyTests
{
    private const string Plant = "PLANT AND PROTECT BOMBS ON THE ENEMY OBJECTIVES";
    private const string Defuse = "DEFUSE THE ENEMY BOMBS AND PROTECT THE OBJECTIVES";

    [Theory]
    [InlineData(RoundPhase.WaitingForPlayers, 0, 0, true, 1, "WAITING FOR OTHER PLAYERS...")]
    [InlineData(RoundPhase.InProgress, 0, 0, false, 1, "")]            // before the first objective change
    [InlineData(RoundPhase.InProgress, 0, 0, true, 1, Plant)]
    [InlineData(RoundPhase.InProgress, 0, 0, true, 2, Defuse)]
    [InlineData(RoundPhase.MatchOver, 0, 0, true, 1, "")]
    public void During_the_match_each_side_reads_its_task_once_the_objective_has_changed(RoundPhase phase, int blue, int red, bool objectiveChanged, int team, string message)
    {
        using var level = new OfflineLevel(scene: ModeProbes.SadLevel);
        var rules = level.World.FindObjectOfType<SadProbe>()!;
        level.Local.Init(team);
        rules.Set(phase, blue, red);
        if (objectiveChanged) level.Run(() => rules.LevelObjectiveChanged());
        level.Step();
        Assert.Equal(message, level.World.FindObjectOfType<LevelUI>()!.levelMessage!.text);
        Assert.Equal(objectiveChanged ? level.Local : null, rules.LocalPlayer);
        Assert.True(rules.IsTeamMode);
        Assert.True(rules.DisableScoreDiplay);
    }

    [Theory]
    [InlineData(true, -1, 0, "RED TEAM WINS", 2)]
    [InlineData(true, 0, -1, "BLUE TEAM WINS", 1)]
    [InlineData(true, -1, -1, "RED TEAM WINS", 2)]    // blue's forfeit is read first
    [InlineData(true, 0, 0, "RED TEAM WINS", 2)]      // a site still stands
    [InlineData(false, 0, 0, "BLUE TEAM WINS", 1)]    // no site at all counts as none standing
    [InlineData(false, -1, 0, "RED TEAM WINS", 2)]
    public void The_result_goes_to_a_forfeit_first_and_then_to_the_sites(bool sites, int blue, int red, string message, int winner)
    {
        using var level = new OfflineLevel(scene: sites ? ModeProbes.SadLevel : ModeProbes.SadLevelWithoutSites);
        var rules = level.World.FindObjectOfType<SadProbe>()!;
        level.Step(); // the sites are found in the first frame
        Assert.Equal(sites ? 2 : 0, rules.BombSites.Count);
        rules.Set(RoundPhase.RoundOver, blue, red);
        level.Step(5);
        Assert.Equal(message, level.World.FindObjectOfType<LevelUI>()!.levelMessage!.text);
        var report = Assert.Single(level.World.FindObjectsOfType<MatchReport>());
        Assert.Equal(("Search and Destroy", winner), (report.gameMode, report.winningTeam));
    }

    [Fact]
    public void An_objective_change_lets_only_a_participant_without_a_soldier_spawn_and_spawning_takes_it_back()
    {
        using var level = new OfflineLevel(scene: ModeProbes.SadLevel);
        var rules = level.World.FindObjectOfType<SadProbe>()!;
        rules.Set(RoundPhase.InProgress, 0, 0);
        level.Run(() => rules.LevelObjectiveChanged());
        Assert.True(rules.CanSpawn);
        level.Run(() => level.Local.SpawnPlayer());
        Assert.False(rules.CanSpawn);
        level.Run(() => rules.LevelObjectiveChanged());
        Assert.False(rules.CanSpawn);

        level.World.DestroyImmediate(level.Soldier!.gameObject);
        level.Step(300);
        Assert.False(rules.CanSpawn); // a death alone gives no new spawn
        level.Run(() => rules.LevelObjectiveChanged());
        Assert.True(rules.CanSpawn);
    }
}
