using System.Numerics;
using Ironvale.Platform.Audio;

namespace Brennic.Ironvale;

/// <summary>
/// A family of sounds: one clip picked at random per play, volume and pitch drawn from ranges, and
/// optional curves that shape pitch or volume at the start and at the end of the clip.
/// </summary>
public sealed class SoundEffect
{
    /// <summary>Volume range of one play (x lower, y upper).</summary>
    public Vector2 volume = new(1f, 1f);

    /// <summary>Pitch range of one play (x lower, y upper); 1 is unchanged.</summary>
    public Vector2 pitch = new(1f, 1f);

    public bool loop;

    /// <summary>The pitch follows the two pitch curves instead of a random pitch.</summary>
    public bool pitchFade;

    /// <summary>Pitch over the first seconds of a play.</summary>
    public AnimationCurve? fadeInPitch;

    /// <summary>Pitch over the last seconds of the clip.</summary>
    public AnimationCurve? fadeOutPitch;

    /// <summary>The volume follows the two volume curves instead of a random volume.</summary>
    public bool volumeFade;

    /// <summary>Volume over the first seconds of a play.</summary>
    public AnimationCurve? fadeInVolume;

    /// <summary>Volume over the last seconds of the clip.</summary>
    public AnimationCurve? fadeOutVolume;

    /// <summary>The variants to pick from.</summary>
    public List<AudioClip> audioClips = new();
}
