using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// What the hand and the combat deck read of the battle they show, and the one thing they tell it: a card played
/// at a target point. The running game's battle is <see cref="SimHandBattle"/>; tests give a scripted one.
/// </summary>
public interface IHandBattle
{
    /// <summary>The simulation's current turn (cards drawn on turn 1 are the opening hand).</summary>
    int Turn { get; }

    int ActionPoints { get; }

    int ActionPointsMax { get; }

    /// <summary>A replay shows the hand but takes no plays.</summary>
    bool IsReplay { get; }

    /// <summary>The action points the given turn brings.</summary>
    int CollectionRate(int turn);

    IReadOnlyList<CombatDeckCard> Pile(CombatDeckPile pile);

    /// <summary>The card next up on the draw pile, or none.</summary>
    CombatDeckCard? Peek();

    CardType TypeOf(int cardId);

    /// <summary>The card's action-point cost (whole points, as the simulation compares them).</summary>
    int Cost(int cardId);

    /// <summary>The level the card is played at.</summary>
    int Level(int cardId);

    /// <summary>
    /// Whether the card's combatant can use it now: always for a card that is no ability card; for an ability card,
    /// its hero is alive and able to act, or carries a mind shield.
    /// </summary>
    bool CombatantCanCast(int cardId);

    /// <summary>The reach of the ability the card uses (a spell's primary ability); none for a card without one.</summary>
    AbilityReach? Reach(int cardId);

    /// <summary>The preview template the card's ability names (its rendering row's); empty for an ability with no preview.</summary>
    string PreviewTemplateName(int cardId) => PreviewTemplate.CircleName;

    /// <summary>
    /// Where the preview of a hero's ability card sits: the hero's world point raised by the ability's preview
    /// offset; none for other cards or a hero not on the field (the preview then follows the pointer).
    /// </summary>
    Orvandel.Engine.Vector3? CasterWorldPosition(int cardId) => null;

    /// <summary>Where a room-wide preview of the card finds its rooms; none where there is no fortress grid.</summary>
    IRoomPreviewGrid? RoomPreviewGrid(int cardId) => null;

    /// <summary>The card's name as the player reads it.</summary>
    string CardName(int cardId) => "#" + cardId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The labels of the card's statistics shown in battle (display option 64), in the face's order.</summary>
    IReadOnlyList<string> CombatStatLabels(int cardId) => [];

    /// <summary>The battle's path-finding graphs, which route previews read; none where there is no battle world.</summary>
    Orvandel.Pathfinding.PathfindingSystem? Pathfinding => null;

    /// <summary>Where the heroes an aimed card sends stand: a hero card's living hero; none for other cards. The list may be filled again by the next call.</summary>
    IReadOnlyList<Int3> RouteStarts(int cardId) => [];

    /// <summary>
    /// How the moving, damaging ability of the card's hero would travel toward the point <paramref name="cast"/>:
    /// from the hero's position to where the ability ends for that point, within its node budget; none for a card
    /// without a hero on the field.
    /// </summary>
    DamagingRouteAim? DamagingRouteAim(int cardId, Int3 cast) => null;

    /// <summary>
    /// Adds to <paramref name="found"/> the rendered combatants the card's moving, damaging ability would hit along
    /// the stretches <paramref name="runs"/> of its drawn route, each once with its bonus flag; nothing for a card
    /// without a hero on the field.
    /// </summary>
    void RouteTargets(int cardId, IReadOnlyList<(Int3 From, Int3 To)> runs, List<(IPreviewTarget Target, bool Bonus)> found) { }

    /// <summary>Sends the play to the simulation, which takes it on its next tick (and records it unless it refuses it).</summary>
    void PlayCard(CombatDeckCard card, Int3 target);
}

/// <summary>The running battle as the hand sees it: the combat simulation published by the battle's game mode.</summary>
public sealed class SimHandBattle : IHandBattle
{
    /// <summary>The levels of the attacker's cards, by card id (the player's collection); level 1 for a card not listed.</summary>
    readonly Dictionary<int, int> levels = [];
    readonly Int3[] routeStart = new Int3[1];
    List<(IPreviewTarget Target, bool Bonus)>? routeTargets;
    DoActionOnTarget? fillRouteTarget;

    public SimHandBattle(IEnumerable<(int CardId, int Level)>? levels = null)
    {
        if (levels == null)
            return;
        foreach (var (id, level) in levels)
            this.levels[id] = level;
    }

