/*
 * Checks how CustomAudioSource drives the AudioSource on its object: random volume, pitch and
 * clip, delays, the queue, fades, pausing and one-shot sounds. Most tests use a Rig, a seeded
 * world holding one active object with the player on it. Calls go in through Do, and time moves
 * only when a test steps the world, so starts and positions can be tied to a frame. Many steps are
 * 0.125 s, which a float holds exactly, and this lets playback times be compared without a
 * tolerance.
 */
using System.Numerics;
using Ironvale.Platform.Audio;
using Ironvale.Platform.Engine;

namespace Brennic.Ironvale.Tests.Sound;

public class CustomAudioSourceTests
{
    /// <summary>
    /// The samples are all zero because only the length matters here: 0.5 s at 8000 samples a
    /// second gives 4000 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip")
        => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// By default each range has equal ends at 1, so the random draw has one possible result and a
    /// test can compare exact values.
    /// </summary>
    private static SoundEffect Effect(float seconds = 1f, string name = "clip", float vMin = 1f, float vMax = 1f, float pMin = 1f, float pMax = 1f)
        => new() { volume = new Vector2(vMin, vMax), pitch = new Vector2(pMin, pMax), audioClips = { Clip(seconds, name) } };

    private sealed class Rig : IDisposable
    {
        public readonly World world;
        public readonly CustomAudioSource player;
        public AudioSource source => player.Source!;

        public Rig(int seed = 1)
        {
            world = new World(seed: seed, name: "sound");
            // The object is active when the component is added, so the player already has its
            // Source when the constructor returns.
            player = world.CreateObject("soldier").AddComponent<CustomAudioSource>();
        }

