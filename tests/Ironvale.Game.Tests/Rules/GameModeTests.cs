/*
 * Checks what the game modes have in common, on the team deathmatch level: the round clock,
 * scoring, messages, the match report, limits read from room properties and the master's phase
 * checks. Some tests use the level's scripted rules and start a round with StartRound, others load
 * a probe level and set phase and scores through TdmProbe. Rules react to a written state in their
 * next frame, so a step comes between Set and the checks. The last two tests need a room and
 * therefore use a MatchFixture.
 */
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Rules;

public class GameModeTests
{
    [Fact]
    public void The_clock_at_exactly_zero_runs_on_and_the_first_frame_below_ends_the_round_reading_zero()
    {
        using var level = new OfflineLevel();
        level.Run(() => level.Local.SpawnPlayer());
        level.Rules.StartRound(1f);
        // 0.25 has an exact binary form, so four steps take the clock from 1 to exactly 0 without
        // rounding. A step such as 0.1 could miss the zero this test is about.
        level.World.Step(0.25f, 4);
        Assert.Equal(0f, level.Rules.RemainingTime);
        Assert.True(level.Rules.RoundInProgress);
        Assert.Equal(1, level.Rules.RoundPhase);
        Assert.NotNull(level.Soldier);

        // The clock would now stand at -0.25, which ends the round, and it is set back to 0 for
        // display.
        level.World.Step(0.25f);
        Assert.Equal(0f, level.Rules.RemainingTime);
        Assert.False(level.Rules.RoundInProgress);
        Assert.Equal(2, level.Rules.RoundPhase);
        // The master's "RpcRoundEnded" ran here at once: soldier gone, HUD off, inspector camera on.
        level.Step();
        Assert.Null(level.Soldier);
        Assert.True(level.Inspector.activeSelf);
        Assert.True(level.Manager.showMatchreport);

        level.World.Step(0.25f, 4);
        Assert.Equal(0f, level.Rules.RemainingTime);
    }

    [Fact]
    public void Scores_count_only_during_the_round_and_the_limit_ends_it_even_for_a_stray_team()
    {
        using var level = new OfflineLevel();
        var rules = level.Rules;
        level.Run(() => rules.AddScore(1, 4));
        Assert.Equal(0, rules.Team1Score); // not in a round yet
        rules.StartRound(300f);
        level.Run(() =>
        {
            rules.AddScore(1, 4);
            rules.AddScore(2, 9);
            rules.AddScore(3, 20);
        });
        // Team 2 has 9 points and the round goes on; one more makes 10 and ends it below. The 20
        // points for team 3 count for neither team and do not end the round.
        Assert.Equal((4, 9, 1), (rules.Team1Score, rules.Team2Score, rules.RoundPhase));
        level.Run(() => rules.AddScore(2, 1));
        Assert.Equal((10, 2, false), (rules.Team2Score, rules.RoundPhase, rules.RoundInProgress));
        // The round is over, so these points are dropped and team 1 keeps its 4.
        level.Run(() => rules.AddScore(1, 7));
        Assert.Equal(4, rules.Team1Score);
    }

