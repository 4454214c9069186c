using System.Text.Json;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The string keys of a language's built-in string tables.</summary>
public static class BuiltInStringKeys
{
    /// <summary>The tables read for a language.</summary>
    public static readonly string[] TableNames = ["StringTable"];

    /// <summary>
    /// Every key of the built-in tables of <paramref name="isoCode"/> ("en-us", "zh-cn"). A table may map a key to its
    /// text or to an object holding it; a table that is missing or unreadable adds nothing (and is logged when unreadable).
    /// </summary>
    public static HashSet<string> Load(string isoCode, IResourceSource? source = null) => Load(isoCode, TableNames, source);

    /// <summary>Every key of the named built-in tables of <paramref name="isoCode"/>.</summary>
    public static HashSet<string> Load(string isoCode, IReadOnlyList<string> tableNames, IResourceSource? source = null)
    {
        source ??= BuiltInResources.Source;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in tableNames)
        {
            var path = $"Localization/{isoCode}/Text/{table}";
            var text = source.LoadText(path);
            if (text == null)
                continue;

            try
            {
                using var document = OutsideText.ParseDocument(text);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"string table {path} is not a JSON object");
                    continue;
                }

                foreach (var entry in document.RootElement.EnumerateObject())
                    keys.Add(entry.Name);
            }
            catch (JsonException e)
            {
                Log.Error($"string table {path} is not valid JSON: {e.Message}");
            }
        }

        return keys;
    }
}
