using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// The targets beyond a layout's own elements: a hero summary, a portal of the fortress, a level of the campaign map
/// and a building of the kingdom map, and what a highlight does to the list that holds its target (scrolling the
/// build deck to the card, freezing the list or letting drags on the overlay scroll it).
/// </summary>
public sealed partial class FTUECommandUiHighlight
{
    /// <summary>What Int2Value means for the hero-summary mode.</summary>
    public enum HeroSummarySelectionMode
    {
        HeroId = 0,
        Empty = 1,
        Any = 2,
    }

    /// <summary>The bits of IntValue for the kingdom modes.</summary>
    [Flags]
    public enum KingdomFlags
    {
        None = 0,
        OwnedByLocalPlayer = 1,
        IsDestroyed = 2,
    }

    /// <summary>How far around the player's fortress the kingdom modes look, in hexes along each axis.</summary>
    public const int KingdomSearchRadius = 24;

    /// <summary>The hero summaries a layout shows, in the order they stand: each summary's root, its hero and its button.</summary>
    public static readonly Hook<Func<FluidLayout, IEnumerable<(GameObject Root, Card? Hero, Button? Submit)>>> HeroSummaries = new(DefaultHeroSummaries);

    /// <summary>The portals of the fortress, in register order.</summary>
    public static readonly Hook<Func<IReadOnlyList<IPortal>>> Portals = new(static () =>
        PortalPlacementRegister.Instance?.Enumerator ?? (IReadOnlyList<IPortal>)Array.Empty<IPortal>());

    /// <summary>The top layout of the menu's Screen stack; none without a menu.</summary>
    public static readonly Hook<Func<FluidLayout?>> TopScreen = new(static () =>
        FTUEScreenHooks.Stack.Value(GameMenuLayoutCollectionID.Screen)?.TopLayout);

    /// <summary>The chapter id of a campaign chapter's index; -1 without the campaign's rules.</summary>
    public static readonly Hook<Func<int, int>> ChapterId = new(static index =>
    {
        var structure = CampaignStructureSharedDataFacade.Instance;
        return (uint)index < (uint)structure.Count ? structure.GetChapterID(index) : -1;
    });

    /// <summary>The kingdom map shown now; none outside the kingdoms.</summary>
    public static readonly Hook<Func<KingdomMap?>> Kingdom = new(static () =>
        KingdomMapGameObjectLifetime.Instance?.Map ?? KingdomMapHelper.KingdomMap);

    IPortal? targetPortal;
    KingdomMapBuilding? targetBuilding;
    Button? targetHeroButton;
    Action<IPortal?>? onPortalSelected;
    Action<Int2, KingdomMapBuilding>? onBuildingClicked;
    TutorialOverlayWidget? passThroughOverlay;
    Action<PointerEventData>? onPassPotential, onPassBegin, onPassDrag, onPassEnd, onPassScroll;

    /// <summary>The portal found by the last search, for the portal mode.</summary>
    public IPortal? TargetPortal => targetPortal;

    /// <summary>The kingdom building found by the last search, for the kingdom modes.</summary>
    public KingdomMapBuilding? TargetBuilding => targetBuilding;

    void RefreshOtherTarget()
    {
        switch ((TargetingMode)Mode)
        {
            case TargetingMode.HeroSummary:
                FindHeroSummary();
                break;
            case TargetingMode.Portal:
                var portals = Portals.Value();
                targetPortal = IntValue >= 0 && IntValue < portals.Count ? portals[IntValue] : null;
                break;
            case TargetingMode.CampaignLevel:
                targetRT = FindCampaignLevel();
                break;
            case TargetingMode.KingdomFortress:
            case TargetingMode.KingdomOutpost:
            case TargetingMode.KingdomCard:
                targetBuilding = FindKingdomBuilding();
                break;
            default:
                Log.Warning($"tutorial highlight: the target mode {Mode} is unknown");
                break;
        }
    }

    void FindHeroSummary()
    {
        foreach (var layout in Candidates())
        {
            var matches = new List<(GameObject Root, Button? Submit)>();
            foreach (var (root, hero, submit) in HeroSummaries.Value(layout))
            {
                if (root.IsDestroyed || !root.ActiveInHierarchy)
                    continue;
                var match = (HeroSummarySelectionMode)Int2Value switch
                {
                    HeroSummarySelectionMode.Empty => hero == null,
                    HeroSummarySelectionMode.Any => true,
                    _ => hero != null && hero.CardId == IntValue,
                };
                if (match)
                    matches.Add((root, submit));
            }

            if (matches.Count == 0)
                continue;
            var picked = matches[Math.Clamp(Int3Value, 0, matches.Count - 1)];
            targetRT = picked.Root.GetComponent<RectTransform>();
            targetHeroButton = picked.Submit;
            return;
        }
    }

