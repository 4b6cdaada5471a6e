namespace Brennic.Ironvale;

/// <summary>
/// A mono sample buffer with the building blocks of the game's sounds: filtered noise bursts,
/// damped and swept tones, mechanical clicks, a voiced source through formants, and echoes.
/// Times are in seconds from the start of the buffer.
/// </summary>
internal sealed class SynthVoice
{
    public readonly int rate;
    public readonly float[] data;
    public readonly SynthRandom rng;

    public SynthVoice(float seconds, int rate, SynthRandom rng)
    {
        this.rate = rate;
        this.rng = rng;
        data = new float[Math.Max(1, (int)MathF.Round(seconds * rate))];
    }

    public float length => (float)data.Length / rate;

    private int Index(float t) => Math.Clamp((int)(t * rate), 0, data.Length);

    /// <summary>Linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="tau"/>.</summary>
    public static float Envelope(float t, float attack, float tau)
        => t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Noise through a filter, shaped by an attack/decay envelope.</summary>
    public void NoiseBurst(float start, float attack, float tau, float level, Biquad filter, float maxSeconds = float.MaxValue)
    {
        int from = Index(start);
        int to = Index(start + MathF.Min(maxSeconds, attack + tau * 9f));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)rate;
            data[i] += level * Envelope(t, attack, tau) * filter.Process(rng.Noise());
        }
    }

    /// <summary>Noise through a low pass whose cutoff glides from <paramref name="cutoffStart"/> to <paramref name="cutoffEnd"/> over <paramref name="glide"/> seconds.</summary>
    public void Rumble(float start, float attack, float tau, float level, float cutoffStart, float cutoffEnd, float glide)
    {
        int from = Index(start);
        int to = Index(start + attack + tau * 9f);
        float y1 = 0, y2 = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)rate;
            float fc = cutoffEnd + (cutoffStart - cutoffEnd) * MathF.Exp(-t / MathF.Max(glide, 1e-3f));
            float a = 1f - MathF.Exp(-2f * MathF.PI * fc / rate);
            y1 += a * (rng.Noise() - y1);
            y2 += a * (y1 - y2);
            data[i] += level * Envelope(t, attack, tau) * y2 * 2.5f;
        }
    }

    /// <summary>A sine whose frequency falls from <paramref name="f0"/> × (1 + <paramref name="drop"/>) to f0 with time constant <paramref name="dropTau"/>.</summary>
    public void Tone(float start, float f0, float attack, float tau, float level, float drop = 0f, float dropTau = 0.01f, float maxSeconds = float.MaxValue)
    {
        int from = Index(start);
        int to = Index(start + MathF.Min(maxSeconds, attack + tau * 9f));
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)rate;
            float f = f0 * (1f + drop * MathF.Exp(-t / dropTau));
            phase += 2 * Math.PI * f / rate;
            data[i] += level * Envelope(t, attack, tau) * (float)Math.Sin(phase);
        }
    }

    /// <summary>A held tone with soft edges (beeps, chimes): fundamental plus a little of the third harmonic.</summary>
    public void Beep(float start, float seconds, float f, float level, float edge = 0.004f, float third = 0.25f)
    {
        int from = Index(start), to = Index(start + seconds);
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)rate;
            float w = MathF.Min(1f, MathF.Min(t / edge, (seconds - t) / edge));
            double p = 2 * Math.PI * f * t;
            data[i] += level * w * (float)(Math.Sin(p) + third * Math.Sin(3 * p));
        }
    }

    /// <summary>A metallic click: a bright tick, a short ring and a low knock. <paramref name="weight"/> scales the knock.</summary>
    public void Click(float start, float level, float brightness = 3500f, float weight = 0.5f)
    {
        NoiseBurst(start, 0.0002f, 0.0025f, level, Biquad.BandPass(rate, brightness, 1.2f), 0.03f);
        Tone(start, brightness * rng.Range(0.55f, 0.7f), 0.0003f, 0.007f, level * 0.35f, 0f, 0.01f, 0.06f);
        Tone(start, rng.Range(170f, 260f), 0.0008f, 0.014f, level * weight, 0.3f, 0.005f, 0.12f);
    }

    /// <summary>Metal sliding on metal: band-passed noise under a smooth bump, with grain.</summary>
    public void Slide(float start, float seconds, float level, float centre = 2200f)
    {
        var bp = Biquad.BandPass(rate, centre, 1.5f);
        int from = Index(start), to = Index(start + seconds);
        float grain = 1f;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)rate;
            if ((i & 63) == 0) grain = 0.6f + 0.8f * rng.Value();
            float s = MathF.Sin(MathF.PI * t / seconds);
            data[i] += level * s * s * grain * bp.Process(rng.Noise());
        }
    }

    /// <summary>
    /// A voice: a buzzy glottal source from <paramref name="f0Start"/> to <paramref name="f0End"/> Hz through
    /// three formant resonances gliding from <paramref name="formantsStart"/> to <paramref name="formantsEnd"/>, with breath.
    /// </summary>
    public void Voice(float start, float seconds, float f0Start, float f0End, (float, float, float) formantsStart,
        (float, float, float) formantsEnd, float level, float attack, float release, float vibrato = 0f)
    {
        int from = Index(start), to = Index(start + seconds);
        var f1 = Biquad.BandPass(rate, formantsStart.Item1, 6f);
        var f2 = Biquad.BandPass(rate, formantsStart.Item2, 8f);
        var f3 = Biquad.BandPass(rate, formantsStart.Item3, 10f);
        var breath = Biquad.BandPass(rate, 2000f, 1f);
        // The naive sawtooth aliases above a few kHz; a voice has little there anyway.
        var dark = Biquad.LowPass(rate, 4000f);
        double phase = 0;
        float jitter = 0f;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)rate;
            float u = t / seconds;
            if (((i - from) & 63) == 0)
            {
                float Lerp(float a, float b) => a + (b - a) * u;
                f1.Retune(Biquad.BandPass(rate, Lerp(formantsStart.Item1, formantsEnd.Item1), 6f));
                f2.Retune(Biquad.BandPass(rate, Lerp(formantsStart.Item2, formantsEnd.Item2), 8f));
                f3.Retune(Biquad.BandPass(rate, Lerp(formantsStart.Item3, formantsEnd.Item3), 10f));
                jitter = rng.Range(-0.015f, 0.015f);
            }
            float f0 = f0Start * MathF.Pow(f0End / f0Start, u) * (1f + jitter + vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t));
            phase += f0 / rate;
            phase -= Math.Floor(phase);
            // A falling sawtooth is a crude but recognisable glottal pulse train.
            float src = (float)(1.0 - 2.0 * phase);
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, MathF.Max(0f, (seconds - t) / release));
            float voiced = f1.Process(src) + 0.6f * f2.Process(src) + 0.3f * f3.Process(src);
            data[i] += level * env * dark.Process(voiced + 0.08f * breath.Process(rng.Noise()));
        }
    }

    /// <summary>Adds a delayed, darker copy of the buffer's first <paramref name="window"/> seconds (a wall's reflection).</summary>
    public void Echo(float delay, float gain, float window, float cutoff)
    {
        int d = Index(delay), n = Math.Min(Index(window), data.Length - d);
        if (n <= 0) return;
        var lp = Biquad.LowPass(rate, cutoff);
        var copy = data.AsSpan(0, n).ToArray();
        for (int i = 0; i < n; i++) data[d + i] += gain * lp.Process(copy[i]);
    }

    /// <summary>Removes any offset, scales the peak to <paramref name="peak"/> and fades the last milliseconds so the end does not click.</summary>
    public float[] Finish(float peak = 0.89f, float fadeSeconds = 0.01f)
    {
        // A gentle high pass (20 Hz) keeps the tones' offsets out of the speaker.
        var hp = Biquad.HighPass(rate, 20f);
        for (int i = 0; i < data.Length; i++) data[i] = hp.Process(data[i]);
        int fade = Math.Min(data.Length, Index(fadeSeconds));
        for (int i = 0; i < fade; i++) data[data.Length - 1 - i] *= i / (float)fade;
        float max = 0f;
        foreach (float s in data) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < data.Length; i++) data[i] *= g;
        }
        return data;
    }
}
