using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvCore;

public sealed class CombatEventsCombatantCreated : StaticBaseEvent<CombatEventsCombatantCreated, Combatant>
{
}

public sealed class CombatEventsCombatantRemoved : StaticBaseEvent<CombatEventsCombatantRemoved, Combatant>
{
}

/// <summary>A creation was queued: owner id, spawn (data-set) index, type, id, whether it came from a random pick.</summary>
public sealed class CombatEventsCombatantSpawnPending : StaticBaseEvent<CombatEventsCombatantSpawnPending, int, int, CombatantType, int, bool>
{
}

/// <summary>Combatant, new position, teleported, forced.</summary>
public sealed class CombatEventsCombatantMoved : StaticBaseEvent<CombatEventsCombatantMoved, Combatant, Int3, bool, bool>
{
}

public sealed class CombatEventsCombatantMovementBlocked : StaticBaseEvent<CombatEventsCombatantMovementBlocked, Combatant>
{
}

/// <summary>Combatant, target id, ability row, duration.</summary>
public sealed class CombatEventsCombatantStartAbility : StaticBaseEvent<CombatEventsCombatantStartAbility, Combatant, int, int, int>
{
}

/// <summary>Combatant, target id, ability row, duration.</summary>
public sealed class CombatEventsCombatantTriggerTimeHit : StaticBaseEvent<CombatEventsCombatantTriggerTimeHit, Combatant, int, int, int>
{
}

/// <summary>Combatant, cooldown ticks, trigger ticks.</summary>
public sealed class CombatEventsCooldownTriggered : StaticBaseEvent<CombatEventsCooldownTriggered, Combatant, int, int>
{
}

/// <summary>Combatant, whether the use completed (false: interrupted or ended early).</summary>
public sealed class CombatEventsAbilityInterupted : StaticBaseEvent<CombatEventsAbilityInterupted, Combatant, bool>
{
}

/// <summary>The turn that has just ended.</summary>
public sealed class CombatEventsTurnUpdated : StaticBaseEvent<CombatEventsTurnUpdated, int>
{
}

/// <summary>The battle is over, with its outcome.</summary>
public sealed class CombatEventsGameFinished : StaticBaseEvent<CombatEventsGameFinished, CombatOutcome>
{
}

/// <summary>Combatant, behaviour index, ability index of the removed effect.</summary>
public sealed class CombatEventsStatusEffectRemoved : StaticBaseEvent<CombatEventsStatusEffectRemoved, Combatant, int, int>
{
}

/// <summary>Combatant, behaviour index, ability index of the applied effect.</summary>
public sealed class CombatEventsStatusEffectApplied : StaticBaseEvent<CombatEventsStatusEffectApplied, Combatant, int, int>
{
}

/// <summary>Team id, combatant id, whether it becomes (true) or stops being (false) a priority target.</summary>
public sealed class CombatEventSetPriorityTarget : StaticBaseEvent<CombatEventSetPriorityTarget, int, int, bool>
{
}

/// <summary>Current and maximum action points.</summary>
public sealed class CombatEventsActionPointCountChanged : StaticBaseEvent<CombatEventsActionPointCountChanged, int, int>
{
}

/// <summary>Target, applied health change (negative for damage), ability id (-1 for status, self and creator damage), ability row, source.</summary>
public sealed class CombatEventsCombatantHealthChanged : StaticBaseEvent<CombatEventsCombatantHealthChanged, Combatant, int, int, int, Combatant?>
{
}

/// <summary>A hero created at a portal, with the card (or challenge definition) id it came from.</summary>
public sealed class CombatEventsHeroCombatantCreated : StaticBaseEvent<CombatEventsHeroCombatantCreated, Combatant, int>
{
}

/// <summary>A hero started below full health: combatant, health minus maximum health.</summary>
public sealed class CombatEventsChangeCombatantStartingHealth : StaticBaseEvent<CombatEventsChangeCombatantStartingHealth, Combatant, int>
{
}

/// <summary>Combatant, ability id, whether it should turn to face the target.</summary>
public sealed class CombatEventsAbilityTriggered : StaticBaseEvent<CombatEventsAbilityTriggered, Combatant, int, bool>
{
}

/// <summary>A movement behaviour set up or cleaned up on the combatant.</summary>
public sealed class CombatEventsAbilityStatusChanged : StaticBaseEvent<CombatEventsAbilityStatusChanged, Combatant>
{
}

