using System.Numerics;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// Everything the keyboard, mouse and touch screen said in one frame, as plain data. Screen points are
/// pixels with x to the right and y upwards, as the game's UI counts them.
/// </summary>
public sealed class InputState
{
    public readonly HashSet<KeyboardKey> KeysDown = new();
    public readonly HashSet<KeyboardKey> KeysPressed = new();
    public readonly HashSet<KeyboardKey> KeysReleased = new();
    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly System.Text.StringBuilder Text = new();
    public readonly List<TouchPoint> Touches = new();

    public Vector2 MousePosition;
    /// <summary>Mouse movement this frame in pixels, y upwards; also when the mouse is captured.</summary>
    public Vector2 MouseDelta;
    public float Wheel;
    public bool LeftDown, RightDown, MiddleDown;
    public bool LeftPressed, RightPressed, MiddlePressed;
    public bool LeftReleased, RightReleased, MiddleReleased;
    /// <summary>The cursor is hidden and locked to the window for mouse look.</summary>
    public bool MouseCaptured;
    public bool WindowFocused;
    public int ScreenWidth, ScreenHeight;

    public bool IsDown(KeyboardKey key) => KeysDown.Contains(key);
    public bool WasPressed(KeyboardKey key) => KeysPressed.Contains(key);

    /// <summary>A click that came and went between two frames: pressed and released in this one.</summary>
    public void AddQuickClick(MouseButton button)
    {
        switch (button)
        {
            case MouseButton.Left: LeftPressed = true; LeftReleased |= !LeftDown; break;
            case MouseButton.Right: RightPressed = true; RightReleased |= !RightDown; break;
            case MouseButton.Middle: MiddlePressed = true; MiddleReleased |= !MiddleDown; break;
        }
    }

    public void Clear()
    {
        KeysDown.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Text.Clear();
        Touches.Clear();
        MousePosition = MouseDelta = Vector2.Zero;
        Wheel = 0;
        LeftDown = RightDown = MiddleDown = false;
        LeftPressed = RightPressed = MiddlePressed = false;
        LeftReleased = RightReleased = MiddleReleased = false;
    }
}
