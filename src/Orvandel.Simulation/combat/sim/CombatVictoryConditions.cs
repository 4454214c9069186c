using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>Why a battle ended.</summary>
public enum CombatCompleteCondition
{
    Invalid = -1,
    TurnsExpired = 0,
    HeroesDead = 1,
    ObjectivesDestroyed = 2,
    Surrender = 3,
    AutoSurrender = 4,
}

/// <summary>What a battle produced: why it ended, stars, loot, losses and tallies; the game flow reports it.</summary>
public sealed class CombatResults
{
    public CombatCompleteCondition CompleteCondition = CombatCompleteCondition.Invalid;
    public int AttackerStars;
    public bool AttackerStar1;
    public bool AttackerStar2;
    public bool AttackerStar3;
    public int DefenderStars;
    public int AttackerStorageGoldRecovered;
    public int AttackerStorageCrystalsRecovered;
    public int AttackerHarvesterGoldRecovered;
    public int AttackerHarvesterCrystalsRecovered;
    public int DefenderStorageGoldRecovered;
    public int DefenderStorageCrystalsRecovered;
    public int DefenderHarvesterGoldRecovered;
    public int DefenderHarvesterCrystalsRecovered;
    // Room for the tallies of a whole battle from the start, so a kill or a fallen room in a turn allocates nothing.
    public List<int> RoomsDestroyed = new(32);
    public List<int> EnemiesKilled = new(64);
    public List<int> HeroesKilled = new(8);
    public Dictionary<int, int> HeroHealth = [];
    public int TurnCount;
    public bool ReplayInvalidated;
    public int EmojiCount;
    public int BossDamage;
    public int ObjectivesPossible;
    public int ObjectivesDestroyed;

    /// <summary>The screens fade from black after a battle that ended by itself (turns, heroes or objectives).</summary>
    public bool ShouldFadeFromBlack => (uint)CompleteCondition <= (uint)CombatCompleteCondition.ObjectivesDestroyed;
}

/// <summary>The attacker's star gauges, each 0 to 1.</summary>
public sealed class AttackerStarsUpdated : StaticBaseEvent<AttackerStarsUpdated, float, float, float>
{
}

/// <summary>The defender's star gauges, each 0 or 1.</summary>
public sealed class DefenderStarsUpdated : StaticBaseEvent<DefenderStarsUpdated, float, float, float>
{
}

/// <summary>The player gives the battle up; true also invalidates the replay.</summary>
public sealed class SurrenderRaid : StaticBaseEvent<SurrenderRaid, bool>
{
}

/// <summary>A destroyed storage room or harvester: the heart, the currency, the attacker's gain and the defender's loss.</summary>
public sealed class StorageRaidedEvent : StaticBaseEvent<StorageRaidedEvent, Combatant, CurrencyType, int, int>
{
}

/// <summary>The defender's wealth and the attacker's limits a raid needs; installed by the game flow above the simulation.</summary>
public interface ICombatLootSource
{
    /// <summary>The defender's raidable gold and crystals (harvesters, then storage), before and after the attacker's limits.</summary>
    void GetPotentialLoot(out int unlimitedGold, out int unlimitedCrystals, out int limitedGold, out int limitedCrystals);

    int DefenderGold { get; }

    int DefenderCrystals { get; }

    /// <summary>The defender fortress deck's storage capacity per currency.</summary>
    void GetFortressCapacity(out int gold, out int crystals);

    /// <summary>What the defender's first harvester of that room type holds now; false when the defender has none.</summary>
    bool TryGetHarvesterContents(int roomTypeId, int level, out CurrencyType currency, out int contents);
}

/// <summary>What the victory conditions read from the game flow; <see cref="Reset"/> puts the defaults back.</summary>
public static class CombatVictoryConditionsHooks
{
    /// <summary>Whether battle metadata exists for the battle (without it the replay is never offered).</summary>
    public static Func<bool>? HasBattleMetadata { get; set; }

    public static Func<bool>? IsCampaignBattle { get; set; }

    /// <summary>The revenge battle id; empty for none.</summary>
    public static Func<string>? RevengeBattleId { get; set; }

    /// <summary>The kingdom attack type as its number (0 camp, 1 crystal cave, 2 gate keeper, 8 fortress).</summary>
    public static Func<int>? KingdomAttackType { get; set; }

