using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

/// <summary>
/// Keeps the map's floating labels from running into each other: each frame the labels on screen (fortress bars or
/// panels, airship bars, outpost bars or panels) are measured where the camera draws them, and one that would overlap
/// a label already kept is hidden until it has room again. Labels are kept by rank, the local player's fortress
/// first, then other fortresses, airships and outposts, and within a rank the one nearer the camera first.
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
        var shown = new List<bool>(boxes.Count);
        Select(boxes, new List<int>(boxes.Count), new List<Box>(boxes.Count), shown, Array.Empty<Box>());
        return [.. shown];
    }

    // The choice of Shown into buffers the caller keeps, so a frame's spacing allocates nothing: the boxes in order
    // of rank then depth (a stable insertion sort, as the lists are short), each kept when it overlaps none kept.
    static void Select(IReadOnlyList<Box> boxes, List<int> order, List<Box> kept, List<bool> shown, IReadOnlyList<Box> blockers)
    {
        order.Clear();
        kept.Clear();
        shown.Clear();
        for (var b = 0; b < blockers.Count; b++)
            kept.Add(blockers[b]);
        for (var i = 0; i < boxes.Count; i++)
        {
            shown.Add(false);
            var at = order.Count;
            while (at > 0 && Before(boxes[i], boxes[order[at - 1]]))
                at--;
            order.Insert(at, i);
        }

        foreach (var i in order)
        {
            var box = boxes[i];
            var free = true;
            foreach (var k in kept)
            {
                if (k.Overlaps(box))
                {
                    free = false;
                    break;
                }
            }

            if (!free)
                continue;
            kept.Add(box);
            shown[i] = true;
        }
    }

    static bool Before(Box a, Box b) => a.Rank < b.Rank || (a.Rank == b.Rank && a.Depth < b.Depth);

    /// <summary>
    /// The width of a text in lines of its height, as the map's font draws it: a wide glyph (Chinese and other full
    /// width characters) about one line, another about a little over half; a text of several lines by its longest.
    /// </summary>
    public static float WidthInLines(ReadOnlySpan<char> text)
    {
        var widest = 0f;
        var width = 0f;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                continue;
            }

            width += c >= '\u2E80' ? 1f : 0.56f;
        }

        return MathF.Max(widest, width);
    }

    /// <summary>
    /// The box <paramref name="text"/> takes on screen through <paramref name="camera"/>, or none when it is behind
    /// the camera or off the screen.
    /// </summary>
    public static Box? Measure(TextRenderer text, Camera camera, Rank rank)
    {
        var characters = text.Characters;
        if (characters.IsEmpty)
            return null;
        var at = text.Transform.Position;
        var up = camera.Transform.Up * (text.CharacterSize * MathF.Abs(text.Transform.LossyScale.Y));
        var centre = camera.WorldToScreenPoint(at);
        if (centre.Z <= 0f)
            return null;
        var top = camera.WorldToScreenPoint(at + up);
        var line = MathF.Abs(top.Y - centre.Y);
        var lines = 1 + characters.Count('\n');
        return new Box(centre.X, centre.Y, line * WidthInLines(characters), line * lines, rank, centre.Z);
    }

    /// <summary>Measures <paramref name="labels"/> and shows only those <see cref="Shown"/> keeps; the others are hidden, not freed.</summary>
    public static void Apply(IReadOnlyList<(TextRenderer Text, Rank Rank)> labels, Camera? camera) => Apply(labels, Array.Empty<Box>(), null, Array.Empty<Box>(), camera);

    /// <summary>
    /// <see cref="Apply(IReadOnlyList{ValueTuple{TextRenderer, Rank}}, Camera?)"/> with screen panels spaced among the
    /// labels: <paramref name="panels"/> are their boxes, and <paramref name="panelsKept"/> gets, in their order,
    /// whether each is kept. <paramref name="blockers"/> are boxes kept before any label (the screen's own texts and
    /// buttons): no label shown runs into them.
    /// </summary>
    public static void Apply(IReadOnlyList<(TextRenderer Text, Rank Rank)> labels, IReadOnlyList<Box> panels, List<bool>? panelsKept, IReadOnlyList<Box> blockers, Camera? camera)
    {
        boxes.Clear();
        measured.Clear();
        for (var l = 0; l < labels.Count; l++)
        {
            var (text, rank) = labels[l];
            if (camera == null || Measure(text, camera, rank) is not { } box)
            {
                text.Enabled = true;
                continue;
            }

            boxes.Add(box);
            measured.Add(text);
        }

        for (var p = 0; p < panels.Count; p++)
            boxes.Add(panels[p]);
        Select(boxes, order, kept, shown, blockers);
        for (var i = 0; i < measured.Count; i++)
            measured[i].Enabled = shown[i];
        panelsKept?.Clear();
        for (var p = 0; p < panels.Count; p++)
            panelsKept?.Add(shown[measured.Count + p]);
    }

    // The frame's buffers (the map draws on the main thread only).
    static readonly List<Box> boxes = [];
    static readonly List<TextRenderer> measured = [];
    static readonly List<int> order = [];
    static readonly List<Box> kept = [];
    static readonly List<bool> shown = [];
}
