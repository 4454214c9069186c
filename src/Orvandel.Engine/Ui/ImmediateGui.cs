namespace Orvandel.Engine;

/// <summary>Where an immediate-mode text sits in its rectangle.</summary>
public enum GuiTextAnchor
{
    MiddleCenter,
    MiddleLeft,
    UpperLeft,
}

/// <summary>How an immediate-mode label, button or box is drawn: its text size, its background (none: no fill) and alignment.</summary>
public sealed record GuiStyle(int FontSize, Color? Background = null, GuiTextAnchor Alignment = GuiTextAnchor.MiddleCenter);

public enum GuiCommandKind
{
    Label,
    Button,
    Box,
}

/// <summary>One thing the immediate-mode pass drew this frame; the rectangle in pixels from the screen's top left.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, GuiStyle Style, Color ContentColor);

/// <summary>
/// The immediate-mode interface: code lays out and draws labels, buttons and boxes from scratch on every pass
/// (<see cref="Pass"/>, raised once a frame after the late updates), in pixels from the screen's top left. A button
/// reports a click when the primary button went down and came up inside it; one click presses one button, the first
/// drawn under it. The commands of the frame stay until the next pass for the host to draw; headless, tests read them
/// and click through the engine's input.
/// </summary>
public sealed class ImmediateGui
{
    readonly List<GuiCommand> commands = [];
    Vector2? pressAt;
    (Vector2 Down, Vector2 Up)? click;

    /// <summary>What the last pass drew, in order.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>The colour of the texts and buttons drawn next.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Raised for the frame's immediate-mode pass; the handlers draw.</summary>
    public event Action? Pass;

    internal void Run(InputSystem input, int screenHeight)
    {
        commands.Clear();
        ContentColor = Color.White;
        click = null;
        var transitions = input.ButtonTransitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.Button != PointerButton.Primary)
                continue;
            var at = new Vector2(t.Position.X, screenHeight - t.Position.Y);
            if (t.Down)
                pressAt = at;
            else if (pressAt is { } down)
            {
                click = (down, at);
                pressAt = null;
            }
        }

        Pass?.Invoke();
    }

    static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X < r.XMax && p.Y >= r.YMin && p.Y < r.YMax;

    public void Label(Rect rect, string text, GuiStyle style) => commands.Add(new(GuiCommandKind.Label, rect, text, style, ContentColor));

    public void Box(Rect rect, GuiStyle style, string text = "") => commands.Add(new(GuiCommandKind.Box, rect, text, style, ContentColor));

    /// <summary>Draws a button; true when this frame's click went down and came up inside it.</summary>
    public bool Button(Rect rect, string text, GuiStyle style)
    {
        commands.Add(new(GuiCommandKind.Button, rect, text, style, ContentColor));
        if (click is not var (down, up) || !Inside(rect, down) || !Inside(rect, up))
            return false;
        click = null;
        return true;
    }
}
