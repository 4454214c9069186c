using Orvandel.ContentTools;
using Orvandel.Engine;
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

    /// <summary>
    /// A theme that is missing or not a theme fails the build, named with the theme's file; the layouts still build,
    /// every colour they name reported rather than drawn in some other colour.
    /// </summary>
    [Theory]
    [InlineData(null, "$: no interface theme file")]
    [InlineData("""{"colors":[]}""", "$: a theme is an object with \"colors\" (and \"styles\")")]
    [InlineData("""{"colors":{"Panel":"#2B3550"}}""", "colors.Panel: a colour's name is lower-case words joined by \"-\"")]
    [InlineData("""{"colors":{"panel":"panel-dark"}}""", "colors.panel: a theme colour is \"#RRGGBB\" or \"#RRGGBBAA\"")]
    [InlineData("""{"colors":{"panel":"#2B3550"},"styles":{"tile":{"image":{"color":"#2B3550"}}}}""", "styles.tile.image.color: a colour literal")]
    [InlineData("""{"colors":{"panel":"#2B3550"},"styles":{"tile":{"style":"nosuch"}}}""", "styles.tile: unknown base style \"nosuch\"")]
    [InlineData("""{"colors":{"panel":"#2B3550"} """, "$: not JSON")]
    public void A_missing_or_bad_theme_fails_the_build_with_the_theme_file(string? theme, string expected)
    {
        var ui = Directory.CreateTempSubdirectory("ui");
        try
        {
            var sources = ui.CreateSubdirectory("layouts");
            if (theme != null)
                File.WriteAllText(Path.Combine(ui.FullName, "theme.json"), theme);
            File.WriteAllText(Path.Combine(sources.FullName, "Panel.layout.json"), """{"root":{"name":"R","image":{"color":"@panel"}}}""");
            var atlas = Path.Combine(AppContext.BaseDirectory, "data", "ui", "ui.atlas.json");

            UiLayoutBuildCommand.Build(sources.FullName, atlas, out var problems);

            var themeFile = Path.Combine(ui.FullName, "theme.json");
            Assert.Contains(problems, p => p.File == themeFile && p.Message.StartsWith(expected, StringComparison.Ordinal));
            Assert.Contains(problems, p => Path.GetFileName(p.File) == "Panel.layout.json" && p.Message == "root(R): no theme colour \"panel\"");
        }
        finally
        {
            ui.Delete(true);
        }
    }

    /// <summary>
    /// One palette entry colours every node that names it: the shipped theme with another "panel" colour, two
    /// shipped layouts built against it, and each node that was drawn in the panel colour (at any opacity) now is
    /// drawn in the new one at the same opacity, while the rest keep their colours.
    /// </summary>
    [Fact]
    public void Changing_the_theme_panel_colour_changes_every_panel_of_the_layouts()
    {
        var shipped = Path.GetDirectoryName(LayoutsFolder())!;
        var ui = Directory.CreateTempSubdirectory("ui");
        try
        {
            var sources = ui.CreateSubdirectory("layouts");
            foreach (var name in (string[])["OptionsScreen", "GuildScreen"])
                File.Copy(Path.Combine(LayoutsFolder(), name + ".layout.json"), Path.Combine(sources.FullName, name + ".layout.json"));
            var theme = File.ReadAllText(Path.Combine(shipped, "theme.json"));
            Assert.Contains("\"panel\": \"#2B3550\"", theme);
            File.WriteAllText(Path.Combine(ui.FullName, "theme.json"), theme.Replace("\"panel\": \"#2B3550\"", "\"panel\": \"#FF0000\"", StringComparison.Ordinal));
            var atlas = Path.Combine(AppContext.BaseDirectory, "data", "ui", "ui.atlas.json");

            var before = UiLayoutBuildCommand.Build(LayoutsFolder(), atlas, out var shippedProblems);
            var after = UiLayoutBuildCommand.Build(sources.FullName, atlas, out var problems);

            Assert.Empty(shippedProblems);
            Assert.Empty(problems);
            var panel = new Color(0x2B / 255f, 0x35 / 255f, 0x50 / 255f);
            foreach (var name in after.Keys)
            {
                var old = ImageColors(before[name]);
                var now = ImageColors(after[name]);
                Assert.Equal(old.Count, now.Count);
                var changed = 0;
                for (var i = 0; i < old.Count; i++)
                {
                    var isPanel = Near(old[i].WithAlpha(1f), panel);
                    Assert.Equal(isPanel ? new Color(1f, 0f, 0f, old[i].A) : old[i], now[i]);
                    changed += isPanel ? 1 : 0;
                }

                Assert.True(changed >= 1, $"{name} shows no panel");
            }
        }
        finally
        {
            ui.Delete(true);
        }
    }

    /// <summary>
    /// The theme's button style gives every button and toggle of the layouts its state tints: built against the
    /// shipped theme each shows the style's pressed tint, and with that style's pressed colour changed each shows the
    /// new one, its other states as before.
    /// </summary>
    [Fact]
    public void Changing_the_theme_button_pressed_colour_changes_every_buttons_pressed_colour()
    {
        var shipped = Path.GetDirectoryName(LayoutsFolder())!;
        var ui = Directory.CreateTempSubdirectory("ui");
        try
        {
            var sources = ui.CreateSubdirectory("layouts");
            foreach (var file in Directory.GetFiles(LayoutsFolder(), "*" + UiLayoutBuildCommand.SourceSuffix))
                File.Copy(file, Path.Combine(sources.FullName, Path.GetFileName(file)));
            var theme = File.ReadAllText(Path.Combine(shipped, "theme.json"));
            Assert.Contains("\"pressed\": \"@tint-pressed\"", theme);
            Assert.Contains("\"tint-pressed\": \"#BDBDBD\"", theme);
            File.WriteAllText(Path.Combine(ui.FullName, "theme.json"), theme.Replace("\"pressed\": \"@tint-pressed\"", "\"pressed\": \"@alert\"", StringComparison.Ordinal));
            var atlas = Path.Combine(AppContext.BaseDirectory, "data", "ui", "ui.atlas.json");

            var before = UiLayoutBuildCommand.Build(LayoutsFolder(), atlas, out var shippedProblems);
            var after = UiLayoutBuildCommand.Build(sources.FullName, atlas, out var problems);

            Assert.Empty(shippedProblems);
            Assert.Empty(problems);
            var pressed = new Color(0xBD / 255f, 0xBD / 255f, 0xBD / 255f);
            var alert = new Color(0xC0 / 255f, 0x39 / 255f, 0x2B / 255f);
            var buttons = 0;
            foreach (var name in before.Keys)
            {
                var old = StateColors(before[name]);
                var now = StateColors(after[name]);
                Assert.Equal(old.Count, now.Count);
                for (var i = 0; i < old.Count; i++)
                {
                    Assert.True(Near(old[i]["Pressed"], pressed), $"{name}: a button pressed in {old[i]["Pressed"]}");
                    Assert.True(Near(now[i]["Pressed"], alert), $"{name}: a button pressed in {now[i]["Pressed"]}");
                    foreach (var state in (string[])["Normal", "Highlighted", "Selected", "Disabled"])
                        Assert.Equal(old[i][state], now[i][state]);
                }

                buttons += old.Count;
            }

            Assert.True(buttons > 100, $"only {buttons} buttons and toggles");
        }
        finally
        {
            ui.Delete(true);
        }
    }

    /// <summary>The state tints of every button and toggle of a built template, in order; each has them written.</summary>
    static List<Dictionary<string, Color>> StateColors(string template)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(template);
        var blocks = new List<Dictionary<string, Color>>();
        void Walk(System.Text.Json.JsonElement e)
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            {
                if (e.TryGetProperty("type", out var type) && type.GetString() is var t && (t == typeof(Button).FullName || t == typeof(Toggle).FullName))
                {
                    Assert.True(e.GetProperty("values").TryGetProperty("Colors", out var colors), $"a {t} without state tints");
                    blocks.Add(colors.EnumerateObject().Where(p => p.Name != "Multiplier").ToDictionary(p => p.Name, p => ReadColor(p.Value)));
                }

                foreach (var p in e.EnumerateObject())
                    Walk(p.Value);
            }
            else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                    Walk(item);
            }
        }

        Walk(doc.RootElement);
        return blocks;
    }

    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.01f;

    /// <summary>The colours of every image of a built template, in order.</summary>
    static List<Color> ImageColors(string template)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(template);
        var colors = new List<Color>();
        void Walk(System.Text.Json.JsonElement e)
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            {
                if (e.TryGetProperty("type", out var type) && type.ValueKind == System.Text.Json.JsonValueKind.String && type.GetString() == typeof(UiImage).FullName
                    && e.TryGetProperty("values", out var values) && values.TryGetProperty("Color", out var color))
                {
                    colors.Add(ReadColor(color));
                }

                foreach (var p in e.EnumerateObject())
                    Walk(p.Value);
            }
            else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                    Walk(item);
            }
        }

        Walk(doc.RootElement);
        return colors;
    }

    static Color ReadColor(System.Text.Json.JsonElement e)
    {
        var c = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
    }

    /// <summary>A bad node, text that cannot be read and an oversized source each fail the build, named with file, node path and reason.</summary>
    [Fact]
    public void A_bad_or_oversized_source_fails_the_build_with_its_file_node_path_and_reason()
    {
        var ui = Directory.CreateTempSubdirectory("ui");
        var sources = ui.CreateSubdirectory("layouts");
        var output = Directory.CreateTempSubdirectory("templates");
        try
        {
            File.WriteAllText(Path.Combine(ui.FullName, "theme.json"), """{"colors":{"text":"#F5F5F5"},"styles":{"label":{"text":{"color":"@text"}}}}""");
            File.WriteAllText(Path.Combine(sources.FullName, "Literal.layout.json"), """{"root":{"name":"R","children":[{"name":"A","text":{"color":"#F5F5F5"}}]}}""");
            File.WriteAllText(Path.Combine(sources.FullName, "Copied.layout.json"), """{"styles":{"label":{"text":{"color":"@text"}}},"root":{"name":"R","style":"label"}}""");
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
            Assert.EndsWith("root(R).children[0](A): a colour literal \"#F5F5F5\": a layout names a theme colour (\"@name\")", Line("Literal.layout.json"));
            Assert.EndsWith("styles.label: style \"label\" is the theme's (theme.json); a layout's own style has a name of its own", Line("Copied.layout.json"));
            Assert.Equal(6, lines.Length);
            Assert.True(File.Exists(Path.Combine(output.FullName, "Good.template.json")));
        }
        finally
        {
            ui.Delete(true);
            output.Delete(true);
        }
    }
}
