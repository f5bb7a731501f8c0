/*
 * Checks the easing curves of EaseCurves.Evaluate, which maps progress from 0 to 1 onto an eased
 * value. One test compares fixed samples, one checks the ends of every Ease member, and one checks
 * the mirror symmetry of the in-out curves.
 */
using Mivra.Engine;

namespace Mivra.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// The samples follow from the usual formulas: OutQuint at 0.5 is 1 − 0.5⁵ = 0.96875, and
    /// InOutCubic at 0.25 is 4 × 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InOutSine, 0.75f, 0.8535534f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curves_at_sample_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void Every_curve_starts_at_zero_ends_at_one_and_clamps_outside()
    {
        // Going through the enum means a newly added ease is tested here without further work. The
        // ends are compared without tolerance, since a tween must land exactly on its end value.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
            Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f));
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 2f));
            // Continuous at the ends: no jump in the last or first hundredth.
            Assert.InRange(EaseCurves.Evaluate(ease, 0.999f), 0.95f, 1.05f);
            Assert.InRange(EaseCurves.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        }
    }

    [Fact]
    public void In_out_curves_are_symmetric_about_the_middle()
    {
        // Symmetry means f(1 − t) = 1 − f(t), sampled at 0.2 and 0.8. The list is written by hand,
        // so a new in-out ease has to be added to it.
        foreach (var ease in new[] { Ease.InOutSine, Ease.InOutQuad, Ease.InOutCubic, Ease.InOutQuart, Ease.InOutQuint, Ease.InOutExpo, Ease.InOutCirc })
        {
            Assert.Equal(0.5f, EaseCurves.Evaluate(ease, 0.5f), 4);
            Assert.Equal(1f - EaseCurves.Evaluate(ease, 0.2f), EaseCurves.Evaluate(ease, 0.8f), 4);
        }
    }
}