    /// <summary>The last tick of the replay being shown.</summary>
    public static Func<int>? ReplayLastTick { get; set; }

    public static Func<ICombatLootSource?>? Loot { get; set; }

    public static void Reset()
    {
        HasBattleMetadata = null;
        IsCampaignBattle = null;
        RevengeBattleId = null;
        KingdomAttackType = null;
        ReplayLastTick = null;
        Loot = null;
    }
}

/// <summary>
/// Watches the battle and ends it: after every turn the star gauges, the turn limit, the heroes and the objectives;
/// meanwhile the tallies the results need, and the loot from destroyed storage rooms and harvesters.
/// </summary>
public sealed class CombatVictoryConditions
{
    const int KingdomCamp = 0;
    const int KingdomCrystalCave = 1;
    const int KingdomGateKeeper = 2;
    const int KingdomFortress = 8;

    CombatConfig combatConfig = new();
    BattleInputs inputs = new();
    CombatResults combatResults = new();
    int heroesCreated;
    int heroesAlive;
    int countsTowardsStarsTotal;
    int countsTowardsStarsDestroyed;
    bool attackerStarsChanged;
    bool defenderStarsChanged;
    long defenderStorageGoldRecoveredRemainder;
    long defenderStorageCrystalsRecoveredRemainder;
    bool enforceVictoryConditions;
    readonly List<int> storageRows = [];

    readonly CombatEventsCombatantHealthChanged.Callback onHealthChanged;
    readonly Action<Combatant> onCreated;
    readonly Action<Combatant> onRemoved;
    readonly Action onInvalidateReplay;
    readonly Action<bool> onSurrender;
    readonly Action<int> onEmoji;

    public CombatVictoryConditions()
    {
        onHealthChanged = HealthChanged;
        onCreated = CombatantCreated;
        onRemoved = CombatantRemoved;
        onInvalidateReplay = InvalidateReplay;
        onSurrender = OnSurrenderRequested;
        onEmoji = AddToEmojiCount;
    }

    public CombatResults CombatResults => combatResults;

    public int HeroesCreated => heroesCreated;

    public int HeroesAlive => heroesAlive;

    bool InKingdoms => inputs.InKingdoms;

    bool IsRevengeBattle => inputs.IsRevengeBattle;

    int KingdomAttack => inputs.KingdomAttackType;

    bool IsCampaignBattle => inputs.IsCampaignBattle;

    /// <summary>A defence against waves outside the campaign: team 0 are the "heroes" and no stars are kept.</summary>
    public bool IsGoddessChallenge => combatConfig.Defensive && !IsCampaignBattle;

    public bool EnforceVictoryConditions
    {
        get => enforceVictoryConditions;
        set
        {
            if (value == enforceVictoryConditions)
                return;
            enforceVictoryConditions = value;
            if (value)
            {
                CombatEventsCombatantCreated.AddListener(onCreated);
                CombatEventsCombatantRemoved.AddListener(onRemoved);
            }
            else
            {
                CombatEventsCombatantCreated.RemoveListener(onCreated);
                CombatEventsCombatantRemoved.RemoveListener(onRemoved);
            }
        }
    }

    public void Init(CombatConfig config, BattleInputs battleInputs)
    {
        combatConfig = config;
        inputs = battleInputs;
        combatResults = new CombatResults();
        defenderStorageGoldRecoveredRemainder = 0;
        defenderStorageCrystalsRecoveredRemainder = 0;
        CombatEventsCombatantHealthChanged.AddListener(onHealthChanged);
        MarkInvalidReplay.AddListener(onInvalidateReplay);
        SurrenderRaid.AddListener(onSurrender);
        CombatExternalActionEmoji.AddListener(onEmoji);
        EnforceVictoryConditions = config.VictoryConditions;
        if (!inputs.HasBattleMetadata || IsCampaignBattle)
            combatResults.ReplayInvalidated = true;
    }

    public void Deinit()
    {
        CombatEventsCombatantHealthChanged.RemoveListener(onHealthChanged);
        MarkInvalidReplay.RemoveListener(onInvalidateReplay);
        SurrenderRaid.RemoveListener(onSurrender);
        CombatExternalActionEmoji.RemoveListener(onEmoji);
        EnforceVictoryConditions = false;
    }

