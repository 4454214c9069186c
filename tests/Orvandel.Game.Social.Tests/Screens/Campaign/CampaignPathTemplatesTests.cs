/*
 * Path templates are checked along their whole route: a readable JSON description goes through
 * CampaignPathSource.Compile or the models command, the resulting asset text goes through
 * CampaignPathTemplates.Parse, and CampaignPaths.Draw then uses the looks. The refusal theories
 * feed faulty input to the compiler and to the parser and look for a fragment of the error. The
 * drawing tests set the static CampaignPathTemplates.Source before the first draw, and Dispose
 * resets that class after each test so that a replaced source cannot reach the next one. Because
 * this state is shared by the process, the class belongs to the process-state collection.
 */
using System.Text;
using Orvandel.ContentTools;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Engine;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens.Campaign;

/// <summary>
/// The chapter map's path templates as content: the readable description compiled by the models command, the asset
/// read by the map, its refusals, and the plain fallback drawn when the asset is missing or bad.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CampaignPathTemplatesTests : IDisposable
{
    public void Dispose() => CampaignPathTemplates.Reset();

    /// <summary>
    /// One valid description shared by the tests. Palette keys are single characters, and the last
    /// two hex digits of an eight-digit colour are its alpha, so "+" is half clear (0x80 = 128) and
    /// "." wholly clear. The three widths differ, and the rows are not all alike, so mixed-up looks
    /// or rows show in the assertions.
    /// </summary>
    const string Source = """
        {"palette":{"#":"#FFFFFF","+":"#FFFFFF80",".":"#FFFFFF00"},
         "looks":{"complete":{"width":3,"color":"#FFFFFF","texture":["+#+#","####","####","+#+#"]},
                  "open":{"width":2.5,"color":"#FFFFFF","texture":["..##","####","####","..##"]},
                  "closed":{"width":2,"color":"#808080","texture":["....","#.#.","####","...."]}}}
        """;

    /// <summary>
    /// Compiles a description that is expected to be good; when it is refused, the compiler's own
    /// error becomes the failure message of the test.
    /// </summary>
    static string Compiled(string source = Source)
    {
        var asset = CampaignPathSource.Compile(source, "campaign_paths", out var error);
        Assert.True(asset != null, error);
        return asset!;
    }

    /// <summary>
    /// Walks upwards from the test output folder to the directory holding Orvandel.slnx, so it
    /// works at any depth below the root. Passing the top of the drive without finding it throws,
    /// which keeps a wrong location from looking like missing content.
    /// </summary>
    static string RepositoryGameData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return Path.Combine(dir.FullName, "gamedata");
        }

        throw new InvalidOperationException("the repository root was not found");
    }

    [Fact]
    public void A_description_becomes_three_looks_each_with_its_width_colour_and_texture_drawn_from_the_palette_rows()
    {
        var set = CampaignPathTemplates.Parse(Encoding.UTF8.GetBytes(Compiled()), out var error);

        Assert.True(set != null, error);
        // Enum.GetValues returns the states in the order of their numeric values, so the expected
        // widths also pin the order complete, open, closed.
        Assert.Equal([3f, 2.5f, 2f], Enum.GetValues<CampaignPathState>().Select(s => set!.Templates[s].Width));
        // #808080 is 128 in each channel, and the parsed colour holds channels as fractions of
        // 255.
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f), set!.Templates[CampaignPathState.Closed].Color);
        var closed = set.Textures[set.Templates[CampaignPathState.Closed].TextureName!];
        // Pixels hold four bytes each with alpha last, row after row. The second row of a 4-wide
        // texture starts at pixel 4, so its alphas are bytes 19, 23, 27 and 31.
        Assert.Equal((4, 4), (closed.Width, closed.Height));
        // Row 2 ("#.#.") reads left to right: opaque, clear, opaque, clear; the first row is the path's edge.
        Assert.Equal([255, 0, 255, 0], Enumerable.Range(0, 4).Select(x => (int)closed.Pixels[(1 * 4 + x) * 4 + 3]));
        // Byte 3 is the alpha of the very first pixel, a "." in the closed look's first row.
        Assert.Equal(0, closed.Pixels[3]);
        var complete = set.Textures[set.Templates[CampaignPathState.Complete].TextureName!];
        // The first pixel of the complete look is "+", whose alpha 0x80 must arrive as 128 and not
        // be rounded to clear or opaque.
        Assert.Equal(128, complete.Pixels[3]);
        // Three entries mean that no two looks share a texture name; a shared name would let one
        // texture replace another.
        Assert.Equal(3, set.Textures.Count);
    }

    /// <summary>
    /// Each row carries a fault with the fragment that has to name it. Several rows describe only
    /// the complete look, so the fault inside that look must be named even though open and closed
    /// are absent as well. Texture rows are counted from 1 in the messages: in ["##","#"] the
    /// second is 1 character long where the first set the length to 2.
    /// </summary>
    [Theory]
    [InlineData("""{"looks":{}}""", "no \"palette\"")]
    [InlineData("""{"palette":{"##":"#FFFFFF"},"looks":{}}""", "not one character")]
    [InlineData("""{"palette":{"#":"nope"},"looks":{}}""", "is not a colour")]
    [InlineData("""{"palette":{"#":"#FFFFFF"},"looks":{"complete":{"width":3,"color":"#FFFFFF","texture":["#"]},"open":{"width":3,"color":"#FFFFFF","texture":["#"]}}}""", "\"closed\" is missing")]
    [InlineData("""{"palette":{"#":"#FFFFFF"},"looks":{"dotted":{}}}""", "\"dotted\" is none of")]
    [InlineData("""{"palette":{"#":"#FFFFFF"},"looks":{"complete":{"width":0,"color":"#FFFFFF","texture":["#"]}}}""", "needs a \"width\"")]
    [InlineData("""{"palette":{"#":"#FFFFFF"},"looks":{"complete":{"width":3,"texture":["#"]}}}""", "needs a \"color\"")]
    [InlineData("""{"palette":{"#":"#FFFFFF"},"looks":{"complete":{"width":3,"color":"#FFFFFF","texture":["##","#"]}}}""", "row 2 is 1 characters long, not 2")]
    [InlineData("""{"palette":{"#":"#FFFFFF"},"looks":{"complete":{"width":3,"color":"#FFFFFF","texture":["#x"]}}}""", "has 'x', which the palette lacks")]
    [InlineData("""{"palette":{"#":"#FFFFFF"},"looks":{"complete":{"width":3,"color":"#FFFFFF","texture":[]}}}""", "needs a \"texture\"")]
    [InlineData("""{"palette":""", "not JSON")]
    public void A_faulty_description_is_refused_with_its_fault(string source, string expected)
    {
        Assert.Null(CampaignPathSource.Compile(source, "campaign_paths", out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_models_command_writes_the_path_asset_and_fails_naming_the_file_of_a_faulty_description()
    {
        // A fresh GUID in the folder name keeps this run away from other runs and from leftovers
        // of an aborted one.
        var root = Path.Combine(Path.GetTempPath(), "orvandel-path-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            var source = Path.Combine(root, "models");
            // The description has to lie in the CampaignPathSource.Folder subfolder of the models
            // directory, since the command is given only the directory above it.
            Directory.CreateDirectory(Path.Combine(source, CampaignPathSource.Folder));
            var file = Path.Combine(source, CampaignPathSource.Folder, "campaign_paths.json");
            File.WriteAllText(file, Source);
            var output = Path.Combine(root, "out");

            Assert.Equal(0, ModelBuildCommand.Run(source, output, TextWriter.Null, TextWriter.Null));
            // These bytes are kept both to be parsed now and to be compared after the failing run
            // below.
            var built = File.ReadAllBytes(Path.Combine(output, "campaign_paths" + CampaignPathSource.AssetSuffix));
            // The file written by the tool must be readable by the game's parser, which ties the
            // two ends of the format together.
            Assert.NotNull(CampaignPathTemplates.Parse(built, out var error));

            // Renaming "closed" to "shut" keeps the JSON valid but gives a look name that is no
            // state, so the second run fails on content and not on syntax.
            File.WriteAllText(file, Source.Replace("\"closed\"", "\"shut\"", StringComparison.Ordinal));
            var errors = new StringWriter();
            // Exit code 1 reports the failure to the calling build, while the error text goes to
            // the writer passed last.
            Assert.Equal(1, ModelBuildCommand.Run(source, output, TextWriter.Null, errors));
            Assert.Contains("campaign_paths.json : error OCT0203: the look \"shut\"", errors.ToString());
            // The asset already built stays as it was.
            Assert.Equal(built, File.ReadAllBytes(Path.Combine(output, "campaign_paths" + CampaignPathSource.AssetSuffix)));
        }
        finally
        {
            // Runs after a failed assertion too; the check covers a failure that came before the
            // folder was created.
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// These assets are written by hand because the compiler refuses to produce such content; the
    /// parser has to catch the faults itself. The state "1" is among them because .NET's enum
    /// parsing accepts numbers in text, so a plain parse would take it for a state. The last look
    /// row is complete in itself and fails only because the other states are absent.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"campaign_paths"}""", "no \"looks\" array")]
    [InlineData("""{"looks":[{"state":"dotted"}]}""", "none of complete, open, closed")]
    [InlineData("""{"looks":[{"state":"1"}]}""", "none of complete, open, closed")]
    [InlineData("""{"looks":[{"state":"open","width":-1,"color":"#FFFFFF","image":"AQAAAAEAAAD/////"}]}""", "no width")]
    [InlineData("""{"looks":[{"state":"open","width":2,"image":"AQAAAAEAAAD/////"}]}""", "no colour")]
    [InlineData("""{"looks":[{"state":"open","width":2,"color":"#FFFFFF","image":"%%%"}]}""", "not base64")]
    [InlineData("""{"looks":[{"state":"open","width":2,"color":"#FFFFFF","image":"AgAAAAEAAAD/////"}]}""", "size and pixels disagree")]
    [InlineData("""{"looks":[{"state":"open","width":2,"color":"#FFFFFF","image":"AQAAAAEAAAD/////"},{"state":"open","width":2,"color":"#FFFFFF","image":"AQAAAAEAAAD/////"}]}""", "given twice")]
    [InlineData("""{"looks":[{"state":"open","width":2,"color":"#FFFFFF","image":"AQAAAAEAAAD/////"}]}""", "\"complete\" is missing")]
    [InlineData("""{"looks":[""", "not JSON")]
    public void A_faulty_asset_is_refused_with_its_fault(string asset, string expected)
    {
        Assert.Null(CampaignPathTemplates.Parse(Encoding.UTF8.GetBytes(asset), out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// A null source counts as missing, while an asset that is present but empty of looks or not
    /// JSON counts as refused; the two cases are told apart in the logged message.
    /// </summary>
    [Theory]
    [InlineData(null, "are missing")]
    [InlineData("""{"looks":[]}""", "are refused")]
    [InlineData("not json at all", "are refused")]
    public void A_missing_or_bad_asset_is_reported_once_and_the_paths_are_drawn_as_plain_lines(string? asset, string expected)
    {
        // Capture starts before anything is drawn, so an error logged while the templates load is
        // not lost.
        using var log = new LogCapture();
        using var scope = new EngineScope();
        CampaignPathTemplates.Source = () => asset == null ? null : Encoding.UTF8.GetBytes(asset);
        var parent = new GameObject("map", scope.Engine.ActiveScene);

        var line = CampaignPaths.Draw(parent, new CampaignPath(1, 2, CampaignPathState.Open), CampaignPaths.Curve(Vector3.Zero, new Vector3(10f, 0f, 0f)));
        // A second draw with another state gives a repeated report the chance to appear;
        // Assert.Single below would then fail.
        CampaignPaths.Draw(parent, new CampaignPath(2, 3, CampaignPathState.Closed), CampaignPaths.Curve(Vector3.Zero, new Vector3(10f, 0f, 0f)));

        Assert.True(CampaignPathTemplates.UsingFallback);
        // Without a texture name the line is plain, and its width comes from the Fallback table.
        Assert.Null(line.TextureName);
        Assert.Equal(CampaignPaths.Fallback[CampaignPathState.Open].Width, line.Width);
        // The tint is multiplied into fallback colours as well, so a map without its asset keeps
        // the usual hue.
        Assert.Equal(CampaignPaths.Fallback[CampaignPathState.Closed].Color * CampaignPaths.Tint, CampaignPaths.DrawnColor(CampaignPathState.Closed));
        var error = Assert.Single(log.Errors);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_shipped_templates_compile_and_each_look_is_drawn_with_its_registered_texture_repeating_every_five_units()
    {
        // Compiles the real content of the repository, so an edit that breaks a shipped
        // description fails here with the compiler's messages.
        var built = ModelBuildCommand.BuildPaths(Path.Combine(RepositoryGameData(), "models"), out var errors);
        Assert.True(built != null, string.Join("; ", errors.Select(e => e.Message)));
        var asset = built![CampaignPathTemplates.AssetName];
        using var log = new LogCapture();
        using var scope = new EngineScope();
        // The compiled text is handed over from memory, so the test needs no built asset on disk.
        CampaignPathTemplates.Source = () => Encoding.UTF8.GetBytes(asset);
        var parent = new GameObject("map", scope.Engine.ActiveScene);
        var curve = CampaignPaths.Curve(Vector3.Zero, new Vector3(20f, 0f, 0f));

        var drawn = new Dictionary<CampaignPathState, Color>();
        foreach (var state in Enum.GetValues<CampaignPathState>())
        {
            var line = CampaignPaths.Draw(parent, new CampaignPath(1, 2, state), curve);
            Assert.Equal(CampaignPathTemplates.TextureName(state), line.TextureName);
            // The line carries only a texture name; finding it in the engine's textures proves
            // that the image was registered under that same name.
            var texture = scope.Engine.Textures.Find(line.TextureName);
            Assert.NotNull(texture);
            // Integer division by 255 gives 1 only for an alpha of exactly 255, so the first pixel
            // of the middle row must be fully opaque. In a 4 by 4 texture that alpha is byte (2 *
            // 4) * 4 + 3 = 35.
            Assert.Equal(1, texture!.Pixels[(texture.Height / 2 * texture.Width) * 4 + 3] / 255);
            // The horizontal scale is the number of repeats along the curve's measured length,
            // which exceeds the 20 units between its ends because the path is arched.
            Assert.Equal(CampaignPaths.Length(curve) / CampaignPaths.TextureRepeat, line.TextureScale.X, 4);
            drawn[state] = CampaignPaths.DrawnColor(state);
        }

        Assert.False(CampaignPathTemplates.UsingFallback);
        // An empty log together with UsingFallback being false shows that the shipped asset was
        // really used, as the fallback also yields drawable lines.
        Assert.Empty(log.Errors);
        // The three looks differ in width, and the closed one is drawn darker along its centre than the others.
        Assert.Equal(3, CampaignPaths.Templates.Values.Select(t => t.Width).Distinct().Count());
        // Blue is compared because it is the tint's strongest channel, where a darker template
        // shows most clearly.
        Assert.True(drawn[CampaignPathState.Closed].B < drawn[CampaignPathState.Open].B);
        Assert.Equal(drawn[CampaignPathState.Complete], drawn[CampaignPathState.Open]);
    }
}