    static IEnumerable<(GameObject, Card?, Button?)> DefaultHeroSummaries(FluidLayout layout)
    {
        IEnumerable<KingdomsHeroSummary> summaries = layout switch
        {
            KingdomsBattleScreen party => party.Summary?.HeroSlots ?? [],
            KingdomsBattleScreenGlobal browse => browse.SelectedHeroes.Concat(browse.HeroEntries),
            _ => [],
        };
        foreach (var summary in summaries)
            yield return (summary.Root, summary.Hero, summary.HeroButton);
    }

    RectTransform? FindCampaignLevel()
    {
        if (TopScreen.Value() is not CampaignMapScreen map || ChapterId.Value(map.ChapterIndex) != IntValue)
            return null;
        foreach (var marker in map.MarkersShown)
        {
            if (marker.LevelId != Int2Value || map.MarkerButton(marker.LevelIndex) is not { } button)
                continue;
            if (button.GameObject.IsDestroyed || !button.GameObject.ActiveInHierarchy)
                continue;
            return button.GameObject.GetComponent<RectTransform>();
        }

        return null;
    }

    /// <summary>
    /// Whether a building of <paramref name="level"/> lies in the packed range: the low byte and the next byte of
    /// <paramref name="packed"/>, each a signed offset from <paramref name="playerLevel"/>.
    /// </summary>
    public static bool InLevelRange(int level, int playerLevel, int packed)
    {
        var low = (sbyte)(packed & 0xFF);
        var high = (sbyte)((packed >> 8) & 0xFF);
        return playerLevel + low <= level && level <= playerLevel + high;
    }

    /// <summary>Whether the hex record <paramref name="hex"/> holds the kind of building the mode asks for.</summary>
    public bool KingdomHexMatches(MapHexData? hex, KingdomMapBuildingType type, bool destroyed, string? playerId, int playerLevel)
    {
        var flags = (KingdomFlags)IntValue;
        if (destroyed != flags.HasFlag(KingdomFlags.IsDestroyed) || hex == null)
            return false;
        switch ((TargetingMode)Mode)
        {
            case TargetingMode.KingdomFortress:
                return type == KingdomMapBuildingType.Fortress && hex.Building is { } fortress && InLevelRange(fortress.Level, playerLevel, Int3Value);
            case TargetingMode.KingdomOutpost:
                return type == KingdomMapBuildingType.Outpost && hex.Outpost is { } outpost && (int)outpost.EncounterType == Int2Value
                    && InLevelRange(outpost.Level, playerLevel, Int3Value);
            case TargetingMode.KingdomCard:
                return type == KingdomMapBuildingType.Card && hex.Building is { } card
                    && (card.OwnerId == playerId) == flags.HasFlag(KingdomFlags.OwnedByLocalPlayer)
                    && InLevelRange(card.Level, playerLevel, Int3Value) && card.CardId == Int2Value;
            default:
                return false;
        }
    }

    /// <summary>The matching building nearest the player's fortress (the first found on a tie).</summary>
    KingdomMapBuilding? FindKingdomBuilding() => NearestKingdomBuilding((hex, building, profile) =>
        KingdomHexMatches(hex, building.BuildingType, building.ShowsDestroyed, profile.PlayerId, profile.Level))?.Building;

    /// <summary>
    /// The building of the shown kingdom map nearest the local player's fortress (within <see cref="KingdomSearchRadius"/>
    /// hexes, the first found on a tie) that passes <paramref name="test"/> with its hex record; none without a map,
    /// a fortress or a match.
    /// </summary>
    public static (KingdomMapBuilding Building, Int2 Hex)? NearestKingdomBuilding(Func<MapHexData?, KingdomMapBuilding, PlayerProfile, bool> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        if (Kingdom.Value() is not { Objects: { } objects } map)
            return null;
        var profile = map.Handler.LocalProfile();
        if (profile?.KingdomMap?.FortressInfo is not { } home)
            return null;
        (KingdomMapBuilding, Int2)? best = null;
        var bestDistance = float.MaxValue;
        for (var dx = -KingdomSearchRadius; dx <= KingdomSearchRadius; dx++)
        {
            for (var dy = -KingdomSearchRadius; dy <= KingdomSearchRadius; dy++)
            {
                var at = new Int2(home.X + dx, home.Y + dy);
                if (objects.GetBuildingAtHex(at) is not { } building || building.GameObject.IsDestroyed || !test(map.Handler.GetHexData(at), building, profile))
                    continue;
                var distance = KingdomMapHelper.DistanceBetweenHex(at.x, at.y, home.X, home.Y);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = (building, at);
                }
            }
        }

