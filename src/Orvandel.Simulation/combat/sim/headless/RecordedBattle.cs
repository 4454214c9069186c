namespace ZorvCore;

/// <summary>
/// The one way a battle is set up from a recording, whoever plays it back: the replay viewer, the battle tool's
/// verify, the service's check and the tests. The recording of the upload is loaded (the previous one cleared), the
/// battle is built with <see cref="HeadlessBattleSetup.RunReplay"/> on, and the simulation then takes the recorded
/// actions at their ticks itself, the ability of each recorded ability-card play registered before its tick (as the
/// live battle registered it when the card was played), and checks each recorded digest as it goes.
/// </summary>
public static class RecordedBattle
{
    /// <summary>
    /// The started battle of <paramref name="setup"/> (its battle description) replaying <paramref name="upload"/>'s
    /// recording; null with the reason when the recording is refused, one of its actions is not allowed by the
    /// setup's terms, or the battle cannot start (<paramref name="refused"/> then holds the action refused).
    /// </summary>
    public static HeadlessBattle? Start(HeadlessBattleSetup setup, ReplayUploadContents upload, out string problem, out CombatActionRefusal? refused)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(upload);
        refused = null;
        CombatReplaySerialization.Clear();
        if (!CombatReplaySerialization.Deserialize(upload.Bytes, ReplayUpload.HeaderSize, upload.BufferLength, out var bufferProblem))
        {
            problem = "the replay buffer is refused: " + bufferProblem;
            return null;
        }

        setup.RunReplay = true;
        setup.RecordReplay = false;
        var battle = HeadlessBattle.Create(setup);
        if (!battle.Result.Started)
        {
            refused = battle.Result.RefusedAction;
            problem = refused is { } action
                ? $"the replay's action at tick {action.Tick} is refused: {action.Reason}"
                : "the battle cannot start: " + string.Join("; ", battle.Result.Errors);
            battle.Dispose();
            return null;
        }

        problem = "";
        return battle;
    }

    /// <inheritdoc cref="Start(HeadlessBattleSetup, ReplayUploadContents, out string, out CombatActionRefusal?)"/>
    public static HeadlessBattle? Start(HeadlessBattleSetup setup, ReplayUploadContents upload, out string problem) => Start(setup, upload, out problem, out _);
}
