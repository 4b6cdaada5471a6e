using Ironvale.Platform.Input;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// A bot's keyboard, mouse, look stick and finger. It plays the desktop scheme a person at a keyboard plays:
/// keys W A S D walk, a look stick turns the view at a rate (so its turning does not depend on the frame
/// rate), the left button fires, the right button aims, R reloads, Q switches
/// weapon, C crouches, Z goes prone; a finger taps buttons on the screen. Everything goes into the
/// world's input system between frames, so the HUD turns it into the soldier's inputs exactly as it
/// does a player's.
/// </summary>
public sealed class BotHands
{
    /// <summary>Where a captured mouse is reported: off the screen, so it presses no UI.</summary>
    private static readonly Vector2 NoPointer = new(-100_000f, -100_000f);

    private const int FingerId = 1;
    private static readonly Key[] WalkKeys = { Key.W, Key.A, Key.S, Key.D };

    private readonly InputSystem input;
    private readonly DesktopControls controls;
    private bool fingerDown;
    private bool fire;

    public BotHands(World world)
    {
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
        input.SetKey(Key.W, direction.Y > threshold);
        input.SetKey(Key.S, direction.Y < -threshold);
        input.SetKey(Key.D, direction.X > threshold);
        input.SetKey(Key.A, direction.X < -threshold);
    }

    public void StopWalking()
    {
        foreach (var k in WalkKeys) input.SetKey(k, false);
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
        input.SetPointerButton(PointerButton.Left, down);
    }

    /// <summary>One click of the left mouse button, for weapons that fire a round per click.</summary>
    public void ClickFire()
    {
        if (fire) HoldFire(false);
        input.SetPointerButton(PointerButton.Left, true);
        input.SetPointerButton(PointerButton.Left, false);
    }

    public bool IsHoldingFire => fire;

    /// <summary>One click of the right mouse button: the scope goes up or down.</summary>
    public void ClickAim()
    {
        input.SetPointerButton(PointerButton.Right, true);
        input.SetPointerButton(PointerButton.Right, false);
    }

    /// <summary>A key pressed and let go within one frame.</summary>
    public void Press(Key key)
    {
        input.SetKey(key, true);
        input.SetKey(key, false);
    }

    public void Reload() => Press(Key.R);

    public void SwitchWeapon() => Press(Key.Q);

    public void Crouch() => Press(Key.C);

    public void Prone() => Press(Key.Z);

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
