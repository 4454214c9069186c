using Orvandel.Engine;

namespace ZorvClient.UI.Check;

/// <summary>The kinds of fault the interface check reports, each named as its table prints it.</summary>
public enum UiFindingKind
{
    /// <summary>A text's laid-out characters leave its rectangle (cut by its mask or spilling over).</summary>
    TextCut,

    /// <summary>Best fit shrank a text below the smallest size a player can read.</summary>
    TextTooSmall,

    /// <summary>Two visible texts cover each other.</summary>
    TextsOverlap,

    /// <summary>A text is drawn over an interactive element that is not its own.</summary>
    TextOverControl,

    /// <summary>Two interactive elements cover each other (a press on the shared part reaches only one).</summary>
    ControlsOverlap,

    /// <summary>An interactive element smaller than a finger or pointer can aim at.</summary>
    ControlTooSmall,

    /// <summary>An element reaches outside the window.</summary>
    OutsideWindow,

    /// <summary>A string key, a $TOKEN, a format placeholder or an empty text where a text is due.</summary>
    RawText,

    /// <summary>An image with no art where art is due: a flat rectangle in place of a button's or an icon's picture.</summary>
    MissingArt,

    /// <summary>
    /// An image with no sprite anywhere: an empty coloured box of at least a control's size that draws no sprite or
    /// texture, with nothing else (no text, no picture, no other element) drawn in it or under it.
    /// </summary>
    NoSprite,

    /// <summary>A text whose contrast against what is drawn behind it is below 4.5:1.</summary>
    LowContrast,

    /// <summary>A layout, sprite or texture named by code or content that does not exist.</summary>
    MissingContent,

    /// <summary>A screen, tab or dialog the walk could not reach (so it could not be judged).</summary>
    Unreached,
}

/// <summary>One fault on one element: its kind, the element's path from its layout, and what was seen.</summary>
public readonly record struct UiFinding(UiFindingKind Kind, string Path, string Detail);

/// <summary>What a node is to the check: a text, an image, or another graphic (a line, a mesh).</summary>
public enum UiCheckNodeKind
{
    Text,
    Image,
    Other,
}

/// <summary>
/// One drawn interface element as laid out, in window pixels with the origin at the lower left (as the interface
/// lays out): enough for the checks to judge it without the engine. Made by <see cref="UiCheckSnapshot"/> from the
/// running game, or by hand in a test's fixture.
/// </summary>
public sealed record UiCheckNode
{
    /// <summary>The names from the node's layout down to it, slash-separated; unique within a scene.</summary>
    public required string Path { get; init; }

    public required UiCheckNodeKind Kind { get; init; }

    /// <summary>The element's rectangle.</summary>
    public required Rect Rect { get; init; }

    /// <summary>The mask it is drawn through, if any: what lies outside is not drawn.</summary>
    public Rect? Clip { get; init; }

    /// <summary>Position in draw order, back to front.</summary>
    public int Order { get; init; }

    /// <summary>The drawn colour's alpha (the group's alpha applied).</summary>
    public float Alpha { get; init; } = 1f;

    /// <summary>
    /// The interactive elements this node belongs to: the paths of the press targets at or above it (its own
    /// button, the scroll list it sits in). A text or image over a control among these is on its own control.
    /// </summary>
    public IReadOnlyList<string> Owners { get; init; } = [];

    /// <summary>The node lies in content a player drags into view (a scroll list, a panned map): past the window's edge is not out of reach.</summary>
    public bool InScroll { get; init; }

    /// <summary>Whether the node is itself a press target (a button, a toggle, a drag handle) that can be used now.</summary>
    public bool Interactive { get; init; }

    /// <summary>The text shown (a text node).</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>The string key or template the text was set from, when the widget remembers one.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>A text is due here: the node is a control's label, or the layout or code gave it a key.</summary>
    public bool TextDue { get; init; }

    /// <summary>The size asked for and the size drawn (below it when best fit shrank the text).</summary>
    public float FontSize { get; init; }

    public float DrawnFontSize { get; init; }

    public bool BestFit { get; init; }

    /// <summary>The laid-out characters' bounds (a text node with characters), in the same pixels.</summary>
    public Rect? Ink { get; init; }

    /// <summary>The text is the label of a control that cannot be used now (a disabled button).</summary>
    public bool OnInactiveControl { get; init; }

    /// <summary>The text's colour as drawn (a text node).</summary>
    public Color32 Color { get; init; }

    /// <summary>An image draws a sprite or texture (not a flat rectangle).</summary>
    public bool HasArt { get; init; }

    /// <summary>Art is due here: the image is a control's face or named as an icon, portrait, badge or picture.</summary>
    public bool ArtDue { get; init; }

    /// <summary>A sprite or texture the image names that was not found (null when it names none or it was found).</summary>
    public string? MissingName { get; init; }

    /// <summary>
    /// The node covers the whole window as an opaque or dimming backdrop (a screen's background, a dialog's dimmer):
    /// what lies under it belongs to the screen behind and is checked with that screen.
    /// </summary>
    public bool Backdrop { get; init; }
}

/// <summary>A laid-out screen as the check sees it: the window, its nodes in draw order, and content that was named but not found.</summary>
public sealed record UiCheckScene(int Width, int Height, IReadOnlyList<UiCheckNode> Nodes)
{
    /// <summary>Layouts, sprites and textures named by code or content that do not exist, each as (path or where, the name).</summary>
    public IReadOnlyList<(string Where, string Name)> MissingContent { get; init; } = [];
}
