/*
 * Checks playback timing, spatial placement and clip validation of the audio layer without a sound
 * device. Most tests get a world with one speaker from Make, start it and step the world in frames
 * of Dt; playback advances with world time, so durations can be stated as exact frame counts. The
 * placement test reads what the AudioSystem handed to its silent backend in the last step.
 */
using System.Numerics;
using Ironvale.Platform.Audio;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Audio;

public class AudioSourceTests
{
    // Frames of 1/8 s are exact in binary, so clip ends fall on frame boundaries.
    private const float Dt = 0.125f;

    /// <summary>
    /// Makes a mono clip of constant samples; only its length matters here. 0.5 s at 8000 Hz gives
    /// 4000 samples.
    /// </summary>
    internal static AudioClip Clip(float seconds, int rate = 8000, string name = "clip")
        => new(name, Enumerable.Repeat(0.1f, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// The caller owns the returned world, so each test that uses it disposes it through a using
    /// variable.
    /// </summary>
    private static (World world, AudioSource source) Make(float clipSeconds)
    {
        var world = new World(name: "audio");
        var source = world.CreateObject("speaker").AddComponent<AudioSource>();
        source.clip = Clip(clipSeconds);
        return (world, source);
    }

    /// <summary>Frames stepped until the source stops playing.</summary>
    private static int FramesUntilSilent(World world, AudioSource source, int limit = 200)
    {
        // Counts from 1, so a result of n means that playback ended during the nth step. If the
        // limit is reached the result is -1, which matches none of the expected counts.
        for (int i = 1; i <= limit; i++)
        {
            world.Step(Dt);
            if (!source.isPlaying) return i;
        }
        return -1;
    }

    /// <summary>
    /// The expected count is seconds / |pitch| / Dt, for example 1 / 0.5 / 0.125 = 16. A negative
    /// pitch takes as long as the positive one: 0.5 / 1 / 0.125 = 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 8)]
    [InlineData(1f, 2f, 4)]
    [InlineData(1f, 0.5f, 16)]
    [InlineData(0.5f, -1f, 4)]
    public void A_clip_stops_playing_when_its_length_has_passed_at_its_pitch(float seconds, float pitch, int frames)
    {
        var (world, source) = Make(seconds);
        using var _ = world;
        source.pitch = pitch;
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(frames, FramesUntilSilent(world, source));
    }

    [Fact]
    public void A_delayed_start_counts_as_playing_and_ends_after_delay_plus_length()
    {
        var (world, source) = Make(0.5f);
        using var _ = world;
        source.PlayDelayed(0.25f);
        world.Step(Dt);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        // The delay takes 2 frames and the clip 4. One of these 6 has been stepped already, which
        // leaves 5.
        Assert.Equal(5, FramesUntilSilent(world, source));
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues_from_it()
    {
        var (world, source) = Make(1f);
        using var _ = world;
        source.Play();
        world.Step(Dt, 2);
        source.Pause();
        Assert.False(source.isPlaying);
        // 20 frames are 2.5 s, longer than the whole clip, so a position that went on moving would
        // not stay at 0.25. The 0.75 s left after it then take 6 frames.
        world.Step(Dt, 20);
        Assert.Equal(0.25f, source.time);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(6, FramesUntilSilent(world, source));
    }

    [Fact]
    public void A_looping_clip_never_ends_by_itself_and_stop_rewinds()
    {
        var (world, source) = Make(0.5f);
        using var _ = world;
        source.loop = true;
        source.Play();
        world.Step(Dt, 11);
        Assert.True(source.isPlaying);
        // 11 frames are 1.375 s: two full loops of 0.5 s and 0.375 s of the third. Unlike the
        // animator's normalized time, this position wraps.
        Assert.Equal(0.375f, source.time);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void A_clip_played_at_a_point_removes_its_object_when_it_is_over()
    {
        using var world = new World(name: "audio");
        var clip = Clip(0.5f);
        // PlayClipAtPoint is static and is given no world, so it is called inside world.Run, which
        // supplies the current one.
        world.Run(() => AudioSource.PlayClipAtPoint(clip, new Vector3(1, 2, 3), 0.7f));
        var oneShot = world.Objects.Single(o => o.name == "One shot audio");
        var source = oneShot.GetComponent<AudioSource>()!;
        Assert.Equal((true, 0.7f, 1f, new Vector3(1, 2, 3)), (source.isPlaying, source.volume, source.spatialBlend, oneShot.transform.position));
        world.Step(Dt, 3);
        Assert.False(oneShot == null);
        world.Step(Dt); // 0.5 s: the clip has ended
        Assert.False(source.isPlaying);
        // The variable still holds its reference; a removed object compares equal to null through
        // its own equality operator.
        Assert.True(oneShot == null);
    }

    [Fact]
    public void The_output_gets_each_sounding_voice_placed_relative_to_the_listener()
    {
        using var world = new World(name: "audio");
        var system = world.GetSystem<AudioSystem>();
        // The cast relies on a new world starting with the silent backend, which keeps the
        // submitted voices for inspection.
        var output = (SilentAudioBackend)system.backend;
        world.CreateObject("ears").AddComponent<AudioListener>();

        var near = world.CreateObject("radio").AddComponent<AudioSource>();
        near.clip = Clip(1f);
        near.volume = 0.8f;
        var far = world.CreateObject("gun").AddComponent<AudioSource>();
        far.transform.position = new Vector3(10, 0, 0);
        far.clip = Clip(1f);
        far.spatialBlend = 1f;
        var waiting = world.CreateObject("later").AddComponent<AudioSource>();
        waiting.clip = Clip(1f);

        world.Run(() => AudioListener.volume = 0.5f);
        near.Play();
        far.Play();
        // Still in its delay after one step, so it counts as playing but must not be among the
        // submitted voices. That is why two are expected from three sources.
        waiting.PlayDelayed(5f);
        world.Step(Dt);

        var voices = output.lastVoicesSubmitted.ToDictionary(v => v.playbackId);
        Assert.Equal(2, voices.Count);
        var n = voices[near.playbackId];
        // 0.8 × 0.5 (listener volume) = 0.4. This source keeps the default spatial blend, and its
        // pan stays in the centre.
        Assert.Equal((0.4f, 0f, 1f), (n.gain, n.pan, n.pitch));
        Assert.Equal(0.125, n.time, 6);
        var g = voices[far.playbackId];
        Assert.Equal(0.05f, g.gain, 5);   // 1/10 at ten times the minimum distance, halved by the listener
        Assert.Equal(1f, g.pan, 5);       // straight to the right
        Assert.Equal(Dt, output.time, 6);
    }

    /// <summary>
    /// With a minimum distance of 1 and a maximum of 100, the logarithmic mode gives 1 / distance,
    /// held at 1 below the minimum and at 1/100 beyond the maximum. Linear falls evenly to 0: 1 -
    /// (50.5 - 1) / (100 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.01f)]
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 200f, 0f)]
    public void Distance_attenuation_follows_the_rolloff(AudioRolloffMode mode, float distance, float expected)
        => Assert.Equal(expected, AudioSpatial.Attenuation(distance, 1f, 100f, mode), 5);

    [Fact]
    public void A_disabled_source_stops_and_a_clipless_one_does_not_start()
    {
        var (world, source) = Make(1f);
        using var _ = world;
        source.Play();
        source.enabled = false;
        Assert.False(source.isPlaying);
        // Enabled again first, so that the last check fails to start only because the clip is
        // missing.
        source.enabled = true;
        source.clip = null;
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Clips_check_their_format()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 0, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 1, 10));
        // Three samples cannot be divided evenly between two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[3], 2, 8000));
        var stereo = new AudioClip("x", new float[16000], 2, 8000);
        // The sample count is per channel: 16000 / 2 = 8000, which lasts 1 s at 8000 Hz.
        Assert.Equal((8000, 1f), (stereo.samples, stereo.length));
    }
}
