using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// The docs name only what exists: every backticked code name in docs/*.md is a type, a member or a namespace
/// declared in the repository's C# sources (a dotted name member by member under its type), and every backticked
/// path is a file or folder of the repository (a folder or file named from its area's folder, "events/" of core, is
/// found by its ending). The runtime's own types count as declared. Not names: snippets and commands (spans with
/// spaces), options ("--frames"), expressions on a variable ("engine.Step()"), single words in lower case (the
/// system's keys and commands: "grids", "deployPerTick") and the words of <see cref="NotCode"/>.
/// </summary>
public sealed partial class DocsNamesTests
{
    // Backticked words that are deliberately not code, each with the reason.
    static readonly Dictionary<string, string> NotCode = new(StringComparer.Ordinal)
    {
        ["EnforceCodeStyleInBuild"] = "an MSBuild property",
        ["Mrc"] = "the pattern of the matrix fields' names (M11..M44)",
        ["Microsoft.Data.Sqlite"] = "a package the service references",
        ["max_connections"] = "a PostgreSQL setting",
        ["ORVANDEL_OnlineApiSecret"] = "an environment variable",
        ["ORVANDEL_SERVICE_SETTINGS"] = "an environment variable",
        ["ORVANDEL_NO_AUDIO"] = "an environment variable",
        ["characters_h04_paladin"] = "an asset bundle's name",
        ["room_wr_throneroom_paladin"] = "an asset bundle's name",
        ["fuzz-reproducers/"] = "the folder the fuzz command writes its findings to",
        ["service-settings.json"] = "the local settings file a deployment writes",
        ["NAME.replay"] = "a file name pattern",
        ["ORVANDEL_CJK_FONT"] = "an environment variable",
        ["OrvandelTestTiers"] = "an MSBuild property",
        ["out/screens/"] = "a folder the interface check writes its screenshots to",
        ["out/first-session/"] = "a folder a CI walk writes its screenshots to",
        ["out/later-sessions/"] = "a folder a CI walk writes its screenshots to",
        ["service/orvandel-service.db"] = "the embedded service's store in the user-data folder",
        ["preferences.json"] = "the preferences file in the user-data folder",
        ["~/.local/share/Orvandel"] = "the user-data folder on Linux",
        ["analytics/events-N.jsonl"] = "a file name pattern in the user-data folder",
        ["crashes/"] = "a folder in the user-data folder",
    };

    static readonly Lazy<Declarations> Declared = new(Declarations.Read);

    [Fact]
    public void EveryBacktickedNameInTheDocsExists()
    {
        var stale = new List<string>();
        foreach (var doc in Directory.GetFiles(Path.Combine(Docs.RepositoryRoot, "docs"), "*.md").Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(doc);
            var fenced = false;
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal))
                {
                    fenced = !fenced;
                    continue;
                }

