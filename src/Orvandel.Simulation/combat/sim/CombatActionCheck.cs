using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>The kinds of battle a player action can belong to; each allows its own kinds of action.</summary>
public enum CombatBattleKind
{
    /// <summary>An attack on a fortress: card plays, the raid party sent once, mulligan burns and emojis.</summary>
    Attack = 0,

    /// <summary>A challenge defence: the challenge's attackers sent in and emojis.</summary>
    ChallengeDefence = 1,
}

/// <summary>
/// What the player may do in one battle: its kind, the spell and ability cards of the deck (card id, the level the
/// player owns it at, copies; a level of 0 allows any level the rules data knows for the card) and the raid party's
/// heroes. Fixed before the battle starts, from the attack's terms or a battle plan.
/// </summary>
public sealed class CombatActionTerms
{
    public CombatBattleKind Kind { get; init; }

    public IReadOnlyList<AttackCard> Cards { get; init; } = [];

    public IReadOnlyList<RaidHeroCard> Heroes { get; init; } = [];

    /// <summary>The challenge row a defence's attackers must come from; -1 allows any challenge.</summary>
    public int DefenceIndex { get; init; } = -1;

    /// <summary>The portal a defence's attackers must enter at; -1 allows any portal.</summary>
    public int DefencePortal { get; init; } = -1;

    /// <summary>
    /// The deck is not known (a bare recording): every spell and ability card the rules know is allowed at the levels
    /// the rules data has for it, whatever hero plays it.
    /// </summary>
    public bool AnyCard { get; init; }

    /// <summary>
    /// The terms of an attack planned without owned levels (a battle plan, a recorded run): the heroes given, then
    /// every character the deck deploys as a hero at its level, and each spell or ability card as often as it is named.
    /// </summary>
    public static CombatActionTerms ForPlan(IEnumerable<RaidHeroCard> squad, IEnumerable<HeadlessDeckEntry> deck, IEnumerable<int> cardIds, bool anyCard = false)
    {
        var heroes = new List<RaidHeroCard>(squad);
        foreach (var entry in deck)
        {
            int row = BrenkCommon.Client.RulesDataSets.CharacterSimDataFacade.Instance.IndexFromID(entry.CharacterId);
            if (row >= 0 && !heroes.Exists(h => h.CharacterIndex == row))
                heroes.Add(new RaidHeroCard(0, row, entry.Level));
        }

        var cards = new List<AttackCard>();
        foreach (var id in cardIds)
        {
            int at = cards.FindIndex(c => c.CardId == id);
            if (at >= 0)
                cards[at] = cards[at] with { Count = cards[at].Count + 1 };
            else
                cards.Add(new AttackCard(id, 0, 1));
        }

        return new CombatActionTerms { Kind = CombatBattleKind.Attack, Cards = cards, Heroes = heroes, AnyCard = anyCard };
    }
}

/// <summary>The first player action a battle refused: its tick and why.</summary>
public sealed record CombatActionRefusal(int Tick, string Reason)
{
    public override string ToString() => $"tick {Tick}: {Reason}";
}

/// <summary>
/// Checks every player action against the battle's terms before the simulation executes it: the kind allowed for
/// the battle's kind; a card of the deck, at the level the player owns it and within the levels the rules data has
/// for its rarity; its action-point cost payable and the card in the hand as the tick starts (what the player saw
/// when the card was played); its point on the battlefield; the hero or portal it names existing; the raid party
/// sent once. The live battle, the service's check of an uploaded replay and the battle tool all run this one
/// check (<see cref="CombatExternalActions.Check"/>): a live battle refuses the action (it is not recorded and does
/// nothing), a replayed battle stops at it. The checks that need no battle state also run over a whole recording
/// before its battle is built (<see cref="CheckRecording"/>), so a forged recording is refused before any of it is
/// simulated.
/// </summary>
public sealed class CombatActionCheck
{
    /// <summary>Emoji types a player can send.</summary>
    public const int EmojiTypes = 64;

    /// <summary>A deck card resolved once against the rules: what it plays, its cost and the levels it may have.</summary>
    readonly struct DeckCard(int cardId, CardType type, int targetId, int cost, int ownedLevel, int maxLevel, int copies)
    {
        public readonly int CardId = cardId;
        public readonly CardType Type = type;
        public readonly int TargetId = targetId;
        public readonly int Cost = cost;
        public readonly int OwnedLevel = ownedLevel;
        public readonly int MaxLevel = maxLevel;
        public readonly int Copies = copies;
    }

