/*
 * Builds the game's sounds from arithmetic and seeded noise, then keeps them for reuse. A request
 * enters through Effect or Clips; on a cache miss each variant gets its own seed and goes to
 * Generate, which draws a length, runs one recipe on a SynthVoice and has Finish level and fade
 * the result. The recipes add layers into one buffer, so their levels matter only relative to each
 * other. Length, recipe and noise all draw from one random stream in call order, so adding,
 * removing or moving a draw changes everything drawn after it in that clip.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ironvale.Platform.Audio;

namespace Brennic.Ironvale;

/// <summary>
/// The game's sounds, synthesised: the game ships no recordings. Each kind is made from a seed in a
/// few variants, the same on every machine. Clips are built on first use and shared by every world
/// (clips are immutable); <see cref="Effect"/> wraps them in a fresh <see cref="SoundEffect"/> with the
/// kind's volume and pitch ranges.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Used both for the synthesis buffer and for the finished clip, so pitch and duration agree; a
    /// 0.40 s clip is 17640 samples.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Two threads missing on the same kind may both build it, but one array is stored and both
    /// receive that one. The duplicate work changes nothing, since equal seeds give equal samples.
    /// </summary>
    private static readonly ConcurrentDictionary<SoundKind, AudioClip[]> cache = new();

    /// <summary>
    /// Settings that tell one gun from another: HighPass, Hz and Cutoff values are in hertz, Tau
    /// values are decay time constants in seconds, and levels are relative to the crack's 1.0.
    /// </summary>
    private readonly record struct ShotRecipe(float CrackHighPass, float CrackTau, float BodyHz, float BodyTau, float BodyLevel,
        float TailCutoff, float TailTau, float TailLevel);

    /// <summary>Shortest and longest clip of each kind, in seconds.</summary>
    public static (float Min, float Max) LengthRange(SoundKind kind) => kind switch
    {
        SoundKind.PistolShot => (0.40f, 0.55f),
        SoundKind.RifleShot => (0.90f, 1.20f),
        SoundKind.SmgShot => (0.28f, 0.40f),
        SoundKind.ShotgunShot => (0.75f, 1.00f),
        SoundKind.SniperShot => (1.30f, 1.70f),
        SoundKind.MgShot => (0.32f, 0.45f),
        SoundKind.AssaultRifleShot => (0.55f, 0.75f),
        SoundKind.Reload => (1.20f, 1.50f),
        SoundKind.MagazineOut => (0.20f, 0.30f),
        SoundKind.MagazineIn => (0.20f, 0.30f),
        SoundKind.BoltPull => (0.35f, 0.45f),
        SoundKind.Footstep => (0.15f, 0.22f),
        SoundKind.Hurt => (0.30f, 0.45f),
        SoundKind.Death => (0.80f, 1.10f),
        SoundKind.AmmoPickup => (0.25f, 0.35f),
        SoundKind.HealthPickup => (0.40f, 0.55f),
        SoundKind.BombArmed => (0.50f, 0.70f),
        SoundKind.BombDefused => (0.45f, 0.60f),
        SoundKind.Explosion => (2.20f, 2.80f),
        SoundKind.UIClick => (0.04f, 0.06f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>
    /// Raising a count keeps the existing variants as they are, because the new ones only take the
    /// next seeds.
    /// </summary>
    public static int VariantCount(SoundKind kind) => kind switch
    {
        SoundKind.Footstep => 4,
        SoundKind.UIClick => 1,
        SoundKind.Explosion or SoundKind.Death or SoundKind.BombArmed or SoundKind.BombDefused => 2,
        _ => 3,
    };

    /// <summary>The kind's variants, built once.</summary>
    public static IReadOnlyList<AudioClip> Clips(SoundKind kind)
        => cache.GetOrAdd(kind, k => Enumerable.Range(0, VariantCount(k)).Select(v => Generate(k, SeedOf(k, v))).ToArray());

    /// <summary>
    /// Gives each kind a block of 7919 seeds: PistolShot (0) uses 7919 to 7921 and RifleShot (1)
    /// starts at 15838. The enum's numeric value is part of the seed, so reordering SoundKind
    /// changes the sounds.
    /// </summary>
    private static int SeedOf(SoundKind kind, int variant) => 7919 * ((int)kind + 1) + variant;

    /// <summary>A new effect record for the kind, with its clips and its volume and pitch ranges.</summary>
    public static SoundEffect Effect(SoundKind kind)
    {
        // Each pair is a minimum and a maximum; equal ends, as for the UI click and the bomb
        // sounds, leave no variation. The last arm serves the reload parts and the pickups.
        var (volume, pitch) = kind switch
        {
            SoundKind.PistolShot or SoundKind.RifleShot or SoundKind.SmgShot or SoundKind.ShotgunShot
                or SoundKind.SniperShot or SoundKind.MgShot or SoundKind.AssaultRifleShot => (new Vector2(0.9f, 1f), new Vector2(0.95f, 1.05f)),
            SoundKind.Footstep => (new Vector2(0.45f, 0.6f), new Vector2(0.9f, 1.1f)),
            SoundKind.Hurt or SoundKind.Death => (new Vector2(0.8f, 1f), new Vector2(0.92f, 1.08f)),
            SoundKind.UIClick => (new Vector2(0.5f, 0.5f), new Vector2(1f, 1f)),
            SoundKind.Explosion => (new Vector2(1f, 1f), new Vector2(0.9f, 1.05f)),
            SoundKind.BombArmed or SoundKind.BombDefused => (new Vector2(0.9f, 0.9f), new Vector2(1f, 1f)),
            _ => (new Vector2(0.75f, 0.9f), new Vector2(0.96f, 1.04f)),
        };
        // ToList gives each effect its own list, so editing that list leaves the cached array
        // alone; the clips in it are still shared.
        return new SoundEffect { volume = volume, pitch = pitch, audioClips = Clips(kind).ToList() };
    }

    /// <summary>One clip of the kind, the same for the same seed.</summary>
    public static AudioClip Generate(SoundKind kind, int seed)
    {
        // The kind fills the low eight bits and the seed sits above them, so two kinds given the
        // same seed still differ. RifleShot with seed 15838 gives 15838 × 256 + 1 = 4054529. The
        // uint cast keeps a negative seed from spreading its sign into the upper bits.
        var rng = new SynthRandom(((ulong)(uint)seed << 8) | (byte)kind);
        // An undefined kind throws here, before any synthesis, which is why the recipe switch
        // needs no default arm.
        var (min, max) = LengthRange(kind);
        // The length is the first draw. The voice keeps the same generator, and the recipes go on
        // drawing from it.
        var v = new SynthVoice(rng.Range(min, max), SampleRate, rng);
        switch (kind)
        {
            case SoundKind.PistolShot: Shot(v, new ShotRecipe(2000, 0.006f, 140, 0.030f, 0.8f, 1200, 0.09f, 0.25f)); break;
            case SoundKind.SmgShot: Shot(v, new ShotRecipe(2200, 0.005f, 160, 0.025f, 0.7f, 1400, 0.06f, 0.20f)); break;
            case SoundKind.RifleShot: Shot(v, new ShotRecipe(1800, 0.008f, 100, 0.045f, 1.0f, 900, 0.25f, 0.50f)); break;
            // Sharper and shorter than the carbine's rifle round, fuller than the machine gun's.
            case SoundKind.AssaultRifleShot: Shot(v, new ShotRecipe(2100, 0.006f, 125, 0.035f, 0.95f, 1100, 0.14f, 0.35f)); break;
            case SoundKind.MgShot: Shot(v, new ShotRecipe(1800, 0.007f, 110, 0.040f, 0.9f, 1000, 0.075f, 0.25f)); break;
            case SoundKind.ShotgunShot: Shot(v, new ShotRecipe(1200, 0.012f, 75, 0.070f, 1.2f, 700, 0.17f, 0.40f)); break;
            // The tail would last about nine time constants, some 2.7 s, so the end of the 1.30 to
            // 1.70 s buffer cuts it and the fade in Finish closes it.
            case SoundKind.SniperShot: Shot(v, new ShotRecipe(2500, 0.007f, 85, 0.060f, 1.1f, 800, 0.30f, 0.55f)); break;
            case SoundKind.Reload: Reload(v); break;
            case SoundKind.MagazineOut: MagazineOut(v, 0.01f); break;
            case SoundKind.MagazineIn: MagazineIn(v, 0.0f); break;
            case SoundKind.BoltPull: BoltPull(v, 0.01f); break;
            case SoundKind.Footstep: Footstep(v); break;
            case SoundKind.Hurt: Hurt(v); break;
            case SoundKind.Death: Death(v); break;
            case SoundKind.AmmoPickup: AmmoPickup(v); break;
            case SoundKind.HealthPickup: HealthPickup(v); break;
            case SoundKind.BombArmed: BombArmed(v); break;
            case SoundKind.BombDefused: BombDefused(v); break;
            case SoundKind.Explosion: Explosion(v); break;
            case SoundKind.UIClick: UIClick(v); break;
        }
        // Finish scales the loudest sample to this value, which is why recipe levels above 1 do
        // not clip.
        float peak = kind == SoundKind.UIClick ? 0.7f : 0.89f;
        // The name carries kind and seed, such as PistolShot_7919. The UI click fades over 5 ms
        // instead of 10 because the whole clip is only 40 to 60 ms long.
        return new AudioClip($"{kind}_{seed}", v.Finish(peak, kind == SoundKind.UIClick ? 0.005f : 0.01f), 1, SampleRate);
    }

    // ---- recipes ----

    /// <summary>A shot: a sharp noise crack, a low body that thumps and falls in pitch, and a darker tail with reflections.</summary>
    private static void Shot(SynthVoice v, ShotRecipe r)
    {
        var rng = v.rng;
        // One factor moves the crack, the body pitch and the noise filter together by up to 8
        // percent, so a variant sounds like a slightly bigger or smaller gun.
        float k = rng.Range(0.92f, 1.08f);
        v.NoiseBurst(0f, 0.0004f, r.CrackTau * k, 1.0f, Biquad.HighPass(v.rate, r.CrackHighPass * k));
        // A drop of 1.5 starts the pitch at 2.5 times its resting value: a 140 Hz body begins at
        // 350 Hz and settles with a 12 ms time constant.
        v.Tone(0f, r.BodyHz * k, 0.0008f, r.BodyTau, r.BodyLevel, 1.5f, 0.012f);
        v.NoiseBurst(0f, 0.001f, r.BodyTau * 1.3f, r.BodyLevel * 0.6f, Biquad.LowPass(v.rate, 900f * k));
        v.Rumble(0.002f, 0.006f, r.TailTau * rng.Range(0.9f, 1.1f), r.TailLevel, r.TailCutoff * 2f, r.TailCutoff, 0.08f);
        // Value stays below 1, so this gives two or three echoes. They must come after the other
        // layers, because Echo copies what the first 60 ms of the buffer hold at that moment.
        int echoes = 2 + (int)(rng.Value() * 2);
        for (int i = 0; i < echoes; i++)
            v.Echo(rng.Range(0.04f, 0.16f), rng.Range(0.12f, 0.28f), 0.06f, rng.Range(1500f, 3000f));
    }

    /// <summary>
    /// Starts at the given offset so that it serves both as its own clip and as a part of Reload.
    /// The last click falls 0.15 s in, at 0.16 s when played alone, inside the shortest 0.20 s
    /// clip.
    /// </summary>
    private static void MagazineOut(SynthVoice v, float at)
    {
        v.Click(at, 0.9f, v.rng.Range(3000f, 4200f), 0.3f);
        v.Slide(at + 0.012f, v.rng.Range(0.09f, 0.13f), 0.45f, v.rng.Range(1800f, 2600f));
        v.Click(at + 0.15f, 0.35f, 2500f, 0.6f);
    }

    /// <summary>
    /// The slide lasts at most 0.07 s and so ends before the seating click at 0.075 s.
    /// </summary>
    private static void MagazineIn(SynthVoice v, float at)
    {
        v.Slide(at, v.rng.Range(0.05f, 0.07f), 0.35f, v.rng.Range(1600f, 2200f));
        v.Click(at + 0.075f, 1.0f, v.rng.Range(2600f, 3400f), 1.0f);
        v.Click(at + 0.09f, 0.4f, 4000f, 0.2f);
    }

    /// <summary>
    /// Two strokes, back and forward, each a slide closed by a click; the last click comes 0.265 s
    /// after the start.
    /// </summary>
    private static void BoltPull(SynthVoice v, float at)
    {
        var rng = v.rng;
        v.Click(at, 0.7f, rng.Range(3200f, 4200f), 0.3f);
        v.Slide(at + 0.01f, 0.11f, 0.5f, rng.Range(2400f, 3000f));
        v.Click(at + 0.13f, 0.9f, rng.Range(2800f, 3600f), 0.6f);
        v.Slide(at + 0.19f, 0.07f, 0.4f, rng.Range(2200f, 2800f));
        v.Click(at + 0.265f, 1.0f, rng.Range(2600f, 3200f), 0.9f);
    }

    private static void Reload(SynthVoice v)
    {
        float total = v.length;
        MagazineOut(v, 0.04f);
        MagazineIn(v, v.rng.Range(0.50f, 0.60f));
        // The cap leaves 0.34 s for the bolt. In a 1.20 s clip a draw of 0.95 becomes 0.86, which
        // puts the last click at 1.125 s.
        BoltPull(v, MathF.Min(total - 0.34f, v.rng.Range(0.85f, 0.95f)));
    }

    /// <summary>A boot on hard ground: a dull thud, a soft scuff and some grit.</summary>
    private static void Footstep(SynthVoice v)
    {
        var rng = v.rng;
        v.Tone(0f, rng.Range(70f, 105f), 0.002f, 0.022f, 1.0f, 0.6f, 0.01f);
        v.NoiseBurst(0f, 0.003f, rng.Range(0.02f, 0.035f), 0.8f, Biquad.LowPass(v.rate, rng.Range(500f, 900f)));
        // Gives 8 to 17 grains, scattered over the first 70 ms so that they blur into one scuff.
        int grains = 8 + (int)(rng.Value() * 10);
        for (int i = 0; i < grains; i++)
            v.NoiseBurst(rng.Range(0.005f, 0.07f), 0.0005f, rng.Range(0.001f, 0.003f), rng.Range(0.08f, 0.25f),
                Biquad.BandPass(v.rate, rng.Range(2000f, 4500f), 2f), 0.02f);
    }

    /// <summary>A short pained grunt: a falling voiced "uh".</summary>
    private static void Hurt(SynthVoice v)
    {
        var rng = v.rng;
        // The pitch falls to 70 percent over the clip, for example from 200 to 140 Hz.
        float f0 = rng.Range(150f, 200f);
        v.Voice(0f, v.length, f0, f0 * 0.7f, (rng.Range(600f, 700f), rng.Range(1050f, 1200f), 2600f),
            (550f, 1000f, 2500f), 1f, 0.015f, v.length * 0.6f, 0.01f);
        v.NoiseBurst(0f, 0.005f, 0.04f, 0.15f, Biquad.BandPass(v.rate, 1800f, 1f));
    }

    /// <summary>A long groan that sinks in pitch and closes from "ah" to "oh".</summary>
    private static void Death(SynthVoice v)
    {
        var rng = v.rng;
        // Sinks further than the grunt, to 55 percent: 160 Hz ends at 88 Hz.
        float f0 = rng.Range(140f, 175f);
        v.Voice(0f, v.length, f0, f0 * 0.55f, (750f, 1200f, 2600f), (480f, 850f, 2450f), 1f, 0.03f, v.length * 0.5f, 0.03f);
        v.NoiseBurst(v.length * 0.55f, 0.05f, 0.12f, 0.12f, Biquad.BandPass(v.rate, 1200f, 0.8f));
    }

    /// <summary>Rounds and a box: a few quick rattling clicks ending in a clack.</summary>
    private static void AmmoPickup(SynthVoice v)
    {
        var rng = v.rng;
        float t = 0.005f;
        int n = 3 + (int)(rng.Value() * 3);
        for (int i = 0; i < n; i++)
        {
            v.Click(t, rng.Range(0.35f, 0.6f), rng.Range(3500f, 5000f), 0.15f);
            t += rng.Range(0.018f, 0.035f);
        }
        // The cap keeps 0.1 s for the clack to ring. With five clicks at the widest gaps it would
        // land at 0.21 s; a 0.25 s clip pulls it to 0.15 s, still after the last rattle at 0.145
        // s.
        v.Click(MathF.Min(t + 0.03f, v.length - 0.1f), 1f, rng.Range(2400f, 3000f), 0.9f);
    }

    /// <summary>A soft rising chime of three bell tones.</summary>
    private static void HealthPickup(SynthVoice v)
    {
        float root = v.rng.Range(500f, 560f);
        // A major triad: a root of 500 Hz gives 500, 625 and 750 Hz. The notes start 70 ms apart
        // and overlap, and their quieter overtones die away sooner.
        float[] ratios = { 1f, 1.25f, 1.5f };
        for (int i = 0; i < ratios.Length; i++)
        {
            float at = i * 0.07f, f = root * ratios[i];
            v.Tone(at, f, 0.003f, 0.12f, 0.6f);
            v.Tone(at, f * 2f, 0.003f, 0.06f, 0.18f);
            v.Tone(at, f * 3f, 0.002f, 0.03f, 0.06f);
        }
    }

    /// <summary>Three electronic beeps and a final click: the charge is live.</summary>
    private static void BombArmed(SynthVoice v)
    {
        float f = v.rng.Range(1700f, 1900f);
        for (int i = 0; i < 3; i++) v.Beep(0.01f + i * 0.13f, 0.07f, f, 0.6f);
        // After three even beeps a fourth sounds longer and higher, about 2268 Hz over 1800.
        v.Beep(0.40f, 0.09f, f * 1.26f, 0.6f);
        v.Click(0.40f + 0.1f, 0.5f, 3000f, 0.4f);
    }

    /// <summary>A wire snipped, then two falling tones: the charge is dead.</summary>
    private static void BombDefused(SynthVoice v)
    {
        v.Click(0.005f, 0.9f, v.rng.Range(3800f, 4600f), 0.2f);
        float f = v.rng.Range(1150f, 1250f);
        v.Beep(0.08f, 0.12f, f, 0.55f);
        // Two thirds of the first tone's pitch, so 1200 Hz is answered by 800 Hz. It ends at 0.41
        // s, within the shortest clip of 0.45 s.
        v.Beep(0.23f, 0.18f, f * 0.667f, 0.55f);
    }

    /// <summary>A crack, a deep boom, a long rumble that darkens, and falling debris.</summary>
    private static void Explosion(SynthVoice v)
    {
        var rng = v.rng;
        v.NoiseBurst(0f, 0.0005f, 0.012f, 0.8f, Biquad.HighPass(v.rate, 800f));
        v.Tone(0f, rng.Range(32f, 40f), 0.004f, 0.35f, 1.3f, 0.8f, 0.05f);
        // The cutoff glides from 1500 to 110 Hz, so the blast starts bright and soon leaves only
        // the low roll.
        v.Rumble(0f, 0.01f, rng.Range(0.35f, 0.45f), 1.6f, 1500f, 110f, 0.35f);
        int debris = 20 + (int)(rng.Value() * 15);
        for (int i = 0; i < debris; i++)
        {
            // The power crowds the debris towards the start: a draw of 0.5 lands near 0.62 s, not
            // at the middle of the 0.12 to 1.62 s span. Later pieces are also quieter through the
            // exponential below.
            float at = 0.12f + MathF.Pow(rng.Value(), 1.6f) * 1.5f;
            v.NoiseBurst(at, 0.0005f, rng.Range(0.002f, 0.008f), rng.Range(0.03f, 0.12f) * MathF.Exp(-at / 0.8f),
                Biquad.BandPass(v.rate, rng.Range(900f, 4000f), 1.5f), 0.05f);
        }
    }

    private static void UIClick(SynthVoice v)
    {
        // A 4 ms decay is spent after about 36 ms, so the tick fits even the shortest 40 ms clip.
        v.Tone(0f, v.rng.Range(2400f, 2800f), 0.0003f, 0.004f, 1f, 0f, 0.01f, 0.04f);
        v.NoiseBurst(0f, 0.0002f, 0.0015f, 0.4f, Biquad.HighPass(v.rate, 3000f), 0.02f);
    }
}
