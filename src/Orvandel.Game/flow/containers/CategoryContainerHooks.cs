using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Who attacks in the current battle, as the combat category container sets it.</summary>
public enum AttackingPlayerChoice
{
    /// <summary>Nobody: a defence battle.</summary>
    None = 0,

    /// <summary>The attacker recorded in the replay being played.</summary>
    ReplayState = 1,

    /// <summary>The local player: an attack, and the rest state outside battles.</summary>
    LocalPlayer = 2,
}

/// <summary>
/// What the category containers ask of the fortress and combat subsystems, which are wired in separately. Each hook
/// starts with a stand-alone default; the owning subsystem replaces it when it is initialized.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts every default back (tests call it).</remarks>
public static class CategoryContainerHooks
{
    static CategoryContainerHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Makes the chosen player the attacking player of the battle.</summary>
    public static Action<AttackingPlayerChoice> SetAttackingPlayer { get; set; } = null!;

    /// <summary>
    /// Keeps the player's fortress as JSON in memory and starts from a fresh player-fortress container (destroyed
    /// and created again), so the fortress can be restored after a battle or the kingdom map.
    /// </summary>
    public static Action SerializeFortressToMemoryBuffer { get; set; } = null!;

    /// <summary>The id of the revenge battle being fought; empty or absent otherwise.</summary>
    public static Func<string?> RevengeBattleId { get; set; } = null!;

    /// <summary>Clears the battle's collected asset dependencies; the flag asks for the dependencies-cleared message.</summary>
    public static Action<bool> ClearCombatDependencies { get; set; } = null!;

    public static void Reset()
    {
        // A replay's attacker is the replayed battle's, held by the replay state; a defence has none.
        SetAttackingPlayer = choice => AttackingPlayer.SetInstance(choice switch
        {
            AttackingPlayerChoice.LocalPlayer => LocalPlayer.Instance,
            AttackingPlayerChoice.ReplayState => ReplayStateComponent.Instance,
            _ => null,
        });
        SerializeFortressToMemoryBuffer = FortressJSONSerialization.SerializeToMemoryBuffer;
        RevengeBattleId = () => null;
        ClearCombatDependencies = _ => { };
    }
}
