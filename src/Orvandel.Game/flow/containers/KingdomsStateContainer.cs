using BrenkCommon.Core;
using ZorvCore.GameModes;

namespace ZorvCore;

/// <summary>
/// The kingdom map's components while in the kingdoms, and the context of a kingdom attack. Its components and the
/// player's fortress container exclude each other: entering the kingdoms destroys the fortress container, leaving
/// them builds it again.
/// </summary>
public sealed class KingdomsStateContainer : ComponentsContainer, IGameComponent
{
    static KingdomsStateContainer? instance;

    StateContainerType[] componentTypes = [];
    bool active;

    public static KingdomsStateContainer? Instance => instance;

    public static void SetInstance(KingdomsStateContainer? container) => instance = container;

    /// <summary>True while the kingdom map's components are created.</summary>
    public bool IsActive => active;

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

    public void Create()
    {
        AttackType = KingdomAttackType.None;
        instance = this;
        componentTypes = [new("ZorvClient.Kingdoms.KingdomMapGameObjectLifetime", true)];
        EventManager.Instance.AddListener<OnGameModeStateComponentCreated>(OnStateComponentCreated);
        EventManager.Instance.AddListener<OnGameModeStateComponentDestroyed>(OnStateComponentDestroyed);
    }

    public void Destroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        EventManager.Instance.RemoveListener<OnGameModeStateComponentCreated>(OnStateComponentCreated);
        EventManager.Instance.RemoveListener<OnGameModeStateComponentDestroyed>(OnStateComponentDestroyed);
    }

    void OnStateComponentCreated(object? sender, EventArgs args)
    {
        if (sender is not OnGameModeStateComponentCreated created)
            return;

        if (active || !GameModeDefinitionsRegister.HasCategory(created.StateType, GameModeStateCategory.Kingdoms))
            return;

        active = true;
        CategoryContainerHooks.SerializeFortressToMemoryBuffer();
        Populate(componentTypes);
        CreateTypes();
        GameComponentFactory.Instance.DestroyComponent<PlayerFortressStateContainer>();
    }

    void OnStateComponentDestroyed(object? sender, EventArgs args)
    {
        if (sender is not OnGameModeStateComponentDestroyed destroyed || !active)
            return;

        // NOTE: the map's components stay while the player opens a menu screen from the kingdom map. They go when
        // the next state is the fortress view or neither a kingdoms nor a non-combat screen (a kingdom battle, the
        // exit state), whichever state is being left: deciding only on a kingdoms state being left kept the
        // kingdom map, and no player fortress, when the player went on from such a menu screen to the fortress.
        var next = destroyed.NextStateType;
        if (next == typeof(GameModeYourFortressState) ||
            (!GameModeDefinitionsRegister.HasCategory(next, GameModeStateCategory.Kingdoms) &&
             !GameModeDefinitionsRegister.HasCategory(next, GameModeStateCategory.NonCombat)))
        {
            Deactivate();
        }
    }

    void Deactivate()
    {
        GameComponentFactory.Instance.CreateComponent<PlayerFortressStateContainer>();
        active = false;
        DestroyTypes();
    }
}
