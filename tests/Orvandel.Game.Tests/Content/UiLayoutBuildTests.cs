using Orvandel.ContentTools;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>The game's layout sources as the content build reads them.</summary>
/// <remarks>
/// The build makes an engine of its own to build the layouts in, which becomes the process's current engine until
/// the build disposes it: a menu test running beside it would find none of its templates.
/// </remarks>
[Collection(ProcessStateCollection.Name)]
public sealed class UiLayoutBuildTests
{
    static string LayoutsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "gamedata", "ui", "layouts");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("gamedata/ui/layouts is not above the test output");
    }

    // The content build only warns about a node it cannot read and leaves that node out of the template, so a
    // misspelt value would silently take a button or a text off its screen.
    [Fact]
    public void EveryShippedLayoutBuildsWithoutAProblem()
    {
        var atlas = Path.Combine(AppContext.BaseDirectory, "data", "ui", "ui.atlas.json");

        var built = UiLayoutBuildCommand.Build(LayoutsFolder(), atlas, out var problems);

        Assert.NotEmpty(built);
        Assert.Empty(problems.Select(p => $"{Path.GetFileName(p.File)}: {p.Message}"));
    }

    /// <summary>A bad node, text that cannot be read and an oversized source each fail the build, named with file, node path and reason.</summary>
    [Fact]
    public void A_bad_or_oversized_source_fails_the_build_with_its_file_node_path_and_reason()
    {
        var sources = Directory.CreateTempSubdirectory("layouts");
        var output = Directory.CreateTempSubdirectory("templates");
        try
        {
            File.WriteAllText(Path.Combine(sources.FullName, "Good.layout.json"), """{"root":{"name":"R","children":[{"name":"A"}]}}""");
            File.WriteAllText(Path.Combine(sources.FullName, "Named.layout.json"), """{"root":{"name":1}}""");
            File.WriteAllText(Path.Combine(sources.FullName, "Child.layout.json"), """{"root":{"name":"R","children":[{"name":{"a":1}}]}}""");
            File.WriteAllText(Path.Combine(sources.FullName, "Broken.layout.json"), """{"root":{"name":"\ud800"}}""");
            File.WriteAllText(Path.Combine(sources.FullName, "Huge.layout.json"), """{"root":{"name":"R","text":{"value":" """ + new string('x', Orvandel.Engine.UiLayoutSource.MaxSourceLength) + "\"}}}");
            var atlas = Path.Combine(AppContext.BaseDirectory, "data", "ui", "ui.atlas.json");
            var errors = new StringWriter();

            var rc = UiLayoutBuildCommand.Run(sources.FullName, atlas, output.FullName, TextWriter.Null, errors);

            Assert.Equal(1, rc);
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            string Line(string file) => Assert.Single(lines, l => l.StartsWith(Path.Combine(sources.FullName, file) + " : error OCT0602: ", StringComparison.Ordinal));
            Assert.EndsWith("root: \"name\" is text", Line("Named.layout.json"));
            Assert.EndsWith("root(R).children[0]: \"name\" is text", Line("Child.layout.json"));
            Assert.Contains("$: not JSON", Line("Broken.layout.json"));
            Assert.Contains($"$: a source of {new FileInfo(Path.Combine(sources.FullName, "Huge.layout.json")).Length} bytes", Line("Huge.layout.json"));
            Assert.Equal(4, lines.Length);
            Assert.True(File.Exists(Path.Combine(output.FullName, "Good.template.json")));
        }
        finally
        {
            sources.Delete(true);
            output.Delete(true);
        }
    }
}