        return best;
    }

    /// <summary>The screen rectangle between the projections of two world corners; none when either cannot be projected.</summary>
    static Rect? ProjectedRect(Vector3 q0, Vector3 q1)
    {
        if (FTUECommandInstructPlayCard.Project.Value(q0) is not { } p0 || FTUECommandInstructPlayCard.Project.Value(q1) is not { } p1)
            return null;
        return new Rect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Abs(p1.X - p0.X), MathF.Abs(p1.Y - p0.Y));
    }

    Rect? WorldTargetRect()
    {
        if (targetPortal is { } portal)
        {
            // A portal is placed on the fortress grid; without one loaded it has no place on the screen.
            if (ZorvCore.FortressMap.Grid.Instance == null)
                return null;
            var c = GridSpaceConvertor.ToWorldSpaceScale(portal.GridPos);
            var s = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
            var q0 = new Vector3(s.x - 0.5f * c.X, s.y, 0f);
            return ProjectedRect(q0, q0 + new Vector3(c.X, c.Y, 0f));
        }

        if (targetBuilding is not { } building || building.GameObject.IsDestroyed)
            return null;
        var collider = building.GameObject.GetComponent<BoxCollider>() ?? building.GameObject.GetComponentInChildren<BoxCollider>(includeInactive: true);
        if (collider == null || Bounds.EncapsulateCorners(null, collider.Transform.LocalToWorldMatrix, collider.LocalBounds) is not { } bounds)
            return null;
        return ProjectedRect(bounds.Min, bounds.Max);
    }

    void RegisterPortalClick()
    {
        var portal = targetPortal;
        onPortalSelected = selected =>
        {
            if (selected == null || !ReferenceEquals(selected, portal))
                return;
            Close(closeOverlay: true);
        };

        // The selection is cleared before listening, so only a fresh choice of the target counts.
        if (PortalPlacementRegister.Instance is { } register)
            register.SelectedPortal = null;
        PortalSelectedEvent.AddListener(onPortalSelected);
        var listener = onPortalSelected;
        unregisterAction = () => PortalSelectedEvent.RemoveListener(listener);
    }

    void RegisterBuildingClick()
    {
        var target = targetBuilding;
        KingdomMapDisableBuildingColliders.SendMessage(target);
        onBuildingClicked = (_, building) =>
        {
            if (!ReferenceEquals(building, target))
                return;
            KingdomMapEnableAllBuildingColliders.SendMessage();
            Close(closeOverlay: true);
        };
        KingdomMapBuildingInstanceClicked.AddListener(onBuildingClicked);
        var listener = onBuildingClicked;
        unregisterAction = () =>
        {
            KingdomMapBuildingInstanceClicked.RemoveListener(listener);
            KingdomMapEnableAllBuildingColliders.SendMessage();
        };
    }

    /// <summary>In the fortress editor, scrolls the build deck so that card IntValue's item shows, found or not.</summary>
    void ScrollDeckToCard()
    {
        if (TopScreen.Value() is not EditFortressScreen edit || edit.Deck is not { Scroll: { } scroll } deck)
            return;
        if (deck.FindListItemWith(IntValue)?.Widget?.GameObject.GetComponent<RectTransform>() is { } item)
            TutorialScrolling.EnsureInView(scroll, item);
    }

    /// <summary>Drags on the overlay scroll the target's list, unless the document froze it.</summary>
    void StartPassThrough()
    {
        StopPassThrough();
        if (scrollRect == null || DisableScrollPassthrough || TutorialScreens.Overlay is not { } overlay)
            return;
        onPassPotential ??= data => scrollRect?.OnInitializePotentialDrag(data);
        onPassBegin ??= data => scrollRect?.OnBeginDrag(data);
        onPassDrag ??= data => scrollRect?.OnDrag(data);
        onPassEnd ??= data => scrollRect?.OnEndDrag(data);
        onPassScroll ??= data => scrollRect?.OnScroll(data);
        passThroughOverlay = overlay;
        overlay.InitializePotentialDrag += onPassPotential;
        overlay.DragBegin += onPassBegin;
        overlay.DragUpdate += onPassDrag;
        overlay.DragEnd += onPassEnd;
        overlay.ScrollUpdate += onPassScroll;
    }

    void StopPassThrough()
    {
        if (passThroughOverlay is not { } overlay)
            return;
        passThroughOverlay = null;
        overlay.InitializePotentialDrag -= onPassPotential;
        overlay.DragBegin -= onPassBegin;
        overlay.DragUpdate -= onPassDrag;
        overlay.DragEnd -= onPassEnd;
        overlay.ScrollUpdate -= onPassScroll;
    }
}
