namespace Ironvale.Platform.Audio;

/// <summary>Plays nothing; headless worlds and tests use it. It keeps the last frame for inspection.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<AudioVoice> lastVoices = new();

    public long framesSubmitted { get; private set; }

    /// <summary>Game time covered by the submitted frames.</summary>
    public double time { get; private set; }

    public IReadOnlyList<AudioVoice> lastVoicesSubmitted => lastVoices;

    public float lastListenerVolume { get; private set; }

    public void Submit(AudioMixFrame frame)
    {
        framesSubmitted++;
        time += frame.deltaTime;
        lastListenerVolume = frame.listenerVolume;
        lastVoices.Clear();
        lastVoices.AddRange(frame.voices);
    }

    public void Dispose() { }
}
