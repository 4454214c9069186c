using BrenkCommon.Core;
namespace ZorvCore;

/// <summary>
/// What the raid-deck editor asks of the battle model, which is wired in separately: the id of the battle whose
/// defending player is set, sent with every raid-party update.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts the default back (tests call it).</remarks>
public static class RaidDeckHooks
{
    static RaidDeckHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>The defending player's battle id when a defending player exists; none otherwise.</summary>
    public static Func<string?> DefendingBattleId { get; set; } = null!;

    public static void Reset() => DefendingBattleId = () => null;
}
