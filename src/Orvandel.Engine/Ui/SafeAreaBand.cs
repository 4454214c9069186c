namespace Orvandel.Engine;

/// <summary>
/// Keeps its rectangle to the safe band of the screen: the full height, and centred across a width of at most
/// <see cref="MAX_ASPECT"/> times the height, so wide screens keep the interface away from their far edges.
/// </summary>
public sealed class SafeAreaBand : Component
{
    public const float MAX_ASPECT = 1.85f;

    /// <summary>The band's anchors on a screen of this size: min x and max x (y runs 0..1).</summary>
    public static (float Min, float Max) Anchors(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0f || screenHeight <= 0f)
            return (0f, 1f);
        var width = MathF.Min(screenWidth, screenHeight * MAX_ASPECT);
        var x = (screenWidth - width) * 0.5f;
        return (x / screenWidth, (x + width) / screenWidth);
    }

    internal void Apply(RectTransform rect, float screenWidth, float screenHeight)
    {
        var (min, max) = Anchors(screenWidth, screenHeight);
        rect.SetDrivenAnchors(new Vector2(min, 0f), new Vector2(max, 1f), Vector2.Zero, Vector2.Zero);
    }

    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);
}
