using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>The fortress a new player starts with: a document in the built-in content ("fortresses" folder).</summary>
public static class DefaultFortress
{
    public const string Folder = "fortresses";
    public const string Name = "defaultFortress";

    public static string FilePath => Path.Combine(BuiltInResources.DataFolder, Folder, Name + ".json");

    /// <summary>The document's text, or null (logged) when the content lacks it.</summary>
    public static string? LoadText()
    {
        try
        {
            return File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The default fortress cannot be read from {FilePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>Gives a profile without a fortress layout the default one; true when it did.</summary>
    public static bool EnsureFortress(PlayerProfile profile)
    {
        if (!string.IsNullOrWhiteSpace(profile.Fortress?.RawData))
            return false;

        var text = LoadText();
        if (text == null)
            return false;

        profile.Fortress ??= new Fortress();
        profile.Fortress.RawData = text;
        return true;
    }
}
