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
}
