/*
 * Checks the numeric helpers: blending, angles, damping, curves and seeded random numbers. These
 * are plain calls with no host, so the tests share no state and can run in any order.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Core;

public sealed class MathTests
{
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_clamps_its_blend(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathf.Lerp(a, b, t), 4);

    /// <summary>
    /// The result is not wrapped to 0–360. From 350 to 10 the short way is +20, so halfway is 360;
    /// from 10 to 350 it is -20, so halfway is 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Lerp_angle_takes_the_short_way_round(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 3);

    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 30f, 1f)]
    [InlineData(5f, 5f, 5f, 0f)]
    public void Inverse_lerp_clamps_and_survives_an_empty_range(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Mathf.InverseLerp(a, b, v), 4);

    /// <summary>
    /// The angle is first brought into -180 to 180: 300 becomes -60 and is then clamped to -30,
    /// while -200 becomes 160 and is already in range.
    /// </summary>
    [Theory]
    [InlineData(370f, -30f, 30f, 10f)]
    [InlineData(300f, -30f, 30f, -30f)]
    [InlineData(-200f, -180f, 180f, 160f)]
    public void Clamp_angle_wraps_before_clamping(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, Mathf.ClampAngle(angle, min, max), 3);

    [Fact]
    public void Smooth_damp_approaches_without_overshooting()
    {
        float v = 0f, x = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried from call to call through the ref argument, so it must be
            // the same variable throughout.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);

        float angle = 350f, av = 0f;
        for (int i = 0; i < 200; i++) angle = Mathf.SmoothDampAngle(angle, 10f, ref av, 0.2f, 0.02f);
        // The target 10 is reached as 370, because the short way from 350 goes up by 20.
        Assert.Equal(370f, angle, 1);
    }

    [Fact]
    public void Curves_clamp_time_to_their_keys_and_ease()
    {
        var linear = Curve.Linear(0f, 0f, 10f, 100f);
        Assert.Equal(0f, linear.Evaluate(-5f));
        Assert.Equal(50f, linear.Evaluate(5f), 3);
        Assert.Equal(100f, linear.Evaluate(50f));

        var ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 3);
        // Easing starts and ends slowly, so it lies below the straight line early on and above it
        // near the end.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.True(ease.Evaluate(0.9f) > 0.9f);
    }

    [Fact]
    public void A_seeded_random_source_repeats_and_stays_in_range()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(0, 5);
            Assert.Equal(n, b.Range(0, 5));
            // The upper bound of the integer range is excluded, so 5 never comes up.
            Assert.InRange(n, 0, 4);
            float f = a.Range(-2f, 3f);
            // The result is not needed, but b must draw as often as a or the two sequences would
            // drift apart.
            b.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
        }
    }

}
