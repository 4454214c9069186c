using BrenkCommon.Core;
namespace ZorvCore;

/// <summary>
/// What the raid-deck editor asks of the battle model, which is wired in separately: the id of the battle whose
/// defending player is set, sent with every raid-party update.
/// </summary>
/// <remarks>Main thread only. <see cref="ProcessState.Reset"/> puts the default back.</remarks>
public static class RaidDeckHooks
{
    /// <summary>The defending player's battle id when a defending player exists; none otherwise.</summary>
    public static readonly Hook<Func<string?>> DefendingBattleId = new(() => null);

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(RaidDeckHooks));
}
