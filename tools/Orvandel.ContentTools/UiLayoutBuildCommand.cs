using Orvandel.Engine;

namespace Orvandel.ContentTools;

/// <summary>
/// Builds interface templates from the compact layout sources: every "&lt;Name&gt;.layout.json" of the source
/// folder (gamedata/ui/layouts) is built as <see cref="UiLayoutSource"/> reads it, in a headless engine that knows
/// the interface atlas's sprites, and written as "&lt;output&gt;/&lt;Name&gt;.template.json" (an object description
/// whose root is named Name), with the interface theme (<see cref="UiTheme.FileName"/> beside the source folder,
/// gamedata/ui/theme.json) whose colours and styles the layouts name. A missing or bad theme is reported like a bad
/// source, and every layout still builds (each colour it names reported). A bad node is reported with its file, node path and reason and left out, a source
/// that does not build at all (not JSON, past the size limit) is reported and writes nothing; the rest builds, and
/// any problem fails the build.
/// </summary>
public static class UiLayoutBuildCommand
{
    public const string SourceSuffix = ".layout.json";
    public const string TemplateSuffix = ".template.json";

    public static int Run(string sourceFolder, string atlasFile, string outputFolder, TextWriter output, TextWriter errorOutput)
    {
        if (!Directory.Exists(sourceFolder))
        {
            errorOutput.WriteLine($"{sourceFolder} : error OCT0601: the layout source folder does not exist");
            return 1;
        }

        var built = Build(sourceFolder, atlasFile, out var problems);
        foreach (var (file, message) in problems)
            errorOutput.WriteLine($"{Path.GetFullPath(file)} : error OCT0602: {message}");
        var written = BuiltAssetWriter.Write(outputFolder, TemplateSuffix, built);
        output.WriteLine($"ui layouts: {built.Count} templates ({written} written) -> {outputFolder}");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The theme file of a layout source folder: <see cref="UiTheme.FileName"/> in the folder above it.</summary>
    public static string ThemeFile(string sourceFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sourceFolder).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", UiTheme.FileName);

    /// <summary>The template texts by name, and every problem by file.</summary>
    public static SortedDictionary<string, string> Build(string sourceFolder, string atlasFile, out List<(string File, string Message)> problems)
    {
        problems = new List<(string, string)>();
        var built = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using var engine = new GameEngine(new FakeClock());
        if (File.Exists(atlasFile))
        {
            var atlas = SpriteAtlasFile.Parse(File.ReadAllText(atlasFile), UiAtlasBuildCommand.TextureName, out var error);
            if (atlas != null)
                engine.Ui.Atlases.Register(atlas);
            else
                problems.Add((atlasFile, error ?? "the atlas does not read"));
        }
        else
        {
            problems.Add((atlasFile, "no interface atlas: every sprite a layout names is reported missing"));
        }

        var themeFile = ThemeFile(sourceFolder);
        var themeProblems = new List<UiLayoutSource.Problem>();
        if (UiTheme.Load(themeFile, themeProblems) is { } theme)
            engine.Ui.Theme = theme;
        foreach (var p in themeProblems)
            problems.Add((themeFile, $"{p.Path}: {p.Message}"));

        foreach (var file in Directory.GetFiles(sourceFolder, "*" + SourceSuffix).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^SourceSuffix.Length];
            // A source is never longer in characters than in bytes: one past the limit in bytes is refused unread.
            var length = new FileInfo(file).Length;
            if (length > UiLayoutSource.MaxSourceLength)
            {
                problems.Add((file, $"$: a source of {length} bytes (at most {UiLayoutSource.MaxSourceLength} characters)"));
                continue;
            }

            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (IOException e)
            {
                problems.Add((file, $"$: cannot be read ({e.Message})"));
                continue;
            }

            var found = new List<UiLayoutSource.Problem>();
            var root = UiLayoutSource.Build(text, Path.GetFileName(file), engine.TemplateScene, null, found);
            foreach (var p in found)
                problems.Add((file, $"{p.Path}: {p.Message}"));
            if (root == null)
                continue;
            root.Name = name;
            built[name] = UiTemplateWriter.Write(root);
        }

        return built;
    }
}
