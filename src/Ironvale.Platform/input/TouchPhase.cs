namespace Ironvale.Platform.Input;

/// <summary>Where a finger is in its life: landed this frame, moved, held still, lifted or lost.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