    void InvalidateReplay() => combatResults.ReplayInvalidated = true;

    void AddToEmojiCount(int emoji) => combatResults.EmojiCount++;

    /// <summary>
    /// A campaign defence: the player's fortress against a challenge's waves, most of which are no heroes. Every
    /// attacker of the waves counts toward the defender's stars, by the share of them killed.
    /// </summary>
    bool IsCampaignDefence => combatConfig.Defensive && IsCampaignBattle;

    bool CountsTowardHero(Combatant combatant) =>
        IsGoddessChallenge ? combatant.TeamId == Constants.AttackerTeamID
        : IsCampaignDefence ? combatant.TeamId == Constants.AttackerTeamID && combatant.Type == CombatantType.Character
        : combatant.IsHero;

    static int HeroCardId(Combatant hero)
    {
        var characters = CharacterSimDataFacade.Instance;
        if (hero.DataSetIndex < 0 || hero.DataSetIndex >= characters.Count)
            return -1;
        int index = CardSimDataFacade.Instance.GetIndex(characters.IDFromIndex(hero.DataSetIndex), CardType.Hero);
        return index < 0 ? -1 : CardSimDataFacade.Instance.GetCardID(index);
    }

    void CombatantCreated(Combatant combatant)
    {
        if (CountsTowardHero(combatant))
        {
            heroesCreated++;
            heroesAlive++;
            if (!combatConfig.Defensive)
                combatResults.HeroHealth[HeroCardId(combatant)] = combatant.CombatStats.Health;
        }

        if ((SimBase.Current?.Turn ?? 0) == 0)
        {
            if (combatant.IsBoss)
                combatResults.BossDamage = 0;
            // A spawner of star-counting stationaries counts itself; it keeps the flag so that its destruction
            // counts too, or the destroyed share could never reach the total.
            if (!combatant.CountsTowardsStars && SpawnsStarCountingStationaries(combatant))
                combatant.CountsTowardsStars = true;
            if (combatant.CountsTowardsStars)
                countsTowardsStarsTotal++;
        }

        if (combatant.IsObjective)
            combatResults.ObjectivesPossible++;
    }

    /// <summary>Whether the combatant's current ability spawns stationaries whose row counts toward stars.</summary>
    public static bool SpawnsStarCountingStationaries(Combatant combatant)
    {
        var tuning = combatant.CurrentAbility?.TuningData;
        if (tuning == null || tuning.SpawningType != AbilitySpawnType.Stationary)
            return false;
        var stationaries = StationaryCombatantSimDataFacade.Instance;
        int row = tuning.SpawnIndex;
        return row >= 0 && row < stationaries.Count && (stationaries.Options(row) & StationaryCombatantOptions.CountsTowardsStars) != 0;
    }

    void CombatantRemoved(Combatant combatant)
    {
        if (combatant.Type == CombatantType.Character && !combatant.IsHero && combatant.TeamId == Constants.DefenderTeamID)
        {
            var characters = CharacterSimDataFacade.Instance;
            if (combatant.DataSetIndex >= 0 && combatant.DataSetIndex < characters.Count)
                combatResults.EnemiesKilled.Add(characters.IDFromIndex(combatant.DataSetIndex));
        }

        if (CountsTowardHero(combatant))
        {
            heroesAlive--;
            if (IsCampaignDefence)
                defenderStarsChanged = true;
            if (combatant.IsHero)
            {
                defenderStarsChanged = true;
                int card = HeroCardId(combatant);
                combatResults.HeroesKilled.Add(card);
                combatResults.HeroHealth[card] = 0;
            }
        }

        if (IsGoddessChallenge)
            return;
        if (combatant.CountsTowardsStars)
        {
            countsTowardsStarsDestroyed++;
            attackerStarsChanged = true;
        }

        if (combatant.IsObjective)
        {
            combatResults.ObjectivesDestroyed++;
            attackerStarsChanged = true;
        }

        if (combatant.IsRoomHeart && combatant.OwningBuildItem is { } room)
        {
            int roomCard = CardUtilities.GetCardId(room);
            combatResults.RoomsDestroyed.Add(roomCard);
            if (!combatConfig.Defensive)
                RaidRoom(combatant, room.TypeId, room.Level);
        }
    }

