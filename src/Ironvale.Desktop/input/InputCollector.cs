using System.Numerics;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// Reads raylib's keyboard, mouse and touch state into an <see cref="InputState"/> once per frame and
/// owns the mouse capture: <see cref="CaptureMouse"/> locks the cursor for mouse look, Escape frees it.
/// Clicks too quick for raylib's once-a-frame button state are recovered from the X server's own
/// count of presses where there is one (<see cref="MissedClicks"/>), and handed on as a press and a
/// release in one frame.
/// </summary>
public sealed class InputCollector : IMouseLock, IDisposable
{
    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>()
        .Where(k => k != KeyboardKey.Null).Distinct().ToArray();

    private readonly X11ButtonEvents? serverButtons = X11ButtonEvents.Open();
    private readonly MissedClicks missed = new();

    public InputState State { get; } = new();

    /// <summary>Whether lost quick clicks can be recovered on this display.</summary>
    public bool RecoversQuickClicks => serverButtons != null;

    public bool MouseCaptured { get; private set; }

    public void CaptureMouse()
    {
        if (MouseCaptured) return;
        Raylib.DisableCursor();
        MouseCaptured = true;
    }

    public void ReleaseMouse()
    {
        if (!MouseCaptured) return;
        Raylib.EnableCursor();
        MouseCaptured = false;
    }

    /// <summary>Fills <see cref="State"/> with this frame's input; call once per frame after EndDrawing polled events.</summary>
    public InputState Collect()
    {
        var s = State;
        s.Clear();
        foreach (var key in AllKeys)
        {
            if (Raylib.IsKeyDown(key)) s.KeysDown.Add(key);
            if (Raylib.IsKeyPressed(key)) s.KeysPressed.Add(key);
            if (Raylib.IsKeyReleased(key)) s.KeysReleased.Add(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF) s.Text.Append(char.ConvertFromUtf32(c));

        if (s.KeysPressed.Contains(KeyboardKey.Escape)) ReleaseMouse();
        // A window that lost focus cannot keep the cursor.
        s.WindowFocused = Raylib.IsWindowFocused();
        if (!s.WindowFocused) ReleaseMouse();

        s.ScreenWidth = Raylib.GetScreenWidth();
        s.ScreenHeight = Raylib.GetScreenHeight();
        s.MousePosition = FlipY(Raylib.GetMousePosition(), s.ScreenHeight);
        var delta = Raylib.GetMouseDelta();
        s.MouseDelta = new Vector2(delta.X, -delta.Y);
        s.Wheel = Raylib.GetMouseWheelMove();
        s.LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.RightDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MiddleDown = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
        s.MiddlePressed = Raylib.IsMouseButtonPressed(MouseButton.Middle);
        s.LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        s.RightReleased = Raylib.IsMouseButtonReleased(MouseButton.Right);
        s.MiddleReleased = Raylib.IsMouseButtonReleased(MouseButton.Middle);
        RecoverQuickClicks(s);
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            s.Touches.Add(new TouchPoint(Raylib.GetTouchPointId(i), FlipY(Raylib.GetTouchPosition(i), s.ScreenHeight)));
        s.MouseCaptured = MouseCaptured;
        return s;
    }

    private void RecoverQuickClicks(InputState s)
    {
        if (serverButtons == null) return;
        serverButtons.Drain();
        bool inWindow = s.WindowFocused && (s.MouseCaptured || Raylib.IsCursorOnScreen());
        if (missed.Update(0, serverButtons.Presses(0), s.LeftPressed, inWindow)) s.AddQuickClick(MouseButton.Left);
        if (missed.Update(1, serverButtons.Presses(1), s.RightPressed, inWindow)) s.AddQuickClick(MouseButton.Right);
        if (missed.Update(2, serverButtons.Presses(2), s.MiddlePressed, inWindow)) s.AddQuickClick(MouseButton.Middle);
    }

    public void Dispose() => serverButtons?.Dispose();

    /// <summary>raylib counts y downwards from the top; the game counts it upwards from the bottom.</summary>
    public static Vector2 FlipY(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);
}
