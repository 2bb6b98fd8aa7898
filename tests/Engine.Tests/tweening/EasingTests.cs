/*
 * Checks the easing curves that tweens run on, both their values and their lookup by name. Tables
 * of known points pin the shape of individual curves, and a sweep over the whole Ease enum checks
 * the ends of each curve and the range of those that should not overshoot. Easing is called as
 * plain functions with no engine state, so these tests need no scope and no fixed order.
 */
using Xunit;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Points are chosen where the value is easy to work out: InQuad at 0.5 is 0.5 x 0.5 = 0.25,
    /// and its Out partner is the mirror image, 1 - 0.25 = 0.75. Most InOut curves are sampled off
    /// the middle, because at 0.5 a symmetric one gives 0.5 whatever its shape.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InSine, 0.5f, 0.29289f },
        { Ease.OutSine, 0.5f, 0.70711f },
        { Ease.InOutSine, 0.25f, 0.14645f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.13397f },
        { Ease.OutCirc, 0.5f, 0.86603f },
        { Ease.InBack, 0.5f, -0.08770f },     // dips below the start
        { Ease.OutBack, 0.5f, 1.08770f },     // overshoots the end
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.InOutBounce, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Curves_pass_their_known_points(Ease ease, float t, float expected)
    {
        var v = Easing.Evaluate(ease, t);
        Assert.True(MathF.Abs(v - expected) < 1e-4f, $"{ease} at {t} is {v}, the standard curve gives {expected}");
    }

    /// <summary>
    /// Read from the enum itself, so a newly added curve is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1_and_the_gentle_ones_stay_inside(Ease ease)
    {
        Assert.True(MathF.Abs(Easing.Evaluate(ease, 0f)) < 1e-5f, $"{ease} does not start at 0: a tween would jump on its first frame");
        Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-5f, $"{ease} does not end at 1: a tween would stop short of its end");
        // Overshooting curves are recognised by name, with Spring added by hand. They leave after
        // the end checks; a new curve that overshoots must be let through here or the range check
        // below fails.
        bool overshoots = ease.ToString().Contains("Back") || ease.ToString().Contains("Elastic") || ease == Ease.Spring;
        if (overshoots) return;
        for (int i = 0; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            Assert.True(v >= -1e-5f && v <= 1f + 1e-5f, $"{ease} leaves 0..1 at {i / 100f}: {v}");
        }
    }

    [Fact]
    public void OutBack_overshoots_by_a_tenth()
    {
        // Samples in steps of 0.001 can miss the true peak slightly, so the range allows more room
        // below 1.1 than above it.
        float peak = Enumerable.Range(0, 1001).Max(i => Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.InRange(peak, 1.0995f, 1.1001f);
    }

    /// <summary>
    /// Case, hyphens, underscores and a leading "ease" make no difference, so "EASE_OUT_BOUNCE" and
    /// "OutBounce" name the same curve.
    /// </summary>
    [Theory]
    [InlineData("Linear", Ease.Linear)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("OutElastic", Ease.OutElastic)]
    [InlineData("EaseInOutElastic", Ease.InOutElastic)]
    [InlineData("easeInOutSine", Ease.InOutSine)]
    [InlineData("InSine", Ease.InSine)]
    [InlineData("OutSine", Ease.OutSine)]
    [InlineData("in-out-quad", Ease.InOutQuad)]
    [InlineData("EASE_OUT_BOUNCE", Ease.OutBounce)]
    [InlineData("easeInBack", Ease.InBack)]
    [InlineData("spring", Ease.Spring)]
    [InlineData("easeOutCirc", Ease.OutCirc)]
    [InlineData("easeInOutExpo", Ease.InOutExpo)]
    [InlineData("easeOutQuint", Ease.OutQuint)]
    public void Curves_resolve_by_name(string name, Ease expected) => Assert.Equal(expected, Easing.ByName(name));

    /// <summary>
    /// "ease" alone is the tricky one: once the optional prefix is taken off nothing is left, and
    /// that must be refused just like the empty name.
    /// </summary>
    [Theory]
    [InlineData("wobble")]
    [InlineData("")]
    [InlineData("ease")]
    public void An_unknown_name_is_refused_with_the_name(string name)
    {
        var ex = Assert.Throws<ArgumentException>(() => Easing.ByName(name));
        Assert.Contains($"'{name}'", ex.Message);
    }
}
