using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>"--fortress-probes FILE": each time the fortress view is shown, writes where its screenshot must show the rooms (<see cref="FortressViewComponent.Probes"/>).</summary>
public static class FortressProbes
{
    public const string ProbesOption = "--fortress-probes";

    public static void Shown(FortressViewComponent view, IReadOnlyList<string> arguments)
    {
        if (LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) && path.Length > 0
            && ScreenProbeFile.Write(path, view.Probes()) is { } problem)
            Log.Error($"fortress view: the probes cannot be written to {path} ({problem})");
    }
}
