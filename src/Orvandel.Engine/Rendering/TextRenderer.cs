namespace Orvandel.Engine;

/// <summary>Text placed in the world at the object's position, in its local x-y plane (or facing the camera).</summary>
/// <remarks>
/// A text that changes often (a countdown) is set with <see cref="SetText"/> from characters the caller formats in
/// place: they are copied into the renderer's own buffer, which grows only when a longer text comes, and no string is
/// made unless something reads <see cref="Text"/>. Whoever draws or measures the text reads <see cref="Characters"/>.
/// </remarks>
public sealed class TextRenderer : Renderer
{
    string text = string.Empty;
    char[] buffer = [];
    int length;
    // Whether the text is in the buffer (set from characters) rather than in the string.
    bool buffered;
    // Whether the string matches the buffer (it is made on the first read after a change).
    bool stringMade = true;

    /// <summary>The text; after <see cref="SetText"/> the first read makes its string.</summary>
    public string Text
    {
        get
        {
            if (!stringMade)
            {
                text = new string(buffer, 0, length);
                stringMade = true;
            }

            return text;
        }
        set
        {
            value ??= string.Empty;
            if (!buffered && ReferenceEquals(value, text))
                return;
            if (!Characters.SequenceEqual(value))
                Version++;
            text = value;
            buffered = false;
            stringMade = true;
        }
    }

    /// <summary>The text's characters, without making a string.</summary>
    public ReadOnlySpan<char> Characters => buffered ? buffer.AsSpan(0, length) : text.AsSpan();

    /// <summary>Counts the changes of the text, so whoever lays it out can keep the layout until it changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Sets the text from <paramref name="characters"/> (a span the caller formatted into): nothing changes when they
    /// are the text already, and nothing is allocated unless the text is longer than any this renderer held.
    /// </summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (Characters.SequenceEqual(characters))
            return;
        if (buffer.Length < characters.Length)
            buffer = new char[Math.Max(characters.Length, 2 * buffer.Length)];
        characters.CopyTo(buffer);
        length = characters.Length;
        buffered = true;
        stringMade = false;
        Version++;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy writes its own characters: the source's buffer stays the source's.
        buffer = buffer.Length == 0 ? [] : (char[])buffer.Clone();
    }

    /// <summary>A font the host knows by name; "default" is always there.</summary>
    public string FontName { get; set; } = "default";

    /// <summary>Height of one line in local units.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Which point of the text block sits at the object's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Colour of a rim drawn around each glyph (numbers readable over any ground); alpha 0 draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Rim thickness as a fraction of <see cref="CharacterSize"/>.</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    /// <summary>Turn the text to face the camera instead of following the object's rotation.</summary>
    public bool FaceCamera { get; set; }
}
