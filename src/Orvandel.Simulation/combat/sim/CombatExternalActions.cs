using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>The kinds of player action a battle records; only kinds 1 to 6 and 16 are ever made, the rest execute nothing.</summary>
public enum CombatExternalActionType
{
    AdvanceTurn = 0,
    ActivateAbilityCard = 1,
    ActivateSpellCard = 2,
    SpawnSquadAtPortal = 3,
    MulliganBurnCard = 4,
    StartDefenseAtPortal = 5,
    Emoji = 6,
    CreateCombatant = 7,
    RemoveCombatant = 8,
    ReverseTurn = 9,
    AddStatusEffect = 10,
    CreateSquad = 11,
    CreateEnemySquad = 12,
    RemoveAllCombatants = 13,
    HealCombatant = 14,
    HealAllCombatants = 15,

    /// <summary>The attacker gives the battle up (UserData0: 1 when the replay is marked invalid too).</summary>
    Surrender = 16,
}

/// <summary>
/// One player action: its kind, three integers, a spare array no kind writes, and a world point. These records are
/// all a replay stores of a battle.
/// </summary>
public sealed class CombatExternalAction
{
    public CombatExternalActionType Type;
    public int UserData0;
    public int UserData1;
    public int UserData2;
    public int[] UserData3 = [0];
    public Int3 Position;

    /// <summary>Whether the record belongs to the action pool (records fed from a replay store stay the store's).</summary>
    internal bool Pooled;

    public CombatExternalAction Copy() => new()
    {
        Type = Type,
        UserData0 = UserData0,
        UserData1 = UserData1,
        UserData2 = UserData2,
        UserData3 = (int[])UserData3.Clone(),
        Position = Position,
    };

    internal void Clear()
    {
        Type = CombatExternalActionType.AdvanceTurn;
        UserData0 = UserData1 = UserData2 = 0;
        UserData3 = [0];
        Position = Int3.zero;
    }

    public override string ToString() => $"{Type} {UserData0} {UserData1} {UserData2} ({Position.x}, {Position.y}, {Position.z})";
}

/// <summary>Where the turn loop records the actions of each tick of a live battle.</summary>
public interface ICombatReplayRecorder
{
    void AddExternalAction(int turn, CombatExternalAction action);
}

/// <summary>A card dragged out of the hand onto the world: card id, card level, target point.</summary>
public sealed class CombatExternalActionPlayCard : StaticBaseEvent<CombatExternalActionPlayCard, int, int, Int3>
{
}

/// <summary>The raid party enters through the portal with this index.</summary>
public sealed class CombatExternalActionSpawnSquadAtPortal : StaticBaseEvent<CombatExternalActionSpawnSquadAtPortal, int>
{
}

/// <summary>A card (by id) burnt during the mulligan.</summary>
public sealed class CombatExternalActionMulliganBurnCard : StaticBaseEvent<CombatExternalActionMulliganBurnCard, int>
{
}

/// <summary>The attackers of a defence challenge enter: defence index, portal index.</summary>
public sealed class CombatExternalActionBeginDefenseAtPortal : StaticBaseEvent<CombatExternalActionBeginDefenseAtPortal, int, int>
{
}

/// <summary>An emoji tapped (its type).</summary>
public sealed class CombatExternalActionEmoji : StaticBaseEvent<CombatExternalActionEmoji, int>
{
}

/// <summary>A played card could not be played (refused when asked, or failing its checks in the tick); the hand puts it back.</summary>
public sealed class CombatExternalCardActionFailure : StaticBaseEvent<CombatExternalCardActionFailure>
{
}

/// <summary>A test-bench action run at the start of a tick with the player's; never recorded and not a player action.</summary>
public interface ICombatExternalAction
{
    void Execute(CombatSim sim);
}

/// <summary>
/// Turns the player's requests into pending records (checked when asked), then at the next tick records each (unless
/// a replay runs) and executes it, checked again against the state of that moment. A card that fails either check
/// raises <see cref="CombatExternalCardActionFailure"/> and changes nothing.
/// </summary>
public sealed class CombatExternalActions
{
    /// <summary>The simulation this serves (set by it as it makes it); the calling thread's running one when made alone.</summary>
    public SimBase? Owner { get; init; }

    SimBase? OwnSim => Owner ?? SimBase.Current;

    public const int PoolSize = 20;

    /// <summary>The most player actions one tick holds; further requests are refused.</summary>
    public const int Capacity = PoolSize;

