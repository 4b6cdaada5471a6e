using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Audio;

/// <summary>
/// A world's sound: advances every source on game time at the start of each frame and, at the end
/// of the frame, hands the sounding voices to the output backend (silent unless one is set).
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly AudioMixFrame frame = new();
    private float volume = 1f;
    private float effects = 1f;
    private long nextPlaybackId;
    private double elapsed;
    private double lastSubmitTime;

    public IAudioBackend backend { get; private set; } = new SilentAudioBackend();

    /// <summary>Loudness of everything, 0 … 1.</summary>
    public float listenerVolume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>
    /// Loudness of the sound effects under <see cref="listenerVolume"/>, 0 … 1. Every source is an effect:
    /// the game plays no music. Read at each mix, so a change reaches the sounds already playing.
    /// </summary>
    public float effectsVolume
    {
        get => effects;
        set => effects = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Swaps the output; the old one is disposed.</summary>
    public void SetBackend(IAudioBackend output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, backend)) return;
        backend.Dispose();
        backend = output;
    }

    internal void Register(AudioSource s) => sources.Add(s);

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal long NextPlaybackId() => ++nextPlaybackId;

    /// <summary>The listener sound is placed against: the first enabled one, else the active camera.</summary>
    public Transform? ListenerTransform()
    {
        foreach (var l in World.FindObjectsOfType<AudioListener>())
            if (l.isActiveAndEnabled) return l.transform;
        return World.ActiveCamera?.transform;
    }

    protected internal override void Deliver()
    {
        double dt = World.Clock.deltaTime;
        elapsed += dt;
        if (dt <= 0) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsDestroyed) s.Advance(dt);
        }
    }

    protected internal override void Send()
    {
        frame.voices.Clear();
        frame.deltaTime = elapsed - lastSubmitTime;
        frame.time = elapsed;
        frame.listenerVolume = volume;
        lastSubmitTime = elapsed;
        // The listener is looked up only when a placed voice sounds: most frames of a headless world have none.
        Transform? listener = null;
        bool listenerLooked = false;
        foreach (var s in sources)
        {
            if (s.IsDestroyed || !s.isPlaying || s.delayRemaining > 0f || s.clip == null) continue;
            float gain = s.mute ? 0f : s.volume * volume * effects;
            float pan = 0f;
            if (s.spatialBlend > 0f && !listenerLooked)
            {
                listener = ListenerTransform();
                listenerLooked = true;
            }
            if (listener != null && s.spatialBlend > 0f)
            {
                var placed = AudioSpatial.Place(listener.position, listener.rotation, s.transform.position,
                    s.spatialBlend, s.minDistance, s.maxDistance, s.rolloffMode);
                gain *= placed.Gain;
                pan = placed.Pan;
            }
            frame.voices.Add(new AudioVoice(s.playbackId, s.clip, s.time, s.pitch, gain, pan, s.loop));
        }
        try { backend.Submit(frame); }
        catch (Exception e) { World.Log.Write(LogLevel.Error, $"Audio output failed: {e.Message}"); }
    }

    protected internal override void Shutdown() => backend.Dispose();
}
