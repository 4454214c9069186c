using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// The interface finds its layouts' nodes through the classes generated from them, never by a name written in the
/// code: a look-up by a literal name (or a constant holding one) keeps compiling when the layout's node is renamed and
/// quietly finds nothing.
/// </summary>
public class LayoutLookupTests
{
    static readonly string[] lookups = ["FindDescendant", "FindChild"];

    /// <summary>The folders whose code builds on layouts.</summary>
    static readonly string[] interfaceFolders = ["ui/", "screens/", "kingdom/", "tutorial/", "buildmode/"];

    /// <summary>Each look-up in <paramref name="source"/> whose name is a string literal, an interpolated string or a
    /// constant, as "path:line: text".</summary>
    public static IEnumerable<string> LiteralLookups(string path, string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, path: path);
        var constants = tree.GetRoot().DescendantNodes().OfType<FieldDeclarationSyntax>()
            .Where(f => f.Modifiers.Any(SyntaxKind.ConstKeyword))
            .SelectMany(f => f.Declaration.Variables.Select(v => v.Identifier.Text))
            .Concat(tree.GetRoot().DescendantNodes().OfType<LocalDeclarationStatementSyntax>()
                .Where(l => l.IsConst)
                .SelectMany(l => l.Declaration.Variables.Select(v => v.Identifier.Text)))
            .ToHashSet(StringComparer.Ordinal);
        foreach (var call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>())
        {
            var name = call.Expression switch
            {
                MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
                MemberBindingExpressionSyntax b => b.Name.Identifier.Text,
                IdentifierNameSyntax i => i.Identifier.Text,
                _ => null,
            };
            if (name == null || !lookups.Contains(name) || call.ArgumentList.Arguments.Count == 0)
                continue;
            var argument = call.ArgumentList.Arguments[0].Expression;
            var literal = argument is LiteralExpressionSyntax or InterpolatedStringExpressionSyntax
                || (argument is IdentifierNameSyntax id && constants.Contains(id.Identifier.Text))
                || (argument is BinaryExpressionSyntax bin && bin.DescendantNodes().OfType<LiteralExpressionSyntax>().Any(l => l.IsKind(SyntaxKind.StringLiteralExpression)));
            if (literal)
                yield return $"{path}:{call.GetLocation().GetLineSpan().StartLinePosition.Line + 1}: {call}";
        }
    }

    [Fact]
    public void NoInterfaceCodeFindsANodeByAWrittenName()
    {
        var found = LayerRule.SourceFiles()
            .Where(f => f.Project == "Orvandel.Game" && interfaceFolders.Any(f.Path.StartsWith))
            .SelectMany(f => LiteralLookups(f.Path, File.ReadAllText(Path.Combine(LayerRule.ProjectFolder(f.Project), f.Path))))
            .ToList();

        Assert.True(found.Count == 0, $"{found.Count} look-ups by a written name (use the layout's generated class):\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("""var x = root.FindDescendant("Status");""", 1)]
    [InlineData("""var x = root?.FindDescendant($"Row{i}");""", 1)]
    [InlineData("""const string Name = "Row"; void F() { root.Transform.FindChild(Name); }""", 1)]
    [InlineData("""var x = root.FindDescendant("Row" + i);""", 1)]
    [InlineData("""var x = new StoreScreenLayout(root).Status; var y = root.FindDescendant(name);""", 0)]
    public void TheScanSeesEveryWrittenName(string code, int count)
    {
        Assert.Equal(count, LiteralLookups("screens/Fixture.cs", "class C { void M() { " + code + " } }").Count());
    }
}
