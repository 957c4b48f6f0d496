/*
 * Pins down how a curve is evaluated between, at and beyond its keys, and how keys are stored.
 * Expected values are worked out by hand from the cubic Hermite basis, where t is the position
 * within a piece from 0 to 1 and tangents are multiplied by the piece's span.
 */
using Vexa.Engine.Animation;

namespace Vexa.Engine.Tests.Animation;

public sealed class CurveTests
{
    private const float Precision = 1e-5f;

    /// <summary>
    /// At 0.25: 3·0.0625 − 2·0.015625 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void The_ease_in_out_curve_follows_three_t_squared_minus_two_t_cubed(float time, float expected) =>
        Assert.Equal(expected, Curve.EaseInOut().Evaluate(time), Precision);

    /// <summary>
    /// At time 0.5 the span of 2 gives t = 0.25: the value part is 0.15625·4 = 0.625, the tangent
    /// part 0.140625·2·2 = 0.5625, together 1.1875.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.1875f)]
    [InlineData(1f, 2.5f)]
    [InlineData(1.5f, 3.5625f)]
    public void Tangents_are_slopes_per_second_scaled_by_the_length_of_the_piece(float time, float expected)
    {
        // (0, 0) leaving with slope 2, (2, 4) arriving flat: worked by hand from the Hermite basis.
        var curve = new Curve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(2f, 4f, 0f, 0f));

        Assert.Equal(expected, curve.Evaluate(time), Precision);
    }

    [Fact]
    public void Each_piece_uses_the_out_tangent_of_its_left_key_and_the_in_tangent_of_its_right_key()
    {
        // The middle key's tangents differ in sign, so swapping them would give 0.625 and 0.75
        // instead of the values below.
        var curve = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f, InTangent: 1f, OutTangent: -1f), new CurveKey(3f, 0f));

        // Piece one at t = 0.5: h01·1 + h11·span·in = 0.5 − 0.125.
        Assert.Equal(0.375f, curve.Evaluate(0.5f), Precision);
        // Piece two (span 2) at t = 0.5: h00·1 + h10·span·out = 0.5 + 0.125·2·(−1).
        Assert.Equal(0.25f, curve.Evaluate(2f), Precision);
        Assert.Equal(1f, curve.Evaluate(1f), Precision);
    }

    [Theory]
    [InlineData(-10f, 2f)]
    [InlineData(0.5f, 2f)]
    [InlineData(4f, -1f)]
    [InlineData(1000f, -1f)]
    [InlineData(float.NaN, 2f)]
    public void Outside_its_keys_the_curve_holds_the_nearest_end_value(float time, float expected)
    {
        // The steep tangents would show any extrapolation past the ends. NaN takes the first key's
        // value.
        var curve = new Curve(new CurveKey(0.5f, 2f, 5f, 5f), new CurveKey(4f, -1f, 5f, 5f));

        Assert.Equal(expected, curve.Evaluate(time));
    }

    [Fact]
    public void A_linear_curve_is_a_straight_line()
    {
        var curve = Curve.Linear(0f, 0f, 2f, 4f);

        Assert.Equal(1f, curve.Evaluate(0.5f), Precision);
        Assert.Equal(3f, curve.Evaluate(1.5f), Precision);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_key_at_the_same_time_replaces_the_old_one()
    {
        var curve = new Curve();
        curve.Add(new CurveKey(1f, 10f));
        curve.Add(new CurveKey(0f, 0f));
        curve.Add(new CurveKey(1f, 1f));

        Assert.Equal([0f, 1f], curve.Keys.Select(k => k.Time));
        // Time 5 lies past the last key, so this reads its value: 1 from the replacement, not 10.
        Assert.Equal(1f, curve.Evaluate(5f));
    }

    [Fact]
    public void An_empty_curve_is_zero_and_a_single_key_is_constant()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(7f, new Curve(new CurveKey(2f, 7f, 3f, 3f)).Evaluate(-1f));
        Assert.Equal(7f, new Curve(new CurveKey(2f, 7f, 3f, 3f)).Evaluate(9f));
    }

    [Fact]
    public void An_infinite_tangent_holds_the_left_value_until_the_next_key()
    {
        // An infinite slope cannot go through the Hermite sum, so the piece becomes a step that
        // jumps at the right key, with no tolerance needed.
        var curve = new Curve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));

        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void A_key_that_is_not_a_finite_point_is_refused() =>
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(float.NaN, 0f)));
}
