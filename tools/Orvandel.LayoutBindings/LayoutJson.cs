/*
 * Parses a document in one forward pass by recursive descent. Parse is the way in: it creates a
 * reader, and Value looks at the next character to choose the method for that kind of value, with
 * objects and arrays calling Value again for their contents. All of them share the cursor and the
 * line count, and each leaves the cursor just behind what it read. Any malformed input ends in a
 * ParseError carrying the line reached, so no partial result is returned.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Orvandel.LayoutBindings;

/// <summary>
/// Reads the layouts' JSON (with comments and trailing commas) into plain values: objects as ordered member lists,
/// arrays as lists, strings, numbers, booleans and null. The generator runs inside the compiler, where the runtime's
/// JSON reader is not to be relied on, and needs only this much.
/// </summary>
public sealed class LayoutJson
{
    public sealed class Member
    {
        public Member(string name, object? value, int line)
        {
            Name = name;
            Value = value;
            Line = line;
        }

        public string Name { get; }
        public object? Value { get; }

        /// <summary>The line the member starts on, from 0.</summary>
        public int Line { get; }
    }

    /// <summary>
    /// Members keep the order of the document, and a repeated name is kept as a further member
    /// rather than refused.
    /// </summary>
    public sealed class Object
    {
        public Object(int line) => Line = line;

        public List<Member> Members { get; } = new List<Member>();

        public int Line { get; }

        /// <summary>
        /// The first member of that name wins. Null means either a missing member or one whose
        /// value is null; Has tells the two apart.
        /// </summary>
        public object? Get(string name)
        {
            foreach (var m in Members)
            {
                if (m.Name == name)
                    return m.Value;
            }

            return null;
        }

        public bool Has(string name)
        {
            foreach (var m in Members)
            {
                if (m.Name == name)
                    return true;
            }

            return false;
        }
    }

    /// <summary>
    /// Its line counts from 0, as the members' lines do.
    /// </summary>
    public sealed class ParseError : Exception
    {
        public ParseError(string message, int line)
            : base(message) => Line = line;

        public int Line { get; }
    }

    readonly string text;
    /// <summary>
    /// Index of the next character not yet read.
    /// </summary>
    int at;
    /// <summary>
    /// Number of line feeds passed so far, so a CR LF pair counts once. Code that moves the cursor
    /// over a line feed has to raise it, or later errors point at the wrong line.
    /// </summary>
    int line;

    LayoutJson(string text) => this.text = text;

    public static object? Parse(string text)
    {
        var reader = new LayoutJson(text);
        var value = reader.Value(0);
        // White space and comments may follow the value, but nothing else: "{} x" is an error.
        reader.Skip();
        if (reader.at < text.Length)
            throw new ParseError("text after the end of the document", reader.line);
        return value;
    }

    void Skip()
    {
        while (at < text.Length)
        {
            var c = text[at];
            if (c == '\n')
            {
                line++;
                at++;
            }
            else if (char.IsWhiteSpace(c))
                at++;
            else if (c == '/' && at + 1 < text.Length && text[at + 1] == '/')
            {
                // Stops in front of the line feed, so that the next turn of the outer loop counts
                // it.
                while (at < text.Length && text[at] != '\n')
                    at++;
            }
            else if (c == '/' && at + 1 < text.Length && text[at + 1] == '*')
            {
                var end = text.IndexOf("*/", at + 2, StringComparison.Ordinal);
                if (end < 0)
                    throw new ParseError("a comment that never ends", line);
                // The cursor jumps over the comment in one step, so its line feeds are counted
                // here.
                for (var i = at; i < end; i++)
                {
                    if (text[i] == '\n')
                        line++;
                }

                at = end + 2;
            }
            else
                return;
        }
    }

    object? Value(int depth)
    {
        // The root has depth 0, so values down to depth 64 are read. The limit turns extreme
        // nesting into a ParseError, where unbounded recursion would overflow the stack and end
        // the compiler's process.
        if (depth > 64)
            throw new ParseError("nested too deeply", line);
        Skip();
        if (at >= text.Length)
            throw new ParseError("the document ends early", line);
        var c = text[at];
        switch (c)
        {
            case '{':
                return ObjectValue(depth);
            case '[':
                return ArrayValue(depth);
            case '"':
                return StringValue();
        }

        if (Word("true"))
            return true;
        if (Word("false"))
            return false;
        if (Word("null"))
            return null;
        // Whatever matched nothing above is tried as a number, so a stray character or unknown
        // word is refused there with "a value was expected".
        return NumberValue();
    }

    /// <summary>
    /// Moves the cursor only on a match. What follows the word is not examined here: in "[truex]"
    /// the word is taken and the array then fails on the "x".
    /// </summary>
    bool Word(string word)
    {
        if (string.CompareOrdinal(text, at, word, 0, word.Length) != 0)
            return false;
        at += word.Length;
        return true;
    }

    Object ObjectValue(int depth)
    {
        var result = new Object(line);
        at++;
        while (true)
        {
            Skip();
            // Reached both at the start and after a comma, which is what allows {} as well as the
            // trailing comma in {"a":1,}.
            if (at < text.Length && text[at] == '}')
            {
                at++;
                return result;
            }

            if (at >= text.Length || text[at] != '"')
                throw new ParseError("a member name was expected", line);
            // Noted before the value is read, because a value may span several lines and move the
            // count on.
            var memberLine = line;
            var name = StringValue();
            Skip();
            if (at >= text.Length || text[at] != ':')
                throw new ParseError($"':' was expected after \"{name}\"", line);
            at++;
            result.Members.Add(new Member(name, Value(depth + 1), memberLine));
            Skip();
            if (at < text.Length && text[at] == ',')
            {
                at++;
                continue;
            }

            if (at < text.Length && text[at] == '}')
            {
                at++;
                return result;
            }

            throw new ParseError("',' or '}' was expected", line);
        }
    }

    List<object?> ArrayValue(int depth)
    {
        var result = new List<object?>();
        at++;
        while (true)
        {
            Skip();
            // The same check serves the empty array and the trailing comma: "[1,]" gives one item.
            // In "[,]" the comma reaches Value and is refused.
            if (at < text.Length && text[at] == ']')
            {
                at++;
                return result;
            }

            result.Add(Value(depth + 1));
            Skip();
            if (at < text.Length && text[at] == ',')
            {
                at++;
                continue;
            }

            if (at < text.Length && text[at] == ']')
            {
                at++;
                return result;
            }

            throw new ParseError("',' or ']' was expected", line);
        }
    }

    /// <summary>
    /// Expects the cursor on the opening quote and leaves it behind the closing one. Serves member
    /// names as well as values.
    /// </summary>
    string StringValue()
    {
        at++;
        var sb = new StringBuilder();
        while (at < text.Length)
        {
            var c = text[at++];
            if (c == '"')
                return sb.ToString();
            // As a raw line feed is refused, a string never has to adjust the line count.
            if (c == '\n')
                throw new ParseError("a string that runs past its line", line);
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            // A backslash as the very last character leaves the loop for the "never ends" error.
            if (at >= text.Length)
                break;
            var e = text[at++];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u':
                    if (at + 4 > text.Length || !int.TryParse(text.Substring(at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                        throw new ParseError("a bad \\u escape", line);
                    sb.Append((char)code);
                    at += 4;
                    break;
                // Covers the quote, backslash and slash, which stand for themselves; other letters
                // are likewise kept without their backslash.
                default: sb.Append(e); break;
            }
        }

        throw new ParseError("a string that never ends", line);
    }

    double NumberValue()
    {
        var start = at;
        // Gathers any run of number characters and leaves judging it to TryParse: "-1.5e3" gives
        // -1500, while "1-2" is taken whole and refused. The invariant culture keeps the point as
        // decimal separator on every machine.
        while (at < text.Length && (char.IsDigit(text[at]) || text[at] is '-' or '+' or '.' or 'e' or 'E'))
            at++;
        if (start == at || !double.TryParse(text.Substring(start, at - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            throw new ParseError("a value was expected", line);
        return value;
    }
}