    void HealthChanged(Combatant combatant, int delta, int abilityId, int abilityType, Combatant? source)
    {
        if (combatant.IsHero && !combatConfig.Defensive)
            combatResults.HeroHealth[HeroCardId(combatant)] = combatant.CombatStats.Health;
        if (combatant.IsBoss)
            combatResults.BossDamage += delta;
    }

    // ---- loot ----

    void RaidRoom(Combatant heart, int roomTypeId, int level)
    {
        var loot = inputs.Loot?.Invoke();
        StorageProgressionDataFacade.Instance.GetTableIndexes(roomTypeId, level, storageRows);
        bool harvester = false;
        CurrencyType harvestCurrency = CurrencyType.Invalid;
        int contents = 0;
        if (loot != null)
            harvester = loot.TryGetHarvesterContents(roomTypeId, level, out harvestCurrency, out contents);
        if (storageRows.Count == 0 && !harvester)
            return;

        int unlimitedGold = 0, unlimitedCrystals = 0, limitedGold = 0, limitedCrystals = 0;
        loot?.GetPotentialLoot(out unlimitedGold, out unlimitedCrystals, out limitedGold, out limitedCrystals);
        for (int i = 0; i < storageRows.Count; i++)
            RaidStorage(heart, storageRows[i], loot, unlimitedGold, unlimitedCrystals, limitedGold, limitedCrystals);
        if (harvester)
            RaidHarvester(heart, harvestCurrency, contents, unlimitedGold, unlimitedCrystals, limitedGold, limitedCrystals);
    }

    static int Gain(int loss, int unlimited, int limited) =>
        loss > 0 && unlimited > 0 ? (int)((float)loss / unlimited * limited) : 0;

    void RaidStorage(Combatant heart, int row, ICombatLootSource? loot, int unlimitedGold, int unlimitedCrystals, int limitedGold, int limitedCrystals)
    {
        var storage = StorageProgressionDataFacade.Instance;
        var currency = storage.GetCurrency(row);
        int capacity = storage.GetCapacity(row);
        int gain = 0, loss = 0;
        int goldCapacity = 0, crystalCapacity = 0;
        loot?.GetFortressCapacity(out goldCapacity, out crystalCapacity);
        if (currency == CurrencyType.Gold)
        {
            loss = StorageLoss(loot?.DefenderGold ?? 0, capacity, combatConfig.RaidCurrencyRecoveryPctStorage, goldCapacity, ref defenderStorageGoldRecoveredRemainder);
            gain = Gain(loss, unlimitedGold, limitedGold);
            combatResults.AttackerStorageGoldRecovered += gain;
            combatResults.DefenderStorageGoldRecovered += loss;
        }
        else if (currency == CurrencyType.Crystals)
        {
            loss = StorageLoss(loot?.DefenderCrystals ?? 0, capacity, combatConfig.RaidCurrencyRecoveryPctStorage, crystalCapacity, ref defenderStorageCrystalsRecoveredRemainder);
            gain = Gain(loss, unlimitedCrystals, limitedCrystals);
            combatResults.AttackerStorageCrystalsRecovered += gain;
            combatResults.DefenderStorageCrystalsRecovered += loss;
        }

        StorageRaidedEvent.SendMessage(heart, currency, gain, loss);
    }

    /// <summary>
    /// The defender's loss to one storage: amount × storage capacity × percentage plus the carried remainder, divided
    /// (64-bit) by the fortress capacity × 100; the division's remainder is carried to the next storage raid. A fortress
    /// capacity of 0 loses nothing.
    /// </summary>
    public static int StorageLoss(int amount, int storageCapacity, int recoveryPct, int fortressCapacity, ref long remainder)
    {
        if (fortressCapacity <= 0)
            return 0;
        long t = (long)amount * storageCapacity * recoveryPct + remainder;
        long divisor = (long)fortressCapacity * 100;
        remainder = t % divisor;
        return (int)Math.Clamp(t / divisor, 0, int.MaxValue);
    }