        public void Do(Action a) => world.Run(a);

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void Becoming_active_finds_or_adds_the_source_on_its_object()
    {
        using var world = new World(name: "sound");
        var go = world.CreateObject("gun");
        // Added before the player, which must adopt this source and not create a second one.
        var existing = go.AddComponent<AudioSource>();
        var player = go.AddComponent<CustomAudioSource>();
        Assert.Same(existing, player.Source);

        // The rig adds no AudioSource itself, so here the player has to create one.
        using var rig = new Rig();
        Assert.NotNull(rig.player.Source);
        Assert.Same(rig.player.Source, rig.player.GetComponent<AudioSource>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_play_draws_its_volume_and_pitch_from_the_ranges_scaled_by_the_factor(int seed)
    {
        using var rig = new Rig(seed);
        var e = Effect(vMin: 0.8f, vMax: 1.0f, pMin: 0.9f, pMax: 1.1f);
        for (int i = 0; i < 20; i++)
        {
            rig.Do(() => rig.player.Play(e, 0f, 0.5f));
            // The range 0.8 to 1.0 times the factor 0.5 gives 0.4 to 0.5; the pitch range is not
            // scaled.
            Assert.InRange(rig.source.volume, 0.4f, 0.5f);
            Assert.InRange(rig.source.pitch, 0.9f, 1.1f);
            // The player remembers the volume after the factor was applied, and SetVolumeScale
            // later works from that value.
            Assert.Equal(rig.source.volume, rig.player.originalVolume);
            Assert.True(rig.source.isPlaying);
        }
    }

    /// <summary>
    /// With the volume fixed at 0.5, a factor of 2 is cut to 1 and gives 0.5, while -1 is raised to
    /// 0 and gives silence.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 0.5f)]
    [InlineData(-1f, 0f)]
    public void The_volume_factor_is_clamped_to_zero_to_one(float factor, float expected)
    {
        using var rig = new Rig();
        rig.Do(() => rig.player.Play(Effect(vMin: 0.5f, vMax: 0.5f), 0f, factor));
        Assert.Equal(expected, rig.source.volume, 5);
    }

    [Fact]
    public void Each_play_picks_one_of_the_clips_and_sets_the_loop_flag()
    {
        using var rig = new Rig();
        var e = new SoundEffect { loop = true, audioClips = { Clip(1, "a"), Clip(1, "b"), Clip(1, "c") } };
        var picked = new HashSet<string>();
        // With three equally likely clips, the chance of missing a given one in 60 plays is
        // (2/3)^60, about 3 in 10^11, and the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 60; i++)
        {
            rig.Do(() => rig.player.Play(e, 0f, 1f));
            picked.Add(rig.source.clip!.name);
        }
        Assert.Equal(new[] { "a", "b", "c" }, picked.Order());
        Assert.True(rig.source.loop);
    }

    [Fact]
    public void A_delayed_play_starts_the_clip_after_the_delay()
    {
        using var rig = new Rig();
        rig.Do(() => rig.player.Play(Effect(0.5f), 0.25f, 1f));
        // Two steps of 0.125 s use up the 0.25 s delay exactly, so the position is still 0; the
        // third step is the first to advance the clip.
        rig.world.Step(0.125f, 2);
        Assert.Equal(0f, rig.source.time);
        rig.world.Step(0.125f);
        Assert.Equal(0.125f, rig.source.time);
    }

    [Fact]
    public void Queued_effects_start_one_per_frame_after_the_previous_has_ended()
    {
        using var rig = new Rig();
        var a = Effect(0.5f, "a");
        var b = Effect(0.5f, "b");
        rig.Do(() =>
        {
            rig.player.PlayQueued(a, false);
            rig.player.PlayQueued(b, false);
        });
        // Queueing starts nothing by itself; the first entry is taken when a frame runs.
        Assert.Null(rig.source.clip);

        var started = new List<(int Frame, string Clip)>();
        AudioClip? last = null;
        long lastId = 0;
        for (int frame = 1; frame <= 12; frame++)
        {
            rig.world.Step(0.125f);
            // A new playbackId marks a start, so a restart of the same clip would be counted too,
            // which comparing clips would miss.
            if (rig.source.playbackId != lastId)
            {
                started.Add((frame, rig.source.clip!.name));
                lastId = rig.source.playbackId;
                last = rig.source.clip;
            }
        }
        // a plays during frames 1 to 4 and has ended when frame 5 begins; b starts in that frame.
        Assert.Equal(new[] { (1, "a"), (5, "b") }, started);
        Assert.Empty(rig.player.playQueue!);
        Assert.NotNull(last);
    }

    [Fact]
    public void Play_discards_the_queue_and_a_looping_effect_holds_the_queue_back()
    {
        using var rig = new Rig();
        rig.Do(() =>
        {
            rig.player.PlayQueued(Effect(0.25f, "queued"), false);
            // Play comes after PlayQueued on purpose: it must throw away the entry that is already
            // waiting.
            rig.player.Play(Effect(0.25f, "now"), 0f, 1f);
        });
        Assert.Empty(rig.player.playQueue!);

        var loop = Effect(0.25f, "loop");
        loop.loop = true;
        rig.Do(() =>
        {
            rig.player.PlayQueued(loop, true);
            rig.player.PlayQueued(Effect(0.25f, "after"), false);
        });
        // Thirty steps make 3.75 s, fifteen times the clip's length, yet a looping source never
        // finishes, so the second effect stays as the only entry in the queue.
        rig.world.Step(0.125f, 30);
        Assert.Equal("loop", rig.source.clip!.name);
        Assert.Single(rig.player.playQueue!);
    }

    [Fact]
    public void A_fade_out_starts_at_clip_length_minus_curve_length_and_sets_its_value_every_physics_step()
    {
        using var rig = new Rig();
        // The clip lasts 2 s and the curve below 0.5 s, so the fade is due at 2 - 0.5 = 1.5 s.
        var e = Effect(2f);
        e.volumeFade = true;
        e.fadeOutVolume = AnimationCurve.Linear(0f, 0.2f, 0.5f, 0.7f); // value = 0.2 + t
        var probe = rig.player.gameObject.AddComponent<LateProbe>();
        rig.Do(() => rig.player.Play(e, 0f, 1f));
        Assert.Equal(1f, rig.source.volume); // the volume from before: a fade does not draw one

        // The run covers 3 s, one second more than the clip, so the samples also show what happens
        // to the volume after the fade.
        rig.world.Step(0.02f, 150); // one physics step per frame

        // Drops the samples taken at the starting volume of 1, leaving the fade's first value at
        // index 0.
        var changed = probe.samples.SkipWhile(s => s.Volume == 1f).ToList();
        Assert.InRange(changed[0].Time, 1.5f - 1e-4f, 1.52f + 1e-4f);
        Assert.Equal(0.22f, changed[0].Volume, 4); // the first value is one physics step into the curve
        int ramp = changed.FindIndex(s => s.Volume >= 0.7f - 1e-4f);
        for (int i = 1; i <= ramp; i++)
            Assert.Equal(0.02f, changed[i].Volume - changed[i - 1].Volume, 3);
        // From 0.22 to 0.7 is 0.48, or 24 steps of 0.02; one more is allowed for rounding in the
        // step times.
        Assert.InRange(ramp, 24, 25);
        // Once the curve has ended, its last value is held to the end of the recording.
        Assert.All(changed.Skip(ramp), s => Assert.Equal(0.7f, s.Volume, 4));
    }

    [Fact]
    public void A_fade_longer_than_the_clip_starts_at_once_and_a_pitch_fade_replaces_the_random_pitch()
    {
        using var rig = new Rig();
        // The old pitch 0.6, the drawn pitch 2 and the curve's values all differ, so the assertion
        // shows which one was applied.
        rig.source.pitch = 0.6f;
        // The 0.2 s clip is shorter than the 0.5 s curve, so the computed start is -0.3 s and the
        // fade begins immediately.
        var e = Effect(0.2f, pMin: 2f, pMax: 2f);
        e.pitchFade = true;
        e.fadeOutPitch = AnimationCurve.Linear(0f, 1f, 0.5f, 1.5f);
        rig.Do(() => rig.player.Play(e, 0f, 1f));
        // Not the drawn pitch 2, not c(0): the curve one physics step in, set at once.
        Assert.Equal(1.02f, rig.source.pitch, 4);
        rig.world.Step(0.02f);
        Assert.Equal(1.04f, rig.source.pitch, 4);
    }

    [Fact]
    public void Pause_toggles_on_a_playing_source_and_does_nothing_on_an_idle_one()
    {
        using var rig = new Rig();
        // Nothing is playing, so the flag must stay false; a flag set here would hold the queue
        // back.
        rig.Do(rig.player.Pause);
        Assert.False(rig.player.isPaused);

        rig.Do(() => rig.player.Play(Effect(1f), 0f, 1f));
        rig.world.Step(0.125f);
        rig.Do(rig.player.Pause);
        Assert.True(rig.player.isPaused);
        Assert.False(rig.source.isPlaying);
        rig.world.Step(0.125f, 4);
        // The position is still that of the single step before the pause, so the four paused steps
        // did not advance the clip.
        Assert.Equal(0.125f, rig.source.time);

        rig.Do(rig.player.Pause);
        Assert.False(rig.player.isPaused);
        Assert.True(rig.source.isPlaying);
    }

    [Fact]
    public void Stop_during_a_pause_keeps_the_flag_so_the_queue_waits_for_the_next_pause()
    {
        using var rig = new Rig();
        rig.Do(() => rig.player.Play(Effect(1f, "first"), 0f, 1f));
        rig.Do(rig.player.Pause);
        rig.Do(rig.player.Stop);
        Assert.True(rig.player.isPaused);
        rig.Do(() => rig.player.PlayQueued(Effect(0.5f, "next"), false));
        // The source is idle, but the flag left over from the pause keeps the queue waiting, so
        // the old clip is still assigned.
        rig.world.Step(0.125f, 3);
        Assert.Equal("first", rig.source.clip!.name);
        Assert.False(rig.source.isPlaying);

        // Although the source is idle, this call has an effect because the flag is set: it clears
        // the flag, and the next frame starts the queued effect.
        rig.Do(rig.player.Pause);
        rig.world.Step(0.125f);
        Assert.Equal("next", rig.source.clip!.name);
    }

    [Fact]
    public void The_volume_scale_acts_on_the_volume_of_the_last_play()
    {
        using var rig = new Rig();
        rig.Do(() => rig.player.Play(Effect(vMin: 0.8f, vMax: 0.8f), 0f, 1f));
        rig.player.SetVolumeScale(0.5f);
        Assert.Equal(0.4f, rig.source.volume, 5);
        rig.player.SetVolumeScale(1f);
        Assert.Equal(0.8f, rig.source.volume, 5);
        rig.player.SetVolume(0.3f);
        Assert.Equal(0.3f, rig.source.volume, 5);
        // The scale is applied to the 0.8 stored by the last Play, not to the current volume.
        // SetVolume changed only the source, so a scale of 1 brings back 0.8 and not 0.3.
        rig.player.SetVolumeScale(1f);
        Assert.Equal(0.8f, rig.source.volume, 5);
        rig.player.SetPitch(1.3f);
        Assert.Equal(1.3f, rig.source.pitch);
    }

    [Fact]
    public void Play_at_a_point_leaves_the_own_source_and_queue_alone()
    {
        using var rig = new Rig();
        var queued = Effect(1f, "queued");
        rig.Do(() =>
        {
            rig.player.PlayQueued(queued, false);
            rig.player.PlayAtPoint(Effect(0.5f, "boom", vMin: 0.3f, vMax: 0.6f), new Vector3(4, 0, 2));
        });
        // The sound plays on a separate object at the given point; Single also fails if more than
        // one was created.
        var oneShot = rig.world.Objects.Single(o => o.name == "One shot audio").GetComponent<AudioSource>()!;
        Assert.Equal(("boom", new Vector3(4, 0, 2)), (oneShot.clip!.name, oneShot.transform.position));
        Assert.InRange(oneShot.volume, 0.3f, 0.6f);
        Assert.Null(rig.source.clip);
        // No frame has run since the calls, so the queued effect must still be waiting.
        Assert.Equal(new[] { queued }, rig.player.playQueue!);
    }

    [Fact]
    public void Without_a_source_only_queueing_works_and_an_empty_effect_plays_nothing()
    {
        using var world = new World(name: "sound");
        var go = world.CreateObject("inactive");
        // Deactivated before the component is added, so the player never becomes active and has no
        // Source.
        go.SetActive(false);
        var player = go.AddComponent<CustomAudioSource>();
        var e = Effect();
        world.Run(() =>
        {
            // Play, Pause and Stop must return without throwing when Source is null; PlayQueued
            // needs only the queue.
            player.Play(e, 0f, 1f);
            player.Pause();
            player.Stop();
            player.PlayQueued(e, false);
        });
        Assert.Null(player.Source);
        Assert.Single(player.playQueue!);

        using var rig = new Rig();
        rig.Do(() =>
        {
            rig.player.PlayQueued(e, false);
            // An effect without clips still empties the queue, although there is nothing to start.
            rig.player.Play(new SoundEffect(), 0f, 1f);
        });
        Assert.Empty(rig.player.playQueue!);
        Assert.False(rig.source.isPlaying);
    }

    [Fact]
    public void Becoming_inactive_empties_the_queue_and_play_on_enable_plays_the_set_effect()
    {
        using var world = new World(name: "sound");
        var go = world.CreateObject("ambience");
        go.SetActive(false);
        var player = go.AddComponent<CustomAudioSource>();
        // Configured while inactive, so the effect is already set when SetActive(true) triggers
        // the play; no frame is needed for it to start.
        player.Configure(null, true, Effect(1f, "wind"));
        go.SetActive(true);
        Assert.Equal("wind", player.Source!.clip!.name);
        Assert.True(player.Source.isPlaying);

        world.Run(() => player.PlayQueued(Effect(), false));
        go.SetActive(false);
        Assert.Empty(player.playQueue!);
    }

    /// <summary>
    /// Records the volume once per frame in LateUpdate, after the frame's physics steps and
    /// updates. It reads the AudioSource on its own object, so it has to be added to the player's
    /// object.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public readonly List<(float Time, float Volume)> samples = new();

        protected override void LateUpdate() => samples.Add((Time.time, GetComponent<AudioSource>()!.volume));
    }
}
