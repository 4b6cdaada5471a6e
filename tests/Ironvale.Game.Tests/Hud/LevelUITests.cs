using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Audio;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Settings;

namespace Ironvale.Game.Tests.Hud;

public class LevelUITests
{
    private static LevelUI Overlay(OfflineLevel level) => level.World.FindObjectOfType<LevelUI>()!;

    [Fact]
    public void The_buttons_follow_the_rules_at_the_two_second_evaluations_and_the_message_every_frame()
    {
        using var level = new OfflineLevel();
        var overlay = Overlay(level);
        Assert.False(overlay.spawnBtn!.interactable);
        Assert.False(overlay.nextPlayerBtn!.interactable);
        // The timer holds the clock time of the next evaluation, not a remaining duration. The
        // first one has already run, so it lies two seconds on, give or take a frame.
        float nextEvaluation = overlay.slowUpdateTimer;
        Assert.InRange(nextEvaluation, 2f, 2f + OfflineLevel.Dt);

        // A press while the rules forbid spawning brings in nobody, whatever the button still shows.
        level.Run(() => overlay.SpawnPlayer());
        Assert.Null(level.Soldier);

        level.Step(25);
        level.Rules.Spawning = true;
        level.Rules.Message = "HOLD THE LINE";
        level.Step();
        Assert.Equal("HOLD THE LINE", overlay.levelMessage!.text);
        Assert.False(overlay.spawnBtn.interactable);
        // The evaluation comes in the first frame whose time is greater than the timer, so the
        // button must still be off at equality.
        while (level.World.Clock.time <= nextEvaluation)
        {
            Assert.False(overlay.spawnBtn.interactable);
            level.Step();
        }
        Assert.True(overlay.spawnBtn.interactable);

        // After a spawn the button stays on until the next evaluation; a press then changes nothing.
        level.Run(() => overlay.spawnBtn.onClick.Invoke());
        var soldier = level.Soldier;
        Assert.NotNull(soldier);
        level.Step();
        level.Run(() => overlay.spawnBtn.onClick.Invoke());
        Assert.Single(level.World.FindObjectsOfType<NetworkPlayer>());
    }

    [Fact]
    public void Becoming_active_applies_the_stored_volume_and_hides_the_loading_overlay()
    {
        using var level = new OfflineLevel();
        var overlay = Overlay(level);
        Assert.Equal(1f, level.Run(() => AudioListener.volume));
        Assert.False(overlay.loadingOverlay!.activeSelf);

        // Shown by hand first, since it is already hidden and the last check would otherwise pass
        // without anything having happened. Switching the object off and on makes the overlay
        // active anew.
        overlay.loadingOverlay.SetActive(true);
        level.Run(() => LocalSettings.SetFloat("Volume", 0.35f));
        overlay.gameObject.SetActive(false);
        overlay.gameObject.SetActive(true);
        Assert.Equal(0.35f, level.Run(() => AudioListener.volume));
        Assert.False(overlay.loadingOverlay.activeSelf);
    }

    [Fact]
    public void The_leave_button_shows_the_loading_overlay_and_leaves()
    {
        using var level = new OfflineLevel();
        var overlay = Overlay(level);
        level.Run(() => overlay.LeaveGame());
        Assert.True(overlay.loadingOverlay!.activeSelf);
        level.Step();
        Assert.Equal("MenuScene", level.World.activeSceneName);
    }

    [Fact]
    public void A_finished_match_keeps_its_scores_up_drops_spawning_and_offers_continue()
    {
        using var level = new OfflineLevel();
        var overlay = Overlay(level);
        var board = level.World.FindObjectOfType<Scoreboard>()!;
        level.Rules.StartRound(300f);
        level.Step();
        Assert.False(overlay.matchOverPanel!.activeSelf);
        // A board held open by the scores button when the match ends is replaced, not stacked on.
        level.Run(board.OpenScoreboard);
        level.Rules.FinishMatch();
        level.Step();
        Assert.True(overlay.matchOverPanel.activeSelf);
        Assert.False(overlay.spawnBtn!.gameObject.activeSelf);
        Assert.False(overlay.nextPlayerBtn!.gameObject.activeSelf);
        Assert.True(board.scoreboardPanel!.activeSelf);
        int rows = board.entries.Count;
        Assert.True(rows > 0);
        level.Run(board.CloseScoreboard);
        level.Run(board.OpenScoreboard);
        Assert.True(board.scoreboardPanel.activeSelf);
        Assert.Equal(rows, board.entries.Count);
        // CONTINUE leaves at once for the report: the match is over, there is nothing to ask.
        level.Run(() => overlay.matchOverPanel.GetComponentInChildren<Ironvale.Platform.UI.Button>()!.onClick.Invoke());
        level.Step();
        Assert.False(overlay.IsAskingToLeave);
        Assert.Equal("MatchReport", level.World.activeSceneName);
    }
}
