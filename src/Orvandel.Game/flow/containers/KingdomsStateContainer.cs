using BrenkCommon.Core;
using ZorvCore.GameModes;

namespace ZorvCore;

/// <summary>
/// The kingdom map's components while in the kingdoms, and the context of a kingdom attack. Its components and the
/// player's fortress container exclude each other: entering the kingdoms destroys the fortress container, leaving
/// them builds it again.
/// </summary>
public sealed class KingdomsStateContainer : CategoryStateContainer<KingdomsStateContainer>
{
    // The attack context, read and written by the kingdom map, battle and results code. It lives as long as the
    // container; switching the components on and off does not clear it.

    public KingdomAttackType AttackType { get; set; }

    public bool IsLoading { get; set; }

    /// <summary>The player is in the kingdoms part of the game: battles return to the kingdom map.</summary>
    public bool IsInKingdoms { get; set; }

    public int AttackCoordX { get; set; }

    public int AttackCoordY { get; set; }

    public string? RaidPartyId { get; set; }

    public int OutpostLevel { get; set; }

    public int OutpostLeaderId { get; set; }

    public string? OutpostAvatar { get; set; }

    public int CardAttackingId { get; set; }

    public int BattleStartTime { get; set; }

    public override GameModeStateCategory ContainerCategory => GameModeStateCategory.Kingdoms;

    protected override void OnCreate()
    {
        AttackType = KingdomAttackType.None;
        base.OnCreate();
    }

    protected override StateContainerType[] BuildTypes() => [new("ZorvClient.Kingdoms.KingdomMapGameObjectLifetime", true)];

    /// <summary>Keeps the player's fortress in memory, creates the map's components, then drops the fortress container.</summary>
    public override void Activate()
    {
        CategoryContainerHooks.SerializeFortressToMemoryBuffer();
        base.Activate();
        GameComponentFactory.Instance.DestroyComponent<PlayerFortressStateContainer>();
    }

    /// <summary>Builds the player's fortress container again, then destroys the map's components.</summary>
    public override void Deactivate()
    {
        GameComponentFactory.Instance.CreateComponent<PlayerFortressStateContainer>();
        base.Deactivate();
    }

    // NOTE: the map's components stay while the player opens a menu screen from the kingdom map. They go when the
    // next state is the fortress view or neither a kingdoms nor a non-combat screen (a kingdom battle, the exit
    // state), whichever state is being left: deciding only on a kingdoms state being left kept the kingdom map, and
    // no player fortress, when the player went on from such a menu screen to the fortress.
    protected override bool LeavesCategory(OnGameModeStateComponentDestroyed destroyed)
    {
        if (!IsActive)
            return false;

        var next = destroyed.NextStateType;
        return next == typeof(GameModeYourFortressState) ||
               (!GameModeDefinitionsRegister.HasCategory(next, GameModeStateCategory.Kingdoms) &&
                !GameModeDefinitionsRegister.HasCategory(next, GameModeStateCategory.NonCombat));
    }
}
