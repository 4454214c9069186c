using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// "--boot-probes FILE": once the boot screen has been shown for <see cref="ProbeFrames"/> frames, writes where a
/// screenshot must show its title and its backdrop's art (<see cref="BootScreen.Probes"/>) and quits, so the window's
/// last frame is the one the probes describe.
/// </summary>
public sealed class BootProbes(IReadOnlyList<string> arguments)
{
    public const string ProbesOption = "--boot-probes";

    /// <summary>Frames the screen is shown before its probes are written (its layout and backdrop have settled by then).</summary>
    public const int ProbeFrames = 2;

    int shownFrames;

    /// <summary>Run each late update of the boot screen while it shows.</summary>
    public void Update(BootScreen boot)
    {
        if (shownFrames > ProbeFrames)
            return;
        if (++shownFrames <= ProbeFrames || !LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, boot.Probes()) is { } problem)
            Log.Error($"boot screen: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"boot screen: probes written to {path}");
        Orvandel.Engine.Application.Quit();
    }
}