    readonly Stack<CombatExternalAction> pool = new(PoolSize);
    readonly List<CombatExternalAction> pendingActions = new(PoolSize);
    readonly List<ICombatExternalAction> pendingBench = [];
    readonly List<bool> refusedActions = new(PoolSize);
    readonly List<(int Tick, CombatExternalAction Action)> recorded = [];
    readonly Action<int, int, Int3> onPlayCard;
    readonly Action<int> onSpawnSquad;
    readonly Action<int> onMulligan;
    readonly Action<int, int> onBeginDefense;
    readonly Action<int> onEmoji;
    bool listening;

    public CombatExternalActions()
    {
        onPlayCard = ActivateCard;
        onSpawnSquad = SpawnSquadAtPortal;
        onMulligan = MulliganBurnCard;
        onBeginDefense = SpawnChallengeAtPortal;
        onEmoji = SpawnEmoji;
    }

    public bool Empty => pendingActions.Count == 0;

    public bool HasPending => pendingActions.Count > 0 || pendingBench.Count > 0;

    public IReadOnlyList<CombatExternalAction> PendingActions => pendingActions;

    /// <summary>Copies of the records executed in a live battle, by tick, when no other recorder is installed.</summary>
    public IReadOnlyList<(int Tick, CombatExternalAction Action)> Recorded => recorded;

    /// <summary>The replay store the records go to; the list <see cref="Recorded"/> when none is installed.</summary>
    public ICombatReplayRecorder? Recorder { get; set; }

    public int FreeRecords => pool.Count;

    /// <summary>The check every player action passes before it is recorded and executed; none checks nothing.</summary>
    public CombatActionCheck? Check { get; set; }

    /// <summary>
    /// Each pending action checked against the tick's start, before any of them executes. A refused one is neither
    /// recorded nor executed; in a live battle the hand hears that the card failed and the refusal is logged.
    /// </summary>
    void CheckPending(CombatSim sim, int turn)
    {
        refusedActions.Clear();
        Check!.BeginTick(sim, turn);
        for (int i = 0; i < pendingActions.Count; i++)
        {
            var reason = Check.Check(sim, pendingActions[i], turn);
            refusedActions.Add(reason != null);
            if (reason != null && !sim.RunningReplay)
            {
                CombatActionCheck.ReportLive(turn, pendingActions[i], reason);
                CombatExternalCardActionFailure.SendMessage();
            }
        }
    }

    public void Init()
    {
        pool.Clear();
        for (int i = 0; i < PoolSize; i++)
            pool.Push(new CombatExternalAction { Pooled = true });
        pendingActions.Clear();
        recorded.Clear();
        if (listening)
            return;
        listening = true;
        CombatExternalActionPlayCard.AddListener(onPlayCard);
        CombatExternalActionSpawnSquadAtPortal.AddListener(onSpawnSquad);
        CombatExternalActionMulliganBurnCard.AddListener(onMulligan);
        CombatExternalActionBeginDefenseAtPortal.AddListener(onBeginDefense);
        CombatExternalActionEmoji.AddListener(onEmoji);
    }

    public void Deinit()
    {
        if (listening)
        {
            listening = false;
            CombatExternalActionPlayCard.RemoveListener(onPlayCard);
            CombatExternalActionSpawnSquadAtPortal.RemoveListener(onSpawnSquad);
            CombatExternalActionMulliganBurnCard.RemoveListener(onMulligan);
            CombatExternalActionBeginDefenseAtPortal.RemoveListener(onBeginDefense);
            CombatExternalActionEmoji.RemoveListener(onEmoji);
        }

        pool.Clear();
        pendingActions.Clear();
        pendingBench.Clear();
    }

    /// <summary>Feeds recorded records (a replay tick) into the pending list, in order; they stay the caller's.</summary>
    public void Add(IEnumerable<CombatExternalAction> actions)
    {
        foreach (var action in actions)
        {
            if (action != null)
                pendingActions.Add(action);
        }
    }

    /// <summary>Queues a test-bench action for the next tick; false (and reported) when the tick is full.</summary>
    public bool Add(ICombatExternalAction action)
    {
        if (pendingBench.Count >= Capacity)
        {
            Log.Warning($"A tick holds at most {Capacity} bench actions; {action} is refused.");
            return false;
        }

        pendingBench.Add(action);
        return true;
    }

    /// <summary>A free record appended to the pending list; false when all are in use.</summary>
    public bool GetNewAction(out CombatExternalAction action)
    {
        if (!pool.TryPop(out var record))
        {
            action = null!;
            return false;
        }

        record.Clear();
        pendingActions.Add(record);
        action = record;
        return true;
    }

