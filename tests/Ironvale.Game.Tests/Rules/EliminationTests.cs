using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;

namespace Ironvale.Game.Tests.Rules;

public class EliminationTests
{
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 2, 2)]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 0, 1)]
    public void After_a_side_switch_the_adjusted_team_swaps_one_and_two_and_makes_anything_else_one(bool switched, int team, int adjusted)
    {
        using var level = new OfflineLevel(scene: ModeProbes.ElLevel);
        var rules = level.World.FindObjectOfType<ElProbe>()!;
        rules.Set(RoundPhase.WaitingForPlayers, 0, 0, switched: switched);
        Assert.Equal(adjusted, rules.GetAdjustedTeamNumber(team));
        Assert.Equal(switched, rules.SwitchSide);
    }

    [Theory]
    [InlineData(RoundPhase.WaitingForPlayers, 1, 0, "WAITING FOR OTHER PLAYERS...")]
    [InlineData(RoundPhase.InProgress, 0, 2, "ELIMINATE THE ENEMY TEAM...")]
    [InlineData(RoundPhase.RoundOver, 1, 0, "BLUE TEAM HAS THE LEAD")]
    [InlineData(RoundPhase.RoundOver, 1, 2, "RED TEAM HAS THE LEAD")]
    [InlineData(RoundPhase.RoundOver, 1, 1, "SO FAR THE FIGHT IS A DRAW")]
    [InlineData(RoundPhase.MatchOver, 3, 2, "BLUE TEAM WINS")]
    [InlineData(RoundPhase.MatchOver, 2, 3, "RED TEAM WINS")]
    [InlineData(RoundPhase.MatchOver, 0, 0, "DRAW")]
    [InlineData((RoundPhase)4, 3, 0, "")]
    public void The_level_message_follows_the_phase_and_the_rounds_won(RoundPhase phase, int blue, int red, string message)
    {
        using var level = new OfflineLevel(scene: ModeProbes.ElLevel);
        var rules = level.World.FindObjectOfType<ElProbe>()!;
        rules.Checks = false;
        rules.Set(phase, blue, red);
        level.Step();
        Assert.Equal(message, level.World.FindObjectOfType<LevelUI>()!.levelMessage!.text);
        Assert.True(rules.IsTeamMode);
    }

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 2, 2)]
    public void A_clock_that_runs_out_ends_the_match_and_the_rounds_won_decide_the_report(int blue, int red, int winner)
    {
        using var level = new OfflineLevel(scene: ModeProbes.ElLevel);
        var rules = level.World.FindObjectOfType<ElProbe>()!;
        rules.Checks = false;
        level.Run(() => level.Local.SpawnPlayer());
        rules.Set(RoundPhase.InProgress, blue, red, inProgress: true);
        rules.Clock(0.5f);
        level.Step(30);
        Assert.Equal((RoundPhase.MatchOver, false, 0f), (rules.RoundPhase, rules.RoundInProgress, rules.RemainingTime));
        Assert.Null(level.Soldier); // the master ended the round for everyone
        var report = Assert.Single(level.World.FindObjectsOfType<MatchReport>());
        Assert.Equal(("Elimination", winner, level.Local.Team), (report.gameMode, report.winningTeam, report.team));
        Assert.True(level.Manager.showMatchreport);
    }

    [Fact]
    public void Between_rounds_the_clock_stands_and_no_report_is_made()
    {
        using var level = new OfflineLevel(scene: ModeProbes.ElLevel);
        var rules = level.World.FindObjectOfType<ElProbe>()!;
        rules.Checks = false;
        rules.Set(RoundPhase.RoundOver, 1, 0);
        rules.Clock(42f);
        level.Step(100);
        Assert.Equal(42f, rules.RemainingTime);
        Assert.False(level.Manager.showMatchreport);
        Assert.Empty(level.World.FindObjectsOfType<MatchReport>());
    }

    [Fact]
    public void A_new_round_lets_the_local_participant_spawn_once_on_its_adjusted_side()
    {
        using var level = new OfflineLevel(scene: ModeProbes.ElLevel);
        var rules = level.World.FindObjectOfType<ElProbe>()!;
        rules.Checks = false;
        rules.Set(RoundPhase.RoundOver, 1, 0, switched: true);
        level.Run(() => rules.StartNewRound());
        Assert.Equal((RoundPhase.InProgress, true), (rules.RoundPhase, rules.RoundInProgress));
        var soldier = level.Soldier!;
        // Team 1 on the switched side: the red spawn area and the red uniform.
        Assert.Equal(TestLevels.RedSoldierPath, soldier.networkView!.InstantiationPath);
        Assert.True(soldier.transform.position.X > 20f);
        Assert.False(rules.CanSpawn);
        level.Step(150);
        Assert.False(level.World.FindObjectOfType<LevelUI>()!.spawnBtn!.interactable);
    }
}
