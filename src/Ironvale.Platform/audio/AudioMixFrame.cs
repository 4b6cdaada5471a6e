namespace Ironvale.Platform.Audio;

/// <summary>What a world sounds like at the end of one frame.</summary>
public sealed class AudioMixFrame
{
    /// <summary>Game seconds since the previous frame.</summary>
    public double deltaTime { get; set; }

    /// <summary>Game seconds since the world's audio started.</summary>
    public double time { get; set; }

    public float listenerVolume { get; set; }

    /// <summary>The voices that sound now; a voice missing from the list has stopped or paused.</summary>
    public List<AudioVoice> voices { get; } = new();
}
