using System.Collections;
using System.Numerics;
using Ironvale.Platform.Audio;
using Ironvale.Platform.Engine;

namespace Brennic.Ironvale;

/// <summary>
/// The sound player every game object uses: plays <see cref="SoundEffect"/> records with a random
/// variant, volume and pitch, runs their fade curves on physics steps, and keeps a queue of effects
/// that play one after the other.
/// </summary>
public class CustomAudioSource : Behaviour
{
    protected AudioSource? audioSource;
    protected bool playOnEnable;
    protected SoundEffect? soundEffect;

    /// <summary>Effects waiting to play, first in first out; created on first use.</summary>
    public List<SoundEffect>? playQueue;

    /// <summary>Set by <see cref="Pause"/> while the source is paused.</summary>
    public bool isPaused;

    /// <summary>The source's volume right after the last Play or PlayNext; the basis of SetVolumeScale.</summary>
    public float originalVolume;

    /// <summary>Layout set-up: the source to play on (null finds or adds one) and the effect to play on enable.</summary>
    public void Configure(AudioSource? source, bool playWhenEnabled = false, SoundEffect? effectOnEnable = null)
    {
        audioSource = source;
        playOnEnable = playWhenEnabled;
        soundEffect = effectOnEnable;
    }

    /// <summary>The source this player drives, once it has one.</summary>
    public AudioSource? Source => audioSource;

    protected override void OnCloned()
    {
        // Copies keep the configuration but not the original's queue.
        playQueue = playQueue == null ? null : new List<SoundEffect>();
        isPaused = false;
    }

    protected override void OnEnable()
    {
        if (audioSource == null)
            audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        if (playOnEnable && soundEffect != null) Play(soundEffect, 0f, 1f);
    }

    protected override void OnDisable() => playQueue?.Clear();

    protected override void Update()
    {
        if (audioSource != null && !audioSource.isPlaying && !isPaused && playQueue != null && playQueue.Count > 0)
            PlayNext();
    }

    public virtual void Play(SoundEffect soundEffect, float delay, float volumeScale)
    {
        if (audioSource == null) return;
        volumeScale = Mathf.Clamp01(volumeScale);
        playQueue?.Clear();
        Begin(soundEffect, delay, volumeScale);
    }

    public virtual void SetPitch(float pitch)
    {
        if (audioSource == null) return;
        audioSource.pitch = pitch;
    }

    public virtual void SetVolume(float volume)
    {
        if (audioSource == null) return;
        audioSource.volume = volume;
    }

    public virtual void SetVolumeScale(float scale)
    {
        if (audioSource == null) return;
        audioSource.volume = originalVolume * scale;
    }

    public virtual void PlayQueued(SoundEffect soundEffect, bool clearQueue)
    {
        playQueue ??= new List<SoundEffect>();
        if (clearQueue) playQueue.Clear();
        playQueue.Add(soundEffect);
    }

    public virtual void Stop()
    {
        if (audioSource == null) return;
        playQueue?.Clear();
        audioSource.Stop();
    }

    public virtual void Pause()
    {
        if (audioSource == null) return;
        if (isPaused)
        {
            isPaused = false;
            audioSource.UnPause();
        }
        else if (audioSource.isPlaying)
        {
            isPaused = true;
            audioSource.Pause();
        }
    }

    public virtual void PlayAtPoint(SoundEffect soundEffect, Vector3 position)
    {
        if (soundEffect == null || soundEffect.audioClips.Count == 0) return;
        var clip = soundEffect.audioClips[Rand.Range(0, soundEffect.audioClips.Count)];
        AudioSource.PlayClipAtPoint(clip, position, Rand.Range(soundEffect.volume.X, soundEffect.volume.Y));
    }

    protected virtual void PlayNext()
    {
        if (audioSource == null || playQueue == null || playQueue.Count == 0) return;
        var next = playQueue[0];
        playQueue.RemoveAt(0);
        Begin(next, 0f, 1f);
    }

    /// <summary>Steps 3 to 8 of a play, shared by Play and PlayNext.</summary>
    private void Begin(SoundEffect e, float delay, float volumeScale)
    {
        var source = audioSource;
        if (source == null || e == null || e.audioClips.Count == 0) return;
        var clip = e.audioClips[Rand.Range(0, e.audioClips.Count)];
        source.loop = e.loop;

        if (e.pitchFade)
        {
            if (HasKeys(e.fadeInPitch)) StartCoroutine(Fade(e.fadeInPitch!, 0f, v => source.pitch = v));
            if (HasKeys(e.fadeOutPitch))
                StartCoroutine(Fade(e.fadeOutPitch!, clip.length - e.fadeOutPitch!.LengthInSec(), v => source.pitch = v));
        }
        else source.pitch = Rand.Range(e.pitch.X, e.pitch.Y);

        if (e.volumeFade)
        {
            if (HasKeys(e.fadeInVolume)) StartCoroutine(Fade(e.fadeInVolume!, 0f, v => source.volume = v));
            if (HasKeys(e.fadeOutVolume))
                StartCoroutine(Fade(e.fadeOutVolume!, clip.length - e.fadeOutVolume!.LengthInSec(), v => source.volume = v));
        }
        else source.volume = volumeScale * Rand.Range(e.volume.X, e.volume.Y);

        originalVolume = source.volume;
        source.clip = clip;
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
    }

    private static bool HasKeys(AnimationCurve? c) => c != null && c.length > 0;

    /// <summary>Waits, then sets the value from the curve on every physics step until its last key.</summary>
    private IEnumerator Fade(AnimationCurve curve, float startDelay, Action<float> set)
    {
        // A curve longer than the clip has a negative delay: it starts at once.
        if (startDelay > 0f) yield return new WaitForSeconds(startDelay);
        float length = curve.LengthInSec();
        float t = 0f;
        while (t < length)
        {
            t += Time.fixedDeltaTime;
            set(curve.Evaluate(t));
            yield return WaitForFixedUpdate.Instance;
        }
        set(curve.Evaluate(length));
    }
}
