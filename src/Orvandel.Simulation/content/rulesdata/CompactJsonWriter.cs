using System.Globalization;
using System.Text;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// A JSON writer whose text form is fixed, because hashes are taken over it and the backend recomputes them: no
/// white space; names and strings in double quotes with <c>"</c> and <c>\</c> escaped by a backslash; the code
/// units 8, 9, 10, 12 and 13 as <c>\b \t \n \f \r</c>; every other unit below 32 or above 126 as <c>\u</c> and four
/// upper-case hexadecimal digits.
/// </summary>
public sealed class CompactJsonWriter
{
    readonly StringBuilder text = new();

    // One entry per open container: whether something was written in it already.
    readonly Stack<bool> written = new();
    bool afterName;

    /// <summary>The text written so far.</summary>
    public override string ToString() => text.ToString();

    public CompactJsonWriter WriteObjectStart()
    {
        BeforeValue();
        text.Append('{');
        written.Push(false);
        return this;
    }

    public CompactJsonWriter WriteObjectEnd()
    {
        if (written.Count == 0 || afterName)
            throw new InvalidOperationException("no object to close");

        written.Pop();
        text.Append('}');
        return this;
    }

    public CompactJsonWriter WriteArrayStart()
    {
        BeforeValue();
        text.Append('[');
        written.Push(false);
        return this;
    }

    public CompactJsonWriter WriteArrayEnd()
    {
        if (written.Count == 0 || afterName)
            throw new InvalidOperationException("no array to close");

        written.Pop();
        text.Append(']');
        return this;
    }

    public CompactJsonWriter WritePropertyName(string name)
    {
        if (afterName)
            throw new InvalidOperationException("a name needs its value first");

        Separate();
        WriteQuoted(name);
        text.Append(':');
        afterName = true;
        return this;
    }

    /// <summary>Writes a string, or the bare literal null for a null string.</summary>
    public CompactJsonWriter Write(string? value)
    {
        BeforeValue();
        if (value == null)
            text.Append("null");
        else
            WriteQuoted(value);

        return this;
    }

    public CompactJsonWriter Write(int value)
    {
        BeforeValue();
        text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public CompactJsonWriter Write(long value)
    {
        BeforeValue();
        text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public CompactJsonWriter Write(bool value)
    {
        BeforeValue();
        text.Append(value ? "true" : "false");
        return this;
    }

    /// <summary>Appends <paramref name="value"/> in the writer's quoted form.</summary>
    public static void AppendQuoted(StringBuilder builder, string value)
    {
        builder.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\b':
                    builder.Append("\\b");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\f':
                    builder.Append("\\f");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                default:
                    if (c < 32 || c > 126)
                        builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        builder.Append(c);
                    break;
            }
        }

        builder.Append('"');
    }

    void WriteQuoted(string value) => AppendQuoted(text, value);

    void BeforeValue()
    {
        if (afterName)
        {
            afterName = false;
            return;
        }

        Separate();
    }

    void Separate()
    {
        if (written.Count == 0)
            return;

        if (written.Peek())
            text.Append(',');
        else
        {
            written.Pop();
            written.Push(true);
        }
    }
}
