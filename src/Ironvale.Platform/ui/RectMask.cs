namespace Ironvale.Platform.UI;

/// <summary>Clips the object's subtree to its rectangle, for drawing and for the pointer query.</summary>
public sealed class RectMask : Engine.Component
{
}
