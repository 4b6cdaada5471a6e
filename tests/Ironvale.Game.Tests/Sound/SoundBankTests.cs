/*
 * Measures the clips that SoundBank makes for each SoundKind and holds them to limits on length,
 * level, attack, decay and brightness. Small helpers reduce a clip to one number, and the tests
 * compare those numbers between kinds or with fixed bounds. Several tests also print their
 * measurements to the test output, which helps when a sound is being tuned. The last test writes
 * the clips as WAV files and describes some of them with sox if it can be started.
 */
using System.Diagnostics;
using Ironvale.Platform.Audio;
using Xunit.Abstractions;

namespace Brennic.Ironvale.Tests.Sound;

public class SoundBankTests
{
    private readonly ITestOutputHelper output;

    public SoundBankTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Reads the kinds from the enum, so a newly added kind is tested without a change here.
    /// </summary>
    public static TheoryData<SoundKind> Kinds()
    {
        var data = new TheoryData<SoundKind>();
        foreach (var k in Enum.GetValues<SoundKind>()) data.Add(k);
        return data;
    }

    /// <summary>
    /// Root mean square over from up to but not including to; an empty range gives 0 and avoids a
    /// division by zero. The samples 0.3 and -0.4 give sqrt(0.25 / 2), about 0.354.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return to > from ? (float)Math.Sqrt(sum / (to - from)) : 0f;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_variant_is_audible_unclipped_and_as_long_as_its_kind(SoundKind kind)
    {
        var (min, max) = SoundBank.LengthRange(kind);
        var clips = SoundBank.Clips(kind);
        Assert.NotEmpty(clips);
        foreach (var clip in clips)
        {
            var s = clip.Data;
            Assert.InRange(clip.length, min, max);
            Assert.Equal(SoundBank.SampleRate, clip.frequency);
            Assert.All(clip.Data.ToArray(), x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f, $"{clip.name}: sample {x}"));
            float peak = 0f;
            foreach (float x in s) peak = MathF.Max(peak, MathF.Abs(x));
            Assert.True(peak > 0.5f, $"{clip.name}: peak {peak}");
            // The peak check alone would pass a clip with one loud sample and silence around it;
            // this one needs energy over the whole length.
            Assert.True(Rms(s, 0, s.Length) > 0.01f, $"{clip.name} is nearly silent");
            // Ends quietly, so a clip cut off by its own end does not click.
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{clip.name} ends at {s[^1]}");
        }
    }

    [Fact]
    public void Variants_differ_and_a_seed_always_gives_the_same_clip()
    {
        // Two separate calls with one seed must agree sample for sample, so generation may not
        // depend on shared random state or on earlier calls.
        var a = SoundBank.Generate(SoundKind.RifleShot, 42);
        var b = SoundBank.Generate(SoundKind.RifleShot, 42);
        Assert.Equal(a.Data.ToArray(), b.Data.ToArray());
        var clips = SoundBank.Clips(SoundKind.Footstep);
        Assert.NotEqual(clips[0].Data.ToArray(), clips[1].Data.ToArray());
    }

    [Theory]
    [InlineData(SoundKind.PistolShot, 0.02)]
    [InlineData(SoundKind.RifleShot, 0.02)]
    [InlineData(SoundKind.SmgShot, 0.02)]
    [InlineData(SoundKind.ShotgunShot, 0.02)]
    [InlineData(SoundKind.SniperShot, 0.02)]
    [InlineData(SoundKind.MgShot, 0.02)]
    [InlineData(SoundKind.AssaultRifleShot, 0.02)]
    [InlineData(SoundKind.Explosion, 0.06)]
    [InlineData(SoundKind.Footstep, 0.03)]
    [InlineData(SoundKind.UIClick, 0.005)]
    public void Impacts_reach_their_peak_at_once(SoundKind kind, double withinSeconds)
    {
        foreach (var clip in SoundBank.Clips(kind))
        {
            var s = clip.Data;
            int peakAt = 0;
            // The strict comparison keeps the first of several equal peaks, so a later repeat of
            // the maximum does not count as a slow attack.
            for (int i = 1; i < s.Length; i++) if (MathF.Abs(s[i]) > MathF.Abs(s[peakAt])) peakAt = i;
            // The limit is turned into a sample index: 0.02 s at 10000 samples a second would
            // require the peak before index 200.
            Assert.True(peakAt < clip.frequency * withinSeconds, $"{clip.name} peaks at {peakAt * 1000f / clip.frequency} ms");
        }
    }

    /// <summary>Seconds until the level (in 10 ms windows) stays below -50 dB of full scale.</summary>
    private static float DecayTime(AudioClip clip)
    {
        var s = clip.Data;
        // A window is a hundredth of a second of samples. The variable last holds the end of the
        // latest loud window and stays 0 if there is none.
        int win = clip.frequency / 100, last = 0;
        // The limit is 10^(-50/20), about 0.00316. The scan runs on through quiet gaps, so a later
        // loud window still extends the result; a remainder shorter than one window is ignored.
        for (int i = 0; i + win <= s.Length; i += win)
            if (Rms(s, i, i + win) > 0.00316f) last = i + win;
        return last / (float)clip.frequency;
    }

    [Fact]
    public void Rifles_ring_on_longer_than_pistols_and_submachine_guns()
    {
        float Avg(SoundKind k) => SoundBank.Clips(k).Average(DecayTime);
        float pistol = Avg(SoundKind.PistolShot), smg = Avg(SoundKind.SmgShot);
        float rifle = Avg(SoundKind.RifleShot), sniper = Avg(SoundKind.SniperShot);
        output.WriteLine($"decay to -50 dB: pistol {pistol:0.000}s smg {smg:0.000}s rifle {rifle:0.000}s sniper {sniper:0.000}s");
        // The factor 1.5 asks for a clear difference, for example more than 0.6 s against 0.4 s,
        // while the sniper only has to outlast the rifle.
        Assert.True(rifle > pistol * 1.5f);
        Assert.True(rifle > smg * 1.5f);
        Assert.True(sniper > rifle);
    }

    /// <summary>How often the first variant crosses zero per second: a rough measure of how bright it sounds.</summary>
    private static float Brightness(AudioClip clip)
    {
        // Zero counts as non-negative, so 0.5, 0, -0.5 is one crossing and not two. A pure tone
        // crosses zero twice per cycle, so 100 Hz gives about 200 per second.
        var s = clip.Data;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        return crossings / (s.Length / (float)clip.frequency);
    }

    [Fact]
    public void Each_weapon_has_a_shot_of_its_own_that_sounds_unlike_the_others()
    {
        var kinds = WeaponTable.All.Select(w => w.fireSound).ToList();
        // Fails if two weapons share a fire sound, which the pairwise comparison below would not
        // notice.
        Assert.Equal(kinds.Count, kinds.Distinct().Count());
        var features = kinds.ToDictionary(k => k, k => (Decay: SoundBank.Clips(k).Average(DecayTime), Bright: SoundBank.Clips(k).Average(Brightness)));
        foreach (var k in kinds) output.WriteLine($"{k,-16} decay {features[k].Decay:0.000}s brightness {features[k].Bright:0}/s");
        // The difference is relative to the larger value: 1.00 and 0.90 are apart because 0.10
        // exceeds 0.08, but 1.00 and 0.95 are not.
        static bool Apart(float a, float b) => MathF.Abs(a - b) > 0.08f * MathF.Max(a, b);
        // Taking only b > a visits each pair once and never compares a kind with itself. Differing
        // in either decay or brightness is enough.
        foreach (var a in kinds)
            foreach (var b in kinds.Where(b => b > a))
                Assert.True(Apart(features[a].Decay, features[b].Decay) || Apart(features[a].Bright, features[b].Bright), $"{a} and {b} sound alike");
    }

    [Fact]
    public void Effects_carry_the_kinds_clips_with_sane_ranges()
    {
        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            var e = SoundBank.Effect(kind);
            Assert.Equal(SoundBank.Clips(kind), e.audioClips);
            // Together with the next check this requires 0 <= minimum <= maximum <= 1 for the
            // volume.
            Assert.InRange(e.volume.X, 0f, e.volume.Y);
            Assert.InRange(e.volume.Y, e.volume.X, 1f);
            Assert.InRange(e.pitch.X, 0.5f, e.pitch.Y);
        }
    }

    /// <summary>
    /// Writes every clip to WAV in a fresh temporary folder and, where sox is installed, prints its
    /// statistics. Set IRONVALE_KEEP_SOUNDS=1 to keep the files for listening.
    /// </summary>
    [Fact]
    public void Clips_write_as_wav_files()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-sounds-");
        try
        {
            foreach (var kind in Enum.GetValues<SoundKind>())
            {
                var clips = SoundBank.Clips(kind);
                for (int i = 0; i < clips.Count; i++)
                {
                    string path = Path.Combine(dir.FullName, $"{kind}_{i}.wav");
                    WavFile.Write(path, clips[i]);
                    // A 44-byte header plus two bytes per sample, so 1000 samples must give 2044
                    // bytes.
                    Assert.Equal(44 + clips[i].samples * 2, new FileInfo(path).Length);
                    if (i == 0) output.WriteLine($"{kind,-13} {Describe(path)}");
                }
            }
            output.WriteLine($"written to {dir.FullName}");
        }
        finally
        {
            // Runs in finally, so the folder is removed even when an assertion fails, unless the
            // variable asks to keep it.
            if (Environment.GetEnvironmentVariable("IRONVALE_KEEP_SOUNDS") != "1") dir.Delete(true);
        }
    }

    private static string Describe(string path)
    {
        try
        {
            // The -n argument gives sox no output file, and its stat effect prints the figures to
            // standard error, which is why that stream is parsed.
            var psi = new ProcessStartInfo("sox", $"\"{path}\" -n stat") { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi);
            if (p == null) return "";
            // Read to the end before WaitForExit; waiting first could hang if sox filled the error
            // pipe.
            string text = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // Finds the line starting with the label and takes the text after its colon, or "?" if
            // there is no such line. The runs of spaces in the labels below match sox's column
            // layout and must stay as they are.
            string Field(string name) => text.Split('\n').FirstOrDefault(l => l.StartsWith(name))?.Split(':')[1].Trim() ?? "?";
            return $"len {Field("Length (seconds)")} s, max {Field("Maximum amplitude")}, rms {Field("RMS     amplitude")}, rough freq {Field("Rough   frequency")} Hz";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be found, so a machine
            // without sox still passes the test.
            return "(sox not installed)";
        }
    }
}
