using System.Numerics;
using Ironvale.Platform.Input;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// Hands one frame of window input to a world's <see cref="InputSystem"/>: keys, typed text, the wheel,
/// relative mouse motion, the pointer and its buttons, and the touch points. A free mouse acts as one
/// finger (so the phone layout of the HUD works with it); a captured mouse has no place on the screen,
/// only motion and buttons, which the <see cref="DesktopControls"/> turn into looking and shooting.
/// </summary>
public sealed class InputFeeder
{
    /// <summary>Real touch points get ids from here up, clear of the mouse's finger.</summary>
    public const int TouchIdBase = 1000;

    /// <summary>Where a captured mouse is reported: outside every window, so it presses no UI.</summary>
    public static readonly Vector2 NoPointer = new(-100_000f, -100_000f);

    private readonly HashSet<int> fingersDown = new();
    private readonly HashSet<int> fingersNow = new();
    private readonly Dictionary<Key, (bool Down, bool Pressed)> keys = new();
    private bool focused = true;

    public void Feed(InputState s, InputSystem input, DesktopControls? controls)
    {
        if (controls != null)
        {
            controls.active = true;
            controls.mouseCaptured = s.MouseCaptured;
            controls.touchScheme = TouchSchemeAfter(s, controls.touchScheme);
        }
        if (!s.WindowFocused)
        {
            // Keys and fingers held when the window lost focus would never be seen lifted.
            if (focused)
            {
                input.ReleaseAll();
                fingersDown.Clear();
            }
            focused = false;
            return;
        }
        focused = true;

        keys.Clear();
        foreach (var k in KeyMap.Known)
        {
            var key = KeyMap.ToKey(k);
            keys.TryGetValue(key, out var was);
            keys[key] = (was.Down || s.KeysDown.Contains(k), was.Pressed || s.KeysPressed.Contains(k));
        }
        foreach (var (key, (down, pressed)) in keys)
        {
            // A tap shorter than a frame is still a press and a release.
            if (pressed && !down) { input.SetKey(key, true); input.SetKey(key, false); }
            else input.SetKey(key, down);
        }
        if (s.Text.Length > 0) input.AddText(s.Text.ToString());
        if (s.Wheel != 0f) input.AddWheel(new Vector2(0f, s.Wheel));
        if (s.MouseDelta != Vector2.Zero) input.AddPointerMotion(s.MouseDelta);

        input.pointerActsAsTouch = !s.MouseCaptured;
        input.SetPointer(s.MouseCaptured ? NoPointer : s.MousePosition);
        Button(input, PointerButton.Left, s.LeftDown, s.LeftPressed);
        Button(input, PointerButton.Right, s.RightDown, s.RightPressed);
        Button(input, PointerButton.Middle, s.MiddleDown, s.MiddlePressed);

        fingersNow.Clear();
        foreach (var t in RealTouches(s))
        {
            int id = TouchIdBase + t.Id;
            fingersNow.Add(id);
            if (fingersDown.Add(id)) input.TouchDown(id, t.Position);
            else input.TouchMove(id, t.Position);
        }
        foreach (int id in fingersDown.Where(id => !fingersNow.Contains(id)).ToList())
        {
            input.TouchUp(id);
            fingersDown.Remove(id);
        }
    }

    /// <summary>
    /// Which scheme the player uses after this frame: a finger on the touch screen brings up the touch
    /// layout, a key or a mouse button the keyboard-and-mouse one.
    /// </summary>
    public static bool TouchSchemeAfter(InputState s, bool touchScheme)
    {
        if (RealTouches(s).Any()) return true;
        if (s.KeysPressed.Count > 0 || s.LeftPressed || s.RightPressed || s.MiddlePressed) return false;
        return touchScheme;
    }

    private static void Button(InputSystem input, PointerButton button, bool down, bool pressed)
    {
        if (pressed && !down) { input.SetPointerButton(button, true); input.SetPointerButton(button, false); }
        else input.SetPointerButton(button, down);
    }

    /// <summary>
    /// raylib on a desktop reports the held left mouse button as touch point 0 at the cursor; that one is
    /// the mouse, already fed as the pointer. The others are fingers on a touch screen.
    /// </summary>
    internal static IEnumerable<TouchPoint> RealTouches(InputState s)
    {
        bool mouseEcho = s.Touches.Count == 1 && s.LeftDown
                         && Vector2.DistanceSquared(s.Touches[0].Position, s.MousePosition) < 1f;
        return mouseEcho ? Array.Empty<TouchPoint>() : s.Touches;
    }
}
