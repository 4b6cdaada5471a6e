/*
 * Tests the overlay shown during a level: its spawn and leave buttons, the message line, the
 * stored volume and the loading overlay. An offline level supplies the world and rules that a test
 * can switch by hand. The overlay works at two speeds, with the message read on each frame and the
 * buttons only when slowUpdateTimer runs out, so tests must step past that time to see a button
 * change.
 */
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
}
