/*
 * Exercises small scene helpers: forwarding an animation event by method name, removing an object
 * after a lifetime, measuring a curve, and drawing a frame-time readout. Tests that need a scene
 * build their own World, call into it through Run or advance its clock with Step, and then read
 * component state, the log or the labels drawn. No state passes from one test to another.
 */
using Ironvale.Platform.Audio;
using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale.Tests.Util;

public class UtilityTests
{
    /// <summary>
    /// Footsteps and Listener are separate types with the same method name. Both sit on one target,
    /// so a count of one on each shows that the event reaches every matching component there and
    /// reaches it once.
    /// </summary>
    private sealed class Footsteps : Behaviour
    {
        public int steps;

        public void AnimFootstep() => steps++;
    }

    private sealed class Listener : Behaviour
    {
        public int calls;

        public void AnimFootstep() => calls++;
    }

    [Fact]
    public void The_dispatcher_calls_the_method_on_targets_that_have_it_and_skips_the_rest_silently()
    {
        using var world = new World(name: "util");
        var model = world.CreateObject("model").AddComponent<AnimEventDispatcher>();
        var without = world.CreateObject("weapon");
        // The long lifetime keeps this target from being removed while it stands in as the one
        // without the method.
        without.AddComponent<AutoDestroy>().lifeTime = 100;
        var with = world.CreateObject("body");
        var a = with.AddComponent<Footsteps>();
        var b = with.AddComponent<Listener>();
        model.targets = new List<GameObject> { without, with };

        world.Run(() => model.AnimEvent("AnimFootstep"));

        Assert.Equal((1, 1), (a.steps, b.calls));
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void The_dispatcher_without_targets_does_nothing()
    {
        using var world = new World(name: "util");
        var model = world.CreateObject("model").AddComponent<AnimEventDispatcher>();
        // Covers the list as it is on a newly added component; the second call below covers an
        // assigned but empty list.
        world.Run(() => model.AnimEvent("AnimFootstep"));
        model.targets = new List<GameObject>();
        world.Run(() => model.AnimEvent("AnimFootstep"));
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// With a lifetime of 1 and frames of 0.25, the object starts at 0.25, still exists after three
    /// more frames at 1.0, and is gone after the fourth at 1.25. A quarter is exact in binary, so
    /// the boundary frame does not depend on rounding.
    /// </summary>
    [Theory]
    [InlineData(null, 0.25f, 19, 20)]  // default 5 s: alive 4.75 s after the start, gone at 5 s
    [InlineData(1f, 0.25f, 3, 4)]
    public void AutoDestroy_removes_its_object_its_lifetime_after_it_starts(float? lifeTime, float dt, int aliveAfter, int goneAfter)
    {
        using var world = new World(name: "util");
        var go = world.CreateObject("puff");
        var auto = go.AddComponent<AutoDestroy>();
        if (lifeTime is float l) auto.lifeTime = l;
        world.Step(dt); // the object starts in this frame, at time dt
        world.Step(dt, aliveAfter);
        // The variable keeps its reference throughout, so comparing equal to null means that the
        // object has been destroyed.
        Assert.False(go == null);
        world.Step(dt, goneAfter - aliveAfter);
        Assert.True(go == null);
    }

    [Fact]
    public void AutoDestroy_with_no_lifetime_removes_its_object_at_the_end_of_the_frame_it_starts_in()
    {
        using var world = new World(name: "util");
        var go = world.CreateObject("puff");
        go.AddComponent<AutoDestroy>().lifeTime = 0f;
        world.Step(0.02f);
        Assert.True(go == null);
    }

    /// <summary>
    /// Negative and all-zero values show that only key times matter. The single key at 1.25 shows
    /// that the result is the last time itself, not the span from first to last, which would be 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0.2f, 0.5f }, new[] { 3f, -1f, 0f }, 0.5f)]
    [InlineData(new[] { 0f, 0.2f, 0.5f }, new[] { 0f, 0f, 0f }, 0.5f)]
    [InlineData(new[] { 1.25f }, new[] { 1f }, 1.25f)]
    public void LengthInSec_is_the_time_of_the_last_key(float[] times, float[] values, float expected)
    {
        var curve = new AnimationCurve(times.Zip(values, (t, v) => new Keyframe(t, v)).ToArray());
        Assert.Equal(expected, curve.LengthInSec());
    }

    /// <summary>
    /// Two percent is cut to a whole number, not rounded: 1080 gives 21.6 and so 21, and 49 gives
    /// 0.98 and so 0.
    /// </summary>
    [Theory]
    [InlineData(720, 14)]
    [InlineData(1080, 21)]
    [InlineData(49, 0)]
    public void The_readout_is_one_line_across_the_top_as_high_as_two_percent_of_the_screen(int height, int expected)
    {
        using var world = new World(name: "util");
        world.GetSystem<UISystem>().SetScreenSize(1280, height);
        // No camera is assigned here, so the label has to be drawn without one.
        world.CreateObject("fps").AddComponent<FPSDisplay>().deltaTime = 0.02f;

        var label = Assert.Single(world.GetSystem<UISystem>().RunImmediateGUI());

        Assert.Equal(new Rect(0, 0, 1280, expected), label.rect);
        Assert.Equal(expected, label.fontSize);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), label.textColor);
    }

    [Theory]
    [InlineData(0.01667f, 1000f, "16.7 ms (60 fps) 1000")]
    [InlineData(0.1f, 350.4f, "100.0 ms (10 fps) 350")]
    [InlineData(0.0333f, 99.6f, "33.3 ms (30 fps) 100")]
    public void The_readout_shows_frame_time_frame_rate_and_far_clip(float deltaTime, float far, string expected)
    {
        using var world = new World(name: "util");
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.farClipPlane = far;
        var fps = world.CreateObject("fps").AddComponent<FPSDisplay>();
        fps.deltaTime = deltaTime;
        fps.cam = cam;

        Assert.Equal(expected, Assert.Single(world.GetSystem<UISystem>().RunImmediateGUI()).text);
    }

    [Fact]
    public void The_frame_time_is_smoothed_on_unscaled_time()
    {
        using var world = new World(name: "util");
        var fps = world.CreateObject("fps").AddComponent<FPSDisplay>();
        // Scaled time stands still at 0, so growth can only come from unscaled time. Each step
        // moves the average a tenth of the way to the new frame time: 0 to 0.01, then 0.01 + 0.09
        // × 0.1 = 0.019.
        world.Clock.timeScale = 0f;
        world.Step(0.1f);
        Assert.Equal(0.01f, fps.deltaTime, 6);
        world.Step(0.1f);
        Assert.Equal(0.019f, fps.deltaTime, 6);
    }
}
