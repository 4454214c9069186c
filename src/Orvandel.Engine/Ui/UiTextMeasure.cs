namespace Orvandel.Engine;

/// <summary>How wide text is drawn: the host measures with its fonts; headless runs use <see cref="ApproximateTextMeasure"/>.</summary>
public interface IUiTextMeasure
{
    /// <summary>The drawn width in pixels of <paramref name="text"/> in the named font at a line height of <paramref name="size"/> pixels.</summary>
    float Width(string fontName, string text, float size);

    /// <summary>Moves on when fonts change, so laid-out text is laid out again.</summary>
    int Generation { get; }
}

/// <summary>
/// A fixed-width estimate for headless runs: 0.5 of the size for most characters, 0.3 for a space, the whole
/// size for wide (CJK) characters and inline objects. The same text always measures the same.
/// </summary>
public sealed class ApproximateTextMeasure : IUiTextMeasure
{
    public static readonly ApproximateTextMeasure Instance = new();

    public int Generation => 0;

    public float Width(string fontName, string text, float size)
    {
        var w = 0f;
        foreach (var c in text)
            w += Advance(c) * size;
        return w;
    }

    public static float Advance(char c) => c == ' ' ? 0.3f : IsWide(c) ? 1f : char.IsLowSurrogate(c) ? 0f : 0.5f;

    /// <summary>Characters that are set as whole squares and may break a line on either side (CJK and the like).</summary>
    public static bool IsWide(char c) => c >= '\u2E80' && c < '\uD800' || c >= '\uF900' && c < '\uFB00' || c >= '\uFF00' && c < '\uFF61' || c == '\uFFFC';
}
