using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>What a pointer (a finger or the mouse) is doing, passed to the UI's pointer handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>The finger id of a touch; -1 for the mouse.</summary>
    public int pointerId { get; internal set; }

    /// <summary>Screen pixels, x right, y up.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The topmost element under the pointer, if any.</summary>
    public UIHit? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that receives the drag.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once the pointer has dragged, so a release after a drag is not a click.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Wheel notches of this frame.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Pixels per layout unit of the canvas under the pointer, to turn pixel deltas into layout units.</summary>
    public float scaleFactor { get; internal set; } = 1f;
}
