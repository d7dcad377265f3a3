/*
 * Maps a tween's linear progress to eased progress with pure functions that keep no state.
 * Evaluate clamps the input, then picks one formula per curve; both bounce curves share a helper,
 * the In form running it backwards and upside down.
 */
namespace Engine.Graphics;

/// <summary>How a tween moves from its start to its end over time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    OutElastic,
}

/// <summary>The easing curves: progress 0 to 1 in, eased progress out (0 at 0, 1 at 1; back and elastic overshoot between).</summary>
public static class Easing
{
    /// <summary>The eased progress at <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float Back = 1.70158f;
        // Linear has no arm and falls to the default, as would an undefined value. Back curves
        // leave 0..1: InBack at 0.5 gives about -0.088. OutElastic returns its ends directly
        // because its formula gives about 1.0005 at 1.
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2),
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InBack => ((Back + 1) * t * t * t) - (Back * t * t),
            Ease.OutBack => 1 + ((Back + 1) * MathF.Pow(t - 1, 3)) + (Back * MathF.Pow(t - 1, 2)),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((((Back * 1.525f) + 1) * 2 * t) - (Back * 1.525f)) / 2
                : ((MathF.Pow((2 * t) - 2, 2) * ((((Back * 1.525f) + 1) * ((t * 2) - 2)) + (Back * 1.525f))) + 2) / 2,
            Ease.InBounce => 1 - Bounce(1 - t),
            Ease.OutBounce => Bounce(t),
            Ease.OutElastic => t is 0 or 1 ? t : (MathF.Pow(2, -10 * t) * MathF.Sin(((t * 10) - 0.75f) * (2 * MathF.PI / 3))) + 1,
            _ => t,
        };
    }

    private static float Bounce(float t)
    {
        // N equals D squared, so the first arc reaches exactly 1 at t = 1/D.
        const float N = 7.5625f, D = 2.75f;
        if (t < 1 / D)
        {
            return N * t * t;
        }

        if (t < 2 / D)
        {
            // Recentres t on the arc's lowest point: at either edge it is 0.5/D from there, giving
            // 0.25 + 0.75 = 1, so neighbouring arcs meet without a jump.
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        // The last arc ends at 1: 0.125/D from its centre gives 0.015625 + 0.984375.
        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