    /// <summary>
    /// Spawning is allowed in phase 1 only. The scores decide the text in phase 2 alone, so phase 3
    /// stays blank at 2 to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "WAITING FOR OTHER PLAYERS...", false)]
    [InlineData(1, 3, 1, "", true)]
    [InlineData(2, 3, 1, "BLUE TEAMS WINS", false)]
    [InlineData(2, 1, 3, "RED TEAM WINS", false)]
    [InlineData(2, 2, 2, "DRAW", false)]
    [InlineData(3, 2, 0, "", false)]
    public void Team_deathmatch_shows_its_message_and_allows_spawning_by_phase(int phase, int blue, int red, string message, bool canSpawn)
    {
        using var level = new OfflineLevel(scene: MatchContent.ProbeLevel);
        var rules = level.World.FindObjectOfType<TdmProbe>()!;
        rules.Set(phase, blue, red, inProgress: phase == 1);
        level.Step();
        Assert.Equal(message, level.World.FindObjectOfType<LevelUI>()!.levelMessage!.text);
        Assert.Equal(canSpawn, rules.CanSpawn);
        Assert.True(rules.IsTeamMode);
    }

    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 2, 0)]
    public void The_match_report_is_made_once_with_the_winner(int blue, int red, int winner)
    {
        using var level = new OfflineLevel(scene: MatchContent.ProbeLevel);
        var rules = level.World.FindObjectOfType<TdmProbe>()!;
        rules.Set(2, blue, red);
        // The finished phase lasts for ten frames, yet only one report may exist.
        level.Step(10);
        var report = Assert.Single(level.World.FindObjectsOfType<MatchReport>());
        Assert.Equal(("TDM", winner, 1), (report.gameMode, report.winningTeam, report.team));
        // The report has to outlive the level, because the next scene is loaded after it is made.
        Assert.True(report.gameObject.dontDestroyOnLoad);
        Assert.True(level.Manager.showMatchreport);
    }

    [Fact]
    public void Without_a_local_handler_the_flag_is_set_but_no_report_is_made()
    {
        using var level = new OfflineLevel(scene: MatchContent.ProbeLevel);
        // The handler must be gone before the phase is set, or the next frame would make a report
        // with its team.
        level.World.DestroyImmediate(level.Local.gameObject);
        level.World.FindObjectOfType<TdmProbe>()!.Set(2, 1, 0);
        level.Step(3);
        Assert.True(level.Manager.showMatchreport);
        Assert.Empty(level.World.FindObjectsOfType<MatchReport>());
    }

    /// <summary>
    /// Time and score as stored in the room, then the limits expected from them. Zero, negative
    /// values, text and missing entries give the defaults. NaN needs care, as every ordered
    /// comparison with it is false, so a test for values of zero or less would let it through.
    /// </summary>
    public static TheoryData<object?, object?, float, int> RoomProperties => new()
    {
        { 600f, 20, 600f, 20 },
        { 900, 30, 900f, 30 },          // a whole number of seconds is read as well
        { null, null, GameMode.DefaultTimeLimit, GameMode.DefaultScoreLimit },
        { -5f, 0, GameMode.DefaultTimeLimit, GameMode.DefaultScoreLimit },
        { float.NaN, -3, GameMode.DefaultTimeLimit, GameMode.DefaultScoreLimit },
        { "long", "many", GameMode.DefaultTimeLimit, GameMode.DefaultScoreLimit },
    };

    [Theory]
    [MemberData(nameof(RoomProperties))]
    public void The_match_data_comes_from_the_room_and_a_room_without_usable_values_gets_the_defaults(object? time, object? score, float timeLimit, int scoreLimit)
    {
        using var f = new MatchFixture();
        var props = new Dictionary<string, object>();
        // A null in the test data means that the room lacks the key altogether.
        if (time != null) props["time_limit"] = time;
        if (score != null) props["score_limit"] = score;
        var anna = f.HostWith("Anna", 6, props, MatchContent.ProbeLevel);
        var rules = anna.FindObjectOfType<TdmProbe>()!;
        // The remaining time starts at the full limit, so it is compared with timeLimit too.
        Assert.Equal((6, timeLimit, scoreLimit, timeLimit), (rules.PlayerCount, rules.TimeLimit, rules.ScoreLimit, rules.RemainingTime));
    }

    [Fact]
    public void Only_the_master_runs_the_phase_checks()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 6, level: MatchContent.ProbeLevel);
        var bert = f.Join("Bert");
        f.StepSeconds(5f);
        Assert.Equal(0f, bert.FindObjectOfType<TdmProbe>()!.PhaseUpdateTimer);
        // On the master the timer holds a clock time at most 2 s ahead, not a remaining duration.
        // Bert's still has its initial 0 after five seconds, so his world never ran a check.
        Assert.InRange(anna.FindObjectOfType<TdmProbe>()!.PhaseUpdateTimer, anna.Clock.time, anna.Clock.time + 2f);
    }
}
