using System.Numerics;

namespace Ironvale.Desktop;

/// <summary>One finger on the screen: its id and position in pixels (x right, y up).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