    /// <summary>
    /// Each pending record in order (one appended meanwhile included): recorded unless a replay runs, then executed;
    /// then the bench actions. Pool records go back afterwards and the lists are emptied.
    /// </summary>
    public void ProcessPendingActions(bool executeActions, bool replayState, int turn)
    {
        if (executeActions && Check != null && SimBase.Current is CombatSim checkedSim)
            CheckPending(checkedSim, turn);
        for (int i = 0; i < pendingActions.Count; i++)
        {
            var action = pendingActions[i];
            if (!executeActions || (i < refusedActions.Count && refusedActions[i]))
                continue;
            if (!replayState)
            {
                var copy = action.Copy();
                if (Recorder != null)
                    Recorder.AddExternalAction(turn, copy);
                else
                    recorded.Add((turn, copy));
            }

            ExecuteAction(action);
        }

        for (int i = 0; i < pendingActions.Count; i++)
        {
            if (pendingActions[i].Pooled)
                pool.Push(pendingActions[i]);
        }

        pendingActions.Clear();
        refusedActions.Clear();

        if (executeActions && OwnSim is CombatSim sim)
        {
            for (int i = 0; i < pendingBench.Count; i++)
                pendingBench[i].Execute(sim);
        }

        pendingBench.Clear();
    }

    public void Clear()
    {
        for (int i = 0; i < pendingActions.Count; i++)
        {
            if (pendingActions[i].Pooled)
                pool.Push(pendingActions[i]);
        }

        pendingActions.Clear();
        refusedActions.Clear();
        pendingBench.Clear();
    }

    // ---- requests ----

    /// <summary>A surrender queued as the next tick's player action; false when no record is free.</summary>
    public bool QueueSurrender(bool invalidateReplay)
    {
        if (!GetNewAction(out var action))
            return false;
        action.Type = CombatExternalActionType.Surrender;
        action.UserData0 = invalidateReplay ? 1 : 0;
        return true;
    }

