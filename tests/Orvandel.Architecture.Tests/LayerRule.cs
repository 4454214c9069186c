#pragma warning disable RSEXPERIMENTAL001 // SemanticModelOptions: the binding below opts out of the nullable analysis

using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>A file of a lower layer naming a type declared in a higher one.</summary>
/// <param name="File">The naming file, relative to the source folder of its project.</param>
/// <param name="Line">The first line (1-based) where that file names the higher type from that type.</param>
/// <param name="Type">The type whose code names it (or "(file)" for a using directive).</param>
/// <param name="Named">The higher type.</param>
/// <param name="NamedFile">Where the higher type is declared.</param>
public sealed record LayerViolation(string File, int Line, string Type, string Named, string NamedFile)
{
    public override string ToString() =>
        $"{File}:{Line}: {Type} ({LayerRule.FolderOf(File)}) names {Named} ({LayerRule.FolderOf(NamedFile)}, {NamedFile})";
}

/// <summary>
/// The game's layer rule: each top folder of the game's projects (<c>src/Orvandel.Simulation</c>,
/// <c>src/Orvandel.Protocol</c>, <c>src/Orvandel.Game</c>) has a rank in the order the subsystems are built and a
/// project it lives in, and code in a folder names only types declared in folders of the same or a lower rank. The
/// projects' references hold the rule between projects; this check holds it between the folders inside each: it
/// compiles the three projects' sources together and binds every name in them, so it sees what the code really refers
/// to (members, extension methods, attributes, aliases), not what its text happens to contain.
/// </summary>
public static class LayerRule
{
    /// <summary>Top folders by rank. Folders of one rank may name each other.</summary>
    public static readonly IReadOnlyDictionary<string, int> Ranks = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["core"] = 0,
        ["content"] = 1,
        ["fortress"] = 2,
        ["pathfinding"] = 2,
        ["combat"] = 3,
        ["backend/model"] = 1,
        ["backend/battle"] = 3,
        ["backend/telemetry"] = 3,
        ["backend"] = 4,
        ["fortress/player"] = 4,
        ["backendservice"] = 4,
        ["privacy"] = 4,
        ["flow"] = 5,
        ["presentation"] = 6,
        ["buildmode"] = 6,
        ["ui"] = 6,
        ["screens"] = 7,
        ["screens/battle"] = 8,
        ["screens/cards"] = 8,
        ["screens/options"] = 8,
        ["screens/progression"] = 8,
        ["screens/social"] = 8,
        ["screens/startup"] = 8,
        ["screens/store"] = 8,
        ["screens/vaults"] = 8,
        ["services/support"] = 8,
        ["screens/fortress"] = 9,
        ["kingdom"] = 10,
        ["tutorial"] = 11,
        ["services"] = 12,
    };

    /// <summary>
    /// The screens' areas: folders of one rank whose screens are their own. A file of an area names no layout class
    /// (a <see cref="LayoutBase"/>: screen, dialog or widget the menu shows) declared in another area; it opens one
    /// through the menu's routes or an event. The areas' other types (rules, views, events) are theirs to share.
    /// </summary>
    public static readonly IReadOnlySet<string> Areas = new HashSet<string>(StringComparer.Ordinal)
    {
        "screens/battle", "screens/cards", "screens/options", "screens/progression", "screens/social",
        "screens/startup", "screens/store", "screens/vaults",
    };

    /// <summary>The base class of the menu's layouts, by full name.</summary>
    public const string LayoutBase = "BrenkCommon.Client.UI.FluidLayout";

    /// <summary>
    /// Files the check leaves out by name: the showcases, probes, smoke runs and galleries, developer tools that open
    /// any screen to draw it. They are leaving the game for a project of their own.
    /// </summary>
    public static bool IsExempt(string relativePath)
    {
        var name = relativePath[(relativePath.LastIndexOf('/') + 1)..];
        return name.Contains("Showcase", StringComparison.Ordinal) || name.Contains("Probe", StringComparison.Ordinal)
            || name.Contains("Smoke", StringComparison.Ordinal) || name.Contains("Gallery", StringComparison.Ordinal);
    }

    static readonly int TopRank = Ranks.Values.Max();

    public const string Simulation = "Orvandel.Simulation";
    public const string Protocol = "Orvandel.Protocol";
    public const string Game = "Orvandel.Game";

    /// <summary>The game's projects, lowest first: the simulation and everything under it, the service's wire
    /// frames, the game above them.</summary>
    public static readonly IReadOnlyList<string> Projects = [Simulation, Protocol, Game];

    /// <summary>The project each folder of <see cref="Ranks"/> lives in.</summary>
    public static readonly IReadOnlyDictionary<string, string> ProjectOf = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["core"] = Simulation,
        ["content"] = Simulation,
        ["fortress"] = Simulation,
        ["pathfinding"] = Simulation,
        ["combat"] = Simulation,
        ["backend/model"] = Simulation,
        ["backend/battle"] = Simulation,
        ["backend/telemetry"] = Simulation,
        ["backendservice"] = Protocol,
        ["privacy"] = Protocol,
        ["backend"] = Game,
        ["fortress/player"] = Game,
        ["flow"] = Game,
        ["presentation"] = Game,
        ["buildmode"] = Game,
        ["ui"] = Game,
        ["screens"] = Game,
        ["screens/battle"] = Game,
        ["screens/cards"] = Game,
        ["screens/options"] = Game,
        ["screens/progression"] = Game,
        ["screens/social"] = Game,
        ["screens/startup"] = Game,
        ["screens/store"] = Game,
        ["screens/vaults"] = Game,
        ["services/support"] = Game,
        ["screens/fortress"] = Game,
        ["kingdom"] = Game,
        ["tutorial"] = Game,
        ["services"] = Game,
    };

    // The SDK's implicit usings for a library project; the game's sources are written against them.
    const string ImplicitUsings = """
        global using global::System;
        global using global::System.Collections.Generic;
        global using global::System.IO;
        global using global::System.Linq;
        global using global::System.Net.Http;
        global using global::System.Threading;
        global using global::System.Threading.Tasks;
        """;

    // A partial method whose body a source generator writes (the regular-expression generator); the check does not
    // run generators, and the missing body hides no name.
    const string GeneratedPartMissing = "CS8795";

    /// <summary>The folder of the layer table a path (relative to its project's source folder) falls in: the longest
    /// entry it starts with, else its top folder ("" for a file at the top).</summary>
    public static string FolderOf(string relativePath)
    {
        var best = "";
        foreach (var folder in Ranks.Keys)
        {
            if (folder.Length > best.Length && relativePath.StartsWith(folder + "/", StringComparison.Ordinal))
                best = folder;
        }

        if (best.Length > 0)
            return best;
        var slash = relativePath.IndexOf('/');
        return slash < 0 ? "" : relativePath[..slash];
    }

    /// <summary>The source folder of one of the game's projects in the checkout the tests were built from.</summary>
    public static string ProjectFolder(string project) => Path.Combine(CheckoutFolder(), "src", project);

    /// <summary>The checkout the tests were built from (the folder of the solution).</summary>
    public static string CheckoutFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException($"No Orvandel.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>Every C# source of the game's projects (build output folders left out): its project and its path
    /// relative to that project's folder.</summary>
    public static IReadOnlyList<(string Project, string Path)> SourceFiles()
    {
        var files = new List<(string, string)>();
        foreach (var project in Projects)
        {
            var root = ProjectFolder(project);
            files.AddRange(Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                .Select(full => Path.GetRelativePath(root, full).Replace('\\', '/'))
                .Where(rel => !rel.StartsWith("obj/", StringComparison.Ordinal) && !rel.StartsWith("bin/", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .Select(rel => (project, rel)));
        }

        return files;
    }

    /// <summary>Every C# source of the game's projects, keyed by path relative to its project's folder, and the
    /// classes the build generates from the interface layouts (under ui/layouts/, the toolkit's rank: they name only
    /// the engine's types).</summary>
    public static IReadOnlyList<(string Path, string Text)> ReadGameSources() =>
        SourceFiles().Select(f => (f.Path, File.ReadAllText(Path.Combine(ProjectFolder(f.Project), f.Path))))
            .Concat(GeneratedLayoutSources())
            .ToList();

    /// <summary>The layout classes the game's build generates, as the generator writes them.</summary>
    public static IEnumerable<(string Path, string Text)> GeneratedLayoutSources()
    {
        var ui = Path.Combine(CheckoutFolder(), "gamedata", "ui");
        var theme = Path.Combine(ui, Orvandel.LayoutBindings.LayoutBindingsGenerator.ThemeFile);
        var themeStyles = File.Exists(theme)
            ? (Orvandel.LayoutBindings.LayoutJson.Parse(File.ReadAllText(theme)) as Orvandel.LayoutBindings.LayoutJson.Object)?.Get("styles") as Orvandel.LayoutBindings.LayoutJson.Object
            : null;
        var parts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ui, "layouts"), "*" + Orvandel.LayoutBindings.LayoutBindingsGenerator.LayoutSuffix).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^Orvandel.LayoutBindings.LayoutBindingsGenerator.LayoutSuffix.Length];
            var source = Orvandel.LayoutBindings.LayoutClassWriter.Write(name, File.ReadAllText(file), themeStyles, out _, out var shared);
            if (source == null)
                continue;
            yield return ("ui/layouts/" + Orvandel.LayoutBindings.LayoutClassWriter.ClassName(name) + ".g.cs", source);
            foreach (var copy in shared.Where(c => parts.Add(c.Part)))
                yield return ("ui/layouts/" + Orvandel.LayoutBindings.LayoutClassWriter.Identifier(copy.Part) + "Part.g.cs", copy.Source);
        }
    }

    /// <summary>Files that lie in another project than the one their folder lives in (<see cref="ProjectOf"/>), as
    /// "path (in project, belongs in project)"; files of folders outside the table are the layer check's to report.</summary>
    public static IReadOnlyList<string> MisplacedFiles(IEnumerable<(string Project, string Path)> files) =>
        files.Where(f => ProjectOf.TryGetValue(FolderOf(f.Path), out var owner) && owner != f.Project)
            .Select(f => $"{f.Path} (in {f.Project}, belongs in {ProjectOf[FolderOf(f.Path)]})")
            .ToList();

    /// <summary>The projects a project file references (their file names without extension), in file order.</summary>
    public static IReadOnlyList<string> ProjectReferences(string projectFile) =>
        System.Xml.Linq.XDocument.Load(projectFile).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? "").Replace('\\', '/')))
            .ToList();

    /// <summary>What the game's projects compile against: the runtime's assemblies and the projects' own references
    /// (the projects themselves left out: the check compiles their sources).</summary>
    public static IReadOnlyList<MetadataReference> GameReferences() => References.Value;

    static readonly Lazy<IReadOnlyList<MetadataReference>> References = new(ReadReferences);

    static IReadOnlyList<MetadataReference> ReadReferences()
    {
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var paths = Directory.EnumerateFiles(runtimeDir, "*.dll").ToHashSet(StringComparer.Ordinal);
        Assembly[] projects = [typeof(BrenkCommon.Core.GameClock).Assembly, typeof(Orvandel.BackendService.ServiceFrames).Assembly, typeof(BrenkCommon.Client.GameEntry).Assembly];
        var own = projects.Select(a => a.GetName().Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in projects.SelectMany(a => a.GetReferencedAssemblies()))
        {
            if (own.Contains(name.Name))
                continue;
            var location = Assembly.Load(name).Location;
            if (location.Length > 0)
                paths.Add(location);
        }

        var references = new List<MetadataReference>();
        foreach (var path in paths.Order(StringComparer.Ordinal))
        {
            // The runtime folder also holds native libraries with a .dll name; only managed ones are references.
            using (var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path)))
            {
                if (!pe.HasMetadata)
                    continue;
            }

            references.Add(MetadataReference.CreateFromFile(path));
        }

        return references;
    }

    /// <summary>The outcome of a check: the compiler's errors (a check over code that does not compile is no
    /// check) and the files that break the rule.</summary>
    public sealed record Result(IReadOnlyList<string> CompileErrors, IReadOnlyList<LayerViolation> Violations, IReadOnlyList<string> UnrankedFiles);

    /// <summary>Compiles <paramref name="sources"/> (paths relative to their project's source folder) and lists every
    /// name that reaches up the layers, once per naming type and named type, at its first line.</summary>
    public static Result Check(IEnumerable<(string Path, string Text)> sources, IEnumerable<MetadataReference> references) =>
        Check(sources, references, LayoutBase);

    /// <summary>As <see cref="Check(IEnumerable{ValueTuple{string, string}}, IEnumerable{MetadataReference})"/>, with
    /// the layouts of the areas' rule found by another base class (a fixture's own).</summary>
    public static Result Check(IEnumerable<(string Path, string Text)> sources, IEnumerable<MetadataReference> references, string layoutBase)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = sources.AsParallel().AsOrdered().Select(s => CSharpSyntaxTree.ParseText(s.Text, parse, s.Path)).ToList();
        var all = trees.Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "(implicit usings)")).ToList();
        var compilation = CSharpCompilation.Create(
            "Orvandel.Game",
            all,
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        // NOTE: a compilation answers from several threads at once; the files are checked side by side and their
        // findings joined in file order, so the result is the one of a check file by file.
        var diagnostics = Task.Run(() => compilation.GetDiagnostics());
        var found = new List<LayerViolation>[trees.Count];
        Parallel.For(0, trees.Count, i => found[i] = Violations(compilation, trees[i], layoutBase));

        var errors = diagnostics.Result
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != GeneratedPartMissing)
            .Select(d => d.ToString())
            .ToList();

        var unranked = trees.Select(t => t.FilePath).Where(p => !Ranks.ContainsKey(FolderOf(p))).ToList();
        var violations = found.SelectMany(v => v).ToList();
        return new Result(errors, violations.OrderBy(v => v.File, StringComparer.Ordinal).ThenBy(v => v.Line).ToList(), unranked);
    }

    /// <summary>Every name of <paramref name="tree"/> that reaches up the layers, once per naming type and named type, at its first line.</summary>
    static List<LayerViolation> Violations(CSharpCompilation compilation, SyntaxTree tree, string layoutBase)
    {
        var violations = new Dictionary<(string, string, string), LayerViolation>();
        // A file of the top rank has no higher layer to reach, so its names are not bound at all.
        var folder = FolderOf(tree.FilePath);
        if (!Ranks.TryGetValue(folder, out var rank) || rank >= TopRank || IsExempt(tree.FilePath))
            return [];
        var area = Areas.Contains(folder) ? folder : null;

        // A file names the same few types many times over: each one's declaring file and rank is looked up once.
        var declared = new Dictionary<INamedTypeSymbol, (string? File, int Rank)>(SymbolEqualityComparer.Default);

        // The names are bound without the nullable flow analysis: it only annotates types and re-infers type
        // arguments, which leaves the type a name reaches (its original definition) as it is, and costs as much as
        // the binding itself. The compiler's errors above come from the full analysis.
        var model = compilation.GetSemanticModel(tree, SemanticModelOptions.DisableNullableAnalysis);
        foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
        {
            if (NamedType(model, name) is not { } named)
                continue;

            if (!declared.TryGetValue(named, out var declaration))
            {
                var file = LowestDeclaringFile(named);
                declaration = (file, file != null && Ranks.TryGetValue(FolderOf(file), out var r) ? r : -1);
                declared[named] = declaration;
            }

            var (namedFile, namedRank) = declaration;
            if (namedFile == null || namedRank < 0 || (namedRank <= rank && !IsOtherAreasLayout(area, namedFile, named, layoutBase)))
                continue;

            var naming = EnclosingTypeName(model, name);
            var key = (tree.FilePath, naming, named.ToDisplayString());
            if (!violations.ContainsKey(key))
            {
                var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                violations[key] = new LayerViolation(tree.FilePath, line, naming, key.Item3, namedFile);
            }
        }

        return [.. violations.Values];
    }

    /// <summary>Whether a file of <paramref name="area"/> naming <paramref name="named"/> reaches into another area's layouts.</summary>
    static bool IsOtherAreasLayout(string? area, string namedFile, INamedTypeSymbol named, string layoutBase)
    {
        if (area == null)
            return false;
        var namedFolder = FolderOf(namedFile);
        if (namedFolder == area || !Areas.Contains(namedFolder))
            return false;
        for (var type = named.BaseType; type != null; type = type.BaseType)
        {
            if (type.OriginalDefinition.ToDisplayString() == layoutBase)
                return true;
        }

        return false;
    }

    /// <summary>The source type a name refers to: the type itself, or the type declaring the member it names.</summary>
    static INamedTypeSymbol? NamedType(SemanticModel model, SimpleNameSyntax name)
    {
        var info = model.GetSymbolInfo(name);
        var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
        if (symbol is IMethodSymbol { ReducedFrom: { } extension })
            symbol = extension;

        var type = symbol switch
        {
            INamedTypeSymbol t => t,
            IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol => symbol.ContainingType,
            _ => null,
        };
        return type?.OriginalDefinition;
    }

    /// <summary>The declaring file of the lowest rank among a type's declarations (a partial type may have several).</summary>
    static string? LowestDeclaringFile(INamedTypeSymbol type)
    {
        string? lowest = null;
        var lowestRank = int.MaxValue;
        foreach (var location in type.Locations)
        {
            if (!location.IsInSource)
                continue;
            var path = location.SourceTree!.FilePath;
            var rank = Ranks.TryGetValue(FolderOf(path), out var r) ? r : int.MaxValue - 1;
            if (rank < lowestRank)
            {
                lowest = path;
                lowestRank = rank;
            }
        }

        return lowest;
    }

    static string EnclosingTypeName(SemanticModel model, SyntaxNode node)
    {
        for (var current = node.Parent; current != null; current = current.Parent)
        {
            if (current is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax
                && model.GetDeclaredSymbol(current) is INamedTypeSymbol type)
                return type.ToDisplayString();
        }

        return "(file)";
    }
}
