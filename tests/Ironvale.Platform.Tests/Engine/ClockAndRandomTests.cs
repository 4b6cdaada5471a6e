/*
 * Checks how a world turns frame times into fixed physics steps, and how its seeded random numbers
 * behave. FixedCounter counts the FixedUpdate calls that Step triggers, so the clock tests can
 * compare them with the time fed in. The random tests use WorldRandom directly, without a world.
 */
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Engine;

public class ClockAndRandomTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        public float seenDelta;
        protected override void FixedUpdate()
        {
            steps++;
            seenDelta = Time.deltaTime;
        }
    }

    [Theory]
    [InlineData(0.016f, 10, 8)]   // 0.16 s of frames: 8 steps of 0.02
    [InlineData(0.05f, 2, 5)]     // leftover time carries over between frames
    [InlineData(0.01f, 3, 1)]
    public void Physics_steps_catch_up_with_game_time(float frame, int frames, int expectedSteps)
    {
        // With two frames of 0.05, the first fits two steps and leaves 0.01; the second then has
        // 0.06 and fits three, five in all.
        var world = new World();
        var counter = world.CreateObject().AddComponent<FixedCounter>();
        world.Step(frame, frames);
        Assert.Equal(expectedSteps, counter.steps);
        Assert.Equal(0.02f, counter.seenDelta);
    }

    [Fact]
    public void A_long_stall_is_capped()
    {
        var world = new World();
        var counter = world.CreateObject().AddComponent<FixedCounter>();
        // Game time advances by maximumDeltaTime while unscaledDeltaTime still reports the full 5
        // seconds.
        world.Step(5f);
        Assert.True(counter.steps <= world.Clock.maxPhysicsStepsPerFrame);
        Assert.Equal(world.Clock.maximumDeltaTime, world.Clock.time, 4);
        Assert.Equal(5f, world.Clock.unscaledDeltaTime);
    }

    [Fact]
    public void Random_numbers_repeat_for_a_seed_and_stay_in_range()
    {
        var a = new WorldRandom(42);
        var b = new WorldRandom(42);
        var c = new WorldRandom(43);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(seqA, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));

        var r = new WorldRandom(7);
        // The upper bound is exclusive for integers, so 6 must not appear; 10,000 draws make a
        // missing 3, 4 or 5 practically impossible.
        var ints = Enumerable.Range(0, 10_000).Select(_ => r.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
        Assert.Equal(4, r.Range(4, 4));
        for (int i = 0; i < 10_000; i++)
        {
            float f = r.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
        }
    }
}
