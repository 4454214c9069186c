using ZorvCore.FortressMap;

namespace Orvandel.ContentTools;

/// <summary>
/// Builds fortress grid buffers from their readable sources. Every file is checked before anything is written; a
/// broken source fails the build with messages in the compiler's format, so they show up in the build output.
/// </summary>
public static class GridBuildCommand
{
    public static int Run(string sourceFolder, string outputFolder, TextWriter output, TextWriter errorOutput)
    {
        if (!Directory.Exists(sourceFolder))
        {
            errorOutput.WriteLine($"{sourceFolder} : error OCT0001: the grid source folder does not exist");
            return 1;
        }

        var sources = Directory.GetFiles(sourceFolder, "*.json", SearchOption.TopDirectoryOnly);
        Array.Sort(sources, StringComparer.Ordinal);

        var built = new List<(string Name, byte[] Bytes)>();
        bool failed = false;
        foreach (var file in sources)
        {
            var errors = new List<string>();
            FortressGridSource? source = null;
            try
            {
                source = FortressGridSource.Parse(File.ReadAllText(file), errors);
            }
            catch (IOException e)
            {
                errors.Add($"cannot be read: {e.Message}");
            }

            if (source == null)
            {
                foreach (var error in errors)
                    errorOutput.WriteLine($"{Path.GetFullPath(file)} : error OCT0002: {error}");
                failed = true;
                continue;
            }

            built.Add((Path.GetFileNameWithoutExtension(file), FortressGridBufferWriter.Write(source)));
        }

        if (failed)
            return 1;

        Directory.CreateDirectory(outputFolder);
        foreach (var (name, bytes) in built)
        {
            var target = Path.Combine(outputFolder, name + ".bytes");
            File.WriteAllBytes(target, bytes);
            output.WriteLine($"grid {name}: {bytes.Length} bytes -> {target}");
        }

        return 0;
    }
}
