namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Set documents read from a folder, one "{key}.json" file per set: the built-in rules content shipped in the
/// application's data folder, used until the sets come packed in a bundle.
/// </summary>
public sealed class FolderRulesDataSource : IRulesDataSource
{
    readonly string root;

    public FolderRulesDataSource(string root) => this.root = Path.GetFullPath(root);

    /// <summary>The application's built-in rules folder, "data/rules".</summary>
    public static string DefaultRoot => Path.Combine(Orvandel.Engine.BuiltInResources.DataFolder, "rules");

    public bool TryGetText(string key, out string? text, out string? problem)
    {
        text = null;
        problem = null;

        // NOTE: keys are plain names; anything that could leave the folder is treated as absent.
        if (string.IsNullOrEmpty(key) || key.IndexOfAny(['/', '\\']) >= 0 || key.Contains("..", StringComparison.Ordinal))
            return false;

        var file = Path.Combine(root, key + ".json");
        if (!File.Exists(file))
            return false;

        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {file}: {e.Message}";
        }

        return true;
    }
}
