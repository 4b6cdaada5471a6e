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
        level.World.Step(0.25f, 4);
        Assert.Equal(0f, level.Rules.RemainingTime);
        Assert.True(level.Rules.RoundInProgress);
        Assert.Equal(RoundPhase.InProgress, level.Rules.RoundPhase);
        Assert.NotNull(level.Soldier);

        level.World.Step(0.25f);
        Assert.Equal(0f, level.Rules.RemainingTime);
        Assert.False(level.Rules.RoundInProgress);
        Assert.Equal(RoundPhase.RoundOver, level.Rules.RoundPhase);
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
        Assert.Equal((4, 9, RoundPhase.InProgress), (rules.Team1Score, rules.Team2Score, rules.RoundPhase));
        level.Run(() => rules.AddScore(2, 1));
        Assert.Equal((10, RoundPhase.RoundOver, false), (rules.Team2Score, rules.RoundPhase, rules.RoundInProgress));
        level.Run(() => rules.AddScore(1, 7));
        Assert.Equal(4, rules.Team1Score);
    }

    [Theory]
    [InlineData(RoundPhase.WaitingForPlayers, 0, 0, "WAITING FOR OTHER PLAYERS...", false)]
    [InlineData(RoundPhase.InProgress, 3, 1, "", true)]
    [InlineData(RoundPhase.RoundOver, 3, 1, "BLUE TEAMS WINS", false)]
    [InlineData(RoundPhase.RoundOver, 1, 3, "RED TEAM WINS", false)]
    [InlineData(RoundPhase.RoundOver, 2, 2, "DRAW", false)]
    [InlineData(RoundPhase.MatchOver, 2, 0, "", false)]
    public void Team_deathmatch_shows_its_message_and_allows_spawning_by_phase(RoundPhase phase, int blue, int red, string message, bool canSpawn)
    {
        using var level = new OfflineLevel(scene: MatchContent.ProbeLevel);
        var rules = level.World.FindObjectOfType<TdmProbe>()!;
        rules.Set(phase, blue, red, inProgress: phase == RoundPhase.InProgress);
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
        rules.Set(RoundPhase.RoundOver, blue, red);
        level.Step(10);
        var report = Assert.Single(level.World.FindObjectsOfType<MatchReport>());
        Assert.Equal(("TDM", winner, 1), (report.gameMode, report.winningTeam, report.team));
        Assert.True(report.gameObject.dontDestroyOnLoad);
        Assert.True(level.Manager.showMatchreport);
    }

    [Fact]
    public void Without_a_local_handler_the_flag_is_set_but_no_report_is_made()
    {
        using var level = new OfflineLevel(scene: MatchContent.ProbeLevel);
        level.World.DestroyImmediate(level.Local.gameObject);
        level.World.FindObjectOfType<TdmProbe>()!.Set(RoundPhase.RoundOver, 1, 0);
        level.Step(3);
        Assert.True(level.Manager.showMatchreport);
        Assert.Empty(level.World.FindObjectsOfType<MatchReport>());
    }

    [Theory]
    [InlineData("TDM score limit", RoundPhase.RoundOver, 10, 0)]
    [InlineData("TDM clock", RoundPhase.RoundOver, 0, 0)]
    [InlineData("TDM team empty", RoundPhase.RoundOver, 0, 0)]
    [InlineData("EL clock", RoundPhase.MatchOver, 0, 0)]
    [InlineData("EL team empty", RoundPhase.MatchOver, 10, 0)]   // blue is given the rounds it still needed
    [InlineData("SAD clock", RoundPhase.RoundOver, 0, 0)]
    [InlineData("SAD team empty", RoundPhase.RoundOver, 0, GameModeSAD.ForfeitMarker)]
    public void The_master_hears_the_end_of_the_round_with_the_round_already_settled_in_every_mode_and_rule(
        string rule, RoundPhase phase, int blue, int red)
    {
        using var level = new OfflineLevel(scene: rule.Split(' ')[0] switch
        {
            "TDM" => MatchContent.ProbeLevel,
            "EL" => ModeProbes.ElLevel,
            _ => ModeProbes.SadLevel,
        });
        var rules = level.World.FindObjectOfType<GameMode>()!;
        var heard = new List<(RoundPhase, bool, int, int)>();
        rules.OnRoundEnded.Add(() => heard.Add((rules.RoundPhase, rules.RoundInProgress, rules.Team1Score, rules.Team2Score)));
        // The only participant plays blue, so red is the empty team.
        level.Local.Init(1);
        switch (rules)
        {
            case TdmProbe tdm:
                tdm.Set(RoundPhase.InProgress, 0, 0, inProgress: true);
                if (rule.EndsWith("clock", StringComparison.Ordinal)) tdm.Clock(0.001f);
                if (rule.EndsWith("score limit", StringComparison.Ordinal)) level.Run(() => tdm.AddScore(1, GameMode.DefaultScoreLimit));
                break;
            case ElProbe el:
                el.Checks = !rule.EndsWith("clock", StringComparison.Ordinal);
                el.Set(RoundPhase.InProgress, 0, 0, inProgress: true);
                if (!el.Checks) el.Clock(0.001f);
                break;
            case SadProbe sad:
                sad.Set(RoundPhase.InProgress, 0, 0);
                if (rule.EndsWith("clock", StringComparison.Ordinal)) sad.Clock(0.001f);
                else level.Run(sad.CheckTeams);
                break;
        }
        // Long enough for the master's next check of the teams (every few seconds).
        level.World.Step(0.5f, 12);
        Assert.Equal(new[] { (phase, false, blue, red) }, heard);
        Assert.Equal((phase, false, blue, red), (rules.RoundPhase, rules.RoundInProgress, rules.Team1Score, rules.Team2Score));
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
