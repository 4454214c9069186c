using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The home screen's probes for the smoke run: "--home-probes FILE" gets, once the screen shows its buttons, where the
/// screenshot must show them (<see cref="YourFortressScreen.Probes"/>); "--home-exit-dialog" then opens the exit
/// dialog over the screen, and "--exit-dialog-probes FILE" gets where its title and buttons show once it is laid out.
/// </summary>
public sealed class HomeProbes(IReadOnlyList<string> arguments)
{
    public const string ProbesOption = "--home-probes";
    public const string ExitDialogOption = "--home-exit-dialog";
    public const string ExitDialogProbesOption = "--exit-dialog-probes";

    bool written, exitDialogAsked;
    MultiOptionDialog? exitDialog;

    /// <summary>True once the home screen's probes are written (at once without the option): the screen is settled.</summary>
    public bool Written => written;

    /// <summary>Run each late update of the home screen while it is not hidden.</summary>
    public void Update(YourFortressScreen home)
    {
        if (!written && home.IsInShownState)
            Write(home);
        if (written && !exitDialogAsked && home.IsInShownState)
        {
            exitDialogAsked = true;
            if (arguments.Contains(ExitDialogOption) && GameMenu.Instance is { } menu)
                exitDialog = YourFortressScreen.ShowExitDialog(menu);
        }

        // The dialog's probes once it is laid out (its buttons have their size).
        if (exitDialog is { IsInShownState: true } shown && YourFortressScreen.DialogProbes(shown) is { Count: 3 } probes)
        {
            exitDialog = null;
            if (LaunchArguments.TryGetOption(arguments, ExitDialogProbesOption, out var path) && path.Length > 0
                && ScreenProbeFile.Write(path, probes) is { } problem)
                Log.Error($"home screen: the exit dialog's probes cannot be written to {path} ({problem})");
        }
    }

    void Write(YourFortressScreen home)
    {
        if (!LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) || path.Length == 0)
        {
            written = true;
            return;
        }

        var probes = home.Probes();
        if (probes.Count == 0)
            return;
        written = true;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"home screen: the probes cannot be written to {path} ({problem})");
    }
}
