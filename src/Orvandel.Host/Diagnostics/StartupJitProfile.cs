using System.Runtime;

namespace Orvandel.Host;

/// <summary>
/// The runtime's start-up profile of compiled methods (<see cref="ProfileOptimization"/>), kept in the user-data
/// folder. A start records which methods it compiled, and in what order, during its first minute; the next start
/// reads that list and compiles them on a background thread ahead of the main thread, which then finds most of its
/// code ready. It pays most in a just-in-time build (every method of the game's own assemblies); a ReadyToRun one
/// still compiles the framework's generic collections over the game's own value types and the like. The list names
/// each assembly's version: a rebuilt assembly's methods are skipped, and the start records them afresh.
/// </summary>
/// <remarks>
/// A windowed start and a headless one run different code (the renderer, the drawing of the interface), so each
/// keeps its own list; a replay keeps none, as it is not the game's start. A folder that cannot be made only means
/// no profile: nothing else depends on it.
/// </remarks>
public static class StartupJitProfile
{
    public const string WINDOW_FILE = "startup-window.jitprofile";
    public const string HEADLESS_FILE = "startup-headless.jitprofile";

    /// <summary>Where the profile of a start with <paramref name="options"/> is kept; null for a run that keeps none.</summary>
    public static (string Folder, string File)? PlaceFor(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ReplayPath != null || options.ShowHelp)
            return null;
        return (options.UserDataFolder(), options.Headless ? HEADLESS_FILE : WINDOW_FILE);
    }

    /// <summary>Starts recording (and playing back the last start's list) as <see cref="PlaceFor"/> says; false when it keeps none.</summary>
    public static bool Start(LaunchOptions options)
    {
        if (PlaceFor(options) is not var (folder, file))
            return false;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(file);
        return true;
    }
}
