using BrenkCommon.Core;
using ZorvCore.GameModes;

namespace ZorvCore;

/// <summary>
/// The defending player (and, for replays, the replay's state) during battles. Also holds what kind of battle is
/// running and its random seed, and decides who attacks.
/// </summary>
public sealed class CombatStateContainer : CategoryStateContainer<CombatStateContainer>
{
    public const string ReplayStateComponentClassName = "ZorvCore.ReplayStateComponent";

    /// <summary>Kinds of battle.</summary>
    public enum Category
    {
        Attack = 0,
        Replay = 1,
        Defense = 2,
    }

    static CombatStateContainer() => ProcessState.Register(() =>
    {
        CategoryType = Category.Attack;
        RandomSeed = 0;
    });

    /// <summary>The kind of the current battle, set on entry by the states that start one.</summary>
    public static Category CategoryType { get; set; }

    /// <summary>The current battle's random seed, set when the opponent or replay data arrive. The fortress model
    /// keeps it, as the seed of its rooms' alternates.</summary>
    public static int RandomSeed
    {
        get => RoomsJSONSerialization.AlternatesSeed;
        set => RoomsJSONSerialization.AlternatesSeed = value;
    }

    public override GameModeStateCategory ContainerCategory => GameModeStateCategory.Combat;

    /// <summary>Leaves the battle for where it was started from: the kingdom map or the fortress view.</summary>
    public static void QuitCombat()
    {
        if (KingdomsStateContainer.Instance is { IsInKingdoms: true })
            GameModeStateMachineContainer.SetNextState(typeof(GameModeKingdoms));
        else
            GameModeStateMachineContainer.SetNextState(typeof(GameModeYourFortressState));
    }

    public override void Activate()
    {
        Populate(BuildTypes());
        if (CategoryType == Category.Replay)
            Enable(ReplayStateComponentClassName);
        CreateTypes();

        CategoryContainerHooks.SetAttackingPlayer(CategoryType switch
        {
            Category.Defense => AttackingPlayerChoice.None,
            Category.Replay => AttackingPlayerChoice.ReplayState,
            _ => AttackingPlayerChoice.LocalPlayer,
        });

        // The battle builds its own fortress; the player's is kept as JSON to be restored afterwards.
        CategoryContainerHooks.SerializeFortressToMemoryBuffer();
    }

    public override void Deactivate()
    {
        CategoryContainerHooks.SetAttackingPlayer(AttackingPlayerChoice.LocalPlayer);

        if (KingdomsStateContainer.Instance is { IsInKingdoms: true } && string.IsNullOrEmpty(CategoryContainerHooks.RevengeBattleId()))
            CategoryContainerHooks.ClearCombatDependencies(true);

        DestroyTypes();
    }

    protected override StateContainerType[] BuildTypes() =>
    [
        new("ZorvCore.DefendingPlayer", true),
        new(ReplayStateComponentClassName, false),
    ];
}
