namespace Ironvale.Platform.Audio;

/// <summary>
/// A sound as PCM float samples in [-1, 1], interleaved by channel. Immutable once created, so
/// many sources (and the mixer thread of a speaker backend) can read one clip at the same time.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    public AudioClip(string name, float[] interleavedSamples, int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "1 kHz to 384 kHz");
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (interleavedSamples.Length % channels != 0)
            throw new ArgumentException("Sample count is not a multiple of the channel count.", nameof(interleavedSamples));
        this.name = name;
        data = (float[])interleavedSamples.Clone();
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int samples => data.Length / channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => (float)lengthExact;

    internal double lengthExact => (double)samples / frequency;

    /// <summary>The interleaved samples, read only.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Copies samples starting at frame <paramref name="offsetFrames"/> into <paramref name="target"/>.</summary>
    public int GetData(Span<float> target, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int count = Math.Min(target.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(target);
        return count;
    }

    public override string ToString() => name;
}
