using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Orvandel.ContentTools;

/// <summary>
/// Takes the interface fonts out of the assembly of a font package: its one manifest resource "!AvaloniaResources"
/// is a table of embedded files (an int32 length of the index; the index: an int32 version, an int32 count, and per
/// file a length-prefixed path, an int32 offset and an int32 size; the files' bytes after the index, offsets
/// counted from there). The files named by <see cref="Fonts"/> are written into the output folder. The assembly
/// is read as a file, never loaded. Anything missing or malformed fails with a message that names the file.
/// </summary>
public static class FontExtractCommand
{
    public const string ResourceName = "!AvaloniaResources";

    /// <summary>The files taken out, by the name they have in the package and in the output folder.</summary>
    public static readonly IReadOnlyList<string> Fonts = ["Inter-Regular.ttf", "Inter-Bold.ttf"];

    const int index_version = 2;

    public static int Run(string assemblyPath, string outputFolder, TextWriter output, TextWriter errorOutput)
    {
        Dictionary<string, byte[]> files;
        try
        {
            files = ReadResources(ReadManifestResource(assemblyPath, ResourceName));
            foreach (var font in Fonts)
            {
                if (!files.TryGetValue(font, out var bytes))
                    throw new InvalidDataException($"the package holds no {font} (it holds {string.Join(", ", files.Keys.Order(StringComparer.Ordinal))})");
                if (!LooksLikeFont(bytes))
                    throw new InvalidDataException($"{font} in the package is not a TrueType or OpenType font");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or BadImageFormatException or UnauthorizedAccessException)
        {
            errorOutput.WriteLine($"{Path.GetFullPath(assemblyPath)} : error OCT0701: cannot take the interface fonts from the font package: {e.Message}");
            return 1;
        }

        Directory.CreateDirectory(outputFolder);
        foreach (var font in Fonts)
            WriteIfChanged(Path.Combine(outputFolder, font), files[font]);
        output.WriteLine($"fonts: {string.Join(", ", Fonts)} -> {outputFolder}");
        return 0;
    }

    /// <summary>The bytes of the named manifest resource embedded in the assembly at <paramref name="assemblyPath"/>.</summary>
    public static byte[] ReadManifestResource(string assemblyPath, string name)
    {
        if (!File.Exists(assemblyPath))
            throw new FileNotFoundException("the font package's assembly does not exist (is the package restored?)", assemblyPath);

        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata)
            throw new InvalidDataException("the file is not a .NET assembly");
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.ManifestResources)
        {
            var resource = metadata.GetManifestResource(handle);
            if (!metadata.StringComparer.Equals(resource.Name, name))
                continue;
            if (!resource.Implementation.IsNil)
                throw new InvalidDataException($"the resource \"{name}\" lives in another file");

            var directory = pe.PEHeaders.CorHeader!.ResourcesDirectory;
            if (!pe.PEHeaders.TryGetDirectoryOffset(directory, out _))
                throw new InvalidDataException("the assembly's resources are outside the file");
            var block = pe.GetSectionData(directory.RelativeVirtualAddress).GetContent().AsSpan();
            var at = resource.Offset;
            if (at < 0 || at > block.Length - 4)
                throw new InvalidDataException($"the resource \"{name}\" starts outside the resources");
            var length = BinaryPrimitives.ReadInt32LittleEndian(block[(int)at..]);
            if (length < 0 || length > block.Length - at - 4)
                throw new InvalidDataException($"the resource \"{name}\" runs past the resources");
            return block.Slice((int)at + 4, length).ToArray();
        }

        throw new InvalidDataException($"the assembly has no resource \"{name}\"");
    }

    /// <summary>The files of an embedded resource table, by file name (the folders of their paths dropped).</summary>
    public static Dictionary<string, byte[]> ReadResources(byte[] blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        if (blob.Length < 4)
            throw new InvalidDataException("the resource table is too short to hold its index");
        var indexLength = BinaryPrimitives.ReadInt32LittleEndian(blob);
        if (indexLength < 8 || indexLength > blob.Length - 4)
            throw new InvalidDataException($"the resource table's index length {indexLength} does not fit its {blob.Length} bytes");

        var dataStart = 4 + indexLength;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var reader = new BinaryReader(new MemoryStream(blob, 4, indexLength, writable: false), Encoding.UTF8);
        try
        {
            var version = reader.ReadInt32();
            if (version != index_version)
                throw new InvalidDataException($"the resource table is version {version}; only version {index_version} is read");
            var count = reader.ReadInt32();
            if (count < 0 || count > indexLength / 9)
                throw new InvalidDataException($"the resource table counts {count} files, more than its index holds");
            for (var i = 0; i < count; i++)
            {
                var path = reader.ReadString();
                var offset = reader.ReadInt32();
                var size = reader.ReadInt32();
                if (offset < 0 || size < 0 || offset > blob.Length - dataStart || size > blob.Length - dataStart - offset)
                    throw new InvalidDataException($"\"{path}\" ({size} bytes at {offset}) lies outside the resource table");
                files[path[(path.LastIndexOf('/') + 1)..]] = blob.AsSpan(dataStart + offset, size).ToArray();
            }
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            throw new InvalidDataException("the resource table's index ends in the middle of an entry");
        }

        return files;
    }

    /// <summary>True when the bytes start like a single TrueType or OpenType font.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12)
            return false;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;
    }

    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }
}
