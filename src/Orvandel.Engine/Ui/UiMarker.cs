namespace Orvandel.Engine;

/// <summary>
/// A name a layout template gives one of its elements (the node member <c>"highlightTarget"</c>), so that game code can
/// find that element by the name whatever its place in the tree.
/// </summary>
public sealed class UiMarker : Component
{
    public string Id { get; set; } = string.Empty;
}
