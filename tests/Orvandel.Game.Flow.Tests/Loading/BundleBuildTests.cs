/*
 * Runs the content build's bundle command over a handful of small files and inspects its exit
 * code, its error text and the folder it writes. Valid gives the files as relative paths and
 * texts, Build writes them under Content and runs the command, and Entries reads a written archive
 * back for checking. The fault cases replace one file of that set and expect a failing exit code
 * with no output folder. Content and Output lie under one root with a fresh Guid, so tests share
 * no files, and Dispose deletes it.
 */
using Orvandel.ContentTools;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Loading;

/// <summary>The content build's bundle step over small content folders: what it writes, and what it refuses.</summary>
public sealed class BundleBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this initializer gives each test
    /// its own folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-bundle-build-" + Guid.NewGuid().ToString("N"));

    string Content => Path.Combine(root, "content");

    string Output => Path.Combine(root, "out");

    public void Dispose()
    {
        // The root exists only once Build has written into it, and Directory.Delete throws on a
        // missing folder.
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    /// <summary>
    /// Makes a new dictionary on each call, so a test can replace an entry without changing another
    /// test's content.
    /// </summary>
    static Dictionary<string, string> Valid() => new()
    {
        ["bundles/AssetBuildVariantConfig.json"] = """{"variants":{"LinuxHD":{"buildTarget":"linux64","definition":"HD"}}}""",
        ["bundles/AssetBundleBuildConfig.json"] = """
            {"bundles":[{"name":"rules","dependency":false,"category":"preload","glob":["rules/*.json"]},
                        {"name":"en-us","dependency":false,"category":"manifests","glob":["lang/en-us/StringTable*.json"]}]}
            """,
        ["bundles/AssetBundleBuildConfigKingdoms.json"] = """{"bundles":[{"name":"kingdommap","category":"kingdommap","glob":["kingdoms/**/*.txt"]}]}""",
        ["rules/rooms.json"] = """{"title":"_Rooms","version":"1","data":{"rows":[]}}""",
        ["rules/vfx.json"] = """{"title":"_VFX","version":"1","data":{"rows":[]}}""",
        ["lang/en-us/StringTable.json"] = """{"$A":{"value":"a"}}""",
        ["lang/en-us/StringTableExtra.json"] = """{"$B":"b"}""",
        ["kingdoms/map/notes.txt"] = "the kingdom map",
    };

    /// <summary>
    /// Adds or overwrites the given files but removes none, so a second call builds over whatever
    /// is already in Content. With no platform named, it builds for Linux.
    /// </summary>
    int Build(Dictionary<string, string> files, out string errors, params string[] platforms)
    {
        foreach (var (relative, text) in files)
        {
            var file = Path.Combine(Content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        var errorOutput = new StringWriter();
        var result = BundleBuildCommand.Run(Content, Output, platforms.Length > 0 ? platforms : ["Linux"], 5, TextWriter.Null, errorOutput);
        errors = errorOutput.ToString();
        return result;
    }

    /// <summary>
    /// The reader's own error becomes the assertion message, so an unreadable archive says why.
    /// </summary>
    List<BundleArchiveEntry> Entries(string bundle)
    {
        Assert.True(BundleArchive.TryRead(File.ReadAllBytes(Path.Combine(Output, "AssetBundles", "Linux", bundle)), out var entries, out var error), error);
        return entries;
    }

    [Fact]
    public void Configured_bundles_are_built_with_their_assets_and_the_same_content_gives_the_same_bytes()
    {
        Assert.Equal(0, Build(Valid(), out var errors));
        Assert.Empty(errors);

        var folder = Path.Combine(Output, "AssetBundles", "Linux");
        // Ordinal order puts capitals before small letters, and '.' before 'H', hence
        // Linux.linuxhd first. Valid's configurations name only rules, en-us and kingdommap; the
        // other three files are written besides those.
        Assert.Equal(["Linux.linuxhd", "LinuxHDmanifest.json", "en-us.linuxhd", "kingdommap.linuxhd", "loading.linuxhd", "rules.linuxhd"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["rooms", "vfx"], Entries("rules.linuxhd").Select(e => e.Name));
        Assert.Equal([(BundleAssetKind.Text, "notes")], Entries("kingdommap.linuxhd").Select(e => (e.Kind, e.Name)));
        var table = Assert.Single(Entries("en-us.linuxhd"));
        Assert.Equal("StringTable", table.Name);
        // Both string tables end up in the one StringTable asset, where the bare text "b" has
        // taken the form {"value":"b"}. Parsing and serializing again drops the layout, so only
        // content and key order are compared.
        Assert.Equal("""{"$A":{"value":"a"},"$B":{"value":"b"}}""",
            System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(table.Data).RootElement));
        Assert.True(File.Exists(Path.Combine(Output, "resources", "Config", "AssetBuildVariantConfig.json")));

        // ToList reads the bytes now. Left lazy, the query would read the files after the rebuild
        // and compare the second build with itself.
        var first = Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Directory.Delete(Output, true);
        // The empty dictionary writes nothing, so this builds again from the content still on
        // disk.
        Assert.Equal(0, Build([], out _));
        Assert.Equal(first, Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes));
    }

    /// <summary>
    /// Each row spoils one file of the valid set and leaves the others intact, so the reported
    /// error can only come from that change. The last row offers a win64 variant alone while Build
    /// asks for Linux.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // label, file, its new text, the error reported
        { "a pattern matching nothing", "bundles/AssetBundleBuildConfigKingdoms.json",
            """{"bundles":[{"name":"kingdommap","category":"kingdommap","glob":["kingdoms/*.png"]}]}""", "matches no file" },
        { "an unknown category", "bundles/AssetBundleBuildConfigKingdoms.json",
            """{"bundles":[{"name":"kingdommap","category":"kingdom","glob":["kingdoms/**/*.txt"]}]}""", "unknown category \"kingdom\"" },
        { "a bundle configured twice", "bundles/AssetBundleBuildConfigKingdoms.json",
            """{"bundles":[{"name":"rules","category":"preload","glob":["rules/*.json"]}]}""", "\"rules\" is configured twice" },
        { "a name with a dot", "bundles/AssetBundleBuildConfigKingdoms.json",
            """{"bundles":[{"name":"kingdom.map","category":"kingdommap","glob":["kingdoms/**/*.txt"]}]}""", "not a usable bundle name" },
        { "a broken content file", "rules/vfx.json", "{ not json", "rules/vfx.json" },
        { "a key in two string tables", "lang/en-us/StringTableExtra.json", """{"$A":"again"}""", "\"$A\" is also in" },
        { "a string table entry without a text", "lang/en-us/StringTableExtra.json", """{"$B":{"text":"b"}}""", "\"$B\" is neither" },
        { "no variant for the platform", "bundles/AssetBuildVariantConfig.json",
            """{"variants":{"WinHD":{"buildTarget":"win64","definition":"HD"}}}""", "no build variant for the platform \"Linux\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_content_is_reported_and_nothing_is_written(string label, string file, string text, string error)
    {
        var files = Valid();
        // The path must be one of Valid's keys for this to replace a file; another path would add
        // one beside the sound original.
        files[file] = text;

        Assert.Equal(1, Build(files, out var errors));

        Assert.Contains(error, errors);
        Assert.Contains("error OCT0101", errors);
        // The output folder itself must be absent, so a build that made it and then stopped would
        // fail here too.
        Assert.False(Directory.Exists(Output), label);
    }
}
