using System.Numerics;

namespace Ironvale.Platform.Input;

/// <summary>One finger on the screen this frame. Positions are pixels, x right, y up.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
{
    /// <summary>Where the finger first landed.</summary>
    public Vector2 rawPosition { get; init; } = position;
}
