/*
 * Tests FontExtractCommand at two levels: ReadResources on tables built in memory, and Run on
 * assembly files on disk. Table lays out a well-formed table, and BadTables derives most of its
 * broken ones by overwriting or cutting bytes of such a table. The Run tests write below a
 * temporary folder that Dispose removes. The test on the shipped package also needs that package
 * in the local NuGet folder and the data folder beside the test assembly.
 */
using System.Text;
using Orvandel.ContentTools;

namespace Orvandel.Game.Tests.Content;

/// <summary>The content build's font step: the package's embedded resource table read, and what it refuses.</summary>
public sealed class FontExtractTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder name of its own and
    /// runs cannot collide.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-font-extract-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work only in memory never create the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    static readonly byte[] regular = [0, 1, 0, 0, 0, 9, 0, 0, 1, 2, 3, 4, 5, 6];
    static readonly byte[] bold = [0x4F, 0x54, 0x54, 0x4F, 0, 9, 0, 0, 9, 8, 7, 6];

    /// <summary>A resource table as the package lays it out: index length, index (version, count, entries), then the files.</summary>
    static byte[] Table(int version, params (string Path, byte[] Bytes)[] files)
    {
        var index = new MemoryStream();
        using (var w = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(version);
            w.Write(files.Length);
            // Offsets count from the end of the index, not from the start of the table. With
            // regular (14 bytes), bold (12) and an empty file, they are 0, 14 and 26.
            var offset = 0;
            foreach (var (path, bytes) in files)
            {
                w.Write(path);
                w.Write(offset);
                w.Write(bytes.Length);
                offset += bytes.Length;
            }
        }

        var table = new MemoryStream();
        using (var w = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            // Needs the index stream still open, hence leaveOpen above: Length throws on a closed
            // MemoryStream. The length counts the index alone, without these four bytes.
            w.Write((int)index.Length);
            w.Write(index.ToArray());
            foreach (var (_, bytes) in files)
                w.Write(bytes);
        }

        return table.ToArray();
    }

    [Fact]
    public void The_table_gives_each_file_by_name()
    {
        // The folder part of each path is dropped from the result's keys. The empty file sits at
        // offset 26, exactly the end of the data, and must still be accepted.
        var files = FontExtractCommand.ReadResources(Table(2,
            ("/Assets/Inter-Regular.ttf", regular), ("/Assets/Inter-Bold.ttf", bold), ("/Assets/empty.txt", [])));

        Assert.Equal(regular, files["Inter-Regular.ttf"]);
        Assert.Equal(bold, files["Inter-Bold.ttf"]);
        Assert.Empty(files["empty.txt"]);
    }

    public static TheoryData<string, byte[], string> BadTables()
    {
        // This table has a 42-byte index: 8 for version and count, 26 for the length-prefixed
        // path, 8 for offset and size. With the 4-byte length in front and 14 bytes of data it is
        // 60 bytes.
        var good = Table(2, ("/Assets/Inter-Regular.ttf", regular));
        var pastEnd = (byte[])good.Clone();
        // The entry's size (the index's last int32) made larger than the data behind it.
        var indexLength = BitConverter.ToInt32(good, 0);
        // Writes at 4 + 42 - 4 = 42, where the size field starts, and turns 14 into 15, one byte
        // more than the data holds.
        BitConverter.GetBytes(regular.Length + 1).CopyTo(pastEnd, 4 + indexLength - 4);
        var longIndex = (byte[])good.Clone();
        // Claims a 60-byte index where only 56 bytes follow the length field.
        BitConverter.GetBytes(good.Length).CopyTo(longIndex, 0);
        return new()
        {
            { "too short", [1, 0], "too short" },
            { "index longer than the table", longIndex, "does not fit" },
            { "another version", Table(3, ("/a.ttf", regular)), "version 3" },
            { "a file past the end", pastEnd, "outside the resource table" },
            { "an index cut in an entry", Cut(good, indexLength), "ends in the middle" },
        };
    }

    // The index length kept but the index itself cut short inside its one entry (the data dropped with it).
    static byte[] Cut(byte[] good, int indexLength)
    {
        // Dropping 6 index bytes removes the size field and half of the offset: 36 of 42 remain.
        // The length is rewritten to 36 so that the length check passes and reading fails inside
        // the entry.
        var cut = good[..(4 + indexLength - 6)];
        BitConverter.GetBytes(indexLength - 6).CopyTo(cut, 0);
        return cut;
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_malformed_table_is_refused_with_what_is_wrong(string what, byte[] table, string message)
    {
        // Assert.Throws wants this exact type, so an end-of-stream exception leaking from a reader
        // would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => FontExtractCommand.ReadResources(table));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void The_build_writes_the_fonts_of_the_shipped_package()
    {
        // The package the build takes them from, restored for this build.
        var assembly = Path.Combine(NuGetRoot(), "avalonia.fonts.inter", "11.3.23", "lib", "netstandard2.0", "Avalonia.Fonts.Inter.dll");
        var output = Path.Combine(root, "fonts");
        var errors = new StringWriter();

        var code = FontExtractCommand.Run(assembly, output, TextWriter.Null, errors);

        Assert.True(code == 0, errors.ToString());
        foreach (var font in FontExtractCommand.Fonts)
        {
            var written = File.ReadAllBytes(Path.Combine(output, font));
            Assert.True(FontExtractCommand.LooksLikeFont(written), font);
            // The content build of this test project put the same fonts, and their licence, in its data folder.
            Assert.Equal(written, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "data", "fonts", font)));
        }

        Assert.Contains("SIL Open Font License", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "fonts", "Inter-LICENSE.txt")));
    }

    [Fact]
    public void A_file_that_is_not_the_package_fails_and_says_so()
    {
        Directory.CreateDirectory(root);
        var notAssembly = Path.Combine(root, "Avalonia.Fonts.Inter.dll");
        File.WriteAllText(notAssembly, "not an assembly");
        // An assembly without the table: this test's own.
        var otherAssembly = typeof(FontExtractTests).Assembly.Location;

        foreach (var (path, says) in new[]
        {
            (notAssembly, "cannot take the interface fonts"),
            (otherAssembly, "no resource \"!AvaloniaResources\""),
            (Path.Combine(root, "missing.dll"), "does not exist"),
        })
        {
            var errors = new StringWriter();
            // Each cause gives exit code 1 and the same error code; only the explanation differs.
            Assert.Equal(1, FontExtractCommand.Run(path, Path.Combine(root, "out"), TextWriter.Null, errors));
            Assert.Contains("error OCT0701", errors.ToString());
            Assert.Contains(says, errors.ToString());
        }

        // The three runs share this output folder, so its absence shows that none of them created
        // it before failing.
        Assert.False(Directory.Exists(Path.Combine(root, "out")));
    }

    static string NuGetRoot() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } configured
            ? configured
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
}
