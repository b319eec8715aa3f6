/*
 * Checks easing curves as plain functions of progress from 0 to 1, without loop or scene: general
 * rules for all curves, then known values for some of them.
 */
using Corvel.Engine.Tweens;

namespace Corvel.Engine.Tests.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// Built from the enum, so a newly added ease is tested without changing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndIsFiniteBetween(Ease ease)
    {
        // The ends are compared without tolerance, so a curve has to return exactly 0 and 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        for (var i = 1; i < 100; i++)
        {
            Assert.True(float.IsFinite(Easing.Evaluate(ease, i / 100f)));
        }

        // A smooth end: just before the end the progress is close to 1.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    /// <summary>
    /// For example, OutQuad at 0.5 is 1 - 0.5^2 = 0.75, and InOutCubic at 0.25 is 4 * 0.25^3 =
    /// 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 1f / 3, 0.1339746f)]     // 1 - cos(pi / 6)
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]        // 1 - 2^-5
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]             // 1 - sqrt(1 - 0.36)
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]      // dips below 0 before rising
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void MidpointsFollowTheirCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 0.0001f);
    }
}
