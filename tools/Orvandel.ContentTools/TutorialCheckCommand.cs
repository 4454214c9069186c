using BrenkCommon.Client.FirstTimeUserExperience;

namespace Orvandel.ContentTools;

/// <summary>
/// Checks every tutorial document of a folder: the document reader's metadata-and-triggers read must succeed on it,
/// and every element must have the element form (a type name and an object). A document of another
/// version or one that breaks the grammar fails the build, named with its file and JSON path.
/// </summary>
public static class TutorialCheckCommand
{
    public static int Run(string sourceFolder, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(sourceFolder))
        {
            errors.WriteLine($"tutorials: no folder {sourceFolder}");
            return 1;
        }

        var failures = 0;
        var files = Directory.GetFiles(sourceFolder, "*.json").Order(StringComparer.Ordinal).ToArray();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (IOException e)
            {
                errors.WriteLine($"{name}: cannot be read ({e.Message})");
                failures++;
                continue;
            }

            var problems = Check(text);
            foreach (var problem in problems)
                errors.WriteLine($"{name}: {problem}");
            if (problems.Count > 0)
                failures++;
        }

        output.WriteLine($"tutorials: {files.Length - failures} of {files.Length} documents sound");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The problems of one document, each with its JSON path; empty for a sound one.</summary>
    /// <remarks>The tools do not hold the game's element classes, so every element is checked by its form; the
    /// game's tests read each shipped document with its classes as well.</remarks>
    public static List<string> Check(string text) => FTUESerializer.Check(text);
}