    readonly CombatActionTerms terms;
    readonly List<DeckCard> deck;
    readonly List<int> handAtTickStart = new(16);
    int tickStartPoints;
    int squadTick;
    int defenceTick;
    int checkedTick = -1;

    public CombatActionCheck(CombatActionTerms terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        this.terms = terms;
        var cards = CardSimDataFacade.Instance;
        var resolved = new List<DeckCard>(terms.Cards.Count);
        foreach (var card in terms.Cards)
        {
            int index = cards.GetIndex(card.CardId);
            if (index < 0)
                continue;
            var type = cards.GetCardType(index);
            if (type is not (CardType.Spell or CardType.Ability))
                continue;
            int targetId = cards.GetTargetID(index);
            int existing = resolved.FindIndex(d => d.CardId == card.CardId);
            int copies = Math.Clamp(card.Count, 1, 10);
            if (existing >= 0)
            {
                var first = resolved[existing];
                resolved[existing] = new DeckCard(first.CardId, first.Type, first.TargetId, first.Cost, first.OwnedLevel, first.MaxLevel, first.Copies + copies);
                continue;
            }

            resolved.Add(new DeckCard(card.CardId, type, targetId, CostOf(type, targetId), Math.Max(0, card.Level), MaxCardLevel(cards.GetRarity(index)), copies));
        }

        deck = resolved;
    }

