/*
 * Checks how AnimationCurve interpolates between keys with their tangents, holds its end values
 * outside them and keeps its keys sorted by time.
 */
using Ironvale.Platform.Audio;

namespace Ironvale.Platform.Tests.Audio;

public class AnimationCurveTests
{
    [Theory]
    // flat tangents give the smooth S: 3s² − 2s³
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(9f, 1f)]
    public void Flat_tangents_ease_between_the_keys_and_the_ends_hold(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    /// <summary>
    /// The line from (0, 0) to (2, 8) has slope 4, so 0.5 gives 2 and 1.5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(1.5f, 6f)]
    public void Matching_tangents_follow_a_straight_line(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0, 0, 2, 8).Evaluate(t), 4);

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // Leaving 0 with slope 4 towards 1 (slope 0): h10 term adds s(1 − s)² × 4 at s = 0.5.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.5f + 0.125f * 4f, c.Evaluate(0.5f), 5);
        // An infinite outgoing tangent turns the segment into a step: the left key's value 2 holds
        // until the next key is reached.
        var step = new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(2f, step.Evaluate(0.99f));
    }

    [Fact]
    public void Keys_stay_in_time_order_and_one_time_holds_one_key()
    {
        var c = new AnimationCurve();
        c.AddKey(0.5f, 3);
        c.AddKey(0f, 1);
        c.AddKey(0.2f, 2);
        // A key at a time already taken is refused with -1 and the length stays 3.
        Assert.Equal(-1, c.AddKey(0.2f, 9));
        Assert.Equal(new[] { 0f, 0.2f, 0.5f }, c.keys.Select(k => k.time));
        Assert.Equal(3, c.length);
        c.keys[0] = new Keyframe(7, 7); // a copy: the curve is unchanged
        Assert.Equal(1f, c[0].value);
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }
}
