using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;

namespace Ironvale.Platform.Input;

/// <summary>
/// The keyboard-and-mouse shooter scheme of a desktop computer, read from this frame's input as named
/// actions through the player's <see cref="KeyBindings"/> (by default W A S D move, the left button fires
/// (held), the right button aims, R reloads, Q switches weapon, C crouches, Z goes prone, Tab holds the
/// scoreboard); the captured mouse looks, the wheel also switches weapon and Escape always asks for the
/// pause panel. The desktop program adds this system to its world and says each
/// frame whether the mouse is captured; headless worlds have none, so the HUD finds it with
/// <c>world.FindSystem&lt;DesktopControls&gt;()</c> and, when it is there and <see cref="active"/>, feeds
/// these actions into the same inputs and button events as its touch controls.
/// Nothing reaches the actions while a text field has the focus, and the mouse buttons and mouse look
/// only count while the mouse is captured, so a click on a menu never fires.
/// </summary>
public sealed class DesktopControls : WorldSystem
{
    /// <summary>Settings key of the look speed factor, shared with the touch controls.</summary>
    public const string LookSensitivityKey = "LookSensitivity";
    public const float DefaultLookSensitivity = 0.7f;

    /// <summary>Degrees the view turns per pixel of mouse motion at sensitivity 1.</summary>
    public const float DegreesPerPixel = 0.2f;

    /// <summary>Degrees per second the view turns with the look stick held fully over, at sensitivity 1.</summary>
    public const float StickDegreesPerSecond = 360f;

    /// <summary>After the input system, before the UI turns pointers into events.</summary>
    public override int Order => -95;

    /// <summary>Set by the desktop program: the scheme is in use (a window with a keyboard and a mouse).</summary>
    public bool active { get; set; }

    /// <summary>Set by the desktop program each frame: the cursor is hidden and locked for mouse look.</summary>
    public bool mouseCaptured { get; set; }

    /// <summary>
    /// Set by the desktop program: the player last used the touch screen, so the on-screen sticks and
    /// buttons show; a key or a mouse button brings the keyboard-and-mouse scheme back.
    /// </summary>
    public bool touchScheme { get; set; }

    /// <summary>The keyboard-and-mouse scheme is the one in use: the touch layout keeps out of the way.</summary>
    public bool desktopScheme => active && !touchScheme;

    /// <summary>Walking direction, x to the right and y forwards, each -1 … 1 (diagonals are not longer than 1).</summary>
    public Vector2 move { get; private set; }

    /// <summary>Turn of the view this frame in degrees from the mouse: x to the right, y upwards. A delta: it does not depend on the frame time.</summary>
    public Vector2 look { get; private set; }

    /// <summary>
    /// Turn rate of the view from the look stick in degrees per second, x to the right and y upwards: the soldier
    /// turns by it times the frame time, so a held stick turns as fast at 30 frames a second as at 144.
    /// </summary>
    public Vector2 lookRate { get; private set; }

    public bool fire { get; private set; }
    public bool firePressed { get; private set; }
    public bool fireReleased { get; private set; }
    public bool aim { get; private set; }
    public bool aimPressed { get; private set; }
    public bool aimReleased { get; private set; }
    public bool reloadPressed { get; private set; }

    /// <summary>+1 next weapon (Q, wheel down), -1 previous (wheel up), 0 none.</summary>
    public int switchWeapon { get; private set; }

    public bool crouchPressed { get; private set; }
    public bool pronePressed { get; private set; }

    /// <summary>Tab held: the scoreboard stays open.</summary>
    public bool scoreboard { get; private set; }

    /// <summary>Escape this frame: the mouse is freed and the pause panel should open (or close).</summary>
    public bool pausePressed { get; private set; }

    /// <summary>The stored look sensitivity, read every frame so a change in the options applies at once.</summary>
    public float lookSensitivity => World.Settings.GetFloat(LookSensitivityKey, DefaultLookSensitivity);

    protected internal override void Input()
    {
        Clear();
        if (!active) return;
        var input = World.GetSystem<InputSystem>();
        // Typing into a field is not walking about.
        if (World.FindSystem<UISystem>()?.selected is InputField { isFocused: true }) return;

        var settings = World.Settings;
        bool captured = mouseCaptured;
        // A mouse button only acts while the mouse is captured: a free mouse belongs to the menus.
        bool Held(DesktopAction a) => Bound(settings, a, captured) is { } b && b.Held(input);
        bool Pressed(DesktopAction a) => Bound(settings, a, captured) is { } b && b.Pressed(input);

        // Escape always pauses: it is the key that frees the mouse, whatever else pause is bound to.
        pausePressed = input.GetKeyDown(Key.Escape) || Pressed(DesktopAction.Pause);
        float x = (Held(DesktopAction.MoveRight) ? 1f : 0f) - (Held(DesktopAction.MoveLeft) ? 1f : 0f);
        float y = (Held(DesktopAction.MoveForward) ? 1f : 0f) - (Held(DesktopAction.MoveBack) ? 1f : 0f);
        var m = new Vector2(x, y);
        move = m.LengthSquared() > 1f ? Vector2.Normalize(m) : m;
        reloadPressed = Pressed(DesktopAction.Reload);
        crouchPressed = Pressed(DesktopAction.Crouch);
        pronePressed = Pressed(DesktopAction.Prone);
        scoreboard = Held(DesktopAction.Scoreboard);
        if (Pressed(DesktopAction.SwitchWeapon)) switchWeapon = 1;
        var stick = input.lookStick;
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        lookRate = stick * (StickDegreesPerSecond * Sensitivity());

        // Fire and aim, the wheel and mouse look belong to a captured mouse, whatever they are bound to.
        if (!captured) return;
        float wheel = input.wheel.Y;
        if (switchWeapon == 0) switchWeapon = wheel < 0f ? 1 : wheel > 0f ? -1 : 0;
        look = input.pointerMotion * (DegreesPerPixel * Sensitivity());
        var fireKey = KeyBindings.Get(settings, DesktopAction.Fire);
        fire = fireKey.Held(input);
        firePressed = fireKey.Pressed(input);
        fireReleased = fireKey.Released(input);
        var aimKey = KeyBindings.Get(settings, DesktopAction.Aim);
        aim = aimKey.Held(input);
        aimPressed = aimKey.Pressed(input);
        aimReleased = aimKey.Released(input);
    }

    private static InputBinding? Bound(Settings.SettingsStore settings, DesktopAction action, bool captured)
    {
        var b = KeyBindings.Get(settings, action);
        return b.Button != null && !captured ? null : b;
    }

    private float Sensitivity()
    {
        float sensitivity = lookSensitivity;
        return float.IsNaN(sensitivity) || sensitivity < 0f ? DefaultLookSensitivity : sensitivity;
    }

    private void Clear()
    {
        move = look = lookRate = Vector2.Zero;
        fire = firePressed = fireReleased = aim = aimPressed = aimReleased = false;
        reloadPressed = crouchPressed = pronePressed = scoreboard = pausePressed = false;
        switchWeapon = 0;
    }
}
