using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Orvandel.LayoutBindings;

/// <summary>
/// Gives each "*.layout.json" among the project's additional files a class of its named nodes
/// (<see cref="LayoutClassWriter"/>); a "theme.json" among them lends its styles, so a node styled by the theme
/// is typed by what the style gives it. A layout that cannot be read is a build error naming the file and line.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LayoutBindingsGenerator : IIncrementalGenerator
{
    public const string LayoutSuffix = ".layout.json";
    public const string ThemeFile = "theme.json";

    static readonly DiagnosticDescriptor unreadable = new(
        "ORVL001", "A layout cannot be read", "The layout {0} cannot be read: {1}", "Layouts", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var layouts = context.AdditionalTextsProvider.Where(f => f.Path.EndsWith(LayoutSuffix, System.StringComparison.OrdinalIgnoreCase));
        var theme = context.AdditionalTextsProvider
            .Where(f => Path.GetFileName(f.Path) == ThemeFile)
            .Select((f, ct) => f.GetText(ct)?.ToString())
            .Collect()
            .Select((texts, _) => texts.FirstOrDefault(t => t != null));

        context.RegisterSourceOutput(layouts.Combine(theme), (spc, pair) =>
        {
            var (file, themeText) = pair;
            var text = file.GetText(spc.CancellationToken);
            if (text == null)
                return;
            var fileName = Path.GetFileName(file.Path);
            var layoutName = fileName.Substring(0, fileName.Length - LayoutSuffix.Length);
            LayoutJson.Object? themeStyles = null;
            if (themeText != null)
            {
                try
                {
                    themeStyles = (LayoutJson.Parse(themeText) as LayoutJson.Object)?.Get("styles") as LayoutJson.Object;
                }
                catch (LayoutJson.ParseError)
                {
                    // The theme's own reader reports a bad theme; the layouts are typed from their own styles.
                }
            }

            var source = LayoutClassWriter.Write(layoutName, text.ToString(), themeStyles, out var failure);
            if (source == null)
            {
                var line = text.Lines.Count == 0 ? default : text.Lines[System.Math.Min(failure!.Line, text.Lines.Count - 1)].Span;
                var location = Location.Create(file.Path, line, text.Lines.GetLinePositionSpan(line));
                spc.ReportDiagnostic(Diagnostic.Create(unreadable, location, fileName, failure!.Message));
                return;
            }

            spc.AddSource(LayoutClassWriter.ClassName(layoutName) + ".g.cs", SourceText.From(source, Encoding.UTF8));
        });
    }
}
