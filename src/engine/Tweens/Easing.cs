/*
 * Maps a fraction of elapsed time to progress by closed formulas, without state. Evaluate settles
 * both ends itself, then picks a formula by curve: power curves share In, Out and InOut, while the
 * longer back, elastic and bounce curves have helpers of their own. Inside the range, an undefined
 * curve throws.
 */
namespace Corvel.Engine.Tweens;

/// <summary>The easing curves: progress (0 at the start, 1 at the end) for a fraction of elapsed time.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Progress of <paramref name="ease"/> at time fraction <paramref name="t"/> (0 to 1); Back and Elastic go outside 0..1 in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas only come near them: InExpo at 0
        // would give 2^-10, about 0.001, so a tween would start with a small jump.
        if (t <= 0)
        {
            return 0;
        }

        if (t >= 1)
        {
            return 1;
        }

        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => In(t, 2),
            Ease.OutQuad => Out(t, 2),
            Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => In(t, 3),
            Ease.OutCubic => Out(t, 3),
            Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => In(t, 4),
            Ease.OutQuart => Out(t, 4),
            Ease.InOutQuart => InOut(t, 4),
            Ease.InQuint => In(t, 5),
            Ease.OutQuint => Out(t, 5),
            Ease.InOutQuint => InOut(t, 5),
            Ease.InExpo => MathF.Pow(2, (10 * t) - 10),
            Ease.OutExpo => 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2, (20 * t) - 10) / 2 : (2 - MathF.Pow(2, (-20 * t) + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1 - ((t - 1) * (t - 1))),
            Ease.InOutCirc => t < 0.5f
                ? (1 - MathF.Sqrt(1 - (4 * t * t))) / 2
                : (MathF.Sqrt(1 - MathF.Pow((-2 * t) + 2, 2)) + 1) / 2,
            Ease.InBack => ((BackOvershoot + 1) * t * t * t) - (BackOvershoot * t * t),
            Ease.OutBack => 1 + ((BackOvershoot + 1) * MathF.Pow(t - 1, 3)) + (BackOvershoot * MathF.Pow(t - 1, 2)),
            Ease.InOutBack => InOutBack(t),
            Ease.InElastic => -MathF.Pow(2, (10 * t) - 10) * MathF.Sin(((t * 10) - 10.75f) * (2 * MathF.PI / 3)),
            Ease.OutElastic => (MathF.Pow(2, -10 * t) * MathF.Sin(((t * 10) - 0.75f) * (2 * MathF.PI / 3))) + 1,
            Ease.InOutElastic => InOutElastic(t),
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
        };
    }

    private static float In(float t, int power) => MathF.Pow(t, power);

    private static float Out(float t, int power) => 1 - MathF.Pow(1 - t, power);

    /// <summary>
    /// The first half is scaled so that both halves meet at 0.5. With power 2, t = 0.25 gives 2 *
    /// 0.0625 = 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2, power - 1) * MathF.Pow(t, power) : 1 - (MathF.Pow((-2 * t) + 2, power) / 2);

    private static float InOutBack(float t)
    {
        // Any value of c keeps the halves joined: at t = 0.5 it cancels out and both give 0.5.
        const float c = BackOvershoot * 1.525f;
        return t < 0.5f
            ? MathF.Pow(2 * t, 2) * (((c + 1) * 2 * t) - c) / 2
            : ((MathF.Pow((2 * t) - 2, 2) * (((c + 1) * ((t * 2) - 2)) + c)) + 2) / 2;
    }

    private static float InOutElastic(float t)
    {
        // At t = 0.5 the sine's argument is -1.125 * c = -pi / 2, so both branches give 0.5;
        // changing c or 11.125 alone breaks the join.
        const float c = 2 * MathF.PI / 4.5f;
        return t < 0.5f
            ? -(MathF.Pow(2, (20 * t) - 10) * MathF.Sin(((20 * t) - 11.125f) * c)) / 2
            : (MathF.Pow(2, (-20 * t) + 10) * MathF.Sin(((20 * t) - 11.125f) * c) / 2) + 1;
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches exactly 1 at t = 1 / d. Each later arc shifts t
        // to its own lowest point and adds that point's height: t = 0.5 becomes about -0.045 and
        // gives 0.0156 + 0.75 = 0.7656.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }

        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
