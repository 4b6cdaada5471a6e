using Ironvale.Platform.Input;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// A bot's keyboard, mouse, look stick and finger. It plays the desktop scheme a person at a keyboard plays:
/// it holds and presses whatever its world's <see cref="KeyBindings"/> bind to walking, firing, aiming,
/// reloading, switching weapon, crouching and going prone, a look stick turns the view at a rate (so its
/// turning does not depend on the frame rate); a finger taps buttons on the screen. Everything goes into the
/// world's input system between frames, so the HUD turns it into the soldier's inputs exactly as it
/// does a player's.
/// </summary>
public sealed class BotHands
{
    /// <summary>Where a captured mouse is reported: off the screen, so it presses no UI.</summary>
    private static readonly Vector2 NoPointer = new(-100_000f, -100_000f);

    private const int FingerId = 1;
    private static readonly DesktopAction[] WalkActions =
        { DesktopAction.MoveForward, DesktopAction.MoveLeft, DesktopAction.MoveBack, DesktopAction.MoveRight };

    private readonly World world;
    private readonly InputSystem input;
    private readonly DesktopControls controls;
    private bool fingerDown;
    private bool fire;

    public BotHands(World world)
    {
        this.world = world;
        input = world.GetSystem<InputSystem>();
        controls = world.GetSystem<DesktopControls>();
        controls.active = true;
        controls.mouseCaptured = true;
        input.pointerActsAsTouch = false;
        input.SetPointer(NoPointer);
    }

    /// <summary>The look sensitivity this world's player set; the controls scale the look stick by it.</summary>
    public float LookSensitivity => controls.lookSensitivity > 0f ? controls.lookSensitivity : DesktopControls.DefaultLookSensitivity;

    /// <summary>The fastest the look stick turns the view, in degrees per second (the scope halves it).</summary>
    public float FullTurnRate(bool scoped) => DesktopControls.StickDegreesPerSecond * LookSensitivity * (scoped ? 0.5f : 1f);

    /// <summary>
    /// Holds the walking keys for a direction relative to the soldier (x right, y forwards): each axis
    /// past a third of the way presses its key, so there are eight directions as on a keyboard.
    /// </summary>
    public void Walk(Vector2 direction)
    {
        const float threshold = 0.38f; // cos 67.5°: each key covers its own eighth of the circle and half of each neighbour's
        Set(DesktopAction.MoveForward, direction.Y > threshold);
        Set(DesktopAction.MoveBack, direction.Y < -threshold);
        Set(DesktopAction.MoveRight, direction.X > threshold);
        Set(DesktopAction.MoveLeft, direction.X < -threshold);
    }

    public void StopWalking()
    {
        foreach (var a in WalkActions) Set(a, false);
    }

    /// <summary>
    /// Holds the look stick over so that the view turns at <paramref name="degreesPerSecond"/> (x right, y up),
    /// as far as the stick goes; it stays there until moved again.
    /// </summary>
    public void Turn(Vector2 degreesPerSecond, bool scoped) => input.SetLookStick(degreesPerSecond / FullTurnRate(scoped));

    public void StopTurning() => input.SetLookStick(Vector2.Zero);

    /// <summary>Holds or lets go of the left mouse button.</summary>
    public void HoldFire(bool down)
    {
        if (down == fire) return;
        fire = down;
        Set(DesktopAction.Fire, down);
    }

    /// <summary>One click of the left mouse button, for weapons that fire a round per click.</summary>
    public void ClickFire()
    {
        if (fire) HoldFire(false);
        Press(DesktopAction.Fire);
    }

    public bool IsHoldingFire => fire;

    /// <summary>One click of the right mouse button: the scope goes up or down.</summary>
    public void ClickAim() => Press(DesktopAction.Aim);

    /// <summary>The action's key or button pressed and let go within one frame.</summary>
    public void Press(DesktopAction action)
    {
        Set(action, true);
        Set(action, false);
    }

    /// <summary>Holds or lets go of whatever this world's settings bind to <paramref name="action"/>.</summary>
    private void Set(DesktopAction action, bool down)
    {
        var b = KeyBindings.Get(world.Settings, action);
        if (b.Button is { } button) input.SetPointerButton(button, down);
        else input.SetKey(b.Key, down);
    }

    public void Reload() => Press(DesktopAction.Reload);

    public void SwitchWeapon() => Press(DesktopAction.SwitchWeapon);

    public void Crouch() => Press(DesktopAction.Crouch);

    public void Prone() => Press(DesktopAction.Prone);

    /// <summary>Puts the finger down on the middle of <paramref name="button"/>; false when the button is not on the screen.</summary>
    public bool TouchButton(World world, Button button)
    {
        var rect = button.GetComponent<UIRect>();
        if (fingerDown || rect == null || !button.gameObject.activeInHierarchy) return false;
        var r = world.GetSystem<UISystem>().GetScreenRect(rect);
        input.TouchDown(FingerId, new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        fingerDown = true;
        return true;
    }

    /// <summary>Lifts the finger: a frame after <see cref="TouchButton"/> that makes a tap.</summary>
    public void LiftFinger()
    {
        if (!fingerDown) return;
        input.TouchUp(FingerId);
        fingerDown = false;
    }

    public bool FingerDown => fingerDown;

    /// <summary>Lets go of every key, button and the finger.</summary>
    public void ReleaseAll()
    {
        StopTurning();
        StopWalking();
        HoldFire(false);
        LiftFinger();
    }
}
