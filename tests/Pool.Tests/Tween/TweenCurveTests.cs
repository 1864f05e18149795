/*
 * Checks curve evaluation by value: the default ease, and a curve built from keys given as time,
 * value, in tangent and out tangent.
 */
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

public class TweenCurveTests
{
    /// <summary>
    /// The default follows 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Times outside 0
    /// to 1 take the nearest end's value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(2f, 1f)]
    public void Default_curve_eases_in_and_out_and_holds_its_ends(float t, float expected)
    {
        Assert.Equal(expected, TweenCurve.EaseInOut().Evaluate(t), 5);
    }

    /// <summary>
    /// At 1.25 the second segment gives 4 - 2 × 0.25 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 3f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1.25f, 3.5f)]
    public void Keys_are_hit_exactly_and_tangents_shape_the_segments_between(float t, float expected)
    {
        // Unsorted on purpose: 0→4 at slope 4 over [0, 1] (a straight line), then 4→3 at slope −2 over [1, 1.5].
        var curve = new TweenCurve(
            new TweenKey(1.5f, 3f, -2f, 0f),
            new TweenKey(0f, 0f, 0f, 4f),
            new TweenKey(1f, 4f, 4f, -2f));

        Assert.Equal(expected, curve.Evaluate(t), 4);
    }
}
