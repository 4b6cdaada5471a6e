using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Input;

/// <summary>This frame's input of the world being stepped, for game code.</summary>
public static class Input
{
    private static InputSystem System => World.RequireCurrent().GetSystem<InputSystem>();

    public static int touchCount => System.touchCount;

    public static Touch GetTouch(int index) => System.GetTouch(index);

    public static IReadOnlyList<Touch> touches => System.touches;

    public static bool GetKey(Key key) => System.GetKey(key);

    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);

    public static bool anyKey => System.anyKey;

    /// <summary>Pointer position in pixels, x right, y up (z is 0).</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = System.pointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static bool GetMouseButton(int button) => System.GetPointerButton(button);

    public static bool GetMouseButtonDown(int button) => System.GetPointerButtonDown(button);

    public static bool GetMouseButtonUp(int button) => System.GetPointerButtonUp(button);

    /// <summary>Relative mouse motion of this frame in pixels.</summary>
    public static Vector2 mouseDelta => System.pointerMotion;

    public static Vector2 mouseScrollDelta => System.wheel;

    /// <summary>Printable text typed since the previous frame.</summary>
    public static string inputString => System.typedText;
}
