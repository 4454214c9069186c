using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.GameModes;

/// <summary>The path-finding graphs as the battle states wait for them: ready, and a callback run when they were updated.</summary>
public interface IPathfindingReadiness
{
    bool Ready { get; }

    /// <summary>Run when the graphs were updated; callers combine and remove their own handlers on it.</summary>
    Action? OnAStarUpdated { get; set; }
}

/// <summary>
/// What the battle states ask of subsystems wired in separately: the portals' render objects and tap colliders, the
/// path preview and route renderer (made by class name when the build has them), the attacker's deck and the
/// challenge's combatants for the dependency builder. The presentation and the battle set-up replace their hooks
/// when they start; the defaults do what can be done without them.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts every default back (tests call it).</remarks>
public static class CombatFlowHooks
{
    public const string PathPreviewClassName = "ZorvClient.PathPreview";
    public const string NavRouteRendererClassName = "ZorvClient.NavRouteRendererComponent";

    static CombatFlowHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>The path-finding manager of the fortress on show; absent while there is none.</summary>
    public static Func<IPathfindingReadiness?> Pathfinding { get; set; } = null!;

    /// <summary>Shows every portal's render object.</summary>
    public static Action ShowPortals { get; set; } = null!;

    /// <summary>Hides the portals' render objects; with true the selected portal stays shown.</summary>
    public static Action<bool> HidePortals { get; set; } = null!;

    /// <summary>Shows only the portal of that index.</summary>
    public static Action<int> ShowOnlyPortal { get; set; } = null!;

    /// <summary>Switches every portal's tap collider on (true) or off.</summary>
    public static Action<bool> SetPortalColliders { get; set; } = null!;

    /// <summary>Switches one portal's tap collider; indexes outside the portals are ignored.</summary>
    public static Action<int, bool> SetPortalCollider { get; set; } = null!;

    /// <summary>Makes the path preview of planning and portal selection.</summary>
    public static Action CreatePathPreview { get; set; } = null!;

    public static Action DestroyPathPreview { get; set; } = null!;

    /// <summary>Makes the route renderer unless one exists.</summary>
    public static Action EnsureNavRouteRenderer { get; set; } = null!;

    public static Action DestroyNavRouteRenderer { get; set; } = null!;

    /// <summary>
    /// The attacker's dependencies and initial deck from the profile and its raid party; marks the raid's
    /// dependencies built. The default has the dependency builder collect what the raid brings into play, then deals
    /// the raid party's cards into the battle's deck as the attack's terms say.
    /// </summary>
    public static Action<PlayerProfile?, RaidParty?> SetAttackerDeck { get; set; } = null!;

    /// <summary>Adds the dependencies of a challenge's combatants (the dependency builder's) and marks the raid's dependencies built.</summary>
    public static Action<int> AddDefensiveIndex { get; set; } = null!;

    /// <summary>
    /// Builds a profile's fortress (the flag: the local player's own) and loads its asset dependencies, then calls
    /// the first callback; a refused fortress calls the second with the reason instead.
    /// </summary>
    public static Action<PlayerProfile, bool, Action, Action<string>> LoadFortress { get; set; } = null!;

    /// <summary>Loads the fortress's asset dependencies, then calls its argument.</summary>
    public static Action<Action> LoadFortressDependencies { get; set; } = null!;

    /// <summary>Loads the raid's (or the challenge's) asset dependencies, then calls its argument.</summary>
    public static Action<Action> LoadRaidDependencies { get; set; } = null!;

    /// <summary>The back-from-battle asset switch; calls its argument when done (at once without an asset loader).</summary>
    public static Action<Action> CombatToFortressTransition { get; set; } = null!;

    public static void Reset()
    {
        Pathfinding = () => ZorvCore.Accessors.AStarManager is { } manager ? new ManagerReadiness(manager) : null;
        ShowPortals = () => { };
        HidePortals = _ => { };
        ShowOnlyPortal = _ => { };
        SetPortalColliders = _ => { };
        SetPortalCollider = (_, _) => { };
        CreatePathPreview = () => CreateByName(PathPreviewClassName, replace: true);
        DestroyPathPreview = () => DestroyByName(PathPreviewClassName);
        EnsureNavRouteRenderer = () => CreateByName(NavRouteRendererClassName, replace: false);
        DestroyNavRouteRenderer = () => DestroyByName(NavRouteRendererClassName);
        SetAttackerDeck = CollectAndDealRaidParty;
        AddDefensiveIndex = CollectChallenge;
        LoadFortress = OpponentInstall.LoadFortress;
        LoadFortressDependencies = CombatAssets.LoadFortress;
        LoadRaidDependencies = CombatAssets.LoadRaid;
        CombatToFortressTransition = done =>
        {
            if (OnDemandAssetLoadOp.Instance is { } loads)
                loads.CombatToFortressTransition(done);
            else
                done();
        };
    }

