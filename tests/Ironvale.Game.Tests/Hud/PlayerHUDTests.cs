/*
 * Exercises the player HUD with simulated touches, direct method calls and hand-set rule values.
 * Each test creates a Screen, which owns a world holding the laid-out HUD, collects the names of
 * raised button events in a list and has already run one frame. A test then feeds touches or calls
 * a HUD method, steps the world where the HUD needs a frame to react, and reads the HUD's public
 * state. Touch positions rely on where the layout puts its panels and buttons, so moving those
 * means moving the spots here too.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;
using System.Numerics;

namespace Ironvale.Game.Tests.Hud;

public class PlayerHUDTests
{
    /// <summary>Rules whose clock and scores a test sets.</summary>
    private sealed class ShownRules : GameMode
    {
        /// <summary>
        /// Writes the values that the HUD turns into its clock and score labels. The labels follow
        /// on a frame, so callers step the world before reading them.
        /// </summary>
        public void Show(float remaining, int blue, int red, bool noScores)
        {
            RemainingTime = remaining;
            Team1Score = blue;
            Team2Score = red;
            DisableScoreDiplay = noScores;
        }
    }

    private sealed class Screen : IDisposable
    {
        public readonly World world = new(seed: 2);
        public readonly PlayerHUD hud;
        /// <summary>
        /// Stays null unless the constructor gets withRules, so a test that uses it has to ask for
        /// it.
        /// </summary>
        public ShownRules? rules;
        public readonly List<string> raised = new();

        public Screen(bool withRules = false)
        {
            hud = PlayerHUDLayout.Build(world);
            if (withRules) rules = world.Run(() => new GameObject("rules").AddComponent<ShownRules>());
            hud.OnReloadBtnPressed += () => raised.Add("reload");
            hud.OnWeaponSwitchPressed += () => raised.Add("switch");
            hud.OnFireBtnPressed += () => raised.Add("fire");
            hud.OnAimBtnPressed += () => raised.Add("aim");
            hud.OnCrouchBtnPressed += () => raised.Add("crouch");
            hud.OnProneBtnPressed += () => raised.Add("prone");
            // The first frame runs after the handlers are attached, so a test's own first step is
            // never the HUD's very first frame.
            Step();
        }

        public InputSystem Input => world.GetSystem<InputSystem>();

        /// <summary>
        /// One frame lasts 0.02 seconds, so Step(5) is a tenth of a second of game time; the damage
        /// flash test counts on that.
        /// </summary>
        public void Step(int frames = 1) => world.Step(0.02f, frames);

        public void Dispose() => world.Dispose();
    }

    // The layout's panels: move on the left half, look on the right; the reload button lies over the look panel.
    private static readonly Vector2 MoveSpot = new(300, 300);
    private static readonly Vector2 LookSpot = new(800, 400);
    private static readonly Vector2 ReloadButtonSpot = new(1020, 80);

    [Fact]
    public void Without_touches_both_inputs_are_zero_every_frame()
    {
        using var s = new Screen();
        // Three frames show that the zero holds from frame to frame and is not just the starting
        // value.
        for (int i = 0; i < 3; i++)
        {
            s.Step();
            Assert.Equal(Vector2.Zero, s.hud.MoveInput);
            Assert.Equal(Vector2.Zero, s.hud.LookInput);
        }
    }

    [Fact]
    public void A_move_finger_anchors_where_it_lands_and_moves_by_its_offset_from_there()
    {
        using var s = new Screen();
        // The landing frame only records the anchor, so the input is still zero although the
        // finger is down.
        s.Input.TouchDown(1, MoveSpot);
        s.Step();
        Assert.Equal(Vector2.Zero, s.hud.MoveInput);
        Assert.Equal(MoveSpot, s.hud.moveTouchPos);
        // Input is the offset times 0.005: 100 pixels up give 0.5.
        s.Input.TouchMove(1, MoveSpot + new Vector2(0, 100));
        s.Step();
        Assert.Equal(new Vector2(0, 0.5f), s.hud.MoveInput);
        // Measured from the landing place, the result is (200, 0) * 0.005 = (1, 0). Measured from
        // the finger's last position, 100 pixels up, it would also have a downward part.
        s.Input.TouchMove(1, MoveSpot + new Vector2(200, 0));
        s.Step();
        Assert.Equal(new Vector2(1, 0), s.hud.MoveInput);
        // The two 400-pixel terms cancel, which leaves the finger 300 pixels left of its anchor:
        // -300 * 0.005 = -1.5.
        s.Input.TouchMove(1, MoveSpot + new Vector2(400, 0) - new Vector2(400, 0) + new Vector2(-300, 0));
        s.Step();
        Assert.Equal(new Vector2(-1.5f, 0), s.hud.MoveInput); // not limited here
        Assert.Equal(MoveSpot, s.hud.moveTouchPos);
    }

    /// <summary>
    /// A motion of 1.9 pixels falls in the dead zone and gives 0, while exactly 2.0 already counts
    /// and gives 0.2. The vertical case, -30 to -3, shows that the sign is kept.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, 0f, 0f)]
    [InlineData(2.0f, 0f, 0.2f, 0f)]
    [InlineData(3f, 0f, 0.3f, 0f)]
    [InlineData(0f, -30f, 0f, -3f)]
    public void The_look_finger_turns_by_a_tenth_of_its_motion_with_a_two_pixel_dead_zone(float dx, float dy, float x, float y)
    {
        using var s = new Screen();
        s.Input.TouchDown(1, LookSpot);
        s.Step();
        Assert.Equal(Vector2.Zero, s.hud.LookInput);
        var to = LookSpot + new Vector2(dx, dy);
        s.Input.TouchMove(1, to);
        s.Step();
        Assert.Equal(x, s.hud.LookInput.X, 5);
        Assert.Equal(y, s.hud.LookInput.Y, 5);
        // Unlike the move anchor, this one follows the finger, even in the 1.9 pixel case that
        // gives no turn. The next frame measures from here, so motions inside the dead zone don't
        // add up.
        Assert.Equal(to, s.hud.lookTouchPos);
    }

    [Fact]
    public void The_last_touch_of_a_zone_wins()
    {
        using var s = new Screen();
        s.Input.TouchDown(1, MoveSpot);
        s.Step();
        // Finger 1 goes to (0, 100) and finger 2 lands at (100, 0), both relative to MoveSpot.
        // With finger 1 as the anchor, finger 2 is off by (100, -100), which gives an input of
        // (0.5, -0.5).
        s.Input.TouchMove(1, MoveSpot + new Vector2(0, 100));
        s.Input.TouchDown(2, MoveSpot + new Vector2(100, 0));
        s.Step();
        // The second finger's press cleared the anchor; the first finger set it again, the second measured from it.
        Assert.Equal(new Vector2(100, -100) * 0.005f, s.hud.MoveInput);
        s.Step();
        // Finger 1 sits on the anchor (0, 0), finger 2 comes later in touch order and overwrites it.
        Assert.Equal(new Vector2(100, -100) * 0.005f, s.hud.MoveInput);
    }

    [Fact]
    public void A_touch_on_a_button_over_the_look_panel_is_ignored_and_the_button_clears_the_look_anchor()
    {
        using var s = new Screen();
        s.Input.TouchDown(1, LookSpot);
        s.Step();
        s.Input.TouchDown(2, ReloadButtonSpot);
        s.Step();
        Assert.Equal(new[] { "reload" }, s.raised);
        Assert.Equal(LookSpot, s.hud.lookTouchPos); // cleared by the button, then set again by the look finger
        // The finger on the button moves by more than the dead zone while the look finger lifts.
        // If the button's finger counted as a look touch measured from the old anchor, the view
        // would jump.
        s.Input.TouchMove(2, ReloadButtonSpot + new Vector2(5, 5));
        s.Input.TouchUp(1);
        s.Step();
        Assert.Equal(Vector2.Zero, s.hud.LookInput);
    }

    [Theory]
    [InlineData("BtnReload", true, "reload")]
    [InlineData("BtnSwitchWeapon", true, "switch")]
    [InlineData("BtnFire", true, "fire")]
    [InlineData("BtnAim", true, "aim")]
    [InlineData("BtnCrouch", false, "crouch")]
    [InlineData("BtnProne", false, "prone")]
    public void Buttons_raise_their_event_and_all_but_the_stances_clear_the_look_anchor(string button, bool clears, string raised)
    {
        using var s = new Screen();
        // The anchor gets a non-zero value by hand, because zero is what a cleared anchor looks
        // like.
        s.hud.lookTouchPos = LookSpot;
        // The handler is looked up by its method name, so renaming one in the HUD has to be
        // matched in the test data.
        s.world.Run(() => s.hud.SendMessage(button));
        Assert.Equal(new[] { raised }, s.raised);
        Assert.Equal(clears ? Vector2.Zero : LookSpot, s.hud.lookTouchPos);
    }

    [Fact]
    public void The_fire_button_holds_fire_while_pressed_and_a_new_activation_releases_it()
    {
        using var s = new Screen();
        // This point lies on the fire button. One press does two things: it sets the held state
        // and raises the event once.
        s.Input.TouchDown(1, new Vector2(1160, 150));
        s.Step();
        Assert.True(s.hud.IsFire);
        Assert.Equal(new[] { "fire" }, s.raised);
        s.Input.TouchUp(1);
        s.Step();
        Assert.False(s.hud.IsFire);
        // Fire is held here without a touch, so no finger's release can end it; switching the
        // object off and on has to do so.
        s.world.Run(() => s.hud.BtnFireState(true));
        s.hud.gameObject.SetActive(false);
        s.hud.gameObject.SetActive(true);
        Assert.False(s.hud.IsFire);
    }

    [Fact]
    public void A_touch_at_the_origin_never_sets_an_anchor()
    {
        using var s = new Screen();
        // Zero also means "no anchor", so a finger exactly there leaves the anchor looking unset,
        // and the input stays zero over all three frames.
        s.Input.TouchDown(1, Vector2.Zero);
        s.Step(3);
        Assert.Equal(Vector2.Zero, s.hud.moveTouchPos);
        Assert.Equal(Vector2.Zero, s.hud.MoveInput);
    }

    [Fact]
    public void Panel_pointer_events_clear_the_anchors_so_a_new_finger_starts_afresh()
    {
        using var s = new Screen();
        s.Input.TouchDown(1, MoveSpot);
        s.Step();
        s.Input.TouchUp(1);
        s.Step();
        // The new finger lands 50 pixels off on both axes. Had the first finger's anchor survived,
        // the input would be (0.25, 0.25) instead of zero.
        s.Input.TouchDown(2, MoveSpot + new Vector2(50, 50));
        s.Step();
        Assert.Equal(Vector2.Zero, s.hud.MoveInput);
        Assert.Equal(MoveSpot + new Vector2(50, 50), s.hud.moveTouchPos);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 59.99 stays at 00:59 and 125.7 gives 2 minutes and 5 seconds.
    /// Minutes don't roll over into hours and may take three digits, as 6000 / 60 = 100 shows.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(6000f, "100:00")]
    public void The_clock_shows_whole_minutes_and_seconds(float remaining, string shown)
    {
        using var s = new Screen(withRules: true);
        s.rules!.Show(remaining, 3, 4, false);
        s.Step();
        Assert.Equal(shown, s.hud.timeText!.text);
        Assert.Equal(("3", "4"), (s.hud.team1ScoreText!.text, s.hud.team2ScoreText!.text));
    }

    [Fact]
    public void Without_score_display_both_labels_are_empty()
    {
        using var s = new Screen(withRules: true);
        // Scores of 3 and 4 are set as well, so the empty labels come from the flag and not from
        // missing values.
        s.rules!.Show(30f, 3, 4, true);
        s.Step();
        Assert.Equal(("", ""), (s.hud.team1ScoreText!.text, s.hud.team2ScoreText!.text));
    }

    [Fact]
    public void Readouts_show_health_ammunition_crosshair_and_aim_button()
    {
        using var s = new Screen();
        Assert.True(s.hud.crosshairs!.Single(c => c.name == "Default").crosshair!.activeSelf);
        Assert.False(s.hud.aimButton!.activeSelf);
        // The arguments and the label run in opposite order: the second argument, 30, is shown
        // first.
        s.hud.SetAmmo(90, 30);
        Assert.Equal("30|90", s.hud.ammoText!.text);
        s.hud.SetHealth(45);
        Assert.Equal(0.45f, s.hud.healthBar!.fillAmount, 5);
        s.hud.SetCrosshair("Sniper");
        Assert.Equal(new[] { "Sniper" }, s.hud.crosshairs!.Where(c => c.crosshair!.activeSelf).Select(c => c.name));
        // An unknown name hides every crosshair; it neither throws nor falls back to the default
        // one.
        s.hud.SetCrosshair("none such");
        Assert.DoesNotContain(s.hud.crosshairs!, c => c.crosshair!.activeSelf);
        s.hud.SetAimBtn(true);
        Assert.True(s.hud.aimButton.activeSelf);
    }

    /// <summary>
    /// Type 0 gives green and type 1 red. Colour and fill are set even when the indicator stays
    /// hidden at zero progress; a progression of 40 fills 0.4 of the bar.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false, "green")]
    [InlineData(0f, 1, false, "red")]
    [InlineData(40f, 0, true, "green")]
    [InlineData(40f, 1, true, "red")]
    public void The_bomb_site_indicator_shows_only_progress_above_zero(float progression, int type, bool shown, string colour)
    {
        using var s = new Screen();
        s.hud.SetBombSite(progression, type);
        Assert.Equal(shown, s.hud.bombSite!.gameObject.activeSelf);
        Assert.Equal(colour == "red" ? Color.red : Color.green, s.hud.bombSiteProg!.color);
        Assert.Equal(progression / 100f, s.hud.bombSiteProg.fillAmount, 5);
    }

    [Fact]
    public void The_damage_flash_goes_off_a_fifth_of_a_second_after_the_first_hit_of_a_burst()
    {
        using var s = new Screen();
        Assert.False(s.hud.damageIndicator!.activeSelf);
        s.world.Run(() => s.hud.GetDamage());
        // Five frames put the second hit 0.1 seconds after the first. Six more reach 0.22 seconds
        // after the first hit but only 0.12 after the second, so the flash is off only if the
        // second hit doesn't prolong it.
        s.Step(5);
        s.world.Run(() => s.hud.GetDamage());
        Assert.True(s.hud.damageIndicator.activeSelf);
        s.Step(6);
        Assert.False(s.hud.damageIndicator.activeSelf); // the first hit's hide
    }

    [Fact]
    public void Subscribers_are_called_in_the_order_they_subscribed()
    {
        using var s = new Screen();
        var order = new List<int>();
        s.hud.OnCrouchBtnPressed += () => order.Add(1);
        s.hud.OnCrouchBtnPressed += () => order.Add(2);
        // The handler that Screen attached runs too, but it writes to its own list, so the order
        // list holds just these two numbers.
        s.hud.BtnCrouch();
        Assert.Equal(new[] { 1, 2 }, order);
    }
}
