using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// "--battle-probes FILE" of a watched replay: writes, each frame, where the screenshot must show each character and
/// each floating number (<see cref="BattleReplayViewer.Probes"/>); a file that cannot be written stops the writing.
/// </summary>
public sealed class ReplayProbes(IReadOnlyList<string> arguments)
{
    public const string ProbesOption = "--battle-probes";

    bool failed;

    public void Update(BattleReplayViewer viewer)
    {
        if (failed || !LaunchArguments.TryGetOption(arguments, ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, viewer.Probes()) is { } problem)
        {
            Log.Error($"replay: the probes cannot be written to {path} ({problem})");
            failed = true;
        }
    }
}