    sealed class ManagerReadiness(AStarManager manager) : IPathfindingReadiness
    {
        public bool Ready => manager.Ready;

        public Action? OnAStarUpdated
        {
            get => manager.OnAStarUpdated;
            set => manager.OnAStarUpdated = value;
        }

        public override bool Equals(object? obj) => obj is ManagerReadiness other && ReferenceEquals(other.Manager, manager);

        public override int GetHashCode() => manager.GetHashCode();

        AStarManager Manager => manager;
    }

    static void CreateByName(string className, bool replace)
    {
        var type = ComponentTypes.Resolve(className);
        if (type == null)
            return;
        var factory = GameComponentFactory.Instance;
        if (replace || !factory.HasComponent(type))
            factory.CreateComponent(type);
    }

    static void DestroyByName(string className)
    {
        var type = ComponentTypes.Resolve(className);
        if (type == null)
            return;
        var factory = GameComponentFactory.Instance;
        if (factory.HasComponent(type))
            factory.DestroyComponent(type);
    }

    static void MarkRaidBuilt()
    {
        if (CombatDependencyBuilder.Instance is { } builder)
            builder.RaidLoaded = true;
    }

    /// <summary>
    /// What the raid party brings into play, collected by the dependency builder (when one lives) without dealing
    /// anything and without drawing the battle's generator; marks the raid's dependencies built.
    /// </summary>
    public static void CollectRaidDependencies(PlayerProfile? profile, RaidParty? raidParty)
    {
        if (CombatDependencyBuilder.Instance is { } builder)
            WithOwnRandom(() => builder.AddRaidPartyDependencies(profile, raidParty));
    }

    static void CollectAndDealRaidParty(PlayerProfile? profile, RaidParty? raidParty)
    {
        CollectRaidDependencies(profile, raidParty);
        DealRaidPartyIntoDeck(profile, raidParty);
    }

    static void CollectChallenge(int defensiveIndex)
    {
        if (CombatDependencyBuilder.Instance is { } builder)
            WithOwnRandom(() => builder.AddDefensiveIndex(defensiveIndex));
    }

    // The builder's random troop draws come from a generator of their own, seeded with the battle's seed: the
    // battle's generator is drawn only by the battle, so it runs as the service's check of it runs.
    static void WithOwnRandom(Action collect)
    {
        var previous = CombatDependencyHooks.Random;
        var own = new SeededRandom(CombatStateContainer.RandomSeed);
        CombatDependencyHooks.Random = () => own;
        try
        {
            collect();
        }
        finally
        {
            CombatDependencyHooks.Random = previous;
        }
    }

    // The deck of the raid party's cards (the attack's terms say which: its spell and ability cards, each copy),
    // dealt and the hand drawn, as the battle the service checks deals it. A battle under terms (an attack, or the
    // replay of a stored battle) is dealt the terms' cards, which a party changed since cannot alter.
    static void DealRaidPartyIntoDeck(PlayerProfile? profile, RaidParty? raidParty)
    {
        MarkRaidBuilt();
        var deck = CombatSimDriver.Current?.DeckManager;
        var termsCards = AttackTermsFlow.Current?.Cards;
        if (deck == null || (raidParty == null && termsCards == null))
            return;

        var setup = new AttackTerms { Cards = termsCards ?? AttackTerms.CardsOf(raidParty) }.ToSetup();
        if (setup.Cards.Count == 0)
            return;
        var cards = new List<CombatDeckCard>(setup.Cards.Count);
        foreach (var card in setup.Cards)
            cards.Add(new CombatDeckCard(card));
        deck.SetCardsInDeck(cards);
        deck.Draw(deck.MaxPlayerHandSize, false);
    }
}