    /// <summary>With an unknown deck, the card of the rules that plays the target, added to the deck; -1 when there is none.</summary>
    int AddRulesCard(CardType type, int targetId)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(targetId, type);
        if (index < 0)
            return -1;
        deck.Add(new DeckCard(cards.GetCardID(index), type, targetId, CostOf(type, targetId), 0, MaxCardLevel(cards.GetRarity(index)), 1));
        return deck.Count - 1;
    }

    public CombatActionTerms Terms => terms;

    /// <summary>The first action refused; none while every action passed.</summary>
    public CombatActionRefusal? Refusal { get; private set; }

    /// <summary>Actions refused so far.</summary>
    public int RefusedCount { get; private set; }

    /// <summary>The highest level the card progression reaches for a rarity (1 when it has no upgrades).</summary>
    public static int MaxCardLevel(CardRarity rarity)
    {
        var progression = CardProgressionDataFacade.Instance;
        int max = 1;
        for (int i = 0; i < progression.Count; i++)
        {
            if (progression.GetRarity(i) == rarity)
                max = Math.Max(max, progression.GetLevel(i));
        }

        return max;
    }

    static int CostOf(CardType type, int targetId)
    {
        var abilities = AbilitySimDataFacade.Instance;
        int abilityId = targetId;
        if (type == CardType.Spell)
        {
            int spell = SpellDataFacade.Instance.IndexFromID(targetId);
            if (spell < 0)
                return -1;
            abilityId = SpellDataFacade.Instance.GetBasicAbilityID(spell, true);
        }

        int index = abilities.GetIndexOfAbilityID(abilityId);
        return index < 0 ? -1 : abilities.GetAbilityActionPointCost(index);
    }

    /// <summary>
    /// The checks that need no battle over every action of the recording held by
    /// <see cref="CombatReplaySerialization"/>, in tick order; the first refusal, or none.
    /// </summary>
    public CombatActionRefusal? CheckRecording()
    {
        int squad = 0;
        for (int i = 0; i < CombatReplaySerialization.TickCount; i++)
        {
            int tick = CombatReplaySerialization.TickAt(i);
            var actions = CombatReplaySerialization.GetActionsForSimTick(tick);
            if (actions == null)
                continue;
            foreach (var action in actions)
            {
                if (action.Type == CombatExternalActionType.SpawnSquadAtPortal && squad++ > 0)
                    return new CombatActionRefusal(tick, "the raid party is sent a second time");
                if (StaticReason(action, out _) is { } reason)
                    return new CombatActionRefusal(tick, reason);
            }
        }

        return null;
    }

    /// <summary>
    /// Called as a tick's actions start, before any executes: the action points and the hand as the player saw them.
    /// </summary>
    public void BeginTick(CombatSim sim, int tick)
    {
        checkedTick = tick;
        var state = sim.CombatState;
        tickStartPoints = state?.ActionPoints ?? 0;
        handAtTickStart.Clear();
        if (state?.CombatDeck is { } cards)
        {
            var hand = cards.GetPile(CombatDeckPile.Hand);
            for (int i = 0; i < hand.Count; i++)
                handAtTickStart.Add(hand[i].CardId);
        }
    }

    /// <summary>
    /// Why <paramref name="action"/> of <paramref name="tick"/> is refused, or null when it may execute; a refusal
    /// is counted, and the first is kept in <see cref="Refusal"/>.
    /// </summary>
    public string? Check(CombatSim sim, CombatExternalAction action, int tick)
    {
        ArgumentNullException.ThrowIfNull(sim);
        ArgumentNullException.ThrowIfNull(action);
        if (checkedTick != tick)
            BeginTick(sim, tick);
        var reason = StaticReason(action, out int deckIndex) ?? StateReason(action, deckIndex, tick);
        if (reason != null)
        {
            RefusedCount++;
            Refusal ??= new CombatActionRefusal(tick, reason);
        }

        return reason;
    }

    /// <summary>What is wrong with the action whatever the battle's state; for a card, its index in the deck.</summary>
    string? StaticReason(CombatExternalAction action, out int deckIndex)
    {
        deckIndex = -1;
        var type = action.Type;
        bool attack = terms.Kind == CombatBattleKind.Attack;
        switch (type)
        {
            case CombatExternalActionType.ActivateSpellCard:
            case CombatExternalActionType.ActivateAbilityCard:
                if (!attack)
                    return $"a card play ({type}) in a {terms.Kind}";
                return CardReason(action, out deckIndex);
            case CombatExternalActionType.SpawnSquadAtPortal:
                return attack ? null : $"the raid party sent in a {terms.Kind}";
            case CombatExternalActionType.MulliganBurnCard:
                if (!attack)
                    return $"a mulligan in a {terms.Kind}";
                for (int i = 0; i < deck.Count; i++)
                {
                    if (deck[i].CardId == action.UserData0)
                        return null;
                }

                if (terms.AnyCard)
                    return null;

                return $"card {action.UserData0} burnt in the mulligan is not in the attacker's deck";
            case CombatExternalActionType.StartDefenseAtPortal:
                if (attack)
                    return "a challenge defence's attackers sent in an attack";
                if (action.UserData1 < 0 || action.UserData1 >= ChallengeDataFacade.Instance.Count)
                    return $"challenge {action.UserData1} does not exist";
                if (terms.DefenceIndex >= 0 && action.UserData1 != terms.DefenceIndex)
                    return $"challenge {action.UserData1} is not the defence's challenge {terms.DefenceIndex}";
                return terms.DefencePortal >= 0 && action.UserData0 != terms.DefencePortal
                    ? $"the attackers enter at portal {action.UserData0}, not the defence's portal {terms.DefencePortal}"
                    : null;
            case CombatExternalActionType.Emoji:
                return action.UserData0 is < 0 or >= EmojiTypes ? $"emoji {action.UserData0} is not one of the {EmojiTypes} emojis" : null;
            case CombatExternalActionType.Surrender:
                if (!attack)
                    return $"a surrender in a {terms.Kind}";
                return action.UserData0 is 0 or 1 ? null : $"surrender flag {action.UserData0} is neither 0 nor 1";
            default:
                return $"{type} ({(int)type}) is not an action a player makes";
        }
    }

    string? CardReason(CombatExternalAction action, out int deckIndex)
    {
        deckIndex = -1;
        int level;
        int targetId;
        CardType type;
        if (action.Type == CombatExternalActionType.ActivateSpellCard)
        {
            type = CardType.Spell;
            targetId = action.UserData0;
            level = action.UserData1;
        }
        else
        {
            type = CardType.Ability;
            int key = action.UserData1;
            int index = CombatAbilityManager.AbilityIndexFromKey(key);
            var abilities = AbilitySimDataFacade.Instance;
            if (key < 0 || index >= abilities.Count)
                return $"ability key {key} names no ability";
            targetId = abilities.GetAbilityID(index);
            level = CombatAbilityManager.AbilityLevelFromKey(key);
        }

        for (int i = 0; i < deck.Count; i++)
        {
            if (deck[i].Type == type && deck[i].TargetId == targetId)
            {
                deckIndex = i;
                break;
            }
        }

        if (deckIndex < 0 && terms.AnyCard)
            deckIndex = AddRulesCard(type, targetId);

        string what = type == CardType.Spell ? $"spell {targetId}" : $"ability {targetId}";
        if (deckIndex < 0)
            return $"{what} is not a card of the attacker's deck";
        var card = deck[deckIndex];
        if (level < 1 || level > card.MaxLevel)
            return $"{what} is played at level {level}, outside its levels 1 to {card.MaxLevel}";
        if (card.OwnedLevel > 0 && level != card.OwnedLevel)
            return $"{what} is played at level {level}; the attacker owns card {card.CardId} at level {card.OwnedLevel}";
        if (card.Cost < 0)
            return $"{what} has no ability in the rules";
        if (type == CardType.Ability && !terms.AnyCard && !HeroOfSquadHas(targetId))
            return $"{what} belongs to no hero of the raid party";
        return null;
    }

    bool HeroOfSquadHas(int abilityId)
    {
        var characters = CharacterSimDataFacade.Instance;
        foreach (var hero in terms.Heroes)
        {
            if (hero.CharacterIndex < 0 || hero.CharacterIndex >= characters.Count)
                continue;
            int n = characters.TriggeredAbilityCount(hero.CharacterIndex);
            for (int k = 0; k < n; k++)
            {
                if (characters.TriggeredAbility(hero.CharacterIndex, k) == abilityId)
                    return true;
            }
        }

        return false;
    }

    /// <summary>What is wrong with the action in the battle as the tick started.</summary>
    string? StateReason(CombatExternalAction action, int deckIndex, int tick)
    {
        switch (action.Type)
        {
            case CombatExternalActionType.SpawnSquadAtPortal:
                if (squadTick > 0)
                    return $"the raid party is sent a second time (first at tick {squadTick})";
                var portals = PortalPlacementRegister.Instance;
                if (portals == null || action.UserData0 < 0 || action.UserData0 >= portals.Count || portals.PortalByIndex(action.UserData0) is not { Enabled: true })
                    return $"portal {action.UserData0} does not exist or is closed";
                squadTick = tick;
                return null;
            case CombatExternalActionType.StartDefenseAtPortal:
                if (defenceTick > 0)
                    return $"the defence's attackers are sent a second time (first at tick {defenceTick})";
                var register = PortalPlacementRegister.Instance;
                if (register == null || action.UserData0 < 0 || action.UserData0 >= register.Count)
                    return $"portal {action.UserData0} does not exist";
                defenceTick = tick;
                return null;
            case CombatExternalActionType.ActivateSpellCard:
            case CombatExternalActionType.ActivateAbilityCard:
                return CardStateReason(action, deck[deckIndex]);
            default:
                return null;
        }
    }

    string? CardStateReason(CombatExternalAction action, in DeckCard card)
    {
        if (card.Cost > tickStartPoints)
            return $"card {card.CardId} costs {card.Cost} action points; the attacker holds {tickStartPoints}";
        if (card.Type == CardType.Ability)
        {
            var hero = CombatUtilities.AttackingCombatantFromAbilityID(card.TargetId);
            // NOTE: a hero that cannot act just now (stunned, still held at its portal) is no forgery: a hand can
            // play its card then, and the simulation gives the card back.
            if (hero == null || hero.Id != action.UserData0)
                return $"hero {action.UserData0} that plays ability {card.TargetId} is not in the battle";
        }

        var p = action.Position;
        if (!IsOnBattlefield(p))
            return $"card {card.CardId} is played at ({p.x}, {p.y}, {p.z}), off the battlefield";
        int inHand = handAtTickStart.IndexOf(card.CardId);
        if (inHand < 0)
            return $"card {card.CardId} is not in the hand (played more often than the deck's {card.Copies} copies allow, or never drawn)";
        handAtTickStart.RemoveAt(inHand);
        return null;
    }

    /// <summary>
    /// A point inside the loaded grid's world: x from 0 to the world's width, y from 0 to the top of its last row.
    /// Solid ground inside it is a place a hand can drop a card on (the simulation gives the card back), so only a
    /// point outside is one no player can aim at. Without a loaded grid there is nothing to check against.
    /// </summary>
    public static bool IsOnBattlefield(XnaGeometry.Int3 position)
    {
        var grid = Grid.Instance;
        if (grid == null || grid.Width == 0 || grid.Height == 0)
            return true;
        int top = GridSpaceConvertor.ToNavNodeSpace(new XnaGeometry.Int2(0, grid.Height)).y * AStarInterface.NodeDistance;
        return position.x >= 0 && position.y >= 0 && position.x <= CombatUtilities.WorldSize() && position.y <= top;
    }

    /// <summary>Logs a refusal of the live battle: the client made an action it could not have made.</summary>
    internal static void ReportLive(int tick, CombatExternalAction action, string reason) =>
        Log.Error($"battle: the player action {action} at tick {tick} is refused: {reason}");
}
