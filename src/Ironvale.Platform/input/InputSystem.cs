using System.Numerics;
using System.Text;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Input;

/// <summary>
/// A world's input. The desktop program (or a test) feeds fingers, keys, the pointer and typed text
/// between frames; the input phase of the next frame turns what was fed into this frame's state,
/// which stays fixed until the following frame. A press and release that both happen between two
/// frames still show as pressed in one frame and released in the next.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    /// <summary>Finger id of the touch that stands in for the pointer when <see cref="pointerActsAsTouch"/> is set.</summary>
    public const int PointerFingerId = -1;

    /// <summary>Typed text kept per frame; anything beyond is dropped, so a stuck feeder cannot grow it without bound.</summary>
    public const int MaxTypedTextPerFrame = 256;

    private const int ButtonCount = 3;

    private sealed class Finger
    {
        public int id;
        public Vector2 position;
        public Vector2 lastPosition;
        public Vector2 startPosition;
        public bool reported;   // has been seen as Began
        public bool lifted;
        public bool canceled;
        public bool done;       // its Ended or Canceled frame has been reported
    }

    // ---- fed state, waiting for the next input phase ----
    private readonly List<Finger> fingers = new();
    private readonly HashSet<Key> fedKeys = new();
    private readonly HashSet<Key> fedPressed = new();
    private readonly HashSet<Key> fedReleased = new();
    private readonly bool[] fedButtons = new bool[ButtonCount];
    private readonly bool[] fedButtonPressed = new bool[ButtonCount];
    private readonly bool[] fedButtonReleased = new bool[ButtonCount];
    private Vector2 fedPointer;
    private Vector2 fedMotion;
    private Vector2 fedWheel;
    private Vector2 fedLookStick;
    private readonly StringBuilder fedText = new();

    // ---- this frame's state ----
    private readonly List<Touch> frameTouches = new();
    private readonly HashSet<Key> frameKeys = new();
    private readonly HashSet<Key> framePressed = new();
    private readonly HashSet<Key> frameReleased = new();
    private readonly bool[] frameButtons = new bool[ButtonCount];
    private readonly bool[] frameButtonPressed = new bool[ButtonCount];
    private readonly bool[] frameButtonReleased = new bool[ButtonCount];
    private bool pointerTouchDown;
    private Vector2 pointerTouchStart;
    private Vector2 pointerTouchLast;

    public override int Order => -100;

    /// <summary>Left button held reports as a touch (the desktop's "mouse as the finger" mode).</summary>
    public bool pointerActsAsTouch { get; set; }

    // ---- feeding (between frames) ----

    public void TouchDown(int fingerId, Vector2 position)
    {
        var f = fingers.Find(x => x.id == fingerId && !x.lifted);
        if (f != null) { f.position = position; return; }
        fingers.Add(new Finger { id = fingerId, position = position, lastPosition = position, startPosition = position });
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        var f = fingers.Find(x => x.id == fingerId && !x.lifted);
        if (f != null) f.position = position;
    }

    public void TouchUp(int fingerId) => Lift(fingerId, false);

    /// <summary>The system lost the finger (for example the window lost focus).</summary>
    public void TouchCancel(int fingerId) => Lift(fingerId, true);

    private void Lift(int fingerId, bool cancel)
    {
        var f = fingers.Find(x => x.id == fingerId && !x.lifted);
        if (f == null) return;
        f.lifted = true;
        f.canceled = cancel;
    }

    public void SetKey(Key key, bool down)
    {
        if (key == Key.None) return;
        if (down)
        {
            if (fedKeys.Add(key)) fedPressed.Add(key);
        }
        else if (fedKeys.Remove(key)) fedReleased.Add(key);
    }

    public void SetPointer(Vector2 position)
    {
        fedPointer = position;
        hasPointer = true;
    }

    public void SetPointerButton(PointerButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= ButtonCount || fedButtons[i] == down) return;
        hasPointer = true;
        fedButtons[i] = down;
        if (down) fedButtonPressed[i] = true;
        else fedButtonReleased[i] = true;
    }

    /// <summary>Relative mouse motion in pixels (captured mouse look); sums until the next frame.</summary>
    public void AddPointerMotion(Vector2 delta) => fedMotion += delta;

    /// <summary>
    /// Where a look stick (a gamepad's right stick) is held, each axis -1 … 1, x right and y up. Unlike mouse
    /// motion it is a position that stays until it is set again: held over, it keeps turning the view.
    /// </summary>
    public void SetLookStick(Vector2 deflection) => fedLookStick = deflection;

    /// <summary>Wheel movement in notches; sums until the next frame.</summary>
    public void AddWheel(Vector2 delta) => fedWheel += delta;

    /// <summary>Text typed since the last frame; control characters are dropped (editing goes through keys).</summary>
    public void AddText(string text)
    {
        foreach (char c in text)
        {
            if (fedText.Length >= MaxTypedTextPerFrame) break;
            if (!char.IsControl(c)) fedText.Append(c);
        }
    }

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (var f in fingers) if (!f.lifted) { f.lifted = true; f.canceled = true; }
        foreach (var k in fedKeys) fedReleased.Add(k);
        fedKeys.Clear();
        fedLookStick = Vector2.Zero;
        for (int i = 0; i < ButtonCount; i++) SetPointerButton((PointerButton)i, false);
    }

    // ---- this frame ----

    public IReadOnlyList<Touch> touches => frameTouches;

    public int touchCount => frameTouches.Count;

    public Touch GetTouch(int index) => frameTouches[index];

    public bool GetKey(Key key) => frameKeys.Contains(key) || framePressed.Contains(key);

    public bool GetKeyDown(Key key) => framePressed.Contains(key);

    public bool GetKeyUp(Key key) => frameReleased.Contains(key);

    public bool anyKey => frameKeys.Count > 0 || framePressed.Count > 0 || frameButtons.Any(b => b);

    public Vector2 pointerPosition { get; private set; }

    /// <summary>True once a pointer has been fed; until then no mouse pointer takes part in UI events.</summary>
    public bool hasPointer { get; private set; }

    public Vector2 pointerMotion { get; private set; }

    public Vector2 wheel { get; private set; }

    /// <summary>The look stick's deflection this frame (see <see cref="SetLookStick"/>).</summary>
    public Vector2 lookStick { get; private set; }

    public string typedText { get; private set; } = "";

    public bool GetPointerButton(int button) => (uint)button < ButtonCount && (frameButtons[button] || frameButtonPressed[button]);

    public bool GetPointerButtonDown(int button) => (uint)button < ButtonCount && frameButtonPressed[button];

    public bool GetPointerButtonUp(int button) => (uint)button < ButtonCount && frameButtonReleased[button];

    protected internal override void Input()
    {
        frameKeys.Clear(); frameKeys.UnionWith(fedKeys);
        framePressed.Clear(); framePressed.UnionWith(fedPressed);
        frameReleased.Clear(); frameReleased.UnionWith(fedReleased);
        fedPressed.Clear();
        fedReleased.Clear();

        for (int i = 0; i < ButtonCount; i++)
        {
            frameButtons[i] = fedButtons[i];
            frameButtonPressed[i] = fedButtonPressed[i];
            frameButtonReleased[i] = fedButtonReleased[i];
            fedButtonPressed[i] = fedButtonReleased[i] = false;
        }
        pointerPosition = fedPointer;
        pointerMotion = fedMotion;
        wheel = fedWheel;
        lookStick = fedLookStick;
        fedMotion = fedWheel = Vector2.Zero;
        typedText = fedText.ToString();
        fedText.Clear();

        frameTouches.Clear();
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            TouchPhase phase;
            Vector2 delta = f.position - f.lastPosition;
            if (!f.reported)
            {
                // A finger that came and went between two frames is still seen landing first.
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
                f.reported = true;
            }
            else if (f.lifted)
            {
                phase = f.canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                f.done = true;
            }
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            frameTouches.Add(new Touch(f.id, f.position, delta, phase) { rawPosition = f.startPosition });
            f.lastPosition = f.position;
        }
        fingers.RemoveAll(f => f.done);

        if (pointerActsAsTouch) AddPointerTouch();
    }

    private void AddPointerTouch()
    {
        bool held = frameButtons[0];
        if (frameButtonPressed[0] && !pointerTouchDown)
        {
            pointerTouchDown = true;
            pointerTouchStart = pointerTouchLast = pointerPosition;
            frameTouches.Add(new Touch(PointerFingerId, pointerPosition, Vector2.Zero, TouchPhase.Began) { rawPosition = pointerTouchStart });
            return;
        }
        if (!pointerTouchDown) return;
        var delta = pointerPosition - pointerTouchLast;
        pointerTouchLast = pointerPosition;
        if (!held)
        {
            pointerTouchDown = false;
            frameTouches.Add(new Touch(PointerFingerId, pointerPosition, delta, TouchPhase.Ended) { rawPosition = pointerTouchStart });
            return;
        }
        var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        frameTouches.Add(new Touch(PointerFingerId, pointerPosition, delta, phase) { rawPosition = pointerTouchStart });
    }
}
