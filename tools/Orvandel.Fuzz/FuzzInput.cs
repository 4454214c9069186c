using System.Text;

namespace Orvandel.Fuzz;

/// <summary>How targets that take text see an input's bytes.</summary>
public static class FuzzInput
{
    static readonly UTF8Encoding lenient = new(false, false);

    /// <summary>
    /// The bytes as UTF-8 text, a byte-order mark dropped. Each stretch of invalid bytes becomes an unpaired
    /// surrogate (alternately high and low) instead of U+FFFD, so text targets also meet the raw broken strings a
    /// .NET caller can hand them.
    /// </summary>
    public static string Text(byte[] input)
    {
        var text = lenient.GetString(input);
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        if (!text.Contains('\uFFFD'))
            return text;

        var builder = new StringBuilder(text.Length);
        var high = true;
        foreach (var c in text)
        {
            if (c == '\uFFFD')
            {
                builder.Append(high ? '\uD800' : '\uDC00');
                high = !high;
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
