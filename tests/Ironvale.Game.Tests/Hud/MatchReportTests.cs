using Brennic.Ironvale;
using Ironvale.Game.Tests.Frontend;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Hud;

public class MatchReportTests
{
    /// <summary>A signed-in player whose level left a carrier behind and who now reaches the report scene.</summary>
    private static (World W, MatchReportUI Ui) Report(FrontFixture f, int kills, int deaths, int team, int winner,
        Action<World>? seed = null, List<PlayerLevelData>? levels = null, string mode = "TDM")
    {
        var w = f.SignedIn();
        seed?.Invoke(w);
        w.Run(() => MatchReport.Create(kills, deaths, mode, team, winner));
        w.LoadSceneImmediate(MatchReportUI.SceneName);
        var ui = w.FindObjectOfType<MatchReportUI>()!;
        // Between load and step is the one moment when the screen exists but has not yet worked
        // out the level.
        if (levels != null) ui.levelDatas = levels;
        f.Step();
        return (w, ui);
    }

    [Fact]
    public void Kills_earn_xp_and_money_and_the_totals_are_stored_and_sent()
    {
        using var f = new FrontFixture();
        var (w, ui) = Report(f, 7, 3, 1, 1, seed: w =>
        {
            w.Settings.SetInt("xp", 200);
            w.Settings.SetInt("Money", 40);
            w.Settings.SetInt("killCount", 10);
            w.Settings.SetInt("deathCount", 4);
        });
        Assert.Equal(("VICTORY", "TDM", "700 XP", "KILL 7", "DEATH 3", "70c"),
            (ui.resultTitle!.text, ui.gamemode!.text, ui.xp!.text, ui.kill!.text, ui.death!.text, ui.money!.text));
        Assert.Equal((900, 110, 17, 7), (w.Settings.GetInt("xp", 0), w.Settings.GetInt("Money", 0), w.Settings.GetInt("killCount", 0), w.Settings.GetInt("deathCount", 0)));
        // With no profile read yet, the sync reads the cloud's version first, then writes against it.
        var sync = w.GetSystem<ProfileSync>();
        f.StepUntil(() => sync.UnsentCount == 0 && !sync.IsSending, "the totals saved");
        var sent = FrontFixture.Cloud(w).Updates.Last();
        Assert.Equal(new[] { "Money", "xp", "level", "deathCount", "killCount" }, sent.Keys);
        Assert.Equal(new[] { "110", "900", "1", "7", "17" }, sent.Values);
        Assert.True(w.Log.Contains("Successfully updated user data"));
        // The awards are given once: the carrier is gone.
        Assert.Null(w.FindObjectOfType<MatchReport>());
        Assert.False(ui.loadingOverlay!.activeSelf);
    }

    /// <summary>
    /// The player's own team as winner is a victory and the other team a defeat. Winner 0 is a draw
    /// for either side, and NoResult is kept apart from it.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "DEFEAT")]
    [InlineData(2, 2, "VICTORY")]
    [InlineData(1, 0, "DRAW")]
    [InlineData(2, 0, "DRAW")]
    [InlineData(1, MatchReport.NoResult, "CONNECTION LOST")] // the room never reached a result
    public void The_title_follows_the_winning_team(int team, int winner, string title)
    {
        using var f = new FrontFixture();
        var (_, ui) = Report(f, 0, 0, team, winner, mode: "Elimination");
        Assert.Equal(title, ui.resultTitle!.text);
    }

