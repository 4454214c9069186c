/*
 * Parses C# sources into syntax trees, with no compilation, and lists each catch that names
 * InvalidOperationException yet neither logs, throws nor passes the exception on. Swallowed walks
 * the folders and sends every catch clause through NamesInvalidOperation, then Reports, then the
 * table of allowed members, whose keys are built with MemberOf. One test runs it on the repository
 * and expects an empty list; the other runs it on a small written file, so that an empty list is
 * known to mean more than a scan that finds nothing.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// An InvalidOperationException is a state the code did not expect: the game tests for the states it expects rather
/// than catching this, and a catch of it that is left (a boundary that must go on) logs what it caught, so it
/// reaches the crash report, or throws again. Checked on the sources of the game and the service.
/// </summary>
public class SwallowedExceptionTests
{
    /// <summary>Catches that turn the exception into a result their callers handle, with the reason ("file: member").</summary>
    static readonly Dictionary<string, string> allowed = new()
    {
        ["src/Orvandel.Game/kingdom/HexDefinition.cs: Parse"] = "a reader: the document's fault goes back to the caller as its error text",
        ["src/Orvandel.Game/kingdom/HexDefinition.cs: BuildTexture"] = "a reader: the map's fault goes back to the caller as its error text",
        ["src/Orvandel.Service/Kingdom/KingdomMapTerrain.cs: Parse"] = "a reader: the terrain document's fault goes back to the caller",
        ["src/Orvandel.Service/Program.cs: Main"] = "start-up: the store's fault is written to the error stream and the service exits 1",
    };

    static readonly string[] folders = ["src/Orvandel.Game", "src/Orvandel.Service"];

    /// <summary>
    /// Types are compared as written text, since a bare syntax tree has no symbols; an alias or a
    /// base type such as Exception does not match here. A catch without a declaration gives null
    /// and falls through to the filter, where any mention of the name in the when expression
    /// counts.
    /// </summary>
    static bool NamesInvalidOperation(CatchClauseSyntax clause) =>
        clause.Declaration?.Type.ToString() is "InvalidOperationException" or "System.InvalidOperationException"
        || (clause.Filter?.FilterExpression.DescendantNodesAndSelf().OfType<IdentifierNameSyntax>()
            .Any(n => n.Identifier.Text == "InvalidOperationException") ?? false);

    /// <summary>Whether the block logs (a call on <c>Log</c>), throws, or hands the exception object on.</summary>
    static bool Reports(CatchClauseSyntax clause)
    {
        var block = clause.Block;
        // A throw anywhere below the block is enough, even inside an if, so this does not prove
        // that every path throws.
        if (block.DescendantNodes().OfType<ThrowStatementSyntax>().Any() || block.DescendantNodes().OfType<ThrowExpressionSyntax>().Any())
            return true;
        // Only a call made directly on the simple name Log matches, such as Log.Error(...); a
        // longer path such as Some.Log.Error(...) does not.
        if (block.DescendantNodes().OfType<InvocationExpressionSyntax>().Any(i => i.Expression is MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "Log" } }))
            return true;
        // The name is null for a bare catch and empty for a catch that gives only a type; neither
        // can hand the exception on.
        var name = clause.Declaration?.Identifier.Text;
        // The argument has to be the variable itself: Show(e) counts, Show(e.Message) does not.
        return !string.IsNullOrEmpty(name) && block.DescendantNodes().OfType<ArgumentSyntax>().Any(a => a.Expression is IdentifierNameSyntax id && id.Identifier.Text == name);
    }

    /// <summary>
    /// Ancestors run from the inside out, so a catch in a local function gets that function's name
    /// and not the enclosing method's. The empty string stands for a catch outside these four kinds
    /// of member.
    /// </summary>
    static string MemberOf(SyntaxNode node) => node.Ancestors().Select(a => a switch
    {
        MethodDeclarationSyntax m => m.Identifier.Text,
        LocalFunctionStatementSyntax f => f.Identifier.Text,
        PropertyDeclarationSyntax p => p.Identifier.Text,
        ConstructorDeclarationSyntax c => c.Identifier.Text,
        _ => null,
    }).FirstOrDefault(n => n != null) ?? "";

    public static List<string> Swallowed(string root, IEnumerable<string> sourceFolders)
    {
        var found = new List<string>();
        foreach (var folder in sourceFolders)
        {
            // The ordinal sort makes the report independent of the order in which the file system
            // lists files.
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Forward slashes on every platform, because the keys of the allowed table are
                // written with them.
                var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
                // Build output can hold generated sources, which are not the project's own.
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
                    continue;
                var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(path), CSharpParseOptions.Default.WithDocumentationMode(DocumentationMode.None));
                foreach (var clause in tree.GetRoot().DescendantNodes().OfType<CatchClauseSyntax>())
                {
                    if (!NamesInvalidOperation(clause) || Reports(clause))
                        continue;
                    // The exemption covers the whole member, so a second catch added to an allowed
                    // member passes too.
                    if (allowed.ContainsKey($"{relative}: {MemberOf(clause)}"))
                        continue;
                    // Line positions count from zero, hence the 1 added to match what an editor
                    // shows.
                    found.Add($"{relative}:{tree.GetLineSpan(clause.Span).StartLinePosition.Line + 1}");
                }
            }
        }

        return found;
    }

    [Fact]
    public void NoCatchOfAnUnexpectedStateDropsItSilently()
    {
        var found = Swallowed(Docs.RepositoryRoot, folders);

        Assert.True(found.Count == 0, "Catches of InvalidOperationException that neither log nor throw:\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheScanFindsAnEmptyCatchAndPassesOneThatLogs()
    {
        var folder = Directory.CreateTempSubdirectory("orvandel-catch-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "src"));
            // Empty and Filtered are the two to be found, one by its declared type and one by its
            // filter. Logged and Thrown pass through Reports, and Other never names the exception.
            File.WriteAllText(Path.Combine(folder.FullName, "src", "Probe.cs"), """
                class Probe
                {
                    int Empty() { try { return 1; } catch (InvalidOperationException) { } return 0; }
                    int Filtered() { try { return 1; } catch (Exception e) when (e is InvalidOperationException) { return 0; } }
                    int Logged() { try { return 1; } catch (InvalidOperationException e) { Log.Error(e.Message); return 0; } }
                    int Thrown() { try { return 1; } catch (InvalidOperationException e) { throw new IOException("x", e); } }
                    int Other() { try { return 1; } catch (IOException) { return 0; } }
                }
                """);

            var found = Swallowed(folder.FullName, ["src"]);

            // The class line is 1 and its brace 2, which puts the two bad catches on 3 and 4.
            Assert.Equal(["src/Probe.cs:3", "src/Probe.cs:4"], found);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
