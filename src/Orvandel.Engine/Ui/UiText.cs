namespace Orvandel.Engine;

/// <summary>Text laid out in the screen rectangle.</summary>
public sealed class UiText : UiElement
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    /// <summary>A font the host knows by name; "default" is always there.</summary>
    public string FontName { get; set; } = "default";

    /// <summary>Line height in pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Break lines at the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;
}