    /// <summary>
    /// A row counts only when its XP is strictly below the total: 0 + 1000 stays at level 1, while
    /// 1 + 1000 = 1001 reaches level 2. The bar runs from that row's XP to the next one's. Level 3
    /// has no next row, so the maximum of 9000 set before the step remains.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1, 0f, 1000f, 1000f)]
    [InlineData(1, 10, 2, 1000f, 2500f, 1001f)]
    [InlineData(2000, 20, 3, 2500f, 9000f, 4000f)]
    public void The_level_is_the_last_row_below_the_new_total(int storedXp, int kills, int level, float min, float max, float value)
    {
        using var f = new FrontFixture();
        var rows = new List<PlayerLevelData> { new(1, 0, "b1"), new(2, 1000, "b2"), new(3, 2500, "b3") };
        var w = f.SignedIn();
        w.Settings.SetInt("xp", storedXp);
        w.Run(() => MatchReport.Create(kills, 0, "TDM", 1, 1));
        w.LoadSceneImmediate(MatchReportUI.SceneName);
        var ui = w.FindObjectOfType<MatchReportUI>()!;
        ui.levelDatas = rows;
        ui.xpSlider!.maxValue = 9000f; // as laid out
        f.Step();
        Assert.Equal(level, w.Settings.GetInt("level", -1));
        Assert.Equal((min, max, value), (ui.xpSlider.minValue, ui.xpSlider.maxValue, ui.xpSlider.value));
        Assert.Equal("b" + level, ui.levelBadge!.sprite);
    }

    /// <summary>
    /// With a total of 0 not even the first row, at 0 XP, lies strictly below it, so no level is
    /// found and 0 is stored. Money missing from the device counts as 5000, to which two kills add
    /// 20.
    /// </summary>
    [Fact]
    public void A_first_match_without_kills_keeps_the_stored_level_and_starts_from_the_base_money()
    {
        using var f = new FrontFixture();
        var (w, ui) = Report(f, 0, 2, 1, 2, levels: new() { new(1, 0, "b1"), new(2, 1000, "b2") });
        Assert.Equal((0, 0, 5000), (w.Settings.GetInt("level", -1), w.Settings.GetInt("xp", -1), w.Settings.GetInt("Money", -1)));
        Assert.Equal(0f, ui.xpSlider!.minValue);

        // A second fixture gives a player with nothing stored; the first one already holds money
        // from its report.
        using var g = new FrontFixture();
        var (w2, _) = Report(g, 2, 0, 1, 1);
        Assert.Equal(5020, w2.Settings.GetInt("Money", 0));
    }

    [Fact]
    public void Without_a_carrier_the_report_goes_straight_back_to_the_menu()
    {
        using var f = new FrontFixture();
        var w = f.SignedIn();
        w.LoadSceneImmediate(MatchReportUI.SceneName);
        f.Step(2);
        Assert.Equal("Lobby", w.activeSceneName);
        // Without a carrier nothing may be awarded, so the key must not even be created.
        Assert.False(w.Settings.HasKey("xp"));
    }

    [Fact]
    public void The_menu_button_loads_the_menu_scene_behind_the_overlay()
    {
        using var f = new FrontFixture();
        var (w, ui) = Report(f, 1, 1, 1, 1);
        w.Run(ui.BtnMenu);
        Assert.True(ui.loadingOverlay!.activeSelf);
        f.Step();
        Assert.Equal("Lobby", w.activeSceneName);
    }

    [Fact]
    public void At_the_top_level_the_xp_bar_is_full()
    {
        using var f = new FrontFixture();
        // 39950 + 100 = 40050 passes the 40000 where level 10 begins. No level table is passed in,
        // so the scene's own is used.
        var (w, ui) = Report(f, 1, 0, 1, 1, seed: w => w.Settings.SetInt("xp", 39950));
        Assert.Equal(10, w.Settings.GetInt("level", 0));
        Assert.Equal((40000f, 1f), (ui.xpSlider!.minValue, ui.xpSlider.normalizedValue));
    }

    [Fact]
    public void The_carrier_survives_the_change_from_the_level()
    {
        using var f = new FrontFixture();
        var w = f.SignedIn();
        w.LoadSceneImmediate(TestLevels.TeamDeathmatch);
        // Made while the level is the active scene, unlike in the other tests, and given a frame
        // there before the change. The four kills arriving as 400 XP show that its contents came
        // through, not just the object.
        w.Run(() => MatchReport.Create(4, 1, "TDM", 2, 1));
        w.Step(0.02f);
        w.LoadScene(MatchReportUI.SceneName);
        f.Step(2);
        Assert.Equal("DEFEAT", w.FindObjectOfType<MatchReportUI>()!.resultTitle!.text);
        Assert.Equal(400, w.Settings.GetInt("xp", 0));
    }
}
