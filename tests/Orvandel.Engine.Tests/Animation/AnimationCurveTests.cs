/*
 * Checks AnimationCurve.Evaluate against known values for each curve shape and wrap mode, then the
 * rules for keys. The theory picks a curve by name, so a row holds only a kind, a time and the
 * value expected; the fact covers empty and single-key curves, refused keys and insertion.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The ease rows follow 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Linear rows
    /// outside 0 to 1 show that the end values are held by default. Loop takes -0.25 to 0.75, and
    /// ping-pong runs backwards on its second pass, so 1.25 reads as 0.75.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 2f, 1f)]
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.75f, 0.84375f)]
    [InlineData("loop", 1.25f, 0.25f)]
    [InlineData("loop", -0.25f, 0.75f)]
    [InlineData("pingpong", 1.25f, 0.75f)]
    [InlineData("pingpong", 2.25f, 0.25f)]
    [InlineData("step", 0.99f, 2f)]
    [InlineData("step", 1f, 5f)]
    [InlineData("three", 1.5f, 1.5f)]
    public void Curves_evaluate_to_their_vectors(string kind, float time, float expected)
    {
        var curve = kind switch
        {
            "linear" => AnimationCurve.Linear(0f, 0f, 1f, 1f),
            "ease" => AnimationCurve.EaseInOut(),
            "loop" => new AnimationCurve(AnimationCurve.Linear(0f, 0f, 1f, 1f).Keys) { PreWrapMode = CurveWrapMode.Loop, PostWrapMode = CurveWrapMode.Loop },
            "pingpong" => new AnimationCurve(AnimationCurve.Linear(0f, 0f, 1f, 1f).Keys) { PostWrapMode = CurveWrapMode.PingPong },
            "step" => new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)),
            // Slopes of 1 through three keys on a line: the cubic stays on the line.
            _ => new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f), new Keyframe(2f, 2f, 1f, 1f)),
        };

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Empty_and_single_key_curves_and_bad_keys()
    {
        // Without keys the value is 0; with one key its value holds at every time, even before the
        // key.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-5f));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1f, 0f), new Keyframe(1f, 2f)));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0f)));

        // Keys given out of order are sorted; a key at a taken time is refused.
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(-1, curve.AddKey(new Keyframe(1f, 3f)));
        // AddKey returns the index where the key landed: 0.5 goes between 0 and 1. The -1 above
        // means nothing was added.
        Assert.Equal(1, curve.AddKey(new Keyframe(0.5f, 9f)));
    }
}
