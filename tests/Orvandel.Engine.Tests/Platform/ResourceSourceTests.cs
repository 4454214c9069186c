/*
 * Tests loading built-in resources from a folder and through the static BuiltInResources. The
 * constructor writes a small tree into a temporary folder, with one file placed beside the
 * resource root, and sends the log to a list. Tests read through a DirectoryResourceSource and
 * check both the result and what was logged: a missing resource is quiet, a refused path or
 * unreadable file is an error. Dispose restores the sink and deletes the tree.
 */
using System.Text;
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Platform;

public sealed class ResourceSourceTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side do not
    /// delete each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-resources-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> logged = new();
    readonly Action<LogEntry>? sink = Log.Sink;

    public ResourceSourceTests()
    {
        var root = Path.Combine(folder, "resources");
        Directory.CreateDirectory(Path.Combine(root, "Localization", "en-us", "Text"));
        File.WriteAllText(Path.Combine(root, "Localization", "en-us", "Text", "StringTable.json"), "{\"k\":\"v\"}");
        File.WriteAllBytes(Path.Combine(root, "Grid.bytes"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(root, "Notes"), "no extension");
        // This file really exists one level above the root, so a null for "../secret" cannot be
        // explained by an absent file.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside the resources");
        Log.Sink = logged.Add;
    }

    string Root => Path.Combine(folder, "resources");

    public void Dispose()
    {
        Log.Sink = sink;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Forward and back slashes name the same file, and the extension may be left off. A language
    /// that is not there gives null.
    /// </summary>
    [Theory]
    [InlineData("Localization/en-us/Text/StringTable", "{\"k\":\"v\"}")]
    [InlineData("Localization\\en-us\\Text\\StringTable", "{\"k\":\"v\"}")]
    [InlineData("Localization/en-us/Text/StringTable.json", "{\"k\":\"v\"}")]
    [InlineData("Notes", "no extension")]
    [InlineData("Localization/zh-cn/Text/StringTable", null)]
    [InlineData("", null)]
    public void Text_is_found_by_path_with_or_without_its_extension(string path, string? expected)
    {
        Assert.Equal(expected, new DirectoryResourceSource(Root).LoadText(path));
        Assert.DoesNotContain(logged, e => e.Type >= LogType.Error);
    }

    [Fact]
    public void Bytes_come_back_whole_and_a_root_with_a_trailing_separator_works()
    {
        // The root already ends in a separator here, and names below it must resolve as before.
        var source = new DirectoryResourceSource(Root + Path.DirectorySeparatorChar);

        Assert.Equal(new byte[] { 1, 2, 3 }, source.LoadBytes("Grid"));
        Assert.Equal("no extension", Encoding.UTF8.GetString(source.LoadBytes("Notes")!));
    }

    /// <summary>
    /// The second row goes down one folder and up two, which ends beside the root like the first.
    /// The last holds a null character, which no file path may contain.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Localization/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("bad\0name")]
    public void Paths_that_leave_the_folder_or_are_no_paths_are_refused_and_logged(string path)
    {
        var source = new DirectoryResourceSource(Root);

        Assert.Null(source.LoadText(path));
        Assert.Null(source.LoadBytes(path));
        Assert.Contains(logged, e => e.Type == LogType.Error && e.Message.Contains("built-in resource path"));
    }

    [Fact]
    public void A_listed_file_that_cannot_be_read_is_logged_and_missing()
    {
        if (OperatingSystem.IsWindows())
            return; // symbolic links need extra rights there
        // The link points to a file that does not exist, so the name appears in the folder while
        // opening it fails. That must give null and an error, not an exception.
        File.CreateSymbolicLink(Path.Combine(Root, "Dangling.json"), Path.Combine(folder, "gone.json"));
        var source = new DirectoryResourceSource(Root);

        Assert.Null(source.LoadText("Dangling"));
        Assert.Null(source.LoadBytes("Dangling"));
        Assert.Contains(logged, e => e.Type == LogType.Error && e.Message.Contains("could not be read"));
    }

    [Fact]
    public void The_static_facade_reads_the_installed_source()
    {
        // The source is static and shared by the process, so the earlier one is put back even when
        // a check fails.
        var before = BuiltInResources.Source;
        try
        {
            BuiltInResources.Source = new MemoryResourceSource().Add("Config/AssetBuildVariantConfig", "{\"hd\":true}");
            Assert.Equal("{\"hd\":true}", BuiltInResources.LoadText("Config/AssetBuildVariantConfig"));
            Assert.Null(BuiltInResources.LoadBytes("Config/Missing"));
        }
        finally
        {
            BuiltInResources.Source = before;
        }
    }
}
