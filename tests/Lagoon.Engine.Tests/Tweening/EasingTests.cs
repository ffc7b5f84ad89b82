/*
 * These tests pin down Easing.Evaluate from three sides. Each Ease value is checked at and beyond
 * both ends, a table fixes values in between, and the in, out and in-out shapes of a family are
 * checked against each other. The relations between shapes catch errors at points the table does
 * not list.
 */
using Lagoon.Engine;

namespace Lagoon.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without any change here and must
    /// obey the same rules at its ends.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_lands_exactly_on_1(Ease ease)
    {
        // Compared without tolerance: an animation must finish on its target value, not just near
        // it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Outside 0..1 the progress is clamped, so a stray sample never throws a value off.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN fails every ordinary comparison, so clamping with less-than and greater-than alone
        // would let it through; it has to count as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // Close to the ends the shape is continuous with them.
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        // The range reaches past 1 because back and elastic shapes may overshoot on their way.
        Assert.InRange(Easing.Evaluate(ease, 1 - 1e-5f), 0.99f, 1.01f);
    }

    /// <summary>
    /// Values below 0 or above 1 are intended for back and elastic. InOutQuad at 0.25 is 2 * 0.25 *
    /// 0.25 = 0.125, and an undefined value such as 999 falls back to linear.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData((Ease)999, 0.3f, 0.3f)]
    public void Mid_values_match_the_formulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    // in, out, in-out, and whether in-out's first half is the in shape squeezed (back and elastic use their own constants)
    public static TheoryData<Ease, Ease, Ease, bool> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine, true },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack, false },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_in_and_in_out_is_point_symmetric(Ease inEase, Ease outEase, Ease inOut, bool squeezed)
    {
        // Runs from 0.05 to 0.95; the ends have their own test.
        for (var i = 1; i < 20; i++)
        {
            var t = i / 20f;
            // With quad at t = 0.25, in(0.75) is 0.5625, so out must be 0.4375. A float as last
            // argument is a tolerance, whereas an int is a number of decimals.
            Assert.Equal(1 - Easing.Evaluate(inEase, 1 - t), Easing.Evaluate(outEase, t), 1e-4f);
            // Symmetry about the point (0.5, 0.5): InOutQuad gives 0.125 at 0.25 and so 0.875 at
            // 0.75.
            Assert.Equal(1 - Easing.Evaluate(inOut, 1 - t), Easing.Evaluate(inOut, t), 1e-4f);
            // The first half of in-out is the in shape squeezed into half the time and half the height.
            if (squeezed && t < 0.5f) Assert.Equal(Easing.Evaluate(inEase, 2 * t) / 2, Easing.Evaluate(inOut, t), 1e-4f);
        }
        // Symmetry forces the middle to equal 1 minus itself, which is 0.5; this checks it more
        // tightly than the loop does.
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 5);
    }
}