    void RaidHarvester(Combatant heart, CurrencyType currency, int contents, int unlimitedGold, int unlimitedCrystals, int limitedGold, int limitedCrystals)
    {
        int loss = (int)((long)contents * combatConfig.RaidCurrencyRecoveryPctHarvester / 100);
        int gain = 0;
        if (currency == CurrencyType.Gold)
        {
            gain = Gain(loss, unlimitedGold, limitedGold);
            combatResults.AttackerHarvesterGoldRecovered += gain;
            combatResults.DefenderHarvesterGoldRecovered += loss;
        }
        else if (currency == CurrencyType.Crystals)
        {
            gain = Gain(loss, unlimitedCrystals, limitedCrystals);
            combatResults.AttackerHarvesterCrystalsRecovered += gain;
            combatResults.DefenderHarvesterCrystalsRecovered += loss;
        }
        else
        {
            loss = 0;
        }

        StorageRaidedEvent.SendMessage(heart, currency, gain, loss);
    }

    // ---- stars and the end ----

    static bool ObjectiveTargetExists()
    {
        if (SimBase.Current?.TargetingManager is { } targeting)
            return targeting.ObjectiveTargetExists;

        var defenders = (SimBase.Current as CombatSim)?.CombatState?.DefenderTargetable;
        if (defenders == null)
            return false;
        for (int i = 0; i < defenders.Count; i++)
        {
            if (defenders[i].IsObjective && defenders[i].IsActive && !defenders[i].Dead)
                return true;
        }

        return false;
    }

    public int DestroyedPercentage => countsTowardsStarsTotal == 0 ? 0 : countsTowardsStarsDestroyed * 100 / countsTowardsStarsTotal;

    public void CalculateAttackerStarCount(out float s1, out float s2, out float s3)
    {
        int p = DestroyedPercentage;
        if (!InKingdoms || IsRevengeBattle || KingdomAttack == KingdomFortress)
        {
            int p1 = combatConfig.AttackerStarDestructionPct1;
            int p2 = combatConfig.AttackerStarDestructionPct2;
            s1 = p1 <= 0 ? (p > 0 ? 1f : 0f) : Math.Clamp(p / (float)p1, 0f, 1f);
            s2 = p2 <= p1 ? (p >= p2 && p > 0 ? 1f : 0f) : Math.Clamp((p - p1) / (float)(p2 - p1), 0f, 1f);
            s3 = ObjectiveTargetExists() ? 0f : 1f;
            return;
        }

        s1 = s2 = s3 = 0f;
        if (KingdomAttack == KingdomCamp)
            combatResults.AttackerStorageGoldRecovered = p;
        else
            combatResults.AttackerStorageCrystalsRecovered = p;
    }

    /// <summary>
    /// Both sides' stars as the battle stands: the stored results once the battle was decided (its outcome, a
    /// surrender), else counted now, as a replay that stops at its recorded last tick leaves them.
    /// </summary>
    public (int Attacker, int Defender) StarsNow()
    {
        if (combatResults.CompleteCondition != CombatCompleteCondition.Invalid)
            return (combatResults.AttackerStars, combatResults.DefenderStars);
        CalculateAttackerStarCount(out float s1, out float s2, out float s3);
        DefenderStarValues(out float d1, out float d2, out float d3);
        return ((int)(s1 + s2 + s3), (int)(d1 + d2 + d3));
    }

    void DefenderStarValues(out float d1, out float d2, out float d3)
    {
        int lost = heroesCreated - heroesAlive;
        if (IsCampaignDefence)
        {
            // A star for each third of the waves' attackers killed (rounded up), so waves without heroes can be beaten.
            d1 = heroesCreated > 0 && lost * 3 >= heroesCreated ? 1f : 0f;
            d2 = heroesCreated > 0 && lost * 3 >= heroesCreated * 2 ? 1f : 0f;
            d3 = heroesCreated > 0 && lost >= heroesCreated ? 1f : 0f;
            return;
        }

        d1 = lost >= 1 ? 1f : 0f;
        d2 = lost >= 2 ? 1f : 0f;
        d3 = lost >= 3 ? 1f : 0f;
    }

    int TurnLimit()
    {
        if (!InKingdoms || IsRevengeBattle)
            return combatConfig.TurnLimit;
        return KingdomAttack switch
        {
            KingdomCamp => combatConfig.OutpostTurnLimit,
            KingdomCrystalCave => combatConfig.CrystalCavesTurnLimit,
            KingdomGateKeeper => combatConfig.GateKeeperTurnLimit,
            _ => combatConfig.TurnLimit,
        };
    }

