using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// Finds the font file for a font name. The engine names fonts; the host decides which file draws each:
/// a name mapped in code, else a file of that name in the application's "fonts" folder (".ttf", ".otf" or
/// ".ttc", with a trailing " SDF" of an authored asset name ignored), else the library's built-in font.
/// Names with "CJK" in them, and any text with Chinese, Japanese or Korean characters, use a CJK font looked up
/// on the system (<see cref="CjkFont"/>).
/// </summary>
public sealed class FontLocator
{
    /// <summary>Environment variable naming a CJK font file to use before any search.</summary>
    public const string CJK_FONT_VARIABLE = "ORVANDEL_CJK_FONT";

    public const string DEFAULT_FONT_NAME = "default";

    static readonly string[] extensions = [".ttf", ".otf", ".ttc"];

    // File-name fragments of fonts that cover simplified Chinese, best first. Compared without spaces, dashes
    // and case, so "Noto Sans SC" matches "NotoSansSC-Regular.otf".
    static readonly string[] cjk_name_fragments =
    [
        "notosanscjksc", "notosanssc", "sourcehansanssc", "notosanscjk", "sourcehansans", "cjk",
        "wqymicrohei", "wqyzenhei", "droidsansfallback", "msyh", "simhei", "simsun", "pingfang", "hiraginosansgb",
    ];

    readonly string? bundledFolder;
    readonly IReadOnlyList<string> systemFolders;
    readonly Func<string, string?> environment;
    readonly Dictionary<string, string> mapped = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, string?> resolved = new(StringComparer.Ordinal);
    bool cjkSearched;
    string? cjkFont;

    public FontLocator(string? bundledFolder, IReadOnlyList<string> systemFolders, Func<string, string?> environment)
    {
        this.bundledFolder = bundledFolder;
        this.systemFolders = systemFolders ?? throw new ArgumentNullException(nameof(systemFolders));
        this.environment = environment ?? throw new ArgumentNullException(nameof(environment));
    }

    /// <summary>Fonts shipped in the data folder's "fonts" folder, then the operating system's font folders.</summary>
    public static FontLocator ForThisMachine() =>
        new(Path.Combine(BuiltInResources.DataFolder, "fonts"), SystemFontFolders(), Environment.GetEnvironmentVariable);

    /// <summary>Draws <paramref name="name"/> with the font file at <paramref name="path"/>.</summary>
    public void Map(string name, string path)
    {
        mapped[name] = path;
        resolved.Clear();
    }

