namespace Ironvale.Platform.Audio;

/// <summary>
/// Mixes a world's voices into interleaved stereo float samples for a speaker. The game thread hands
/// over each frame with <see cref="Submit"/>; the audio thread pulls samples with <see cref="Render"/>.
/// Each play keeps its own read cursor, so the sound stays smooth between game frames; the cursor jumps
/// to the reported time only when the two drift apart by more than <see cref="resyncSeconds"/> (a seek,
/// a stall). A voice that is missing from a frame (stopped, paused) fades out over a few milliseconds
/// instead of clicking. Clips are resampled linearly by clip rate × pitch; pan uses a balance law
/// (centre is full on both sides). The output is clamped to [-1, 1].
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    private sealed class Voice
    {
        public required AudioClip clip;
        public double position;     // in clip frames
        public float gain, pan, pitch;
        public float currentGain;
        public bool loop;
        public bool seen;
        public bool stopping;       // missing from the last frame: fading out
        public float fade = 1f;
        public bool finished;       // ran off its end; kept until the game stops reporting it
    }

    private const float FadeSeconds = 0.005f;

    private readonly object gate = new();
    private readonly Dictionary<long, Voice> voices = new();
    private readonly List<long> removals = new();

    public SoftwareMixer(int outputRate = 44100)
    {
        if (outputRate < 8000 || outputRate > 192000) throw new ArgumentOutOfRangeException(nameof(outputRate), outputRate, "8 kHz to 192 kHz");
        this.outputRate = outputRate;
    }

    public int outputRate { get; }

    public double resyncSeconds { get; set; } = 0.15;

    /// <summary>Voices currently held (playing or fading).</summary>
    public int voiceCount
    {
        get { lock (gate) return voices.Count(v => !v.Value.finished); }
    }

    public void Submit(AudioMixFrame frame)
    {
        lock (gate)
        {
            foreach (var v in voices.Values) v.seen = false;
            foreach (var a in frame.voices)
            {
                double reported = a.time * a.clip.frequency;
                if (!voices.TryGetValue(a.playbackId, out var v) || v.clip != a.clip)
                {
                    v = new Voice { clip = a.clip, position = reported, currentGain = a.gain };
                    voices[a.playbackId] = v;
                }
                else if (!v.finished)
                {
                    double frames = a.clip.samples;
                    double drift = Math.Abs(v.position - reported);
                    if (a.loop && frames > 0) drift = Math.Min(drift, frames - drift);
                    if (drift > resyncSeconds * a.clip.frequency) v.position = reported;
                }
                v.gain = a.gain;
                v.pan = Math.Clamp(a.pan, -1f, 1f);
                v.pitch = MathF.Abs(a.pitch);
                v.loop = a.loop;
                v.seen = true;
                v.stopping = false;
                v.fade = 1f;
            }
            removals.Clear();
            foreach (var (id, v) in voices)
            {
                if (v.seen) continue;
                if (v.finished) removals.Add(id);
                else v.stopping = true;
            }
            foreach (var id in removals) voices.Remove(id);
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right, …) with the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        lock (gate)
        {
            removals.Clear();
            foreach (var (id, v) in voices)
            {
                if (v.finished) continue;
                Mix(v, stereo);
                if (v.stopping && v.fade <= 0f) removals.Add(id);
            }
            foreach (var id in removals) voices.Remove(id);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private void Mix(Voice v, Span<float> stereo)
    {
        var data = v.clip.Data;
        int channels = v.clip.channels;
        int frames = v.clip.samples;
        if (frames == 0) { v.finished = true; return; }
        double step = (double)v.clip.frequency * v.pitch / outputRate;
        float smooth = 1f - MathF.Exp(-1f / (FadeSeconds * outputRate));
        float fadeStep = 1f / (FadeSeconds * outputRate);
        float leftPan = MathF.Min(1f, 1f - v.pan), rightPan = MathF.Min(1f, 1f + v.pan);
        double pos = v.position;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (v.stopping)
            {
                v.fade -= fadeStep;
                if (v.fade <= 0f) { v.fade = 0f; break; }
            }
            if (pos >= frames)
            {
                if (!v.loop || step <= 0) { v.finished = true; break; }
                pos %= frames;
            }
            v.currentGain += (v.gain - v.currentGain) * smooth;
            int i0 = (int)pos;
            int i1 = i0 + 1 < frames ? i0 + 1 : v.loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l = data[i0 * channels] + (data[i1 * channels] - data[i0 * channels]) * t;
            float r = l;
            if (channels > 1)
            {
                int c = 1;
                r = data[i0 * channels + c] + (data[i1 * channels + c] - data[i0 * channels + c]) * t;
            }
            float g = v.currentGain * v.fade;
            stereo[i] += l * g * leftPan;
            stereo[i + 1] += r * g * rightPan;
            pos += step;
        }
        v.position = pos;
    }

    public void Dispose()
    {
        lock (gate) voices.Clear();
    }
}