                if (fenced)
                    continue;
                foreach (Match span in Backticked().Matches(lines[i]))
                {
                    var text = span.Groups[1].Value;
                    if (Problem(text) is { } problem)
                        stale.Add($"docs/{Path.GetFileName(doc)}:{i + 1}: `{text}` {problem}");
                }
            }
        }

        Assert.True(stale.Count == 0, "the docs name what does not exist:\n  " + string.Join("\n  ", stale));
    }

    [Fact]
    public void EveryWordKeptAsNotCodeIsStillInTheDocs()
    {
        var all = string.Join("\n", Directory.GetFiles(Path.Combine(Docs.RepositoryRoot, "docs"), "*.md").Select(File.ReadAllText));
        var unused = NotCode.Keys.Where(word => !all.Contains($"`{word}`", StringComparison.Ordinal)).ToList();
        Assert.True(unused.Count == 0, "words kept as not code that no doc uses: " + string.Join(", ", unused));
    }

    [Theory]
    [InlineData("ProcessState", null)]
    [InlineData("ProcessState.Reset()", null)]
    [InlineData("LiveInstance<T>.Publish(this)", null)]
    [InlineData("BrenkCommon.Core.GameClock.UtcNow", null)]
    [InlineData("core/app/", null)]
    [InlineData("tests/golden", null)]
    [InlineData("--frames N", null)]
    [InlineData("engine.Step()", null)]
    [InlineData("deployPerTick", null)]
    [InlineData("JsonException", null)]
    [InlineData("events/", null)]
    [InlineData("setup/CombatDependencyBuilder", null)]
    [InlineData("ScriptedReply.Success/ServerError", null)]
    [InlineData("ScriptedReply.Success/NoSuchReply", "names no declaration")]
    [InlineData("NoSuchTypeAnywhere", "names no declaration")]
    [InlineData("ProcessState.NoSuchMember", "names no declaration")]
    [InlineData("core/nosuchfolder/", "is no file or folder")]
    [InlineData("CombatExternalActionHooks.Execute", "names no declaration")]
    [InlineData("GetInt/SetNothing", "names no declaration")]
    public void ANameIsCheckedByKind(string text, string? problem) => Assert.Equal(problem, Problem(text));

    // Null when the backticked text is fine; otherwise what is wrong with it.
    static string? Problem(string text)
    {
        if (NotCode.ContainsKey(text) || text.Length == 0 || text.Any(char.IsWhiteSpace) || text.StartsWith('-') || text.StartsWith('"'))
            return null;
        if (LooksLikePath(text) && PathExists(text))
            return null;

        // Names of one type's members written together: "ScriptedReply.Success/ServerError".
        if (Alternatives().Match(text) is { Success: true } alternatives)
        {
            var owner = alternatives.Groups["owner"].Value;
            return alternatives.Groups["member"].Captures.All(m => Problem($"{owner}.{m.Value}") == null) ? null : "names no declaration";
        }

        // Names written together with a shared start: "GetInt/SetInt", "FlipX/Y", "SafeGetCurveTime/Value".
        if (Together().Match(text) is { Success: true } together)
        {
            var parts = together.Groups["part"].Captures.Select(c => c.Value).ToList();
            var stem = Stem().Replace(parts[0], "");
            return parts.All(p => Problem(p) == null || Problem(stem + p) == null) ? null : "names no declaration";
        }

        if (BareExtension().IsMatch(text))
            return null;
        var name = CodeName().Match(text);
        if (LooksLikePath(text) && !(text.Contains('(') && name.Success))
            return PathExists(text) ? null : "is no file or folder";
        if (!name.Success)
            return null;
        var segments = name.Groups["segment"].Captures.Select(c => Generic().Replace(c.Value, "")).ToList();
        if (char.IsLower(segments[0][0]) && (segments.Count > 1 || !segments[0].Contains('_')))
            return null;
        return Declared.Value.Resolves(segments, 0, null) ? null : "names no declaration";
    }

    static bool LooksLikePath(string text) =>
        text.Contains('/') || FileExtension().IsMatch(text);

    static bool PathExists(string text)
    {
        var path = text.TrimEnd('/');
        // Placeholders and patterns ("<output>/data/", "data/models/*.model.json") name the folder before them.
        var cut = path.IndexOfAny(['<', '{', '*', '[']);
        if (cut >= 0)
            path = path[..cut].TrimEnd('/');
        if (path.Length == 0 || path.StartsWith("http", StringComparison.Ordinal))
            return true;
        var root = Docs.RepositoryRoot;
        string[] bases =
        [
            root, Path.Combine(root, "src", "Orvandel.Game"), Path.Combine(root, "src"), Path.Combine(root, "tests"),
            Path.Combine(root, "tools"), Path.Combine(root, "gamedata"), Path.Combine(root, "tests", "Orvandel.Game.Tests"),
        ];
        if (bases.Any(b => File.Exists(Path.Combine(b, path)) || Directory.Exists(Path.Combine(b, path))))
            return true;
        // The built data folder is made from gamedata/ ("data/models" from "gamedata/models").
        if (path.StartsWith("data/", StringComparison.Ordinal) && Directory.Exists(Path.Combine(root, "gamedata", path[5..].Split('/')[0])))
            return true;
        // A path named from its area's folder, a source file without its ".cs", or a file name's ending (".Store.cs").
        var declared = Declared.Value;
        if (path.StartsWith('.') && !path.Contains('/'))
            return declared.Paths.Any(p => p.EndsWith(path, StringComparison.Ordinal));
        // The built data folder of the game tests' output ("data/AssetBundles/BuildReport.json").
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, path)) || Directory.Exists(Path.Combine(AppContext.BaseDirectory, path)))
            return true;
        return declared.IsPathOrEnding(path) || declared.IsPathOrEnding(path + ".cs");
    }

    /// <summary>What the repository's C# sources declare, by simple name.</summary>
    sealed class Declarations
    {
        readonly Dictionary<string, HashSet<string>> membersByType = new(StringComparer.Ordinal);
        readonly HashSet<string> typesWithBases = new(StringComparer.Ordinal);
        readonly HashSet<string> anyMember = new(StringComparer.Ordinal);
        readonly HashSet<string> namespaceParts = new(StringComparer.Ordinal);

        /// <summary>Every file and folder of the repository, relative to its root with "/".</summary>
        public List<string> Paths { get; } = [];

        // Every path of Paths, and every ending of one that starts after one of its "/" ("grid/Room.cs" and
        // "Room.cs" of "src/grid/Room.cs"): a path named from a folder inside is a look-up, not a scan.
        readonly HashSet<string> pathsAndEndings = new(StringComparer.Ordinal);

        /// <summary>Whether <paramref name="path"/> is one of <see cref="Paths"/> or the end of one after a "/".</summary>
        public bool IsPathOrEnding(string path) => pathsAndEndings.Contains(path);

        void AddPath(string relative)
        {
            Paths.Add(relative);
            pathsAndEndings.Add(relative);
            for (var slash = relative.IndexOf('/'); slash >= 0; slash = relative.IndexOf('/', slash + 1))
                pathsAndEndings.Add(relative[(slash + 1)..]);
        }

        public static Declarations Read()
        {
            var declarations = new Declarations();
            var root = Docs.RepositoryRoot;
            // Walked by hand so that build output (where other tests make and delete folders) is never entered.
            var folders = new Stack<string>([root]);
            var sources = new List<string>();
            while (folders.Count > 0)
            {
                foreach (var entry in Directory.EnumerateFileSystemEntries(folders.Pop()))
                {
                    var name = Path.GetFileName(entry);
                    var relative = Path.GetRelativePath(root, entry).Replace('\\', '/');
                    if (Directory.Exists(entry))
                    {
                        if (name is "bin" or "obj" or ".git" or "node_modules")
                            continue;
                        folders.Push(entry);
                    }
                    else if (entry.EndsWith(".cs", StringComparison.Ordinal))
                    {
                        sources.Add(entry);
                    }

                    declarations.AddPath(relative);
                }
            }

            // The files are parsed and their names gathered side by side, each into a part of its own, and the parts
            // joined after (sets of names: the order of joining changes nothing). Doc comments stay unparsed text:
            // they declare nothing.
            var parse = CSharpParseOptions.Default.WithDocumentationMode(DocumentationMode.None);
            var parts = new Declarations[sources.Count];
            Parallel.For(0, sources.Count, i =>
            {
                var part = new Declarations();
                part.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(sources[i]), parse).GetRoot());
                parts[i] = part;
            });
            foreach (var part in parts)
                declarations.Join(part);

            // The classes the build generates from the interface layouts are declarations too.
            foreach (var (_, text) in LayerRule.GeneratedLayoutSources())
                declarations.Add(CSharpSyntaxTree.ParseText(text, parse).GetRoot());

            declarations.AddRuntime();
            return declarations;
        }

        // The runtime's and the referenced libraries' public types ("JsonException", "GC.CollectionCount").
        void AddRuntime()
        {
            Type[] anchors =
            [
                typeof(object), typeof(List<>), typeof(System.Text.Json.JsonException), typeof(System.Data.Common.DbConnection),
                typeof(Parallel), typeof(System.Runtime.Loader.AssemblyLoadContext), typeof(System.Numerics.Vector3),
                typeof(System.Collections.IEnumerator), typeof(Uri),
            ];
            foreach (var assembly in anchors.Select(t => t.Assembly).Distinct())
            {
                var types = assembly.GetExportedTypes();
                foreach (var type in types)
                {
                    var name = type.Name.Split('`')[0];
                    foreach (var part in (type.Namespace ?? "").Split('.', StringSplitOptions.RemoveEmptyEntries))
                        namespaceParts.Add(part);
                    Members(name);
                    if (type.BaseType != null)
                        typesWithBases.Add(name);
                    foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
                        AddMember(name, member.Name);
                }
            }
        }

        void Add(SyntaxNode root)
        {
            foreach (var node in root.DescendantNodes())
            {
                switch (node)
                {
                    case BaseNamespaceDeclarationSyntax ns:
                        foreach (var part in ns.Name.ToString().Split('.'))
                            namespaceParts.Add(part);
                        break;
                    case BaseTypeDeclarationSyntax type:
                        Members(type.Identifier.Text);
                        if (type.BaseList != null)
                            typesWithBases.Add(type.Identifier.Text);
                        if (type is EnumDeclarationSyntax e)
                            foreach (var member in e.Members)
                                AddMember(type.Identifier.Text, member.Identifier.Text);
                        if (type is TypeDeclarationSyntax { ParameterList: { } primary })
                            foreach (var parameter in primary.Parameters)
                                AddMember(type.Identifier.Text, parameter.Identifier.Text);
                        break;
                    case DelegateDeclarationSyntax d:
                        Members(d.Identifier.Text);
                        break;
                    case MemberDeclarationSyntax member when member.Parent is BaseTypeDeclarationSyntax owner:
                        foreach (var name in Names(member))
                            AddMember(owner.Identifier.Text, name);
                        break;
                }

                if (node is BaseTypeDeclarationSyntax nested && nested.Parent is BaseTypeDeclarationSyntax outer)
                    AddMember(outer.Identifier.Text, nested.Identifier.Text);
            }
        }

        static IEnumerable<string> Names(MemberDeclarationSyntax member) => member switch
        {
            MethodDeclarationSyntax m => [m.Identifier.Text],
            PropertyDeclarationSyntax p => [p.Identifier.Text],
            EventDeclarationSyntax e => [e.Identifier.Text],
            BaseFieldDeclarationSyntax f => f.Declaration.Variables.Select(v => v.Identifier.Text),
            ConstructorDeclarationSyntax c => [c.Identifier.Text],
            _ => [],
        };

        void Join(Declarations part)
        {
            foreach (var (type, members) in part.membersByType)
                Members(type).UnionWith(members);
            typesWithBases.UnionWith(part.typesWithBases);
            anyMember.UnionWith(part.anyMember);
            namespaceParts.UnionWith(part.namespaceParts);
        }

        HashSet<string> Members(string type)
        {
            if (!membersByType.TryGetValue(type, out var members))
                membersByType[type] = members = new HashSet<string>(StringComparer.Ordinal);
            return members;
        }

        void AddMember(string type, string member)
        {
            Members(type).Add(member);
            anyMember.Add(member);
        }

        /// <summary>
        /// True when the dotted name resolves: namespace parts, then a type, then each further segment a member (or
        /// nested type) of the one before; a member reached through a type with a base list may be inherited.
        /// </summary>
        public bool Resolves(IReadOnlyList<string> segments, int index, string? owner)
        {
            if (index == segments.Count)
                return true;
            var segment = segments[index];
            var last = index == segments.Count - 1;
            if (owner == null)
            {
                // A namespace part, a type, or a member named on its own ("Publish") or before its own members
                // ("WorldMatrix.Translation": the members of what it holds are not followed).
                if (namespaceParts.Contains(segment) && (last || Resolves(segments, index + 1, null)))
                    return true;
                if (membersByType.ContainsKey(segment) && Resolves(segments, index + 1, segment))
                    return true;
                return anyMember.Contains(segment) && (last || anyMember.Contains(segments[index + 1]));
            }

            var inherits = typesWithBases.Contains(owner);
            if (!membersByType[owner].Contains(segment) && !(inherits && anyMember.Contains(segment)))
                return false;
            // A nested type goes on; a member's own members (a hook's Value) are not followed.
            return last || !membersByType.ContainsKey(segment) || Resolves(segments, index + 1, segment);
        }
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();

    // A dotted code name: identifiers with optional generic arguments, an optional argument list at the end. Each
    // identifier is taken whole (an atomic group): the dot between segments is optional, so a failing long word
    // ("NAME_OF_A_SETTING=1") would otherwise be tried split at every place, exponentially often.
    [GeneratedRegex(@"^(?:(?<segment>(?>[A-Za-z_][A-Za-z0-9_]*)(?:<[^<>]*>)?)\.?)+(?:\([^()]*\))?(?:\[\])?$")]
    private static partial Regex CodeName();

    [GeneratedRegex(@"^(?<owner>[A-Z][A-Za-z0-9_]*)\.(?<member>[A-Za-z_][A-Za-z0-9_]*)(?:/(?<member>[A-Za-z_][A-Za-z0-9_]*))+$")]
    private static partial Regex Alternatives();

    [GeneratedRegex(@"^(?<part>[A-Za-z_][A-Za-z0-9_]*)(?:/(?<part>[A-Za-z_][A-Za-z0-9_]*))+(?:\([^()]*\))?$")]
    private static partial Regex Together();

    // The last word of a name ("Time" of "SafeGetCurveTime", "X" of "FlipX").
    [GeneratedRegex("[A-Z][a-z0-9]*$")]
    private static partial Regex Stem();

    [GeneratedRegex(@"^\.[a-z]+$")]
    private static partial Regex BareExtension();

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex Generic();

    [GeneratedRegex(@"\.(cs|md|json|sh|slnx|csproj|props|targets|replay|txt|db|yml|yaml|bin|png|ttf|otf|ttc|editorconfig|fbs|tsv|xml)$")]
    private static partial Regex FileExtension();
}
