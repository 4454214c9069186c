using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

/// <summary>
/// Keeps the map's floating labels from running into each other: each frame the labels on screen (fortress bars,
/// airship bars, outpost bars) are measured where the camera draws them, and one that would overlap a label already
/// kept is hidden until it has room again. Labels are kept by rank, the local player's fortress first, then other
/// fortresses, airships and outposts, and within a rank the one nearer the camera first.
/// </summary>
public static class KingdomMapLabelSpacing
{
    /// <summary>How a label ranks: a lower rank keeps its place over a higher one.</summary>
    public enum Rank
    {
        OwnFortress = 0,
        Fortress = 1,
        Airship = 2,
        Outpost = 3,
    }

    /// <summary>Pixels kept clear around each label so that outlines do not touch.</summary>
    public const float Margin = 4f;

    /// <summary>A label's box on screen, in pixels, with its rank and its depth from the camera.</summary>
    public readonly record struct Box(float X, float Y, float Width, float Height, Rank Rank, float Depth)
    {
        public bool Overlaps(Box other) =>
            MathF.Abs(X - other.X) * 2f < Width + other.Width + 2f * Margin && MathF.Abs(Y - other.Y) * 2f < Height + other.Height + 2f * Margin;
    }

    /// <summary>Which of <paramref name="boxes"/> are shown: by rank and depth, each that overlaps none kept before it.</summary>
    public static bool[] Shown(IReadOnlyList<Box> boxes)
    {
        var order = Enumerable.Range(0, boxes.Count).OrderBy(i => boxes[i].Rank).ThenBy(i => boxes[i].Depth).ToArray();
        var shown = new bool[boxes.Count];
        var kept = new List<Box>(boxes.Count);
        foreach (var i in order)
        {
            var box = boxes[i];
            if (kept.Any(k => k.Overlaps(box)))
                continue;
            kept.Add(box);
            shown[i] = true;
        }

        return shown;
    }

    /// <summary>
    /// The width of a text in lines of its height, as the map's font draws it: a wide glyph (Chinese and other full
    /// width characters) about one line, another about a little over half; a text of several lines by its longest.
    /// </summary>
    public static float WidthInLines(string text)
    {
        var widest = 0f;
        foreach (var line in text.Split('\n'))
        {
            var width = 0f;
            foreach (var c in line)
                width += c >= '\u2E80' ? 1f : 0.56f;
            widest = MathF.Max(widest, width);
        }

        return widest;
    }

    /// <summary>
    /// The box <paramref name="text"/> takes on screen through <paramref name="camera"/>, or none when it is behind
    /// the camera or off the screen.
    /// </summary>
    public static Box? Measure(TextRenderer text, Camera camera, Rank rank)
    {
        if (string.IsNullOrEmpty(text.Text))
            return null;
        var at = text.Transform.Position;
        var up = camera.Transform.Up * (text.CharacterSize * MathF.Abs(text.Transform.LossyScale.Y));
        var centre = camera.WorldToScreenPoint(at);
        if (centre.Z <= 0f)
            return null;
        var top = camera.WorldToScreenPoint(at + up);
        var line = MathF.Abs(top.Y - centre.Y);
        var lines = 1 + text.Text.Count(c => c == '\n');
        return new Box(centre.X, centre.Y, line * WidthInLines(text.Text), line * lines, rank, centre.Z);
    }

    /// <summary>Measures <paramref name="labels"/> and shows only those <see cref="Shown"/> keeps; the others are hidden, not freed.</summary>
    public static void Apply(IReadOnlyList<(TextRenderer Text, Rank Rank)> labels, Camera? camera)
    {
        var boxes = new List<Box>(labels.Count);
        var measured = new List<TextRenderer>(labels.Count);
        foreach (var (text, rank) in labels)
        {
            if (camera == null || Measure(text, camera, rank) is not { } box)
            {
                text.Enabled = true;
                continue;
            }

            boxes.Add(box);
            measured.Add(text);
        }

        var shown = Shown(boxes);
        for (var i = 0; i < measured.Count; i++)
            measured[i].Enabled = shown[i];
    }
}
