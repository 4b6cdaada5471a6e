using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Audio;

/// <summary>
/// Plays one clip at a time. The world's <see cref="AudioSystem"/> moves the play position on game
/// time at the start of each frame, pitch included (a pitch of 2 ends a clip in half its length),
/// so <see cref="isPlaying"/> turns false in the first frame whose time reaches the clip's end.
/// A delayed start counts as playing from the call on, as a scheduled sound does.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum PlayState { Stopped, Scheduled, Playing, Paused }

    private PlayState state;
    private PlayState stateBeforePause;
    private double position;      // seconds into the clip
    private double delayLeft;     // seconds until a scheduled start
    private float volumeValue = 1f;
    private float blendValue;
    private AudioSystem? system;

    public AudioClip? clip;
    public bool loop;
    /// <summary>Playback speed and tone; 1 unchanged. The position advances by |pitch| per second.</summary>
    public float pitch = 1f;
    public bool mute;
    /// <summary>Starts the clip when the source becomes active.</summary>
    public bool playOnAwake;
    /// <summary>Full volume up to this distance.</summary>
    public float minDistance = 1f;
    /// <summary>Silent (linear) or no quieter (logarithmic) beyond this distance.</summary>
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>Changes with every Play, so an output can tell a restart from a continuation.</summary>
    public long playbackId { get; private set; }

    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>0 = plain stereo sound, 1 = fully placed in the world at the object's position.</summary>
    public float spatialBlend
    {
        get => blendValue;
        set => blendValue = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>True while the clip plays or waits for its delayed start; false when paused or ended.</summary>
    public bool isPlaying => state == PlayState.Playing || state == PlayState.Scheduled;

    public bool isPaused => state == PlayState.Paused;

    /// <summary>Position in the clip, in seconds of the clip.</summary>
    public float time
    {
        get => (float)position;
        set => position = clip == null ? 0 : Math.Clamp(value, 0, clip.lengthExact);
    }

    /// <summary>Seconds left before a delayed start.</summary>
    public float delayRemaining => state == PlayState.Scheduled ? (float)delayLeft : 0f;

    protected internal override void Awake()
    {
        system = gameObject.world.GetSystem<AudioSystem>();
        system.Register(this);
    }

    protected internal override void OnCloned()
    {
        // A copy starts silent and registers with its own world when it wakes.
        system = null;
        Stop();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => system?.Unregister(this);

    public void Play()
    {
        if (clip == null) return;
        state = PlayState.Playing;
        position = 0;
        playbackId = NextId();
    }

    /// <summary>Starts the clip after <paramref name="delay"/> seconds of game time.</summary>
    public void PlayDelayed(float delay)
    {
        if (clip == null) return;
        if (!(delay > 0f)) { Play(); return; }
        state = PlayState.Scheduled;
        delayLeft = delay;
        position = 0;
        playbackId = NextId();
    }

    public void Pause()
    {
        if (!isPlaying) return;
        stateBeforePause = state;
        state = PlayState.Paused;
    }

    public void UnPause()
    {
        if (state == PlayState.Paused) state = stateBeforePause;
    }

    public void Stop()
    {
        state = PlayState.Stopped;
        position = 0;
        delayLeft = 0;
    }

    /// <summary>Plays a clip once at a world position on a temporary object that removes itself when done.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        Destroy(go, clip.length);
    }

    private long NextId() => system?.NextPlaybackId() ?? playbackId + 1;

    /// <summary>Moves the source on by <paramref name="dt"/> seconds of game time.</summary>
    internal void Advance(double dt)
    {
        if (state == PlayState.Scheduled)
        {
            delayLeft -= dt;
            if (delayLeft > 1e-9) return;
            dt = -delayLeft;
            delayLeft = 0;
            state = PlayState.Playing;
        }
        if (state != PlayState.Playing || clip == null) return;
        double length = clip.lengthExact;
        position += dt * Math.Abs(pitch);
        if (position + 1e-9 < length) return;
        if (loop && length > 0) position %= length;
        else Stop();
    }
}
