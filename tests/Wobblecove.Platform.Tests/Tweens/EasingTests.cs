/*
 * Pins the numeric results of Easing.Evaluate: the exact ends for each value of Ease, then sampled
 * values for a selection of them, half way and elsewhere.
 */
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range progress is pinned too (a delay's leftover can never overshoot the end).
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Compared to four decimals. OutBack and OutElastic lie above 1 here, so an ease may overshoot
    /// on its way although its ends are exact.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Midpoint_values(Ease ease, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);

    /// <summary>
    /// Half way can't tell whether each half of an in-out ease has the right shape, so these look
    /// inside one: InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625, InOutQuad at 0.75 is 1 - 2 * 0.25^2 =
    /// 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    public void Values_off_the_midpoint(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
}
