using System.Numerics;

namespace Ironvale.Platform.Audio;

/// <summary>Distance attenuation and stereo placement of a source relative to the listener.</summary>
public static class AudioSpatial
{
    /// <summary>Gain factor 0 … 1 for a source at <paramref name="distance"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        return mode switch
        {
            AudioRolloffMode.Linear => max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f),
            _ => min / MathF.Min(distance, max),
        };
    }

    /// <summary>Gain and pan of a source, blended between plain (0) and fully placed (1) by <paramref name="spatialBlend"/>.</summary>
    public static (float Gain, float Pan) Place(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 sourcePosition,
        float spatialBlend, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        if (spatialBlend <= 0f) return (1f, 0f);
        var offset = sourcePosition - listenerPosition;
        float distance = offset.Length();
        float attenuation = Attenuation(distance, minDistance, maxDistance, mode);
        float pan = 0f;
        if (distance > 1e-4f)
        {
            var local = Vector3.Transform(offset / distance, Quaternion.Inverse(listenerRotation));
            pan = Math.Clamp(local.X, -1f, 1f);
        }
        float gain = 1f + (attenuation - 1f) * spatialBlend;
        return (gain, pan * spatialBlend);
    }
}
