/*
 * Turns layout files into generated C# classes as an incremental generator. Each layout is paired
 * with the theme's text, parsed and written out by LayoutClassWriter, and the outcome is carried
 * in a Written. Two outputs consume those results: one adds a class or reports an error for each
 * layout, the other looks at all layouts together to add each shared part once. Parsing happens
 * only in the first stage, so the outputs merely report or add what it found.
 */
using System.Collections.Generic;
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
    /// <summary>
    /// Matched without regard to case, whereas the theme's file name has to match exactly.
    /// </summary>
    public const string LayoutSuffix = ".layout.json";
    public const string ThemeFile = "theme.json";

    static readonly DiagnosticDescriptor unreadable = new(
        "ORVL001", "A layout cannot be read", "The layout {0} cannot be read: {1}", "Layouts", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var layouts = context.AdditionalTextsProvider.Where(f => f.Path.EndsWith(LayoutSuffix, System.StringComparison.OrdinalIgnoreCase));
        // Collecting reduces the theme files to one value, the first text that could be read, or
        // null when there is none. As that value is combined with every layout, a changed theme
        // causes all layouts to be written again.
        var theme = context.AdditionalTextsProvider
            .Where(f => Path.GetFileName(f.Path) == ThemeFile)
            .Select((f, ct) => f.GetText(ct)?.ToString())
            .Collect()
            .Select((texts, _) => texts.FirstOrDefault(t => t != null));

        var written = layouts.Combine(theme).Select((pair, ct) =>
        {
            var (file, themeText) = pair;
            var text = file.GetText(ct);
            var fileName = Path.GetFileName(file.Path);
            // The filter guarantees the suffix, so the length cannot go negative:
            // "Shop.layout.json" gives "Shop".
            var layoutName = fileName.Substring(0, fileName.Length - LayoutSuffix.Length);
            // A file without text gets a null Text and an empty Shared list, which makes both
            // outputs pass over it.
            if (text == null)
                return new Written(file.Path, fileName, layoutName, null, null, null, new List<LayoutClassWriter.PartCopy>());
            LayoutJson.Object? themeStyles = null;
            if (themeText != null)
            {
                try
                {
                    // The casts yield null when the theme or its "styles" is not an object, and
                    // the layout is then written as if there were no theme.
                    themeStyles = (LayoutJson.Parse(themeText) as LayoutJson.Object)?.Get("styles") as LayoutJson.Object;
                }
                catch (LayoutJson.ParseError)
                {
                    // The theme's own reader reports a bad theme; the layouts are typed from their own styles.
                }
            }

            var source = LayoutClassWriter.Write(layoutName, text.ToString(), themeStyles, out var failure, out var shared);
            return new Written(file.Path, fileName, layoutName, text, source, failure, shared);
        });

        context.RegisterSourceOutput(written, (spc, w) =>
        {
            if (w.Text == null)
                return;
            // A null Source is the sign of failure, and Failure must then be set, since its line
            // and message are read without a check.
            if (w.Source == null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(unreadable, LocationOf(w, w.Failure!.Line), w.FileName, w.Failure!.Message));
                return;
            }

            spc.AddSource(LayoutClassWriter.ClassName(w.LayoutName) + ".g.cs", SourceText.From(w.Source, Encoding.UTF8));
        });

        // Each shared part once, from its first copy in file order; a copy whose named nodes differ from the first's is
        // an error at that copy, naming both layouts.
        context.RegisterSourceOutput(written.Collect(), (spc, all) =>
        {
            // Maps a part's name to the copy that was generated and the layout it came from, the
            // reference for later copies.
            var first = new System.Collections.Generic.Dictionary<string, (Written Where, LayoutClassWriter.PartCopy Copy)>(System.StringComparer.Ordinal);
            // Sorting by path makes the choice of first copy independent of the order in which
            // files arrive, so the generated source and the errors stay the same between builds.
            foreach (var w in all.OrderBy(w => w.Path, System.StringComparer.Ordinal))
            {
                foreach (var copy in w.Shared)
                {
                    if (!first.TryGetValue(copy.Part, out var seen))
                    {
                        first[copy.Part] = (w, copy);
                        spc.AddSource(LayoutClassWriter.Identifier(copy.Part) + "Part.g.cs", SourceText.From(copy.Source, Encoding.UTF8));
                    }
                    else if (seen.Copy.Signature != copy.Signature)
                    {
                        // Only the signatures are compared; copies with equal signatures pass
                        // silently and add no second source, which would clash with the first
                        // one's name.
                        spc.ReportDiagnostic(Diagnostic.Create(partsDiffer, LocationOf(w, copy.Line), copy.Part, w.FileName, seen.Where.FileName, copy.Signature, seen.Copy.Signature));
                    }
                }
            }
        });
    }

    static readonly DiagnosticDescriptor partsDiffer = new(
        "ORVL002", "Copies of a shared part differ", "The part \"{0}\" in {1} has other named nodes than in {2}: {3}, where {2} has {4}", "Layouts", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Takes a line counted from 0 and marks the whole of it. A line past the end is moved to the
    /// last one: with 10 lines, 12 becomes 9. Text must not be null, which holds because layouts
    /// without text never reach a report.
    /// </summary>
    static Location LocationOf(Written w, int line)
    {
        var lines = w.Text!.Lines;
        var span = lines.Count == 0 ? default : lines[System.Math.Min(line, lines.Count - 1)].Span;
        return Location.Create(w.Path, span, lines.GetLinePositionSpan(span));
    }

    /// <summary>
    /// The result for one layout, in one of three states: no Text (file not readable), Text without
    /// Source (Failure says why), or Text with Source.
    /// </summary>
    sealed class Written
    {
        public Written(string path, string fileName, string layoutName, SourceText? text, string? source, LayoutClassWriter.Failure? failure, System.Collections.Generic.List<LayoutClassWriter.PartCopy> shared)
        {
            Path = path;
            FileName = fileName;
            LayoutName = layoutName;
            Text = text;
            Source = source;
            Failure = failure;
            Shared = shared;
        }

        public string Path { get; }
        public string FileName { get; }
        public string LayoutName { get; }
        public SourceText? Text { get; }
        public string? Source { get; }
        public LayoutClassWriter.Failure? Failure { get; }
        public System.Collections.Generic.List<LayoutClassWriter.PartCopy> Shared { get; }
    }
}
