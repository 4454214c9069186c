using System.Text;
using System.Text.RegularExpressions;

namespace Orvandel.ContentTools;

/// <summary>
/// Asset path patterns of the bundle build configuration, relative to the content folder with "/" between folders:
/// "*" matches within one folder name, "**" any number of folders, "?" one character. Matching is case-sensitive,
/// so a pattern means the same on every machine.
/// </summary>
public static class BundleGlob
{
    /// <summary>The files under <paramref name="root"/> matching <paramref name="pattern"/>, as relative paths in ordinal order.</summary>
    public static List<string> Expand(string root, string pattern)
    {
        var regex = ToRegex(pattern);
        var matches = new List<string>();
        if (!Directory.Exists(root))
            return matches;

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (regex.IsMatch(relative))
                matches.Add(relative);
        }

        matches.Sort(StringComparer.Ordinal);
        return matches;
    }

    public static Regex ToRegex(string pattern)
    {
        var builder = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                // "**/" matches no folder or any number of them; a trailing "**" anything at all.
                if (i + 2 < pattern.Length && pattern[i + 2] == '/')
                {
                    builder.Append("(?:.*/)?");
                    i += 2;
                }
                else
                {
                    builder.Append(".*");
                    i++;
                }
            }
            else if (c == '*')
            {
                builder.Append("[^/]*");
            }
            else if (c == '?')
            {
                builder.Append("[^/]");
            }
            else
            {
                builder.Append(Regex.Escape(c.ToString()));
            }
        }

        builder.Append('$');
        return new Regex(builder.ToString(), RegexOptions.CultureInvariant);
    }
}
