namespace Orvandel.Game.Tests.Architecture;

/// <summary>Where the repository's files are, found from the test's output folder.</summary>
public static class Docs
{
    /// <summary>The folder holding Orvandel.slnx.</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException($"No Orvandel.slnx above {AppContext.BaseDirectory}.");
    }
}