    /// <summary>The attacker's stars into the results; the outcome from the two star counts (swapped when defending).</summary>
    CombatOutcome StoreStarsAndCompare()
    {
        CalculateAttackerStarCount(out float s1, out float s2, out float s3);
        combatResults.AttackerStars = (int)(s1 + s2 + s3);
        combatResults.AttackerStar1 = (int)s1 != 0;
        combatResults.AttackerStar2 = (int)s2 != 0;
        combatResults.AttackerStar3 = (int)s3 != 0;
        int attacker = combatResults.AttackerStars;
        int defender = combatResults.DefenderStars;
        if (attacker > defender)
            return combatConfig.Defensive ? CombatOutcome.Loss : CombatOutcome.Victory;
        if (attacker < defender)
            return combatConfig.Defensive ? CombatOutcome.Victory : CombatOutcome.Loss;
        return CombatOutcome.Tie;
    }

    /// <summary>
    /// After every turn: gauges, the replay's end, then (when enforced) turn limit, heroes and objectives. The heroes
    /// are lost only once some have entered: a battle whose party has not come in yet goes on.
    /// </summary>
    public void Evaluate(CombatSim sim)
    {
        combatResults.TurnCount = sim.Turn;
        if (!IsGoddessChallenge)
        {
            if (attackerStarsChanged)
            {
                attackerStarsChanged = false;
                CalculateAttackerStarCount(out float s1, out float s2, out float s3);
                AttackerStarsUpdated.SendMessage(s1, s2, s3);
            }

            if (defenderStarsChanged)
            {
                defenderStarsChanged = false;
                DefenderStarValues(out float d1, out float d2, out float d3);
                DefenderStarsUpdated.SendMessage(d1, d2, d3);
            }
        }

        if (sim.RunningReplay && inputs.ReplayEnd is { } lastTick && combatResults.TurnCount == lastTick())
        {
            CombatEvents.BroadcastGameFinishedEvent(CombatOutcome.ReplayEnded);
            return;
        }

        if (!enforceVictoryConditions)
            return;

        if (combatResults.TurnCount > TurnLimit())
            combatResults.CompleteCondition = CombatCompleteCondition.TurnsExpired;
        else if (heroesAlive == 0 && heroesCreated > 0)
            combatResults.CompleteCondition = CombatCompleteCondition.HeroesDead;
        else if (ObjectiveTargetExists())
            return;
        else
            combatResults.CompleteCondition = CombatCompleteCondition.ObjectivesDestroyed;

        CombatOutcome outcome;
        if (IsGoddessChallenge)
        {
            outcome = combatResults.CompleteCondition == CombatCompleteCondition.HeroesDead ? CombatOutcome.Victory : CombatOutcome.Loss;
        }
        else
        {
            DefenderStarValues(out float d1, out float d2, out float d3);
            combatResults.DefenderStars = (int)(d1 + d2 + d3);
            outcome = StoreStarsAndCompare();
        }

        CombatEvents.BroadcastGameFinishedEvent(outcome);
    }

    /// <summary>
    /// Where a surrender that keeps the replay valid goes first: the battle's player actions, so that the replay
    /// records it and a replayed battle gives it up at the same tick. True when it was taken there.
    /// </summary>
    public Func<bool>? SurrenderAsAction { get; set; }

    void OnSurrenderRequested(bool invalidateReplay)
    {
        if (!invalidateReplay && SurrenderAsAction?.Invoke() == true)
            return;
        Surrender(invalidateReplay);
    }

    /// <summary>
    /// Gives the battle up: the attacker keeps the stars earned, the defender gets all three. A surrender run as a
    /// player action gives the tick it ran in as the battle's turn count (<paramref name="turnCount"/>).
    /// </summary>
    public void Surrender(bool invalidateReplay, int turnCount = -1)
    {
        if (turnCount >= 0)
            combatResults.TurnCount = turnCount;
        if (invalidateReplay)
            MarkInvalidReplay.SendMessage();
        combatResults.CompleteCondition = CombatCompleteCondition.Surrender;
        combatResults.DefenderStars = 3;
        var outcome = StoreStarsAndCompare();
        CombatEvents.BroadcastGameFinishedEvent(outcome);
    }
}
