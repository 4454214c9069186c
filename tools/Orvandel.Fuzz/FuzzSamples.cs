namespace Orvandel.Fuzz;

/// <summary>The real inputs mutations start from: the shipped content and the built bundles of the data folder.</summary>
public static class FuzzSamples
{
    /// <summary>The data folder next to the running assembly (the build copies and builds the content there).</summary>
    public static string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The files matching <paramref name="pattern"/> under the data folder's <paramref name="folder"/>.</summary>
    public static List<byte[]> Files(string folder, string pattern, int max = 64)
    {
        var path = Path.Combine(DataFolder, folder);
        if (!Directory.Exists(path))
            return [];

        return Directory.EnumerateFiles(path, pattern, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Take(max)
            .Select(File.ReadAllBytes)
            .ToList();
    }

    public static byte[] Text(string text) => FuzzInput.Bytes(text);
}
