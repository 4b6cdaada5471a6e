namespace Ironvale.Platform.Audio;

/// <summary>How a 3D source gets quieter with distance beyond its minimum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>minDistance / distance: halves with every doubling of distance, silent beyond maxDistance.</summary>
    Logarithmic,
    /// <summary>Falls in a straight line from full at minDistance to silent at maxDistance.</summary>
    Linear,
}
