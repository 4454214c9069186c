/*
 * Runs the layout generator in memory over layout JSON and a C# snippet that uses the generated
 * classes, then checks what came out. Build does the work for the fixture tests: it wraps each
 * text as an additional file, runs the generator and returns its diagnostics apart from the
 * compile errors of the result. Tests of good input expect both lists empty, and tests of bad
 * input look for one expected error in one of them. The last test skips Build and compares the
 * layout files on disk with the classes in the built game assembly.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Orvandel.LayoutBindings;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// The layout classes bind screens to their layouts at build time: a screen that names a node its layout lost
/// does not compile, the error naming the layout's class, the node and the screen's line; a layout that is not
/// one fails the build at its own file.
/// </summary>
public class LayoutBindingsTests
{
    /// <summary>
    /// The leading // line is part of the input, so the generator has to accept comments in JSON.
    /// Two nodes are named Label; the screen reaches them as BackLabel and RowLabel. The rename
    /// test replaces exact text in here, so a change of spacing can turn its Replace into a no-op.
    /// </summary>
    const string Layout = """
        // A small screen: a status line, a back button with a label, and a row template copied per entry.
        {
          "styles": { "label": { "text": { "size": 22 } } },
          "root": { "name": "FixtureScreen", "children": [
            { "name": "Status", "text": { "value": "" } },
            { "name": "Back", "components": ["button"], "children": [ { "name": "Label", "style": "label" } ] },
            { "name": "Rows", "children": [
              { "name": "Row", "image": { "color": "#000000" }, "children": [
                { "name": "Label", "text": { "value": "" } },
                { "name": "Count", "style": "label" } ] } ] }
          ] }
        }
        """;

    /// <summary>
    /// Each local spells out its type, so a node bound to the wrong component type is a compile
    /// error. Row's children are read both through a RowPart over a copy and through the layout
    /// itself, as RowLabel.
    /// </summary>
    const string Screen = """
        using Orvandel.Engine;
        using ZorvClient.UI.Layouts;

        public sealed class FixtureScreenUse
        {
            public static string Read(GameObject root, GameObject row)
            {
                var layout = new FixtureScreenLayout(root);
                UiText? status = layout.Status;
                Button? back = layout.Back;
                UiText? backLabel = layout.BackLabel;
                UiImage? template = layout.Row;
                var copy = new FixtureScreenLayout.RowPart(row);
                UiText? count = copy.Count;
                UiText? label = copy.Label;
                return FixtureScreenLayout.LayoutName + status + back + backLabel + template + count + label + layout.RowLabel;
            }
        }
        """;

    sealed class LayoutFile(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    /// <summary>
    /// The name FixtureScreen is what yields the class FixtureScreenLayout that Screen uses, and
    /// the file name the error tests look for.
    /// </summary>
    static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile) Build(string layout, string screen = Screen) =>
        Build([("FixtureScreen", layout)], screen);

    /// <summary>
    /// The generator's diagnostics come back unfiltered, so even a warning from it fails an
    /// Assert.Empty, while the compile list holds errors only. A null theme means no theme file is
    /// handed over at all.
    /// </summary>
    static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile) Build((string Name, string Text)[] layouts, string screen, string? theme = null)
    {
        // The path given to ParseText is never opened; it is what compile errors report as their
        // location, which the rename test checks.
        var compilation = CSharpCompilation.Create(
            "Fixture",
            [CSharpSyntaxTree.ParseText(screen, new CSharpParseOptions(LanguageVersion.Latest), "screens/FixtureScreenUse.cs")],
            LayerRule.GameReferences().Append(MetadataReference.CreateFromFile(typeof(Orvandel.Engine.GameObject).Assembly.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // These paths do not exist on disk, since LayoutFile serves its text from memory. The part
        // before .layout.json names the class: "S" gives SLayout.
        var driver = CSharpGeneratorDriver.Create(
            [new LayoutBindingsGenerator().AsSourceGenerator()],
            layouts.Select(l => (AdditionalText)new LayoutFile($"/content/ui/layouts/{l.Name}.layout.json", l.Text))
                .Concat(theme == null ? [] : [new LayoutFile("/content/ui/theme.json", theme)])
                .ToArray());
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        // The output compilation holds the generated sources as well as the screen, so a mistake
        // in generated code shows up here too.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        return (generatorDiagnostics, errors);
    }

    [Fact]
    public void AScreenCompilesAgainstItsLayoutsNodesTypedByWhatTheyAre()
    {
        var (generator, compile) = Build(Layout);

        Assert.Empty(generator);
        Assert.True(compile.IsEmpty, string.Join("\n", compile));
    }

    [Theory]
    [InlineData("\"Status\"", "\"StatusLine\"", "Status")]
    [InlineData("{ \"name\": \"Count\", \"style\": \"label\" }", "{ \"name\": \"Total\", \"style\": \"label\" }", "Count")]
    public void ANodeRenamedInTheLayoutFailsTheScreensBuild(string node, string changed, string member)
    {
        // With Status renamed to StatusLine, the class has no Status member and layout.Status
        // gives CS1061. Count sits in the row, so its error names FixtureScreenLayout.RowPart,
        // which still contains the layout's class name.
        var (_, compile) = Build(Layout.Replace(node, changed));

        var error = Assert.Single(compile, d => d.GetMessage().Contains($"'{member}'"));
        Assert.Equal("CS1061", error.Id);
        Assert.Equal("screens/FixtureScreenUse.cs", error.Location.GetLineSpan().Path);
        Assert.Contains("FixtureScreenLayout", error.GetMessage());
    }

    /// <summary>
    /// The cases are JSON that is cut off, an object without a root, and an array at the top level.
    /// </summary>
    [Theory]
    [InlineData("{ \"root\": { \"name\": \"A\" ")]
    [InlineData("{ \"styles\": {} }")]
    [InlineData("[1, 2]")]
    public void ALayoutThatIsNotOneFailsTheBuildAtItsFile(string layout)
    {
        var (generator, _) = Build(layout);

        var error = Assert.Single(generator);
        Assert.Equal("ORVL001", error.Id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains("FixtureScreen.layout.json", error.GetMessage());
        Assert.EndsWith("FixtureScreen.layout.json", error.Location.GetLineSpan().Path);
    }

    /// <summary>
    /// CurrencyBarPart is used without a layout's name in front, unlike
    /// FixtureScreenLayout.RowPart, because a shared part belongs to no single layout.
    /// </summary>
    const string PartUse = """
        using Orvandel.Engine;
        using ZorvClient.UI.Layouts;

        public static class BarUse
        {
            public static UiText? Value(GameObject copy) => new CurrencyBarPart(copy).Value;
        }
        """;

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so single braces stay plain JSON. The
    /// bar argument is the inside of the children array, without its brackets.
    /// </summary>
    static string WithBar(string name, string bar) =>
        $$"""{ "root": { "name": "{{name}}", "children": [ { "name": "CurrencyBar", "part": "CurrencyBar", "children": [ {{bar}} ] } ] } }""";

    [Fact]
    public void ANodeStyledByTheThemeIsTypedByWhatItsStyleAndItsBasesGive()
    {
        // Styles resolve through several steps: caption leads to label, whose text gives UiText,
        // while tab is the layout's own style and leads to the theme's button, which gives Button.
        const string theme = """{ "styles": { "label": { "text": { "size": 22 } }, "caption": { "style": "label" }, "button": { "components": ["button"] } } }""";
        const string layout = """{ "styles": { "tab": { "style": "button" } }, "root": { "name": "S", "children": [ { "name": "Caption", "style": "caption" }, { "name": "Tab", "style": "tab" } ] } }""";
        const string use = """
            using Orvandel.Engine;
            using ZorvClient.UI.Layouts;

            public static class ThemeUse
            {
                public static (UiText?, Button?) Read(GameObject root) => (new SLayout(root).Caption, new SLayout(root).Tab);
            }
            """;

        var (generator, compile) = Build([("S", layout)], use, theme);

        Assert.Empty(generator);
        Assert.True(compile.IsEmpty, string.Join("\n", compile));
    }

    [Fact]
    public void ASharedPartIsOneClassForItsCopiesInEveryLayout()
    {
        const string bar = """{ "name": "Value", "text": {} }, { "name": "Icon", "image": {} }""";

        // Both layouts carry the same part, so a second CurrencyBarPart class would clash with the
        // first and appear among the compile errors.
        var (generator, compile) = Build([("Cards", WithBar("Cards", bar)), ("Details", WithBar("Details", bar))], PartUse);

        Assert.Empty(generator);
        Assert.True(compile.IsEmpty, string.Join("\n", compile));
    }

    [Fact]
    public void CopiesOfASharedPartThatDifferFailTheBuildNamingBothLayouts()
    {
        // The copies differ only in a child's name, Value against Amount, and that yields a single
        // error for the pair.
        var (generator, _) = Build(
            [("Cards", WithBar("Cards", """{ "name": "Value", "text": {} }""")), ("Details", WithBar("Details", """{ "name": "Amount", "text": {} }"""))],
            PartUse);

        var error = Assert.Single(generator);
        Assert.Equal("ORVL002", error.Id);
        Assert.Contains("Details.layout.json", error.GetMessage());
        Assert.Contains("Cards.layout.json", error.GetMessage());
    }

    [Fact]
    public void EveryShippedLayoutBecomesAClass()
    {
        var layouts = Directory.GetFiles(Path.Combine(LayerRule.CheckoutFolder(), "gamedata", "ui", "layouts"), "*" + LayoutBindingsGenerator.LayoutSuffix);

        var game = typeof(BrenkCommon.Client.GameEntry).Assembly;

        // The class name comes from the generator's own ClassName, so the test follows its naming
        // rule. GetType returns null for a type the assembly lacks.
        var missing = layouts
            .Select(f => LayoutClassWriter.ClassName(Path.GetFileName(f)[..^LayoutBindingsGenerator.LayoutSuffix.Length]))
            .Where(c => game.GetType(LayoutClassWriter.Namespace + "." + c) == null)
            .ToList();

        // The length check keeps an empty folder from passing as nothing missing.
        Assert.True(layouts.Length > 0 && missing.Count == 0, "Layouts without a class in the game: " + string.Join(", ", missing));
    }
}