    static CombatSim? Sim => CombatSimDriver.Current;

    public int Turn => Sim?.Turn ?? 0;

    public int ActionPoints => Sim?.ActionPointManager?.ActionPoints ?? 0;

    public int ActionPointsMax => Sim?.ActionPointManager?.ActionPointsMax ?? 0;

    public bool IsReplay => Sim?.RunningReplay ?? true;

    public int CollectionRate(int turn) => Sim?.ActionPointManager?.GetCollectionRate(turn) ?? 0;

    public IReadOnlyList<CombatDeckCard> Pile(CombatDeckPile pile) => Sim?.CombatState?.CombatDeck?.GetPile(pile) ?? [];

    public CombatDeckCard? Peek() => Sim?.DeckManager?.Peek();

    public CardType TypeOf(int cardId)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(cardId);
        return index < 0 ? CardType.Invalid : cards.GetCardType(index);
    }

    public int Cost(int cardId)
    {
        int row = AbilityRow(cardId);
        return row < 0 ? 0 : AbilitySimDataFacade.Instance.GetAbilityActionPointCost(row);
    }

    public AbilityReach? Reach(int cardId)
    {
        int row = AbilityRow(cardId);
        if (row < 0)
            return null;
        var abilities = AbilitySimDataFacade.Instance;
        return new AbilityReach(abilities.GetAbilityRange(row), abilities.AoERange(row), abilities.MinRange(row), abilities.AoEHeight(row));
    }

    /// <summary>The ability simulation row a card uses: an ability card's ability, a spell's primary basic ability; -1 for others.</summary>
    static int AbilityRow(int cardId)
    {
        int abilityId = AbilityId(cardId);
        return abilityId < 0 ? -1 : AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
    }

    static int AbilityId(int cardId)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(cardId);
        if (index < 0)
            return -1;
        return cards.GetCardType(index) switch
        {
            CardType.Ability => cards.GetTargetID(index),
            CardType.Spell => SpellAbility(cards.GetTargetID(index)),
            _ => -1,
        };
    }

    /// <summary>The ability's row in the rendering set (the same row order as the simulation set's); -1 for none.</summary>
    static int RenderingRow(int cardId)
    {
        int abilityId = AbilityId(cardId);
        return abilityId < 0 ? -1 : AbilityRenderingDataFacade.Instance.IndexFromAbilityID(abilityId);
    }

    public string PreviewTemplateName(int cardId)
    {
        int row = RenderingRow(cardId);
        return row < 0 ? "" : AbilityRenderingDataFacade.Instance.GetAbilityPreviewPrefabName(row);
    }

    public Orvandel.Engine.Vector3? CasterWorldPosition(int cardId)
    {
        if (TypeOf(cardId) != CardType.Ability || CombatUtilities.AttackingCombatantFromAbilityCard(cardId) is not { Dead: false } hero)
            return null;
        int row = RenderingRow(cardId);
        int offset = row < 0 ? 0 : AbilityRenderingDataFacade.Instance.GetAbilityPreviewOffset(row);
        return new Orvandel.Engine.Vector3(hero.Position.x, hero.Position.y + offset, 0f);
    }

    public IRoomPreviewGrid? RoomPreviewGrid(int cardId)
    {
        int row = AbilityRow(cardId);
        if (row < 0)
            return null;
        var abilities = AbilitySimDataFacade.Instance;
        return new FortressRoomPreviewGrid(FortressRoomPreviewGrid.RoomWidthOf(-1), abilities.GetAbilityRange(row), (RoomTargetDirection)abilities.GetBehaviorDirection(row));
    }

    static int SpellAbility(int spellId)
    {
        var spells = SpellDataFacade.Instance;
        int index = spells.IndexFromID(spellId);
        return index < 0 ? -1 : spells.GetBasicAbilityID(index, true);
    }

    public int Level(int cardId) => levels.TryGetValue(cardId, out var level) && level > 0 ? level : 1;

    public bool CombatantCanCast(int cardId)
    {
        if (TypeOf(cardId) != CardType.Ability)
            return true;
        var hero = CombatUtilities.AttackingCombatantFromAbilityCard(cardId);
        if (hero == null)
            return false;
        return (!hero.Dead && hero.CanActivateAbility) || hero.CombatStats.Status.StatusAmount(BodyStatus.MindShield) > 0;
    }

    /// <summary>The statistics display option that shows a statistic in battle.</summary>
    public const int ShowInCombat = 64;

    public string CardName(int cardId)
    {
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var token = (uint)index < (uint)CardRenderingDataFacade.Instance.Count ? CardRenderingDataFacade.Instance.GetDisplayNameStringToken(index) : "";
        if (token.Length == 0)
            return "#" + cardId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return BrenkCommon.Client.StringTableComponent.Instance?.Localize(token) ?? token;
    }

    public IReadOnlyList<string> CombatStatLabels(int cardId)
    {
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var faces = CardRenderingDataFacade.Instance;
        if (index < 0 || faces.NumberofStats(index) <= 0)
            return [];
        var labels = new List<string>();
        for (int i = 0; i < faces.NumberofStats(index); i++)
        {
            var stat = faces.GetStatItem(index, i);
            if ((stat.options & ShowInCombat) == 0)
                continue;
            var key = stat.description ?? "";
            labels.Add(key.Length == 0 ? "" : BrenkCommon.Client.StringTableComponent.Instance?.Localize(key) ?? key);
        }

        return labels;
    }

    public Orvandel.Pathfinding.PathfindingSystem? Pathfinding => AStarInterface.ActivePathfinder;

    public IReadOnlyList<Int3> RouteStarts(int cardId)
    {
        if (TypeOf(cardId) != CardType.Ability || CombatUtilities.AttackingCombatantFromAbilityCard(cardId) is not { Dead: false } hero)
            return [];
        // One list, filled again at each call: the route preview asks every frame and reads it at once.
        routeStart[0] = hero.Position;
        return routeStart;
    }

    public DamagingRouteAim? DamagingRouteAim(int cardId, Int3 cast)
    {
        int row = AbilityRow(cardId);
        if (row < 0 || TypeOf(cardId) != CardType.Ability || CombatUtilities.AttackingCombatantFromAbilityCard(cardId) is not { Dead: false } hero)
            return null;
        if (Sim?.AbilityManager?.GetAbility(row, Level(cardId)) is not { } ability)
            return null;
        var tuning = ability.TuningData;
        int gear = hero.DataSetIndex < 0 ? 0 : CharacterSimDataFacade.Instance.GetSpeed(hero.DataSetIndex);
        float speed = RoutePreviewRules.RouteSpeed((int)tuning.BehaviorType, gear, tuning.ProjectileTiming);
        int budget = RoutePreviewRules.NodeBudget(tuning.Duration, AbilitySimDataFacade.Instance.GetAbilityTriggerTime(row), speed);
        return new DamagingRouteAim(hero.Position, ability.GetAbilityLocation(hero, cast), budget, speed);
    }

    public void RouteTargets(int cardId, IReadOnlyList<(Int3 From, Int3 To)> runs, List<(IPreviewTarget Target, bool Bonus)> found)
    {
        int row = AbilityRow(cardId);
        if (row < 0 || TypeOf(cardId) != CardType.Ability || CombatUtilities.AttackingCombatantFromAbilityCard(cardId) is not { Dead: false } hero)
            return;
        if (Sim?.AbilityManager?.GetAbility(row, Level(cardId)) is not { } ability)
            return;
        routeTargets = found;
        fillRouteTarget ??= FillRouteTarget;
        for (int i = 0; i < runs.Count; i++)
            ZorvCore.Abilities.WraithWalk.TargetsInPath(hero, runs[i].From, ability.TuningData, runs[i].To, fillRouteTarget);
        routeTargets = null;
    }

    /// <summary>
    /// A combatant met along the route: one the ability may not hit is not counted; one it may is counted, and
    /// listed (once) with its bonus flag when it is drawn.
    /// </summary>
    bool FillRouteTarget(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        if (!tuning.IsValidTarget(caster, target))
            return false;
        if (routeTargets == null || CombatRenderer.Current?.GetSpawnedObject(target.Id)?.RenderObject is not CombatantRenderObject shown)
            return true;
        foreach (var (listed, _) in routeTargets)
        {
            if (ReferenceEquals(listed, shown))
                return true;
        }

        routeTargets.Add((shown, CombatUtilities.UseDamageTypeBonus(tuning.DamageType, target.DamageType)));
        return true;
    }

    public void PlayCard(CombatDeckCard card, Int3 target) => CombatExternalActionPlayCard.SendMessage(card.CardId, Level(card.CardId), target);
}
