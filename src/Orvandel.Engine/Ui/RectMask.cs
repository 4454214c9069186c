namespace Orvandel.Engine;

/// <summary>
/// Clips everything below it to its rectangle: graphics outside it are not drawn (the host clips with a scissor)
/// and points outside it do not hit them. Masks nest as intersections.
/// </summary>
public sealed class RectMask : Component
{
    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);

    protected override void OnDisabled() => UiSystem.MarkDirtyFor(this);
}
