using Orvandel.Engine;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The executable's switch for the tutorials: they run for the player unless the launch names <see cref="SkipOption"/>,
/// the developer skip that scripted and smoke runs give so that a new player goes straight to the fortress view.
/// A skipped run records nothing: the player's tutorials wait for the next run without the option.
/// </summary>
public static class TutorialLaunchOption
{
    public const string SkipOption = "--skip-tutorials";

    public static bool SkipRequested(IReadOnlyList<string> arguments) => arguments.Contains(SkipOption, StringComparer.Ordinal);

    /// <summary>Turns the tutorials on for this process, or leaves them off when the launch asks to skip them.</summary>
    public static void Install(IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        if (SkipRequested(arguments))
        {
            Log.Info($"tutorials: off for this run ({SkipOption})");
            return;
        }

        FTUEHooks.Play.Value = static () => true;
    }
}
