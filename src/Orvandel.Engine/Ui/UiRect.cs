namespace Orvandel.Engine;

/// <summary>A rectangle of one colour; with <see cref="OutlineWidth"/> above 0, only its border.</summary>
public sealed class UiRect : UiElement
{
    /// <summary>Border thickness in pixels; 0 fills the rectangle.</summary>
    public float OutlineWidth { get; set; }
}
