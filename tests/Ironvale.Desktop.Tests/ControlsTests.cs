using System.Numerics;
using Ironvale.Desktop;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Ironvale.Desktop.Tests;

/// <summary>Window input going through the feeder into a headless world, as the program does every frame.</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly World world = new();
    private readonly InputFeeder feeder = new();
    private readonly InputSystem input;
    private readonly DesktopControls controls;

    public ControlsTests()
    {
        input = world.GetSystem<InputSystem>();
        controls = world.AddSystem(new DesktopControls());
        world.GetSystem<UISystem>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Describes a focused 1280 by 720 window with the cursor at its centre. Keys go into KeysDown
    /// only, so a press seen by these tests is one the feeder worked out from a key that was not
    /// down in the frame before.
    /// </summary>
    private static InputState Frame(bool captured = true, params KeyboardKey[] down)
    {
        var s = new InputState { WindowFocused = true, MouseCaptured = captured, ScreenWidth = 1280, ScreenHeight = 720, MousePosition = new Vector2(640, 360) };
        foreach (var k in down) s.KeysDown.Add(k);
        return s;
    }

    /// <summary>
    /// Feeds first and steps second, so that the asserts after it see a world that has already
    /// handled this frame.
    /// </summary>
    private void Run(InputState s)
    {
        feeder.Feed(s, input, controls);
        world.Step(1f / 60f);
    }

    /// <summary>
    /// Two keys at right angles give a direction of length one: S and A make (-1,-1) divided by the
    /// root of 2, printed as -0.71 twice. Opposite keys cancel out, and "move 0,0" is also what
    /// Describe returns when no action is on.
    /// </summary>
    public static TheoryData<KeyboardKey[], string> KeyActions => new()
    {
        { [KeyboardKey.W], "move 0,1" },
        { [KeyboardKey.S, KeyboardKey.A], "move -0.71,-0.71" },
        { [KeyboardKey.A, KeyboardKey.D], "move 0,0" },
        { [KeyboardKey.R], "reload" },
        { [KeyboardKey.Q], "switch 1" },
        { [KeyboardKey.C], "crouch" },
        { [KeyboardKey.Z], "prone" },
        { [KeyboardKey.Tab], "scoreboard" },
        { [KeyboardKey.Escape], "pause" },
    };

    /// <summary>
    /// Lists the actions that are on in a fixed order, so comparing the whole string also catches
    /// an action that should not have fired. The invariant format keeps the decimal point the same
    /// on machines with other regional settings.
    /// </summary>
    private string Describe()
    {
        var parts = new List<string>();
        if (controls.move != Vector2.Zero) parts.Add(FormattableString.Invariant($"move {controls.move.X:0.##},{controls.move.Y:0.##}"));
        if (controls.reloadPressed) parts.Add("reload");
        if (controls.switchWeapon != 0) parts.Add($"switch {controls.switchWeapon}");
        if (controls.crouchPressed) parts.Add("crouch");
        if (controls.pronePressed) parts.Add("prone");
        if (controls.scoreboard) parts.Add("scoreboard");
        if (controls.pausePressed) parts.Add("pause");
        return parts.Count == 0 ? "move 0,0" : string.Join(" ", parts);
    }

    [Theory]
    [MemberData(nameof(KeyActions))]
    public void KeysBecomeTheShootersActions(KeyboardKey[] keys, string expected)
    {
        Run(Frame(true, keys));
        Assert.Equal(expected, Describe());
        Assert.True(controls.active);
    }

    [Fact]
    public void PressesAreOneFrameHeldKeysLast()
    {
        // R and Tab are down in both frames. Reload belongs to the frame where R went down and is
        // gone in the second, while the scoreboard stays for as long as Tab is held.
        Run(Frame(true, KeyboardKey.R, KeyboardKey.Tab));
        Run(Frame(true, KeyboardKey.R, KeyboardKey.Tab));
        Assert.False(controls.reloadPressed);
        Assert.True(controls.scoreboard);
        // A tap shorter than a frame still reloads.
        var tap = Frame();
        tap.KeysPressed.Add(KeyboardKey.R);
        // An empty frame lets go of R first, so the reload below can only come from the tap, which
        // is in KeysPressed but not in KeysDown.
        Run(Frame());
        Run(tap);
        Assert.True(controls.reloadPressed);
    }

    /// <summary>
    /// The expected angle is pixels times sensitivity times 0.2: 10 * 0.7 * 0.2 = 1.4 and 10 * 1.5
    /// * 0.2 = 3. The last row gives the same angle as 0.7, which is therefore the default.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 10f, 1.4f)]
    [InlineData(1.5f, 10f, 3f)]
    [InlineData(-1f, 10f, 1.4f)]   // a broken stored value falls back to the default
    public void CapturedMouseLooksAtTheStoredSensitivity(float sensitivity, float pixels, float degrees)
    {
        // The controls already exist when the value is stored, so they have to read it later than
        // in their constructor.
        world.Settings.SetFloat(DesktopControls.LookSensitivityKey, sensitivity);
        var s = Frame();
        s.MouseDelta = new Vector2(pixels, -pixels / 2);
        Run(s);
        Assert.Equal(degrees, controls.look.X, 3);
        // The vertical motion is -5 pixels when the horizontal one is 10, so the angle is half as
        // large and keeps its sign.
        Assert.Equal(-degrees / 2, controls.look.Y, 3);
    }

    [Fact]
    public void CapturedMouseFiresAndAimsAndTheWheelSwitches()
    {
        var s = Frame();
        s.LeftDown = s.LeftPressed = true;
        s.RightDown = true;
        s.Wheel = -1f;
        Run(s);
        Assert.True(controls.fire && controls.firePressed && controls.aim);
        // One wheel notch of -1 gives the same switch value as the Q key.
        Assert.Equal(1, controls.switchWeapon);
        // The game's own mouse queries see the same buttons.
        Assert.True(input.GetPointerButton(0));
        // A captured mouse must not show up as a finger as well, unlike the free mouse in the next
        // test.
        Assert.Empty(input.touches);
    }

    [Fact]
    public void AFreeMouseActsAsOneFingerAndPressesButtons()
    {
        var clicks = 0;
        // The button is anchored at the middle of the canvas, which is where Frame puts the
        // cursor, so the press and the release both land on it.
        world.Run(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            var b = new GameObject("button");
            b.transform.SetParent(canvas.transform, false);
            b.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            b.AddComponent<Image>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        var press = Frame(captured: false);
        press.LeftDown = press.LeftPressed = true;
        // raylib echoes the held left button as touch point 0 under the cursor; it must not be a second finger.
        press.Touches.Add(new TouchPoint(0, press.MousePosition));
        Run(press);
        // Assert.Single fails on two touches, so this covers the echoed touch point as well as the
        // finger id.
        Assert.Equal(InputSystem.PointerFingerId, Assert.Single(input.touches).fingerId);
        // The left button is down, but it fires only while the mouse is captured.
        Assert.False(controls.fire);
        var release = Frame(captured: false);
        release.LeftReleased = true;
        Run(release);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void RealFingersComeAndGo()
    {
        var s = Frame(captured: false);
        s.Touches.Add(new TouchPoint(3, new Vector2(100, 100)));
        s.Touches.Add(new TouchPoint(4, new Vector2(900, 200)));
        Run(s);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, input.touches.Select(t => t.phase).ToArray());
        // Finger 3 is missing from this frame and finger 4 is 50 pixels further right, so one must
        // end and the other move.
        var moved = Frame(captured: false);
        moved.Touches.Add(new TouchPoint(4, new Vector2(950, 200)));
        Run(moved);
        // The feeder shifts touch ids by TouchIdBase; taking it off gives back the window's 3 and
        // 4. An ended finger is still listed for this frame, or the lookup of 3 would throw.
        var phases = input.touches.ToDictionary(t => t.fingerId - InputFeeder.TouchIdBase, t => t.phase);
        Assert.Equal(TouchPhase.Ended, phases[3]);
        Assert.Equal(TouchPhase.Moved, phases[4]);
    }

    [Fact]
    public void LosingFocusLetsGoOfEverythingAndTypingIsNotWalking()
    {
        Run(Frame(true, KeyboardKey.W));
        Assert.Equal(1f, controls.move.Y);
        var away = Frame(true, KeyboardKey.W);
        away.WindowFocused = false;
        Run(away);
        Assert.False(input.GetKey(Key.W));
        Assert.Equal(Vector2.Zero, controls.move);

        InputField field = null!;
        world.Run(() =>
        {
            field = new GameObject("field").AddComponent<InputField>();
            field.ActivateInputField();
        });
        var typing = Frame(true, KeyboardKey.W);
        typing.Text.Append('w');
        Run(typing);
        Run(Frame(true, KeyboardKey.W));
        Assert.Equal(Vector2.Zero, controls.move);
        Assert.Equal("w", field.text);
    }
}
