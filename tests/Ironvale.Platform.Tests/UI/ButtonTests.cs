/*
 * Drives buttons and touch zones with simulated fingers and a mouse, and compares the order of the
 * events they raise. Fire sets up the common scene, a button lying over a larger panel, with
 * listeners that write each event to a log. The fixture's touch helpers run a frame after each
 * input, so the log can be read straight after a call. The last tests look at listeners
 * themselves: one that throws, and those carried over to a copy of a button.
 */
using System.Numerics;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;

namespace Ironvale.Platform.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The button covers x 1100 to 1220 and y 100 to 220, so a touch at (1150, 150) lands on it.
    /// The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (UIFixture f, Button button, List<string> log) Fire()
    {
        var f = new UIFixture();
        f.ImageBox("look panel", 640, 0, 640, 720);
        var button = f.ButtonBox("fire", 1100, 100, 120, 120);
        var log = new List<string>();
        button.onPress.AddListener(() => log.Add("press"));
        button.onRelease.AddListener(() => log.Add("release"));
        button.onClick.AddListener(() => log.Add("click"));
        return (f, button, log);
    }

    [Fact]
    public void A_finger_held_on_the_button_presses_it_and_lifting_it_releases_and_clicks()
    {
        var (f, button, log) = Fire();
        using var _ = f;
        f.Down(3, 1150, 150);
        Assert.Equal(new[] { "press" }, log);
        Assert.True(button.isPressed);
        // Two more frames with the finger still down must not repeat the press.
        f.Frame();
        f.Frame();
        Assert.Equal(new[] { "press" }, log);

        f.Up(3);
        Assert.Equal(new[] { "press", "release", "click" }, log);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void Sliding_off_before_lifting_releases_without_a_click()
    {
        var (f, _, log) = Fire();
        using var __ = f;
        f.Down(1, 1150, 150);
        // This point is off the button but still on the look panel, so the finger leaves the
        // button without leaving the UI.
        f.Move(1, 700, 400);
        f.Up(1);
        Assert.Equal(new[] { "press", "release" }, log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_the_finger()
    {
        var (f, button, log) = Fire();
        using var _ = f;
        button.interactable = false;
        f.Tap(1150, 150);
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, button.currentState);
    }

    [Fact]
    public void Hiding_a_held_button_releases_it()
    {
        var (f, button, log) = Fire();
        using var _ = f;
        f.Down(1, 1150, 150);
        // The release comes from SetActive itself, as no frame runs before the check. Lifting the
        // finger later adds neither a second release nor a click.
        button.gameObject.SetActive(false);
        Assert.Equal(new[] { "press", "release" }, log);
        f.Up(1);
        Assert.Equal(new[] { "press", "release" }, log);
    }

    [Fact]
    public void A_second_finger_on_a_held_button_neither_presses_nor_releases_it()
    {
        var (f, _, log) = Fire();
        using var __ = f;
        f.Down(1, 1150, 150);
        // This point is also on the button, but the press belongs to finger 1 until that finger
        // lifts, so finger 2 leaves no trace in the log.
        f.Down(2, 1160, 160);
        f.Up(2);
        Assert.Equal(new[] { "press" }, log);
        f.Up(1);
        Assert.Equal(new[] { "press", "release", "click" }, log);
    }

    [Fact]
    public void The_mouse_clicks_like_a_finger_and_highlights_on_hover()
    {
        var (f, button, log) = Fire();
        using var _ = f;
        // The mouse calls have no helper that runs a frame, so each change of position or button
        // is followed by one here before the state is checked.
        f.input.SetPointer(new Vector2(1150, 150));
        f.Frame();
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        f.input.SetPointerButton(PointerButton.Left, true);
        f.Frame();
        Assert.Equal(SelectionState.Pressed, button.currentState);
        f.input.SetPointerButton(PointerButton.Left, false);
        f.Frame();
        Assert.Equal(new[] { "press", "release", "click" }, log);
        f.input.SetPointer(new Vector2(10, 10));
        f.Frame();
        Assert.Equal(SelectionState.Normal, button.currentState);
    }

    [Fact]
    public void Touch_zone_events_come_on_landing_and_on_lifting()
    {
        using var f = new UIFixture();
        var zone = f.ImageBox("move panel", 0, 0, 640, 720).AddComponent<PointerEvents>();
        var log = new List<string>();
        zone.onPointerDown.AddListener(e => log.Add($"down {e.position.X}"));
        zone.onPointerEnter.AddListener(_ => log.Add("enter"));
        zone.onPointerUp.AddListener(_ => log.Add("up"));
        zone.onPointerExit.AddListener(_ => log.Add("exit"));

        f.Down(1, 100, 100);
        // Still inside the zone, which ends at x 640, so the move causes no exit or second enter.
        f.Move(1, 300, 100);
        f.Up(1);

        Assert.Equal(new[] { "enter", "down 100", "up", "exit" }, log);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var (f, button, log) = Fire();
        using var _ = f;
        // Added between two logging listeners, so "after" appears only if the exception does not
        // stop the ones behind it.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => log.Add("after"));
        f.Tap(1150, 150);
        Assert.Contains("after", log);
        Assert.True(f.world.Log.Contains("boom"));
    }

    [Fact]
    public void A_copy_of_a_button_template_keeps_the_layouts_listeners_but_gets_its_own_list()
    {
        using var f = new UIFixture();
        var list = f.Box("list", 0, 0, 400, 400);
        var template = f.ButtonBox("roomListItem", 0, 300, 400, 50, list);
        var log = new List<string>();
        template.onClick.AddListener(() => log.Add("sound"));
        template.gameObject.SetActive(false);

        var entry = f.world.Clone(template.gameObject, list.transform);
        // The template covers y 300 to 350 and the copy now covers y 100 to 150, so the taps at y
        // 120 and y 320 hit one button each.
        entry.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0, 100);
        entry.GetComponent<Button>()!.onClick.AddListener(() => log.Add("join A"));
        entry.SetActive(true);
        template.gameObject.SetActive(true);

        f.Tap(200, 120);
        Assert.Equal(new[] { "sound", "join A" }, log);
        log.Clear();
        // The template still logs only "sound", which shows that the listener added to the copy
        // did not reach the template's list.
        f.Tap(200, 320);
        Assert.Equal(new[] { "sound" }, log);
    }
}