/// <summary>Combatant, its current ability cooldown.</summary>
public sealed class CombatEventsCooldownChanged : StaticBaseEvent<CombatEventsCooldownChanged, Combatant, int>
{
}

/// <summary>Combatant, ability row, whether the status tick shows it.</summary>
public sealed class CombatEventsNonDamageHit : StaticBaseEvent<CombatEventsNonDamageHit, Combatant, int, bool>
{
}

/// <summary>Combatant, scale direction (+1 / -1), plump.</summary>
public sealed class CombatEventsAlterScale : StaticBaseEvent<CombatEventsAlterScale, Combatant, int, bool>
{
}

/// <summary>Combatant, ticks until it leaves.</summary>
public sealed class CombatEventCombatantDeathCountdown : StaticBaseEvent<CombatEventCombatantDeathCountdown, Combatant, int>
{
}

public sealed class CombatEventEnableAlternateIdle : StaticBaseEvent<CombatEventEnableAlternateIdle, Combatant, bool>
{
}

public sealed class CombatEventEnableAlternateRun : StaticBaseEvent<CombatEventEnableAlternateRun, Combatant, bool>
{
}

/// <summary>Combatant, true while it is not to be shown.</summary>
public sealed class CombatEventStartDelay : StaticBaseEvent<CombatEventStartDelay, Combatant, bool>
{
}

/// <summary>From pile, to pile, the card's index in the destination (always its last index).</summary>
public sealed class CombatEventsCombatDeckCardMoved : StaticBaseEvent<CombatEventsCombatDeckCardMoved, CombatDeckPile, CombatDeckPile, int>
{
}

/// <summary>Pile and the two swapped indices.</summary>
public sealed class CombatEventsCombatDeckCardsSwapped : StaticBaseEvent<CombatEventsCombatDeckCardsSwapped, CombatDeckPile, int, int>
{
}

public sealed class CombatEventsCreateEmoji : StaticBaseEvent<CombatEventsCreateEmoji, int>
{
}

/// <summary>A hero card of the attacking raid party: card id, character row and level.</summary>
public readonly record struct RaidHeroCard(int CardId, int CharacterIndex, int Level);

