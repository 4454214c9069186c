using System.Text.RegularExpressions;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// Making an engine sets the process's current engine (<c>GameEngine.Current</c>), which every menu, scene and
/// static facade reads; disposing it clears it. A test class that makes one (itself, through the engine and menu
/// scopes, or through a content build that makes its own engine) while a screen test of the process-state
/// collection runs beside it takes that test's engine away, and the screen then finds none of its interface
/// templates. So every game test file that makes an engine keeps its classes in a collection.
/// </summary>
public sealed partial class EngineMakersTests
{
    [GeneratedRegex(@"GameEngine\.CreateForTests|new GameEngine\(|\bEngineScope\b|\bMenuScope\b|UiLayoutBuildCommand\.Build|GameEngine\.Current")]
    private static partial Regex MakesOrReadsAnEngine();

    static string TestsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests");
            if (Directory.Exists(Path.Combine(candidate, "Orvandel.Game.Tests")))
                return candidate;
        }

        throw new DirectoryNotFoundException("the tests folder is not above the test output");
    }

    internal static IEnumerable<string> Offenders(IEnumerable<(string Path, string Text)> files) =>
        from f in files
        where f.Text.Contains("[Fact") || f.Text.Contains("[Theory")
        where MakesOrReadsAnEngine().IsMatch(f.Text) && !f.Text.Contains("[Collection(")
        select f.Path;

    [Fact]
    public void EveryGameTestFileThatMakesAnEngineRunsInACollection()
    {
        var root = TestsFolder();
        var files =
            from project in Directory.GetDirectories(root, "Orvandel.Game*.Tests")
            from file in Directory.GetFiles(project, "*.cs", SearchOption.AllDirectories)
            let relative = Path.GetRelativePath(root, file).Replace('\\', '/')
            where !relative.Contains("/obj/") && !relative.Contains("/bin/")
            select (relative, File.ReadAllText(file));

        Assert.Empty(Offenders(files));
    }

    [Theory]
    [InlineData("[Fact] public void A() { using var s = new EngineScope(); }", true)]
    [InlineData("[Fact] public void A() => UiLayoutBuildCommand.Build(a, b, out _);", true)]
    [InlineData("[Collection(ProcessStateCollection.Name)] class C { [Fact] public void A() { using var s = new MenuScope(); } }", false)]
    [InlineData("class Fixture { public MenuScope Menu { get; } = new(); }", false)]
    [InlineData("[Theory] public void A(int n) => Assert.Equal(n, n);", false)]
    public void AFileIsAnOffenderWhenItsTestsMakeAnEngineOutsideEveryCollection(string text, bool offends) =>
        Assert.Equal(offends, Offenders([("t.cs", text)]).Any());
}
