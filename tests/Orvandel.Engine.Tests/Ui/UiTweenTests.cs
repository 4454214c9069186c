/*
 * Checks the easing curves as plain functions and then runs a move and a fade on one object by
 * advancing the engine's clock, which is what drives the tweens.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class UiTweenTests
{
    [Theory]
    [InlineData(UiEasing.Linear, 0.5f, 0.5f)]
    [InlineData(UiEasing.QuadIn, 0.5f, 0.25f)]
    [InlineData(UiEasing.QuadOut, 0.5f, 0.75f)]
    [InlineData(UiEasing.QuadInOut, 0.25f, 0.125f)]
    [InlineData(UiEasing.QuadInOut, 0.75f, 0.875f)]
    [InlineData(UiEasing.QuintIn, 0.5f, 0.03125f)]
    public void Easings(UiEasing easing, float t, float expected) => Assert.Equal(expected, UiTween.Ease(easing, t), 5);

    [Fact]
    public void Tweens_move_fade_and_complete_on_the_frame_time()
    {
        using var ui = new UiTestScene();
        var image = ui.Image("i", new Rect(0, 0, 100, 100));
        var rt = image.RectTransform!;
        var group = image.GameObject.AddComponent<CanvasGroup>()!;
        var move = UiTween.Move(rt, new Vector2(100, 0), 1f, UiEasing.QuadIn);
        var fade = UiTween.Fade(group, 0f, 0.5f);
        var done = 0;
        move.Completed = _ => done++;
        // Five frames of 0.1 s put the 1 s move at half time, where QuadIn gives 0.25 and so 25 of
        // 100; the 0.5 s fade has just ended and stopped by itself.
        ui.Engine.Advance(0.1, frames: 5);
        Assert.Equal(25f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(TweenState.Stopped, fade.State);
        ui.Engine.Advance(0.1, frames: 2);
        // Stopped at 0.7 s, the move jumps to its end value and calls Completed at once. The
        // frames below pass its planned end at 1 s and must not call it again.
        move.Stop(complete: true);
        Assert.Equal(100f, rt.AnchoredPosition.X, 3);
        Assert.Equal(1, done);
        ui.Engine.Advance(0.1, frames: 5);
        Assert.Equal(1, done);
        Assert.Empty(image.GameObject.GetComponent<UiTweener>()!.Tweens);
    }
}
