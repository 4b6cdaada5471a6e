using Ironvale.Platform.Audio;

namespace Brennic.Ironvale;

/// <summary>Curve helpers shared by the game's assets.</summary>
public static class AnimationCurveExtensions
{
    /// <summary>The time of the curve's last key in seconds. The curve needs at least one key; callers check first.</summary>
    public static float LengthInSec(this AnimationCurve curve) => curve[curve.length - 1].time;
}