    /// <summary>
    /// The file for this font name, or null for the built-in font. Each name is looked up once, on the file system
    /// if need be, and the answer kept, "not found" included (text is drawn every frame): a font file added while
    /// the application runs is seen at the next start.
    /// </summary>
    public string? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Equals(DEFAULT_FONT_NAME, StringComparison.OrdinalIgnoreCase))
            return null;
        if (resolved.TryGetValue(name, out var known))
            return known;

        var path = Find(name);
        resolved.Add(name, path);
        return path;
    }

    string? Find(string name)
    {
        if (mapped.TryGetValue(name, out var path))
            return path;

        var bundled = FindBundled(name);
        if (bundled != null)
            return bundled;
        if (name.Contains("CJK", StringComparison.OrdinalIgnoreCase))
            return CjkFont;

        Log.Warning($"font \"{name}\" not found{(bundledFolder != null ? $" in {bundledFolder}" : "")}: using the built-in font");
        return null;
    }

    /// <summary>
    /// A font file for Chinese text: the file named by ORVANDEL_CJK_FONT, else the best match in the bundled and
    /// system font folders. Searched once; when none is found a warning says so and Chinese text shows as "?".
    /// </summary>
    public string? CjkFont
    {
        get
        {
            if (!cjkSearched)
            {
                cjkSearched = true;
                cjkFont = SearchCjkFont();
                if (cjkFont != null)
                    Log.Info($"CJK text uses {cjkFont}");
                else
                    Log.Warning("no CJK font found (looked for names with \"CJK\", \"Noto Sans SC\" and the like under " +
                        $"{string.Join(", ", SearchFolders())}): Chinese text will not show. Install one (Debian: fonts-noto-cjk) " +
                        $"or set {CJK_FONT_VARIABLE} to a font file");
            }

            return cjkFont;
        }
    }

    /// <summary>True for characters the built-in and Latin fonts lack: CJK ideographs, kana, hangul, CJK punctuation and full-width forms.</summary>
    public static bool IsCjk(int codepoint) => codepoint switch
    {
        >= 0x2E80 and <= 0x2FDF => true,   // radicals
        >= 0x3000 and <= 0x30FF => true,   // CJK punctuation, hiragana, katakana
        >= 0x3100 and <= 0x31FF => true,   // bopomofo, kanbun, katakana extensions
        >= 0x3200 and <= 0x9FFF => true,   // enclosed, compatibility, extension A, unified ideographs
        >= 0xAC00 and <= 0xD7AF => true,   // hangul syllables
        >= 0xF900 and <= 0xFAFF => true,   // compatibility ideographs
        >= 0xFE30 and <= 0xFE4F => true,   // compatibility forms
        >= 0xFF00 and <= 0xFFEF => true,   // full-width and half-width forms
        >= 0x20000 and <= 0x3FFFF => true, // supplementary ideographs
        _ => false,
    };

    public static bool ContainsCjk(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsCjk(rune.Value))
                return true;
        }

        return false;
    }

    string? FindBundled(string name)
    {
        if (bundledFolder == null || !Directory.Exists(bundledFolder))
            return null;
        var bare = name.EndsWith(" SDF", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        foreach (var candidate in new[] { name, bare })
        {
            if (candidate.Length == 0 || candidate.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || candidate.Contains(".."))
                continue;
            foreach (var ext in extensions)
            {
                var path = Path.Combine(bundledFolder, candidate + ext);
                if (File.Exists(path))
                    return path;
            }
        }

        return null;
    }

    string? SearchCjkFont()
    {
        var named = environment(CJK_FONT_VARIABLE);
        if (!string.IsNullOrEmpty(named))
        {
            if (File.Exists(named))
                return named;
            Log.Warning($"{CJK_FONT_VARIABLE} names \"{named}\", which does not exist: searching the font folders");
        }

        string? best = null;
        var bestRank = int.MaxValue;
        foreach (var folder in SearchFolders())
        {
            foreach (var file in FontFiles(folder))
            {
                var rank = CjkRank(Path.GetFileNameWithoutExtension(file));
                // Single fonts load directly; a collection needs a face copied out, so it loses a tie.
                if (rank == int.MaxValue)
                    continue;
                rank = rank * 2 + (file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 1 : 0);
                if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(file, best) < 0))
                {
                    best = file;
                    bestRank = rank;
                }
            }

            // Fonts shipped with the application win over the system's.
            if (best != null && folder == bundledFolder)
                break;
        }

        return best;
    }

    /// <summary>How well a font file name suits Chinese text: the index of the first matching fragment; int.MaxValue for none.</summary>
    public static int CjkRank(string fileName)
    {
        var squashed = new string(fileName.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
        for (var i = 0; i < cjk_name_fragments.Length; i++)
        {
            if (squashed.Contains(cjk_name_fragments[i], StringComparison.Ordinal))
                return i;
        }

        return int.MaxValue;
    }

    IEnumerable<string> SearchFolders()
    {
        if (bundledFolder != null)
            yield return bundledFolder;
        foreach (var folder in systemFolders)
            yield return folder;
    }

    static IEnumerable<string> FontFiles(string folder)
    {
        if (!Directory.Exists(folder))
            return [];
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
            return Directory.EnumerateFiles(folder, "*", options)
                .Where(f => extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read font folder {folder}: {e.Message}");
            return [];
        }
    }

    static IReadOnlyList<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return [Environment.GetFolderPath(Environment.SpecialFolder.Fonts), Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts")];
        if (OperatingSystem.IsMacOS())
            return ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")];

        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(home, ".local", "share");
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts")];
    }
}
