using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>A face of a font file: the file, and which of its faces when it is a collection (".ttc").</summary>
public readonly record struct FontFace(string Path, int Index);

/// <summary>
/// Finds the font file for a font name. The engine names fonts; the host decides which file draws each:
/// a name mapped in code; "default" (or no name) the shipped Inter Regular and "bold" the shipped Inter Bold of the
/// application's "fonts" folder; any other name a file of that name there (".ttf", ".otf" or ".ttc", with a trailing
/// " SDF" of an authored asset name ignored), else the default font. The library's built-in bitmap font draws only
/// when even the default font's file is missing. Names with "CJK" in them, and any text with Chinese, Japanese or
/// Korean characters, use a CJK font looked up on the system (<see cref="CjkFont"/>).
/// </summary>
public sealed class FontLocator
{
    /// <summary>Environment variable naming a CJK font file to use before any search.</summary>
    public const string CJK_FONT_VARIABLE = "ORVANDEL_CJK_FONT";

    public const string DEFAULT_FONT_NAME = "default";

    /// <summary>The name interface text gives for the bold weight (headlines).</summary>
    public const string BOLD_FONT_NAME = "bold";

    /// <summary>The shipped files (without extension) of the default and bold fonts, in the "fonts" folder.</summary>
    public const string DEFAULT_FONT_FILE = "Inter-Regular";
    public const string BOLD_FONT_FILE = "Inter-Bold";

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
    readonly Func<FontFace?> systemCjkMatch;
    readonly Dictionary<string, string> mapped = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, string?> resolved = new(StringComparer.Ordinal);
    bool cjkSearched;
    FontFace? cjkFont;

    /// <param name="systemCjkMatch">
    /// The system's own choice of a font for simplified Chinese (fontconfig's), or null when it has none; asked once,
    /// after the environment variable and the shipped fonts, before the font folders are searched.
    /// </param>
    public FontLocator(string? bundledFolder, IReadOnlyList<string> systemFolders, Func<string, string?> environment, Func<FontFace?>? systemCjkMatch = null)
    {
        this.bundledFolder = bundledFolder;
        this.systemFolders = systemFolders ?? throw new ArgumentNullException(nameof(systemFolders));
        this.environment = environment ?? throw new ArgumentNullException(nameof(environment));
        this.systemCjkMatch = systemCjkMatch ?? (() => null);
    }

    /// <summary>Fonts shipped in the data folder's "fonts" folder, then fontconfig's choice, then the operating system's font folders.</summary>
    public static FontLocator ForThisMachine() =>
        new(Path.Combine(BuiltInResources.DataFolder, "fonts"), SystemFontFolders(), Environment.GetEnvironmentVariable, Fontconfig.MatchSimplifiedChinese);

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
        if (string.IsNullOrEmpty(name))
            name = DEFAULT_FONT_NAME;
        if (resolved.TryGetValue(name, out var known))
            return known;

        var path = Find(name);
        resolved[name] = path;
        return path;
    }

    /// <summary>Which face of <paramref name="path"/> to draw with: the one the system chose for the CJK font, else the first.</summary>
    public int FaceIndex(string path) => cjkFont is { } cjk && cjk.Path == path ? cjk.Index : 0;

    static bool IsName(string name, string wanted) => name.Equals(wanted, StringComparison.OrdinalIgnoreCase);

    string? Find(string name)
    {
        if (mapped.TryGetValue(name, out var path))
            return path;

        if (IsName(name, DEFAULT_FONT_NAME))
        {
            var regular = FindBundled(DEFAULT_FONT_FILE);
            if (regular == null)
                Log.Warning($"the interface font {DEFAULT_FONT_FILE} is not in {bundledFolder ?? "(no fonts folder)"}: drawing text with the built-in bitmap font");
            return regular;
        }

        if (IsName(name, BOLD_FONT_NAME))
        {
            var bold = FindBundled(BOLD_FONT_FILE);
            if (bold != null)
                return bold;
            Log.Warning($"the bold interface font {BOLD_FONT_FILE} is not in {bundledFolder ?? "(no fonts folder)"}: drawing bold text in the default font");
            return Resolve(DEFAULT_FONT_NAME);
        }

        var bundled = FindBundled(name);
        if (bundled != null)
            return bundled;
        if (name.Contains("CJK", StringComparison.OrdinalIgnoreCase))
            return CjkFont;

        Log.Warning($"font \"{name}\" not found{(bundledFolder != null ? $" in {bundledFolder}" : "")}: using the default font");
        return Resolve(DEFAULT_FONT_NAME);
    }

    /// <summary>
    /// A font file for Chinese text: the file named by ORVANDEL_CJK_FONT (an explicit choice), else the best match
    /// among the shipped fonts, else the system's own choice for simplified Chinese (fontconfig), else the best match
    /// in the system font folders. Searched once; one log line says which font is used, or that none was found and
    /// Chinese text shows as "?".
    /// </summary>
    public string? CjkFont
    {
        get
        {
            if (!cjkSearched)
            {
                cjkSearched = true;
                var (found, how) = SearchCjkFont();
                cjkFont = found;
                if (found is { } face)
                    Log.Info($"Chinese text uses {face.Path}{(face.Index > 0 ? $" (face {face.Index})" : "")}, {how}");
                else
                    Log.Warning("no CJK font found (asked fontconfig, looked for names with \"CJK\", \"Noto Sans SC\" and the like under " +
                        $"{string.Join(", ", SearchFolders())}): Chinese text will show as \"?\". Install one (Debian: fonts-noto-cjk) " +
                        $"or set {CJK_FONT_VARIABLE} to a font file");
            }

            return cjkFont?.Path;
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

    public static bool ContainsCjk(ReadOnlySpan<char> text)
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

    (FontFace? Face, string How) SearchCjkFont()
    {
        var named = environment(CJK_FONT_VARIABLE);
        if (!string.IsNullOrEmpty(named))
        {
            if (File.Exists(named))
                return (new FontFace(named, 0), $"named by {CJK_FONT_VARIABLE}");
            Log.Warning($"{CJK_FONT_VARIABLE} names \"{named}\", which does not exist: searching for another");
        }

        // Fonts shipped with the application win over the system's.
        if (bundledFolder != null && BestCjkFile([bundledFolder]) is { } shipped)
            return (new FontFace(shipped, 0), "shipped with the game");

        FontFace? matched = null;
        try
        {
            matched = systemCjkMatch();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"asking the system for a Chinese font failed: {e.Message}");
        }

        if (matched is { } match && File.Exists(match.Path))
            return (match, "the system's choice for simplified Chinese (fontconfig)");

        return BestCjkFile(systemFolders) is { } best ? (new FontFace(best, 0), "found in the system font folders") : (null, "");
    }

    static string? BestCjkFile(IEnumerable<string> folders)
    {
        string? best = null;
        var bestRank = int.MaxValue;
        foreach (var folder in folders)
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
