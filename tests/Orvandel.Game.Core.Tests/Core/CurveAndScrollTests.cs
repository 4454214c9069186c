/*
 * Covers the animation curve helpers and the scrolling of a target into view. The curve tests read
 * ends and extremes, including those of an empty curve, and rescale the keys in place. The scroll
 * tests build a viewport, a content area and a target from plain rectangles, call the helper and
 * read the normalized position. Both groups also check that what should stay alone does: tangents,
 * degenerate curves and the horizontal position.
 */
using Orvandel.Engine;
using ZorvUtil;
using RectTransform = ZorvUtil.RectTransform;

namespace Orvandel.Game.Tests.Core;

public sealed class CurveAndScrollTests
{
    /// <summary>
    /// The two tangents differ, so a helper that dropped or swapped them while rewriting keys would
    /// be noticed.
    /// </summary>
    static AnimationCurve Curve(params (float Time, float Value)[] keys) =>
        new(keys.Select(k => new Keyframe(k.Time, k.Value, 0.5f, -0.5f)).ToArray());

    [Theory]
    [InlineData(-1, 0f, 0f)]
    [InlineData(0, 1f, 10f)]
    [InlineData(2, 5f, 4f)]
    [InlineData(3, 0f, 0f)]
    public void SafeReadsAnswerZeroOutsideTheKeys(int index, float time, float value)
    {
        var curve = Curve((1, 10), (2, -3), (5, 4));

        Assert.Equal(time, curve.SafeGetCurveTime(index));
        Assert.Equal(value, curve.SafeGetCurveValue(index));
    }

    [Fact]
    public void TheEndsAndExtremesOfACurveAndOfAnEmptyOne()
    {
        var curve = Curve((1, 10), (2, -3), (5, 4));
        Assert.Equal((1f, 5f, 4f, 10f, 4f, -3f, 10f),
            (curve.GetStartTime(), curve.GetEndTime(), curve.GetDeltaTime(), curve.GetStartValue(), curve.GetEndValue(), curve.GetMinValue(), curve.GetMaxValue()));

        var empty = new AnimationCurve();
        Assert.Equal((0f, 0f, 0f, 0f, 0f), (empty.GetStartTime(), empty.GetEndTime(), empty.GetDeltaTime(), empty.GetMinValue(), empty.GetMaxValue()));
        // The cast lets the extension method be called on null; it must throw, unlike the empty
        // curve, which answers 0.
        Assert.Throws<ArgumentNullException>(() => ((AnimationCurve)null!).GetMinValue());
    }

    [Fact]
    public void RescalingMapsTimesAndValuesLinearlyAndKeepsTangents()
    {
        var curve = Curve((1, 10), (2, -3), (5, 4));

        // Times span 1 to 5, so 2 becomes (2 - 1) / 4 = 0.25. Values span -3 to 10, so the factor
        // is 26 / 13 = 2 and 4 becomes (4 + 3) * 2 = 14.
        curve.RescaleAxes(0, 1, 0, 26);

        Assert.Equal([0f, 0.25f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal([26f, 0f, 14f], curve.Keys.Select(k => k.Value));
        Assert.All(curve.Keys, k => Assert.Equal((0.5f, -0.5f), (k.InTangent, k.OutTangent)));
    }

    [Fact]
    public void ACurveWithOneKeyOrFlatValuesIsNotRescaled()
    {
        // One key has no time or value span to divide by, so the key must come back unchanged.
        var single = Curve((3, 7));
        single.RescaleAxes(0, 1, 0, 1);
        Assert.Equal([new Keyframe(3, 7, 0.5f, -0.5f)], single.Keys);

        var flat = Curve((0, 2), (4, 2));
        flat.RescaleValueAxis(0, 1);
        Assert.Equal([2f, 2f], flat.Keys.Select(k => k.Value));
    }

    /// <summary>
    /// The starting position of 0.5 is arbitrary: a result of 0.5 means that the helper left the
    /// axis alone.
    /// </summary>
    static ScrollRect Scroll(float viewport, float content, float contentLowerOffset) => new()
    {
        Viewport = new RectTransform { Size = new Vector2(50, viewport) },
        Content = new RectTransform { Size = new Vector2(50, content), OffsetMin = new Vector2(0, contentLowerOffset) },
        NormalizedPosition = new Vector2(0.3f, 0.5f),
    };

    static RectTransform Target(float lower, float upper) => new() { OffsetMin = new Vector2(0, lower), OffsetMax = new Vector2(0, upper) };

    /// <summary>
    /// The scroll range is content minus viewport, 300 here. With a content offset of 0 the view
    /// covers 0 to 100, so a target at 250 to 300 needs the view to start at 200, giving 200 / 300.
    /// At offset -200 it covers 200 to 300: a target from 50 moves it down to 50 / 300, and 210 to
    /// 280 is already visible. The result is not clamped, as 420 / 300 shows. Without a scroll
    /// range or viewport height nothing moves.
    /// </summary>
    [Theory]
    [InlineData(100, 400, 0, 250, 300, 200f / 300)]
    [InlineData(100, 400, -200, 50, 80, 50f / 300)]
    [InlineData(100, 400, -200, 210, 280, 0.5f)]
    [InlineData(100, 400, 0, 500, 520, 420f / 300)]
    [InlineData(100, 100, -50, 250, 300, 0.5f)]
    [InlineData(0, 400, 0, 250, 300, 0.5f)]
    public void TheViewScrollsJustFarEnoughAlongTheAxis(float viewport, float content, float contentLower, float targetLower, float targetUpper, float expected)
    {
        var scroll = Scroll(viewport, content, contentLower);

        // Axis 1 is the vertical one, so X has to keep its 0.3.
        scroll.EnsureRectTransformInViewportAlongAxis(Target(targetLower, targetUpper), 1);

        Assert.Equal(expected, scroll.NormalizedPosition.Y, 4);
        Assert.Equal(0.3f, scroll.NormalizedPosition.X);
    }

    [Fact]
    public void AnchorsPlaceTheTargetAsFractionsOfTheContent()
    {
        var scroll = Scroll(100, 400, 0);
        // The anchor puts the lower edge at 0.75 * 400 = 300 and the offset puts the upper edge at
        // 350. The view's top must reach 350, so it starts at 250.
        var target = new RectTransform { AnchorMin = new Vector2(0, 0.75f), AnchorMax = new Vector2(0, 0.75f), OffsetMax = new Vector2(0, 50) };

        scroll.EnsureRectTransformInViewport(target);

        Assert.Equal(250f / 300, scroll.NormalizedPosition.Y, 4);
        Assert.Equal(0.3f, scroll.NormalizedPosition.X);
    }
}
