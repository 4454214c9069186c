using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace ZorvCore.Backend;

/// <summary>
/// Takes personal data out of log text before it leaves the device or is stored: e-mail addresses, IP addresses,
/// home-folder user names, long digit runs (phone and card numbers, ids) and the values of secret-looking
/// settings ("token=...", "password: ..."). What is left keeps its shape, so a log stays readable.
/// </summary>
public static partial class LogScrubber
{
    public const string Mark = "[scrubbed]";

    /// <summary>The longest text kept per value; the rest is cut (logs can be huge).</summary>
    public const int MaxTextLength = 4096;

    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? "";

        var result = text.Length > MaxTextLength ? text[..MaxTextLength] + "…" : text;
        result = Secret().Replace(result, match => match.Groups["name"].Value + match.Groups["sep"].Value + Mark);
        result = Email().Replace(result, Mark);
        result = HomeFolder().Replace(result, match => match.Groups["root"].Value + Mark);
        result = IpV4().Replace(result, Mark);
        result = IpV6().Replace(result, Mark);
        result = LongDigits().Replace(result, Mark);
        return result;
    }

    /// <summary>A copy of <paramref name="node"/> with every text value scrubbed (member names are kept).</summary>
    public static JsonObject Scrub(JsonObject node) => (JsonObject)ScrubNode(node)!;

    static JsonNode? ScrubNode(JsonNode? node) => node switch
    {
        JsonObject obj => new JsonObject(obj.Select(member => KeyValuePair.Create(member.Key, ScrubNode(member.Value)))),
        JsonArray array => new JsonArray(array.Select(ScrubNode).ToArray()),
        JsonValue value when value.TryGetValue<string>(out var text) => JsonValue.Create(Scrub(text)),
        _ => node?.DeepClone(),
    };

    [GeneratedRegex(@"(?<name>\b(?:password|passwd|pwd|secret|token|api[_-]?key|apikey|authorization|session)\b)(?<sep>\s*[:=]\s*|\s+)(?:""[^""]*""|'[^']*'|\S+)", RegexOptions.IgnoreCase)]
    private static partial Regex Secret();

    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}")]
    private static partial Regex Email();

    [GeneratedRegex(@"(?<root>(?:/home/|/Users/|[A-Za-z]:\\Users\\|[A-Za-z]:/Users/))[^/\\\s""']+", RegexOptions.IgnoreCase)]
    private static partial Regex HomeFolder();

    [GeneratedRegex(@"\b(?:(?:25[0-5]|2[0-4]\d|1?\d?\d)\.){3}(?:25[0-5]|2[0-4]\d|1?\d?\d)\b")]
    private static partial Regex IpV4();

    [GeneratedRegex(@"\b(?:[0-9A-Fa-f]{1,4}:){4,7}[0-9A-Fa-f]{1,4}\b")]
    private static partial Regex IpV6();

    [GeneratedRegex(@"(?<![\w.])\+?\d[\d \-]{7,}\d(?![\w.])")]
    private static partial Regex LongDigits();
}
