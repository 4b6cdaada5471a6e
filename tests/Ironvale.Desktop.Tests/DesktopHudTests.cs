using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Ironvale.Desktop.Tests;

/// <summary>
/// Keyboard and mouse through the feeder reach the soldier's HUD as the same inputs and button events
/// as the touch controls, so the soldier cannot tell the schemes apart.
/// </summary>
public sealed class DesktopHudTests : IDisposable
{
    private readonly World world = new(seed: 3);
    private readonly InputFeeder feeder = new();
    private readonly InputSystem input;
    private readonly DesktopControls controls;
    private readonly PlayerHUD hud;
    private readonly List<string> raised = new();

    public DesktopHudTests()
    {
        input = world.GetSystem<InputSystem>();
        controls = world.AddSystem(new DesktopControls());
        hud = PlayerHUDLayout.Build(world);
        hud.OnReloadBtnPressed += () => raised.Add("reload");
        hud.OnWeaponSwitchPressed += () => raised.Add("switch");
        hud.OnFireBtnPressed += () => raised.Add("fire");
        hud.OnAimBtnPressed += () => raised.Add("aim");
        hud.OnCrouchBtnPressed += () => raised.Add("crouch");
        hud.OnProneBtnPressed += () => raised.Add("prone");
        // One idle frame with a captured mouse goes first, so the frames of a test are never the
        // first the world sees.
        Run(Frame());
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Keys go into both KeysDown and KeysPressed, so a key given here went down in this very
    /// frame. A key that is merely held has to be added to KeysDown by hand.
    /// </summary>
    private static InputState Frame(bool captured = true, params KeyboardKey[] down)
    {
        var s = new InputState { WindowFocused = true, MouseCaptured = captured, ScreenWidth = 1280, ScreenHeight = 720, MousePosition = new Vector2(640, 360) };
        foreach (var k in down)
        {
            s.KeysDown.Add(k);
            s.KeysPressed.Add(k);
        }
        return s;
    }

    private void Run(InputState s)
    {
        feeder.Feed(s, input, controls);
        world.Step(1f / 60f);
    }

    [Theory]
    [InlineData(KeyboardKey.R, "reload")]
    [InlineData(KeyboardKey.Q, "switch")]
    [InlineData(KeyboardKey.C, "crouch")]
    [InlineData(KeyboardKey.Z, "prone")]
    public void Keys_raise_the_hud_buttons_events_once_per_press(KeyboardKey key, string expected)
    {
        raised.Clear();
        Run(Frame(true, key));
        // The frames are press, hold and release. A list with exactly one entry shows that neither
        // the hold nor the release raises the event again.
        var held = Frame(true);
        held.KeysDown.Add(key);
        Run(held);
        Run(Frame());
        Assert.Equal(new[] { expected }, raised);
    }

    [Fact]
    public void The_mouse_buttons_fire_held_and_aim_as_the_touch_buttons_do()
    {
        raised.Clear();
        var press = Frame();
        press.LeftDown = press.LeftPressed = true;
        Run(press);
        Assert.True(hud.IsFire);
        var hold = Frame();
        hold.LeftDown = true;
        Run(hold);
        Assert.True(hud.IsFire);
        var release = Frame();
        release.LeftReleased = true;
        Run(release);
        Assert.False(hud.IsFire);
        // The right button scopes only a weapon with a scope, as the touch layout's aim button shows only for one.
        var aim = Frame();
        aim.RightDown = aim.RightPressed = true;
        Run(aim);
        Run(Frame());
        world.Run(() => hud.SetAimBtn(true));
        aim = Frame();
        aim.RightDown = aim.RightPressed = true;
        Run(aim);
        var wheel = Frame();
        wheel.Wheel = -1f;
        Run(wheel);
        Assert.Equal(new[] { "fire", "aim", "switch" }, raised);
    }

    [Fact]
    public void Walking_becomes_the_move_input_and_mouse_look_the_degrees_of_this_frame()
    {
        var walk = Frame(true, KeyboardKey.W, KeyboardKey.D);
        Run(walk);
        Assert.Equal(0.7071f, hud.MoveInput.X, 3);
        Assert.Equal(0.7071f, hud.MoveInput.Y, 3);
        // Mouse motion is a delta in degrees, the sensitivity applied; it is no finger's drag.
        var look = Frame();
        look.MouseDelta = new Vector2(30f, -10f);
        Run(look);
        float perPixel = DesktopControls.DegreesPerPixel * controls.lookSensitivity;
        Assert.Equal(30f * perPixel, hud.LookDegrees.X, 3);
        Assert.Equal(-10f * perPixel, hud.LookDegrees.Y, 3);
        Assert.Equal(Vector2.Zero, hud.LookInput);
        Run(Frame());
        Assert.Equal(Vector2.Zero, hud.MoveInput);
        Assert.Equal(Vector2.Zero, hud.LookDegrees);
    }

    [Fact]
    public void A_free_mouse_neither_fires_nor_brings_the_touch_controls_back()
    {
        raised.Clear();
        Run(Frame(captured: true));
        Assert.False(hud.touchControls!.activeSelf);
        var click = Frame(captured: false);
        click.LeftDown = click.LeftPressed = true;
        click.MousePosition = new Vector2(100, 100);
        Run(click);
        Assert.False(hud.touchControls.activeSelf);
        Assert.DoesNotContain("fire", raised);
    }
}
