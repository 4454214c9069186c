using System.Text.RegularExpressions;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// Every interface sprite the code or the layouts name as a whole literal ("ui/NAME") is drawn from the atlas's
/// sources: a name with no picture draws an empty box where a player expects one.
/// </summary>
public sealed partial class ShownSpriteNamesTests
{
    // Folders under ui/ the code joins names to, not sprites.
    static readonly HashSet<string> Folders = ["layouts", "cards"];

    [GeneratedRegex("\"ui/([A-Za-z0-9_]*[A-Za-z0-9])\"")]
    private static partial Regex QuotedSprite();

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "gamedata", "ui", "atlas")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository (src and gamedata) is not above the test output");
    }

    [Fact]
    public void EveryNamedSpriteHasItsPicture()
    {
        var root = RepositoryRoot();
        static bool Built(string path) => path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}");
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories).Where(f => !Built(f))
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "gamedata", "ui", "layouts"), "*.json", SearchOption.AllDirectories));
        var missing = new List<string>();
        foreach (var file in files)
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                    continue;
                foreach (Match m in QuotedSprite().Matches(lines[i]))
                {
                    if (!Folders.Contains(m.Groups[1].Value) && !File.Exists(Path.Combine(root, "gamedata", "ui", "atlas", m.Groups[1].Value + ".svg")))
                        missing.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: ui/{m.Groups[1].Value}");
                }
            }
        }

        Assert.True(missing.Count == 0, "sprites with no picture in gamedata/ui/atlas:\n" + string.Join("\n", missing));
    }

    [GeneratedRegex("\"icon\":\\s*\"([^\"]+)\"")]
    private static partial Regex StatIcon();

    /// <summary>A stat row shows its icon from the interface atlas; an icon the atlas lacks leaves a gap before its title.</summary>
    [Fact]
    public void EveryStatIconOfTheShippedCardsHasItsPicture()
    {
        var root = RepositoryRoot();
        var names = StatIcon().Matches(File.ReadAllText(Path.Combine(root, "gamedata", "rules", "cardRenderingData.json")))
            .Select(m => m.Groups[1].Value).Distinct().ToList();

        Assert.NotEmpty(names);
        Assert.Equal([], names.Where(n => !File.Exists(Path.Combine(root, "gamedata", "ui", "atlas", n + ".svg"))));
    }
}