    /// <summary>A card dragged onto the world: a spell or an ability card; any other (or unknown) card is refused.</summary>
    public void ActivateCard(int cardId, int level, Int3 target)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(cardId);
        bool queued = index >= 0 && cards.GetCardType(index) switch
        {
            CardType.Spell => ActivateSpell(cards.GetTargetID(index), cardId, level, target),
            CardType.Ability => ActivateAbility(cards.GetTargetID(index), cardId, level, target),
            _ => false,
        };
        if (!queued)
            CombatExternalCardActionFailure.SendMessage();
    }

    bool ActivateAbility(int abilityId, int cardId, int level, Int3 target)
    {
        int abilityIndex = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
        if (abilityIndex < 0)
            return false;
        var hero = CombatUtilities.AttackingCombatantFromAbilityID(abilityId);
        if (hero == null || hero.Id == 0 || !CanActivateAbility(abilityId, cardId) || !GetNewAction(out var action))
            return false;
        action.Type = CombatExternalActionType.ActivateAbilityCard;
        action.UserData0 = hero.Id;
        action.UserData1 = CombatAbilityManager.AbilityKey(abilityIndex, level);
        action.Position = target;
        return true;
    }

    bool ActivateSpell(int spellId, int cardId, int level, Int3 target)
    {
        var spells = SpellDataFacade.Instance;
        int spellIndex = spells.IndexFromID(spellId);
        if (spellIndex < 0 || !CanActivateAbility(spells.GetBasicAbilityID(spellIndex, true), cardId) || !GetNewAction(out var action))
            return false;
        action.Type = CombatExternalActionType.ActivateSpellCard;
        action.UserData0 = spellId;
        action.UserData1 = level;
        action.Position = target;
        return true;
    }

    public void SpawnSquadAtPortal(int portal) => Queue(CombatExternalActionType.SpawnSquadAtPortal, portal, 0);

    public void SpawnChallengeAtPortal(int defenseIndex, int portal) => Queue(CombatExternalActionType.StartDefenseAtPortal, portal, defenseIndex);

    public void MulliganBurnCard(int cardId) => Queue(CombatExternalActionType.MulliganBurnCard, cardId, 0);

    public void SpawnEmoji(int emoji) => Queue(CombatExternalActionType.Emoji, emoji, 0);

    void Queue(CombatExternalActionType type, int userData0, int userData1)
    {
        if (!GetNewAction(out var action))
            return;
        action.Type = type;
        action.UserData0 = userData0;
        action.UserData1 = userData1;
    }

    // ---- checks ----

    /// <summary>The ability of a key (index in the upper 16 bits) is known, has an ability card, and passes the hero check.</summary>
    public static bool CanActivateAbility(int abilityKey)
    {
        int index = CombatAbilityManager.AbilityIndexFromKey(abilityKey);
        var abilities = AbilitySimDataFacade.Instance;
        if (index < 0 || index >= abilities.Count)
            return false;
        int abilityId = abilities.GetAbilityID(index);
        int cardIndex = CardSimDataFacade.Instance.GetIndex(abilityId, CardType.Ability);
        return cardIndex >= 0 && CanActivateHeroAbility(abilityId, CardSimDataFacade.Instance.GetCardID(cardIndex));
    }

    /// <summary>The spell is known and its card passes the card check with the spell's primary basic ability.</summary>
    public static bool CanActivateSpell(int spellId)
    {
        var spells = SpellDataFacade.Instance;
        int spellIndex = spells.IndexFromID(spellId);
        if (spellIndex < 0)
            return false;
        int cardIndex = CardSimDataFacade.Instance.GetIndex(spellId, CardType.Spell);
        return cardIndex >= 0 && CanActivateAbility(spells.GetBasicAbilityID(spellIndex, true), CardSimDataFacade.Instance.GetCardID(cardIndex));
    }

    /// <summary>The card check: enough action points for the ability's cost and a card with that id in the hand.</summary>
    public static bool CanActivateAbility(int abilityId, int cardId)
    {
        var sim = SimBase.Current as CombatSim;
        var deck = sim?.CombatState?.CombatDeck;
        if (deck == null)
            return false;
        int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
        if (index < 0 || sim!.CombatState!.ActionPoints < AbilitySimDataFacade.Instance.GetAbilityActionPointCost(index))
            return false;
        var hand = deck.GetPile(CombatDeckPile.Hand);
        for (int i = 0; i < hand.Count; i++)
        {
            if (hand[i].CardId == cardId)
                return true;
        }

        return false;
    }

    /// <summary>The card check, and the hero owning the ability is in the battle, alive and able to act now.</summary>
    public static bool CanActivateHeroAbility(int abilityId, int cardId)
    {
        if (!CanActivateAbility(abilityId, cardId))
            return false;
        var hero = CombatUtilities.AttackingCombatantFromAbilityID(abilityId);
        return hero != null && !hero.Dead && hero.IsActive && hero.CanActivateAbility;
    }

    /// <summary>
    /// A target point a card may be played at: inside the loaded grid and not in solid ground (an underground cell
    /// without a room or stairwell). Without a loaded grid there is nothing to check against.
    /// </summary>
    public static bool IsPlayablePosition(Int3 position)
    {
        var grid = Grid.Instance;
        if (grid == null || grid.Width == 0)
            return true;
        if (position.x < 0 || position.y < 0)
            return false;
        var cell = grid.CellVerified(GridSpaceConvertor.FromWorldSpace(position));
        if (cell == null)
            return false;
        return !cell.HasProperty(GridCell.PropertiesMasks.Underground) || cell.Room != null || cell.HasProperty(GridCell.PropertiesMasks.Stairwell);
    }

    // ---- execution ----

    public static void ExecuteAction(CombatExternalAction action)
    {
        switch (action.Type)
        {
            case CombatExternalActionType.ActivateAbilityCard:
                if (!CanActivateAbility(action.UserData1) || !IsPlayablePosition(action.Position))
                {
                    CombatExternalCardActionFailure.SendMessage();
                    return;
                }

                if (CombatUtilities.GetCombatantFromId(action.UserData0) is { } combatant)
                    CombatEvents.ActivateAbilityCard(combatant, action.UserData1, new Int3(action.Position.x, action.Position.y, combatant.Position.z));
                return;
            case CombatExternalActionType.ActivateSpellCard:
                if (!CanActivateSpell(action.UserData0) || !IsPlayablePosition(action.Position))
                {
                    CombatExternalCardActionFailure.SendMessage();
                    return;
                }

                CombatEvents.ActivateSpellCard(action.UserData0, action.UserData1, Constants.AttackerTeamID, action.Position);
                return;
            case CombatExternalActionType.Surrender:
                if (SimBase.Current is CombatSim surrendering)
                    surrendering.VictoryConditions?.Surrender(action.UserData0 != 0, surrendering.InternalTurn);
                return;
            case CombatExternalActionType.SpawnSquadAtPortal:
                CombatEvents.CreateRaidPartyAtPortal(action.UserData0);
                return;
            case CombatExternalActionType.MulliganBurnCard:
                CombatEvents.MulliganBurnCard(action.UserData0);
                return;
            case CombatExternalActionType.StartDefenseAtPortal:
                CombatEvents.CreateDefenseAttackersAtPortal(action.UserData0, action.UserData1);
                return;
            case CombatExternalActionType.Emoji:
                CombatEvents.CreateEmoji(action.UserData0);
                return;
            default:
                return;
        }
    }
}
