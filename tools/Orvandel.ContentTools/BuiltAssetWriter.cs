using System.Text;

namespace Orvandel.ContentTools;

/// <summary>
/// Writes a build command's assets into its output folder: "&lt;name&gt;&lt;suffix&gt;" for each built text, leaving
/// alone the files whose bytes would not change (so timestamps stay and later steps see nothing new), and removing
/// the assets of that suffix that no source builds any more.
/// </summary>
public static class BuiltAssetWriter
{
    /// <summary>Brings <paramref name="outputFolder"/> in line with <paramref name="built"/>; the number of files written.</summary>
    public static int Write(string outputFolder, string assetSuffix, IReadOnlyDictionary<string, string> built)
    {
        Directory.CreateDirectory(outputFolder);
        var written = 0;
        foreach (var (name, text) in built)
        {
            var target = Path.Combine(outputFolder, name + assetSuffix);
            var bytes = Encoding.UTF8.GetBytes(text);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                continue;
            File.WriteAllBytes(target, bytes);
            written++;
        }

        foreach (var stale in Directory.GetFiles(outputFolder, "*" + assetSuffix))
        {
            var name = Path.GetFileName(stale)[..^assetSuffix.Length];
            if (!built.ContainsKey(name))
                File.Delete(stale);
        }

        return written;
    }
}
