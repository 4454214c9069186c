using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// Every string key the code, the interface layouts or the tutorials can put on screen ("$KEY" as a quoted literal)
/// is in both shipped string tables; a key missing from one shows its raw name to the players of that language.
/// The rules data's keys are checked by the content check itself.
/// </summary>
public sealed partial class ShownStringKeysTests
{
    static readonly string[] Languages = ["en-us", "zh-cn"];

    // Quoted keys the check passes over: a prefix the code completes with a name or number ends in '_' and is not
    // matched; these are examples in the widget gallery's fixture, never looked up in the game's tables.
    static readonly HashSet<string> NotShown = ["$KEY"];

    [GeneratedRegex("\"(\\$[A-Z][A-Z0-9_]*[A-Z0-9])\"")]
    private static partial Regex QuotedKey();

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "gamedata", "resources", "Localization")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository (src and gamedata) is not above the test output");
    }

    static IEnumerable<string> Sources(string root)
    {
        static bool Built(string path) => path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories).Where(f => !Built(f)))
            yield return file;
        foreach (var folder in new[] { Path.Combine("gamedata", "ui"), Path.Combine("gamedata", "tutorials") })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories))
                yield return file;
        }
    }

    /// <summary>The quoted keys of a source text, with the line each is on; comment lines are passed over.</summary>
    internal static IEnumerable<(string Key, int Line)> KeysIn(string text)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                continue;
            foreach (Match m in QuotedKey().Matches(lines[i]))
                yield return (m.Groups[1].Value, i + 1);
        }
    }

    static HashSet<string> Table(string root, string language)
    {
        var path = Path.Combine(root, "gamedata", "resources", "Localization", language, "Text", "StringTable.json");
        using var document = JsonDocument.Parse(File.ReadAllText(path).TrimStart('\uFEFF'));
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    }

    [Fact]
    public void EveryKeyTheGameCanShowIsInBothStringTables()
    {
        var root = RepositoryRoot();
        var tables = Languages.ToDictionary(l => l, l => Table(root, l));
        var missing = new List<string>();
        var seen = 0;
        foreach (var file in Sources(root))
        {
            foreach (var (key, line) in KeysIn(File.ReadAllText(file)))
            {
                if (NotShown.Contains(key))
                    continue;
                seen++;
                foreach (var language in Languages)
                {
                    if (!tables[language].Contains(key))
                        missing.Add($"{key} ({Path.GetRelativePath(root, file)}:{line}) is missing from the {language} table");
                }
            }
        }

        Assert.True(seen > 100, $"only {seen} quoted keys found; the scan no longer reads the sources");
        Assert.Empty(missing.Distinct());
    }

    [Theory]
    [InlineData("public const string A = \"$SWITCH_TO_ENTER_BATTLE\";", "$SWITCH_TO_ENTER_BATTLE")]
    [InlineData("{ \"text\": \"$EXIT_REPLAY\" }", "$EXIT_REPLAY")]
    [InlineData("var prefix = \"$CARD_RARITY_\";", "")]
    [InlineData("/// shows \"$SWITCH_TO_KINGDOMS\" and moves on", "")]
    [InlineData("var price = \"$5\";", "")]
    public void TheScanFindsQuotedKeysButNotPrefixesOrComments(string line, string expected)
    {
        var found = string.Join(",", KeysIn(line).Select(k => k.Key));
        Assert.Equal(expected, found);
    }
}