/// <summary>
/// What the world-changing operations read from above the simulation: in kingdom attacks, the stored health of the
/// raid party's heroes, and the battle-started notice; one per world. <see cref="Reset"/> puts the defaults back.
/// </summary>
public static class CombatEventsHooks
{
    /// <summary>
    /// The stored kingdom health of a hero card (percent of full health, 0 to 100) that the game's flow installs for
    /// the battle it starts; null when the card has none. The battle reads it through its inputs
    /// (<see cref="BattleInputs.KingdomCardHealth"/>), and only in a kingdom attack.
    /// </summary>
    public static Func<int, int?>? KingdomCardHealth
    {
        get => kingdomCardHealthSlot.Value;
        set => kingdomCardHealthSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<int, int?>> kingdomCardHealthSlot = new();

    /// <summary>The battle-started notice, raised once when a raid party enters and no replay runs.</summary>
    public static Action? BattleStarted
    {
        get => battleStartedSlot.Value;
        set => battleStartedSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Action> battleStartedSlot = new();

    public static void Reset()
    {
        KingdomCardHealth = null;
        BattleStarted = null;
    }
}

/// <summary>How a battle ended, from the local player's side.</summary>
public enum CombatOutcome
{
    InProgress = 0,
    Victory = 1,
    Loss = 2,
    Tie = 3,
    ReplayEnded = 4,
}

/// <summary>
/// The operations that change the battle world and announce it. The running simulation is
/// <see cref="SimBase.Current"/>; without one every operation does nothing.
/// </summary>
public static class CombatEvents
{
    /// <summary>Makes the combatant from its record, adds it to the state and announces it; null when its pool is empty.</summary>
    public static Combatant? CreateCombatant(CombatantInfo info)
    {
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null || sim.State == null)
            return null;

        var combatant = sim.CombatantFactory.CreateCombatant(info);
        if (combatant == null)
            return null;

        sim.State.Add(combatant);
        CombatEventsCombatantCreated.SendMessage(combatant);
        return combatant;
    }

    /// <summary>Announces the removal, de-initialises the combatant, takes it out of the state and back to its pool.</summary>
    public static void Remove(Combatant combatant)
    {
        var sim = combatant.Sim;
        CombatEventsCombatantRemoved.SendMessage(combatant);
        combatant.Deinit();
        sim?.State?.Remove(combatant);
        sim?.CombatantFactory?.Release(combatant);
    }

    /// <summary>Moves the combatant by the delta, carrying its node occupation along.</summary>
    public static void Move(Combatant combatant, Int3 deltaMovement, bool teleport, bool forceMovement = false)
    {
        bool occupies = combatant.OccupiesNavigationNode;
        // The node left and the node entered are marked on one path-finding object, looked up once for the step.
        var marks = occupies ? AStarInterface.CharacterMarks : null;
        if (occupies)
            AStarInterface.SetCharacterPenalty(marks, combatant.Position, false, combatant.IsFlying);
        combatant.Position = combatant.Position + deltaMovement;
        if (occupies)
            AStarInterface.SetCharacterPenalty(marks, combatant.Position, true, combatant.IsFlying);
        CombatEventsCombatantMoved.SendMessage(combatant, combatant.Position, teleport, forceMovement);
    }

    public static void MovementBlocked(Combatant combatant) => CombatEventsCombatantMovementBlocked.SendMessage(combatant);

    public static void StartAbility(Combatant combatant, int targetId, int abilityIndex, int duration) =>
        CombatEventsCombatantStartAbility.SendMessage(combatant, targetId, abilityIndex, duration);

    public static void AbilityTriggerTime(Combatant combatant, int targetId, int abilityIndex, int duration) =>
        CombatEventsCombatantTriggerTimeHit.SendMessage(combatant, targetId, abilityIndex, duration);

    public static void CooldownTriggered(Combatant combatant, int cooldownTicks, int triggerTicks) =>
        CombatEventsCooldownTriggered.SendMessage(combatant, cooldownTicks, triggerTicks);

    public static void BroadcastTurnUpdatedEvent(int turn) => CombatEventsTurnUpdated.SendMessage(turn);

    public static void BroadcastGameFinishedEvent(CombatOutcome outcome) => CombatEventsGameFinished.SendMessage(outcome);

    /// <summary>Attaches a status effect of the given kind, created by <paramref name="creatorId"/>; null when none is free.</summary>
    public static StatusEffect? CreateStatusEffect(Combatant combatant, StatusBehaviorID id, int creatorId, int duration = 0, int abilityIndex = -1)
    {
        var manager = combatant.Sim?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return null;

        data.BehaviorID = id;
        data.CreatorId = creatorId;
        data.CreatorTeamId = combatant.TeamId;
        data.SetDuration(duration);
        data.AbilityIndex = abilityIndex;
        var effect = CreateStatusEffect(combatant, data);
        manager.ReleaseData(data);
        return effect;
    }

    /// <summary>
    /// Attaches an effect made from the record (which stays the caller's); announces it unless the kind is Disabled.
    /// A second application by the same creator refreshes the existing effect, unannounced, and answers it. Null when
    /// the kind has no behaviour or no effect is free.
    /// </summary>
    public static StatusEffect? CreateStatusEffect(Combatant combatant, StatusEffectData data)
    {
        var manager = combatant.Sim?.StatusEffectManager;
        if (manager == null)
            return null;
        var effect = manager.AttachStatusEffect(combatant, data, out var refreshed);
        if (refreshed != null)
            return refreshed;
        if (effect != null && data.BehaviorID != StatusBehaviorID.Disabled)
            CombatEventsStatusEffectApplied.SendMessage(combatant, (int)data.BehaviorID, data.AbilityIndex);
        return effect;
    }

    /// <summary>Removes the first effect of that kind, if any.</summary>
    public static void RemoveStatusEffect(Combatant combatant, StatusBehaviorID id)
    {
        int index = combatant.CombatStats.IndexOfID(id);
        if (index >= 0)
            RemoveStatusEffect(combatant, index);
    }

    /// <summary>Detaches the effect in the slot, announces it, lets its behaviour leave and returns it to the pool.</summary>
    public static void RemoveStatusEffect(Combatant combatant, int slot)
    {
        var stats = combatant.CombatStats;
        if ((uint)slot >= (uint)stats.NumberOfStatusEffects)
            return;

        var effect = stats.EffectFromIndex(slot);
        stats.DetatchAbilityEffect(slot);
        CombatEventsStatusEffectRemoved.SendMessage(combatant, (int)effect.BehaviorID, effect.AbilityIndex);
        effect.Detach(combatant);
        var manager = combatant.Sim?.StatusEffectManager;
        if (manager != null)
            manager.ReleaseEffect(effect);
        else
            effect.Clear();
    }

    /// <summary>Adds the delta to the action points and announces the new count.</summary>
    public static void ModifyActionPoints(int deltaAP)
    {
        var sim = SimBase.Current as CombatSim;
        var state = sim?.CombatState;
        if (state == null)
            return;
        state.ModifyActionPoints(deltaAP);
        CombatEventsActionPointCountChanged.SendMessage(state.ActionPoints, sim!.ActionPointManager?.Limit ?? 0);
    }

    /// <summary>
    /// Changes the target's health: the damage-type bonus applies, health never falls below 0 and a heal is not
    /// capped here. Raises the health event with the change actually applied. Marking a dead target inactive is the
    /// caller's task.
    /// </summary>
    public static int ModifyHealth(Combatant target, int deltaHealth, int abilityId, int abilityType, Combatant? source)
    {
        var damageType = abilityType < 0 || abilityType >= AbilitySimDataFacade.Instance.Count
            ? DamageType.None
            : AbilitySimDataFacade.Instance.DamageType(abilityType);
        int delta = CombatUtilities.DamageTypeBonus(deltaHealth, damageType, target.DamageType);
        var stats = target.CombatStats;
        int applied = Math.Max(delta, -stats.Health);
        stats.Health += applied;
        CombatEventsCombatantHealthChanged.SendMessage(target, applied, abilityId, abilityType, source);
        return applied;
    }

    public static void CreateEmoji(int emoji) => CombatEventsCreateEmoji.SendMessage(emoji);

    // ---- deck ----

    static CombatDeck? Deck => (SimBase.Current as CombatSim)?.CombatState?.CombatDeck;

    /// <summary>Moves a card to the end of the destination pile and reports its index there.</summary>
    public static void MoveCard(CombatDeckPile fromPile, int fromIndex, CombatDeckPile toPile)
    {
        var deck = Deck;
        if (deck == null)
            return;
        var from = deck.Pile(fromPile);
        if ((uint)fromIndex >= (uint)from.Count)
            return;
        var to = deck.Pile(toPile);
        to.Add(from[fromIndex]);
        from.RemoveAt(fromIndex);
        CombatEventsCombatDeckCardMoved.SendMessage(fromPile, toPile, to.Count - 1);
    }

    public static void SwapCards(CombatDeckPile pile, int indexA, int indexB)
    {
        var deck = Deck;
        if (deck == null)
            return;
        var list = deck.Pile(pile);
        if ((uint)indexA >= (uint)list.Count || (uint)indexB >= (uint)list.Count)
            return;
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
        CombatEventsCombatDeckCardsSwapped.SendMessage(pile, indexA, indexB);
    }

    static int IndexOfCard(CombatDeckPile pile, int cardId)
    {
        var list = Deck?.Pile(pile);
        if (list == null)
            return -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].CardId == cardId)
                return i;
        }

        return -1;
    }

    /// <summary>Moves the first draw-pile card with that id to the discard pile; a card not in the draw pile changes nothing.</summary>
    public static void MulliganBurnCard(int cardID)
    {
        int index = IndexOfCard(CombatDeckPile.Draw, cardID);
        if (index >= 0)
            MoveCard(CombatDeckPile.Draw, index, CombatDeckPile.Discard);
    }

    /// <summary>Draws the top card of the draw pile into the hand without refilling; false when the pile is empty.</summary>
    public static bool DrawCard()
    {
        var deck = Deck;
        if (deck == null || deck.Pile(CombatDeckPile.Draw).Count == 0)
            return false;
        MoveCard(CombatDeckPile.Draw, 0, CombatDeckPile.Hand);
        return true;
    }

    /// <summary>
    /// Pays the ability's action point cost, discards the card from the hand, refills the draw pile from the discard
    /// pile (front first) when fewer than two cards are left in it, then draws one card. A card that is not in the
    /// hand is reported and nothing is paid or moved.
    /// </summary>
    public static bool SpendCard(int abilityId, int cardId)
    {
        int handIndex = IndexOfCard(CombatDeckPile.Hand, cardId);
        if (handIndex < 0)
        {
            Orvandel.Engine.Log.Warning($"Card {cardId} is not in the hand; it is not spent.");
            return false;
        }

        int abilityIndex = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
        int cost = abilityIndex >= 0 ? AbilitySimDataFacade.Instance.GetAbilityActionPointCost(abilityIndex) : 0;
        if (cost != 0)
            ModifyActionPoints(-cost);

        MoveCard(CombatDeckPile.Hand, handIndex, CombatDeckPile.Discard);
        var deck = Deck!;
        if (deck.Pile(CombatDeckPile.Draw).Count < 2)
        {
            while (deck.Pile(CombatDeckPile.Discard).Count > 0)
                MoveCard(CombatDeckPile.Discard, 0, CombatDeckPile.Draw);
        }

        DrawCard();
        return true;
    }

    // ---- card plays ----

    /// <summary>
    /// Plays an ability card on a combatant (or its active pet for a pet ability): pays the card, sets the ability
    /// and announces it when the combatant accepted it.
    /// </summary>
    public static bool ActivateAbilityCard(Combatant combatant, int abilityKey, Int3 targetPosition)
    {
        int index = CombatAbilityManager.AbilityIndexFromKey(abilityKey);
        var facade = AbilitySimDataFacade.Instance;
        if (index < 0 || index >= facade.Count)
            return false;
        int abilityId = facade.GetAbilityID(index);
        var options = facade.GetOptions(index);

        int cardIndex = CardSimDataFacade.Instance.GetIndex(abilityId, CardType.Ability);
        if (cardIndex >= 0)
            SpendCard(abilityId, CardSimDataFacade.Instance.GetCardID(cardIndex));

        if ((options & AbilityOptions.TriggerOnPet) != 0 && CombatUtilities.TeammateWithOwner(combatant) is { IsActive: true } pet)
            combatant = pet;

        if (!combatant.SetAbility(abilityKey, targetPosition))
            return false;
        CombatEventsAbilityTriggered.SendMessage(combatant, abilityId, (options & AbilityOptions.DontFaceOnCast) == 0);
        return true;
    }

    /// <summary>Plays a spell card: pays it and queues the spell combatant at the snapped casting position.</summary>
    public static Combatant? ActivateSpellCard(int spellId, int level, int teamId, Int3 targetPosition)
    {
        var spells = SpellDataFacade.Instance;
        int spellIndex = spells.IndexFromID(spellId);
        if (spellIndex < 0)
        {
            Orvandel.Engine.Log.Warning($"Spell {spellId} is not in the spell rules; the card is not played.");
            return null;
        }

        int abilityId = spells.GetBasicAbilityID(spellIndex, true);
        int cardIndex = CardSimDataFacade.Instance.GetIndex(spellId, CardType.Spell);
        if (cardIndex >= 0)
            SpendCard(abilityId, CardSimDataFacade.Instance.GetCardID(cardIndex));

        var position = CombatUtilities.SpellCastingPositionFromWorldPosition(targetPosition);
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null)
            return null;
        return CreateCombatant(new CombatantInfo
        {
            Type = CombatantType.Spell,
            Id = sim.CombatantFactory.NewId(),
            Level = level,
            TeamId = teamId,
            DataSetIndex = spellIndex,
            Position = position,
            TargetPosition = position,
        });
    }

    /// <summary>The range of a character's primary basic ability, in navigation nodes; 0 without one.</summary>
    public static int PrimaryBasicRange(int characterIndex)
    {
        int id = CharacterSimDataFacade.Instance.GetBasicAbilityID(characterIndex, true);
        int index = id != 0 ? AbilitySimDataFacade.Instance.GetIndexOfAbilityID(id) : -1;
        return index >= 0 ? AbilitySimDataFacade.Instance.GetAbilityRange(index) : 0;
    }

    /// <summary>
    /// The hero cards in entry order: by primary basic range ascending, then maximum health at the card's level
    /// descending; equal heroes keep their raid-party order.
    /// </summary>
    public static List<RaidHeroCard> SortHeroCards(IReadOnlyList<RaidHeroCard> cards)
    {
        var sorted = new List<RaidHeroCard>(cards.Count);
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            int j = sorted.Count;
            while (j > 0 && Compare(sorted[j - 1], card) > 0)
                j--;
            sorted.Insert(j, card);
        }

        return sorted;

        static int Compare(RaidHeroCard a, RaidHeroCard b)
        {
            int byRange = PrimaryBasicRange(a.CharacterIndex).CompareTo(PrimaryBasicRange(b.CharacterIndex));
            if (byRange != 0)
                return byRange;
            return CharacterSimDataFacade.Instance.GetMaxHealth(b.CharacterIndex, b.Level)
                .CompareTo(CharacterSimDataFacade.Instance.GetMaxHealth(a.CharacterIndex, a.Level));
        }
    }

    /// <summary>(range of the last hero − range of the first) × 4 / 3; 0 for an empty party.</summary>
    public static int GetTotalStartDelay(IReadOnlyList<RaidHeroCard> sortedHeroCards)
    {
        if (sortedHeroCards.Count == 0)
            return 0;
        return (PrimaryBasicRange(sortedHeroCards[^1].CharacterIndex) - PrimaryBasicRange(sortedHeroCards[0].CharacterIndex)) * 4 / 3;
    }

    /// <summary>
    /// The start delay of each sorted hero: the running delay grows by (range − previous range) × 4 / speed once the
    /// previous hero's range is at least 1. A speed below 1 counts as 1.
    /// </summary>
    public static int[] HeroStartDelays(IReadOnlyList<RaidHeroCard> sortedHeroCards)
    {
        var delays = new int[sortedHeroCards.Count];
        int previousRange = -1, running = 0;
        for (int i = 0; i < sortedHeroCards.Count; i++)
        {
            int index = sortedHeroCards[i].CharacterIndex;
            int range = PrimaryBasicRange(index);
            if (previousRange >= 1)
                running += (range - previousRange) * 4 / Math.Max(1, CharacterSimDataFacade.Instance.GetSpeed(index));
            delays[i] = running;
            previousRange = range;
        }

        return delays;
    }

    /// <summary>
    /// The attacking raid party's heroes enter at the portal in a line along the depth axis, each with its start
    /// delay; then the hand is drawn. Returns the heroes created; a portal that does not exist creates none.
    /// </summary>
    public static List<Combatant> CreateRaidPartyAtPortal(int portal)
    {
        var created = new List<Combatant>();
        var sim = SimBase.Current as CombatSim;
        var register = PortalPlacementRegister.Instance;
        if (sim?.CombatantFactory == null || register == null || portal < 0 || portal >= register.Count || register.PortalByIndex(portal) is not { } p)
        {
            Orvandel.Engine.Log.Warning($"Portal {portal} does not exist; no raid party enters.");
            return created;
        }

        var spawn = GridSpaceConvertor.ToSpawnPosition(p);
        var cards = SortHeroCards(sim.Inputs?.RaidPartyHeroes ?? []);
        int total = GetTotalStartDelay(cards);
        var delays = HeroStartDelays(cards);
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var position = new Int3(spawn.x, spawn.y, i * AStarInterface.NodeDistance);
            var hero = CreateCombatant(new CombatantInfo
            {
                Type = CombatantType.Character,
                Id = sim.CombatantFactory.NewId(),
                Level = card.Level,
                TeamId = Constants.AttackerTeamID,
                DataSetIndex = card.CharacterIndex,
                Position = position,
                TargetPosition = position,
            });
            if (hero == null)
            {
                Orvandel.Engine.Log.Warning($"Hero card {card.CardId} could not enter (no free character).");
                continue;
            }

            AddStartDelay(hero, delays[i], total);
            if (sim.Inputs is { KingdomAttackType: not BattleInputs.NoKingdomAttack, KingdomCardHealth: { } storedHealth }
                && storedHealth(card.CardId) is int stored)
            {
                hero.CombatStats.Health = StartingHealth(hero.CombatStats.MaxHealth, stored);
                CombatEventsChangeCombatantStartingHealth.SendMessage(hero, hero.CombatStats.Health - hero.CombatStats.MaxHealth);
            }

            CombatEventsHeroCombatantCreated.SendMessage(hero, card.CardId);
            created.Add(hero);
        }

        if (!sim.RunningReplay)
            CombatEventsHooks.BattleStarted?.Invoke();

        int handSize = GameTuningDataFacade.Instance.GetIntValue("combatDeckHandSize");
        for (int i = 0; i < handSize; i++)
        {
            if (!DrawCard())
                break;
        }

        return created;
    }

    /// <summary>
    /// A hero's health as it enters a kingdom attack: the stored percent (0 to 100) of its maximum health, truncated,
    /// and at least 1, so a hero that was let into the party does not enter dead.
    /// </summary>
    public static int StartingHealth(int maxHealth, int storedPercent) =>
        Math.Max(1, (int)((long)maxHealth * Math.Clamp(storedPercent, 0, 100) / 100));

    static void AddStartDelay(Combatant combatant, int delay, int duration)
    {
        var manager = combatant.Sim?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return;
        data.BehaviorID = StatusBehaviorID.StartDelay;
        data.CreatorId = combatant.Id;
        data.CreatorTeamId = combatant.TeamId;
        data.UserData = delay;
        data.SetDuration(duration);
        data.AbilityIndex = -1;
        CreateStatusEffect(combatant, data);
        manager.ReleaseData(data);
    }

    /// <summary>Gives every combatant of the list a start delay of that many ticks.</summary>
    public static void SetStartDelayForAttackers(IReadOnlyList<Combatant> combatants, int delayTime)
    {
        for (int i = 0; i < combatants.Count; i++)
            AddStartDelay(combatants[i], delayTime, delayTime);
    }

    /// <summary>
    /// The attackers of a challenge enter at the portal in groups by spawn turn; each group gets its spawn turn as
    /// its start delay.
    /// </summary>
    public static List<Combatant> CreateDefenseAttackersAtPortal(int portal, int defensiveIndex)
    {
        var all = new List<Combatant>();
        var sim = SimBase.Current;
        var register = PortalPlacementRegister.Instance;
        var challenges = ChallengeDataFacade.Instance;
        if (sim?.CombatantFactory == null || register == null || portal < 0 || portal >= register.Count || register.PortalByIndex(portal) is not { } p
            || defensiveIndex < 0 || defensiveIndex >= challenges.Count)
        {
            Orvandel.Engine.Log.Warning($"Portal {portal} or challenge {defensiveIndex} does not exist; no defence attackers enter.");
            return all;
        }

        var spawn = GridSpaceConvertor.ToSpawnPosition(p);
        var gathered = new List<Combatant>();
        int spawnTurn = -1;
        int entries = challenges.GetNumberOfEntries(defensiveIndex);
        for (int e = 0; e < entries; e++)
        {
            var entry = challenges.GetEntry(defensiveIndex, e);
            if (entry.SpawnTurn != spawnTurn)
            {
                SetStartDelayForAttackers(gathered, spawnTurn);
                gathered.Clear();
                spawnTurn = entry.SpawnTurn;
            }

            int row = CharacterSimDataFacade.Instance.IndexFromID(entry.CombatantId);
            if (row < 0)
            {
                Orvandel.Engine.Log.Warning($"Challenge entry {e} names character {entry.CombatantId}, which is not in the character rules.");
                continue;
            }

            bool flying = CharacterSimDataFacade.Instance.IsFlying(row);
            for (int k = 0; k < entry.Count; k++)
            {
                var position = flying ? AStarInterface.GetClosestFlyingUnoccipiedNode(spawn) : AStarInterface.GetClosestGroundUnoccipiedNode(spawn);
                var c = CreateCombatant(new CombatantInfo
                {
                    Type = CombatantType.Character,
                    Id = sim.CombatantFactory.NewId(),
                    Level = entry.Level,
                    TeamId = Constants.AttackerTeamID,
                    DataSetIndex = row,
                    Position = position,
                });
                if (c == null)
                    continue;
                gathered.Add(c);
                all.Add(c);
                if (c.IsHero)
                    CombatEventsHeroCombatantCreated.SendMessage(c, entry.CombatantId);
            }
        }

        SetStartDelayForAttackers(gathered, spawnTurn);
        return all;
    }
}

/// <summary>
/// The player hand began aiming a card (<see cref="IsCasting"/> true, <see cref="CastingCost"/> the card's
/// action-point cost) or stopped aiming one (false, 0); sent through the event manager, heard by the action points
/// bar and the camera.
/// </summary>
public sealed class UICardCastingEvent(bool isCasting, int castingCost) : GameEvent
{
    public bool IsCasting { get; } = isCasting;

    public int CastingCost { get; } = castingCost;
}
