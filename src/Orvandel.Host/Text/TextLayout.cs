using System.Globalization;
using System.Text;

namespace Orvandel.Host;

/// <summary>Breaks text into lines that fit a width, for interface text drawn in a rectangle.</summary>
public static class TextLayout
{
    /// <summary>
    /// The lines of <paramref name="text"/>: one per "\n"-separated paragraph, each broken further at
    /// <paramref name="maxWidth"/> when <paramref name="wrap"/> is on. Lines break between words, and between any
    /// two CJK characters (that script has no spaces); a word wider than the whole width is broken between
    /// characters. Spaces at a break are dropped. <paramref name="measure"/> gives a string's drawn width.
    /// </summary>
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var raw in (text ?? string.Empty).Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (!wrap || maxWidth <= 0f || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            Wrap(paragraph, maxWidth, measure, lines);
        }

        return lines;
    }

    static void Wrap(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var piece in Pieces(paragraph))
        {
            var candidate = line + piece;
            if (measure(candidate.TrimEnd()) <= maxWidth)
            {
                line.Append(piece);
                continue;
            }

            if (line.ToString().Trim().Length > 0)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
            }

            var rest = piece.TrimStart();
            if (measure(rest.TrimEnd()) <= maxWidth)
            {
                line.Append(rest);
                continue;
            }

            // A word wider than the whole width: as many characters per line as fit, at least one.
            foreach (var element in TextElements(rest))
            {
                if (line.Length > 0 && measure((line + element).TrimEnd()) > maxWidth)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                }

                if (line.Length > 0 || element.Trim().Length > 0)
                    line.Append(element);
            }
        }

        if (line.Length > 0 || lines.Count == 0)
            lines.Add(line.ToString().TrimEnd());
    }

    /// <summary>Pieces that stay together on a line: a word with the spaces after it, or one CJK character.</summary>
    static IEnumerable<string> Pieces(string text)
    {
        var piece = new StringBuilder();
        var inSpaces = false;
        foreach (var element in TextElements(text))
        {
            var isSpace = element.Length > 0 && char.IsWhiteSpace(element[0]);
            var isCjk = FontLocator.ContainsCjk(element);
            if (piece.Length > 0 && ((inSpaces && !isSpace) || isCjk))
            {
                yield return piece.ToString();
                piece.Clear();
                inSpaces = false;
            }

            piece.Append(element);
            if (isSpace)
                inSpaces = true;
            else if (isCjk)
                inSpaces = true; // a break may follow it, as after a space
        }

        if (piece.Length > 0)
            yield return piece.ToString();
    }

    static IEnumerable<string> TextElements(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            yield return e.GetTextElement();
    }
}
