/*
 * Compares the hooks table of docs/GLOBAL-STATE.md with what reflection finds in the game's
 * assemblies, once in each direction. ReadTable turns the Markdown rows into member names by
 * class, and Hooks gathers the fields and properties that have to be listed. One test looks up
 * each hook in the table, the other looks up each table entry among the types. Each test reads the
 * file afresh, so neither depends on the other having run.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// The hooks table of docs/GLOBAL-STATE.md names every <see cref="Hook{T}"/> of the game under its class (and every
/// settable static property of a hooks class that does not use them yet), and every member it names exists on that
/// class.
/// </summary>
public sealed partial class HooksTableTests
{
    [Fact]
    public void EveryHookIsInTheTableUnderItsClass()
    {
        var table = ReadTable();
        // Guards against an empty pass: if Hooks found nothing, the list of missing hooks would be
        // empty too and the test would succeed without comparing anything. The next line does the
        // same for the table.
        Assert.Contains(Hooks(), h => h.DeclaringType == typeof(FlowHooks) && h.Name == nameof(FlowHooks.ValidateGlobalDefines));
        Assert.Contains("IsGateKeeperBattle", table["CombatRendererHooks"]);
        var missing = Hooks()
            .Where(h => !table.TryGetValue(h.DeclaringType!.Name, out var members) || !members.Contains(h.Name))
            .Select(h => $"{h.DeclaringType!.Name}.{h.Name}")
            .ToList();
        Assert.True(missing.Count == 0, "hooks missing from the table in docs/GLOBAL-STATE.md: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryMemberTheTableNamesExists()
    {
        // A lookup rather than a dictionary, because simple names can repeat across namespaces and
        // nested types; for an unknown name it yields an empty sequence instead of throwing.
        var types = Orvandel.Game.Tests.Architecture.GameAssemblies.Types().ToLookup(t => t.Name, StringComparer.Ordinal);
        var stale = new List<string>();
        foreach (var (className, members) in ReadTable())
        {
            var declared = types[className].ToList();
            if (declared.Count == 0)
            {
                stale.Add(className);
                continue;
            }

            // Where several types share the name, it is enough that one of them has the member as
            // a public static.
            stale.AddRange(members
                .Where(m => !declared.Any(t => t.GetMember(m, BindingFlags.Public | BindingFlags.Static).Length > 0))
                .Select(m => $"{className}.{m}"));
        }

        Assert.True(stale.Count == 0, "the hooks table names what does not exist: " + string.Join(", ", stale));
    }

    /// <summary>
    /// A field's type is a closed generic, so its generic definition is what gets compared with the
    /// open Hook type. The property half applies only to classes whose name ends in "Hooks".
    /// </summary>
    static IEnumerable<MemberInfo> Hooks() =>
        Orvandel.Game.Tests.Architecture.GameAssemblies.Types()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Hook<>))
                .Cast<MemberInfo>()
                .Concat(t.Name.EndsWith("Hooks", StringComparison.Ordinal)
                    ? t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Where(p => p.SetMethod is { IsPublic: true })
                    : []));

    // Class name → the members its rows name: the first backticked word of the first column, and the backticked
    // names of the second column outside parentheses (rows with an empty first column continue the class above).
    static Dictionary<string, HashSet<string>> ReadTable()
    {
        var lines = File.ReadAllLines(Path.Combine(Docs.RepositoryRoot, "docs", "GLOBAL-STATE.md"));
        var start = Array.FindIndex(lines, l => l.Trim() == "## Hooks");
        Assert.True(start >= 0, "no \"## Hooks\" section in docs/GLOBAL-STATE.md");
        var table = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        string? current = null;
        // The table is the first unbroken run of lines starting with a bar after the heading; a
        // blank or indented line ends it.
        foreach (var line in lines.Skip(start + 1).SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|')))
        {
            var cells = line.Split('|');
            // A two-column row splits into four cells, the outer two empty, so cells 1 and 2 are
            // the columns. The separator and header rows are dropped here.
            if (cells.Length < 4 || cells[1].Trim().StartsWith("---", StringComparison.Ordinal) || cells[1].Contains("hooks class"))
                continue;
            if (Backticked().Match(cells[1]) is { Success: true } name)
                current = name.Groups[1].Value;
            if (current == null)
                continue;
            var members = table.TryGetValue(current, out var set) ? set : table[current] = new HashSet<string>(StringComparer.Ordinal);
            // Parentheses go first, so names in remarks are not taken as members. A span such as
            // "A/B" then adds A and B separately.
            foreach (Match member in Backticked().Matches(Parenthesized().Replace(cells[2], "")))
                foreach (var part in member.Groups[1].Value.Split('/'))
                    members.Add(part);
        }

        return table;
    }

    [GeneratedRegex(@"`([A-Za-z_][A-Za-z0-9_/]*)`")]
    private static partial Regex Backticked();

    [GeneratedRegex(@"\([^()]*\)")]
    private static partial Regex Parenthesized();
}
