/*
 * Drives SoftwareMixer by hand and checks the samples it produces. The mixer has two sides: Submit
 * takes the list of voices that should sound now, and Render fills a buffer and moves the mixer's
 * own cursors on. Voices are matched between submissions by their playback id, so the tests submit
 * the same id again, or leave it out, to see it continue, jump or fade. The last test connects the
 * mixer to a world, whose step does the submitting.
 */
using System.Numerics;
using Ironvale.Platform.Audio;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Audio;

public class SoftwareMixerTests
{
    private const int Rate = 8000;

    private static AudioClip Constant(float value, int frames) => new("c", Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    private static AudioMixFrame Frame(params AudioVoice[] voices)
    {
        var f = new AudioMixFrame();
        f.voices.AddRange(voices);
        return f;
    }

    /// <summary>
    /// The buffer is interleaved stereo: frame i has its left sample at 2i and its right one at 2i
    /// + 1.
    /// </summary>
    private static float[] Render(SoftwareMixer m, int frames)
    {
        var buf = new float[frames * 2];
        m.Render(buf);
        return buf;
    }

    /// <summary>
    /// The base level is 0.5 × 0.8 = 0.4. Pan lowers only the side it moves away from: at -0.5 the
    /// right side is halved to 0.2, and in the centre both sides keep the full level.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 0.4f)]
    [InlineData(1f, 0f, 0.4f)]
    [InlineData(-0.5f, 0.4f, 0.2f)]
    public void A_voice_is_scaled_by_its_gain_and_placed_by_its_pan(float pan, float left, float right)
    {
        using var m = new SoftwareMixer(Rate);
        m.Submit(Frame(new AudioVoice(1, Constant(0.5f, 800), 0, 1f, 0.8f, pan, false)));
        var buf = Render(m, 100);
        Assert.Equal(left, buf[50], 4);
        Assert.Equal(right, buf[51], 4);
    }

    [Fact]
    public void Pitch_two_plays_the_clip_in_half_the_time_and_a_finished_voice_stays_silent()
    {
        using var m = new SoftwareMixer(Rate);
        var voice = new AudioVoice(1, Constant(0.5f, 100), 0, 2f, 1f, 0f, false);
        m.Submit(Frame(voice));
        var buf = Render(m, 80);
        // At pitch 2 the 100 clip frames last 50 output frames, so frame 49 is the last one heard
        // and frame 50 is silent.
        Assert.Equal(0.5f, buf[2 * 49], 4);
        Assert.Equal(0f, buf[2 * 50]);
        // The game has not noticed the end yet and reports the voice again: no restart.
        m.Submit(Frame(voice with { time = 0.0125 }));
        Assert.All(Render(m, 40), s => Assert.Equal(0f, s));
        Assert.Equal(0, m.voiceCount);
    }

    [Fact]
    public void A_looping_voice_wraps_around()
    {
        using var m = new SoftwareMixer(Rate);
        var samples = Enumerable.Range(0, 10).Select(i => i / 10f).ToArray();
        m.Submit(Frame(new AudioVoice(1, new AudioClip("ramp", samples, 1, Rate), 0, 1f, 1f, 0f, true)));
        var buf = Render(m, 25);
        // Output frame n plays sample n modulo 10: frame 9 gives 0.9, frame 10 is back at 0, and
        // frame 24 gives 0.4.
        Assert.Equal(new[] { 0f, 0.1f, 0.9f, 0f, 0.4f }, new[] { buf[0], buf[2], buf[18], buf[20], buf[48] }.Select(x => MathF.Round(x, 4)));
    }

    [Fact]
    public void A_voice_left_out_of_a_frame_fades_out_within_milliseconds()
    {
        using var m = new SoftwareMixer(Rate);
        m.Submit(Frame(new AudioVoice(1, Constant(0.5f, 8000), 0, 1f, 1f, 0f, false)));
        Render(m, 100);
        // An empty frame is a statement that nothing should sound, not a lack of news, so the
        // running voice is released.
        m.Submit(Frame());
        var buf = Render(m, 100); // 12.5 ms
        // The first sample is still near the old level, because a sudden cut would click. By frame
        // 60, which is 7.5 ms, the fade must be complete.
        Assert.True(buf[0] > 0.4f);
        Assert.Equal(0f, buf[2 * 60]);
        Assert.Equal(0, m.voiceCount);
    }

    [Fact]
    public void The_cursor_follows_the_game_only_when_they_drift_apart()
    {
        using var m = new SoftwareMixer(Rate);
        // The ramp makes each sample's value equal its time in seconds, so one rendered sample
        // shows where the cursor stands.
        var samples = Enumerable.Range(0, 8000).Select(i => i / 8000f).ToArray();
        var clip = new AudioClip("ramp", samples, 1, Rate);
        m.Submit(Frame(new AudioVoice(1, clip, 0, 1f, 1f, 0f, false)));
        Render(m, 400);                                              // cursor at 0.05 s
        m.Submit(Frame(new AudioVoice(1, clip, 0.04, 1f, 1f, 0f, false)));
        Assert.Equal(0.05f, Render(m, 1)[0], 3);                    // small lag: keeps its own cursor
        m.Submit(Frame(new AudioVoice(1, clip, 0.5, 1f, 1f, 0f, false)));
        Assert.Equal(0.5f, Render(m, 1)[0], 3);                     // a jump: follows
    }

    [Fact]
    public void A_world_with_the_mixer_as_output_is_heard()
    {
        using var world = new World(name: "speaker");
        var mixer = new SoftwareMixer(Rate);
        // From here the world's audio system submits to this mixer on each step, while the test
        // calls Render itself in place of a device.
        world.GetSystem<AudioSystem>().SetBackend(mixer);
        world.CreateObject("ears").AddComponent<AudioListener>();
        var gun = world.CreateObject("gun").AddComponent<AudioSource>();
        gun.transform.position = new Vector3(-2, 0, 0);
        gun.spatialBlend = 1f;
        gun.clip = Constant(0.5f, 8000);
        gun.Play();
        world.Step(0.02f);

        var buf = Render(mixer, 10);
        Assert.Equal(0.25f, buf[0], 3);  // half as loud at twice the minimum distance, on the left
        Assert.Equal(0f, buf[1], 3);
    }
}
