using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>A fortress or a raid has been collected completely.</summary>
public sealed class CombatDependenciesSetEvent : StaticBaseEvent<CombatDependenciesSetEvent, CombatDependencySource>
{
}

/// <summary>
/// The rules data the dependency builder follows: combatant rows and their abilities. Installed from above through
/// <see cref="CombatDependencyHooks"/> so that this layer never names the content tables' owners.
/// </summary>
public interface ICombatDependencyRules
{
    /// <summary>Rows of the character table.</summary>
    int CharacterCount { get; }

    /// <summary>The table index of a combatant id of the given type, or −1 when the rules data do not know it.</summary>
    int IndexOf(CombatantType type, int id);

    /// <summary>The id of the character at a table index.</summary>
    int CharacterId(int index);

    /// <summary>True when the character at a table index may be drawn as a random troop.</summary>
    bool IsReplicatorTarget(int characterIndex);

    /// <summary>Ability table indexes of the row's primary basic, secondary basic and death abilities (−1 for none).</summary>
    (int Primary, int Secondary, int Death) AbilitiesOf(CombatantType type, int index);

    /// <summary>True when the ability at a table index asks for a pool of random troops.</summary>
    bool IsRandomTroopSpawn(int abilityIndex);

    /// <summary>The table index of an ability id, or −1.</summary>
    int AbilityIndexOf(int abilityId) => -1;

    /// <summary>What the ability at a table index brings into play: its spawn, its behaviour and its ids.</summary>
    AbilityDependency AbilityOf(int abilityIndex) => default;

    /// <summary>The ability ids of the ability group with that id; none when there is no such group.</summary>
    IReadOnlyList<int> AbilityGroup(int groupId) => [];
}

/// <summary>What one ability row brings into play.</summary>
/// <param name="SpawnType">what it spawns</param>
/// <param name="SpawnId">the id of what it spawns</param>
/// <param name="SpawnLevels">levels added to the spawn's level (signed)</param>
/// <param name="Behavior">its behaviour kind</param>
/// <param name="ProjectileId">its projectile id (a death summon's combatant)</param>
/// <param name="AbilityId">its own id (the id of its ability group)</param>
public readonly record struct AbilityDependency(
    AbilitySpawnType SpawnType, int SpawnId, int SpawnLevels, AbilityBehaviorID Behavior, int ProjectileId, int AbilityId);

/// <summary>The dependency rules read from the loaded rules-data sets.</summary>
public sealed class RulesDataDependencyRules : ICombatDependencyRules
{
    public static readonly RulesDataDependencyRules Instance = new();

    public int CharacterCount => CharacterSimDataFacade.Instance.Count;

    public int IndexOf(CombatantType type, int id) => type switch
    {
        CombatantType.Character => CharacterSimDataFacade.Instance.IndexFromID(id),
        CombatantType.Stationary => StationaryCombatantSimDataFacade.Instance.IndexFromID(id),
        CombatantType.Spell => SpellDataFacade.Instance.IndexFromID(id),
        _ => -1,
    };

    public int CharacterId(int index) => CharacterSimDataFacade.Instance.IDFromIndex(index);

    public bool IsReplicatorTarget(int characterIndex) => CharacterSimDataFacade.Instance.HasOptions(characterIndex, CharacterOptions.ReplicatorTarget);

    public (int Primary, int Secondary, int Death) AbilitiesOf(CombatantType type, int index)
    {
        ICombatantSimDataProvider? provider = type switch
        {
            CombatantType.Character => CharacterSimDataFacade.Instance,
            CombatantType.Stationary => StationaryCombatantSimDataFacade.Instance,
            CombatantType.Spell => SpellDataFacade.Instance,
            _ => null,
        };
        if (provider == null)
            return (-1, -1, -1);
        return (Ability(provider.GetBasicAbilityID(index, true)), Ability(provider.GetBasicAbilityID(index, false)), Ability(provider.GetDeathAbilityID(index)));
    }

    static int Ability(int id) => id == 0 ? -1 : AbilitySimDataFacade.Instance.GetIndexOfAbilityID(id);

    public bool IsRandomTroopSpawn(int abilityIndex) => AbilityOf(abilityIndex).Behavior == AbilityBehaviorID.RandomTroopSpawn;

    public int AbilityIndexOf(int abilityId) => AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);

    public AbilityDependency AbilityOf(int abilityIndex)
    {
        var abilities = AbilitySimDataFacade.Instance;
        if (abilityIndex < 0 || abilityIndex >= abilities.Count)
            return default;
        return new AbilityDependency(
            abilities.GetSpawnType(abilityIndex),
            abilities.GetAbilitySpawnId(abilityIndex),
            (short)(abilities.GetCost(abilityIndex) >> 16),
            abilities.GetAbilityBehaviorID(abilityIndex),
            abilities.GetProjectileID(abilityIndex),
            abilities.GetAbilityID(abilityIndex));
    }

    public IReadOnlyList<int> AbilityGroup(int groupId)
    {
        var groups = AbilityGroupSimDataFacade.Instance;
        int index = groups.GetIndexFromId(groupId);
        return index < 0 ? [] : groups.GetAbilities(index);
    }
}

/// <summary>Start-up hooks of the dependency builder; <see cref="Reset"/> puts the defaults back.</summary>
public static class CombatDependencyHooks
{
    public static ICombatDependencyRules? Rules
    {
        get => rulesSlot.Value;
        set => rulesSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<ICombatDependencyRules> rulesSlot = new();

    /// <summary>The generator the random troop draws come from; by default the running battle's.</summary>
    public static Func<SeededRandom?> Random
    {
        get => randomSlot.Value!;
        set => randomSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<SeededRandom?>> randomSlot = new(() => DefaultRandom);

    /// <summary>The local player's cards that a refresh collects; none until the flow installs it.</summary>
    public static Func<IEnumerable<Card?>> LocalPlayerCards
    {
        get => localPlayerCardsSlot.Value!;
        set => localPlayerCardsSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<IEnumerable<Card?>>> localPlayerCardsSlot = new(() => NoCards);

    static IEnumerable<Card?> NoCards() => [];

    static SeededRandom? DefaultRandom() => (SimBase.Current as CombatSim)?.Random;

    public static void Reset()
    {
        Rules = null;
        Random = DefaultRandom;
        LocalPlayerCards = NoCards;
    }
}

/// <summary>A level at which every collected character's abilities are also needed, with the rarity it was given for.</summary>
public readonly record struct LevelInfo(int BaseLevel, CardRarity Rarity)
{
    public int ConvertedLevel(CardRarity toRarity) => CombatUtilities.LevelConversion(BaseLevel, Rarity, toRarity);
}

/// <summary>
/// Collects what a battle can bring into play: character and stationary table indexes, ability keys and room ids,
/// from the defending fortress, the attacker's raid party or a challenge, following the rules from each combatant
/// to its abilities and from each ability to what it spawns. Every addition is announced once through the static
/// events; duplicates are never added twice. The order of collection is the order of the random troop pool and of
/// the deck, so a replaying client must collect in the same order as the recording one.
/// </summary>
public sealed class CombatDependencyBuilder : IGameComponent, ICombatDependencies, IFortressDependencyBuilder
{
    public const int RandomTroopPoolSize = 10;

    const int DamageTransferStatus = 31;
    const int DamageReflectStatus = 24;

    /// <summary>One set of collected items, read in order of addition.</summary>
    public sealed class Container(CombatDependencyType type)
    {
        readonly List<int> current = [];
        readonly List<int> newItems = [];

        public CombatDependencyType Type { get; } = type;

        public int Count => current.Count + newItems.Count;

        public int this[int i] => i < current.Count ? current[i] : newItems[i - current.Count];

        public bool Pending => newItems.Count > 0;

        public bool Contains(int item) => current.Contains(item) || newItems.Contains(item);

        public void Add(int item) => newItems.Add(item);

        public void Clear()
        {
            current.Clear();
            newItems.Clear();
        }

        /// <summary>Sends the pending items (the list itself; it is emptied when the event returns) and keeps them.</summary>
        public bool Announce(CombatDependencySource source, bool build)
        {
            if (newItems.Count == 0)
                return false;
            if (build)
                CombatDependenciesBuiltEvent.SendMessage(newItems, Type, source);
            else
                CombatDependenciesAddedEvent.SendMessage(newItems, Type, source);
            current.AddRange(newItems);
            newItems.Clear();
            return true;
        }
    }

    readonly Container characterIndexes = new(CombatDependencyType.Character);
    readonly Container stationaryObjectIndexes = new(CombatDependencyType.Stationary);
    readonly Container abilityKeys = new(CombatDependencyType.Ability);
    readonly Container roomIDs = new(CombatDependencyType.Room);
    readonly List<LevelInfo> additionalCharacterLevels = [];
    readonly EventHandler onFortressPreDeserialize;
    int minCharacters;
    bool buildDependencies;

    public CombatDependencyBuilder() => onFortressPreDeserialize = (_, _) => Clear(true);

    public static CombatDependencyBuilder? Instance => LiveInstance<CombatDependencyBuilder>.Current;

    public bool FortressLoaded { get; set; }

    public bool RaidLoaded { get; set; }

    public int CharacterCount => characterIndexes.Count;
    public int CharacterIndex(int i) => characterIndexes[i];
    public int StationaryCount => stationaryObjectIndexes.Count;
    public int StationaryIndex(int i) => stationaryObjectIndexes[i];
    public int AbilityCount => abilityKeys.Count;
    public int AbilityKey(int i) => abilityKeys[i];
    public int RoomCount => roomIDs.Count;
    public int RoomIndex(int i) => roomIDs[i];

    /// <summary>The levels at which every collected character's abilities are also collected (kept across a clear).</summary>
    public IReadOnlyList<LevelInfo> AdditionalCharacterLevels => additionalCharacterLevels;

    static ICombatDependencyRules Rules => CombatDependencyHooks.Rules ?? RulesDataDependencyRules.Instance;

    public void Create()
    {
        LiveInstance<CombatDependencyBuilder>.Publish(this);
        EventManager.Instance.AddListener<FortressJSONPreDeserialize>(onFortressPreDeserialize);
        FortressJSONSerialization.DependencyBuilder = this;
        OnDemandLoadHooks.CombatDependencies = this;
        CombatAbilityHooks.DependencyAbilityKeys = CollectedAbilityKeys;
        minCharacters = 0;
    }

    // The ability manager of a battle starting now makes one ability per key collected so far.
    IReadOnlyList<int> CollectedAbilityKeys()
    {
        var keys = new int[abilityKeys.Count];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = abilityKeys[i];
        return keys;
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<FortressJSONPreDeserialize>(onFortressPreDeserialize);
        if (ReferenceEquals(FortressJSONSerialization.DependencyBuilder, this))
            FortressJSONSerialization.DependencyBuilder = null;
        if (ReferenceEquals(OnDemandLoadHooks.CombatDependencies, this))
            OnDemandLoadHooks.CombatDependencies = null;
        CombatAbilityHooks.DependencyAbilityKeys = null;
        LiveInstance<CombatDependencyBuilder>.Withdraw(this);
        minCharacters = 0;
        additionalCharacterLevels.Clear();
        Clear(true);
    }

    /// <summary>An ability's key: its table index shifted left by 16, or-ed with the level.</summary>
    public static int KeyFor(int abilityIndex, int level) => (abilityIndex << 16) | (level & 0xFFFF);

    /// <summary>The rarity of the card that targets the id with that card type; Common when there is none.</summary>
    public static CardRarity CardRarityFor(int id, CardType type) => CardRarityFor(id, type, CardSimDataFacade.Instance);

    public static CardRarity CardRarityFor(int id, CardType type, CardSimDataFacade cards)
    {
        int index = cards.GetIndex(id, type);
        return index < 0 ? CardRarity.Common : cards.GetRarity(index);
    }

    // ---- abilities and combatants ----

    public void AddForAbility(int abilityIndex, int level) => AddForAbility(abilityIndex, level, CardRarity.Common);

    /// <summary>
    /// Collects an ability at a level once, then what it brings: a chain's next ability, a death summon's combatant,
    /// a random troop pool, a random group's abilities, the reflection ability of a transfer or reflect status, the
    /// combatant it summons (with its own abilities at the summon's level).
    /// </summary>
    public void AddForAbility(int abilityIndex, int level, CardRarity rarity)
    {
        var rules = Rules;
        while (abilityIndex >= 0)
        {
            int key = KeyFor(abilityIndex, level);
            if (abilityKeys.Contains(key))
                return;
            abilityKeys.Add(key);

            var ability = rules.AbilityOf(abilityIndex);
            if (UseSpecialCase(rules, abilityIndex, level, rarity, ability))
                return;

            switch (ability.SpawnType)
            {
                case AbilitySpawnType.StatusEffect when ability.SpawnId is DamageTransferStatus or DamageReflectStatus:
                    abilityIndex = rules.AbilityIndexOf(Constants.ReflectionAbilityID);
                    level = 1;
                    continue;
                case AbilitySpawnType.Stationary:
                    AddForCombatant(ability.SpawnId, level + ability.SpawnLevels, CombatantType.Stationary, rarity, false);
                    return;
                case AbilitySpawnType.Character:
                    AddForCombatant(ability.SpawnId, level + ability.SpawnLevels, CombatantType.Character, CardRarityFor(ability.SpawnId, CardType.Hero), false);
                    return;
                default:
                    return;
            }
        }
    }

    // True when the ability's kind settles what it brings.
    bool UseSpecialCase(ICombatDependencyRules rules, int abilityIndex, int level, CardRarity rarity, AbilityDependency ability)
    {
        int spawnLevel = level + ability.SpawnLevels;
        if (ability.Behavior == AbilityBehaviorID.RandomTroopSpawn || rules.IsRandomTroopSpawn(abilityIndex))
        {
            minCharacters = RandomTroopPoolSize;
            var info = new LevelInfo(spawnLevel, rarity);
            if (!additionalCharacterLevels.Contains(info))
                additionalCharacterLevels.Add(info);
            return true;
        }

        switch (ability.Behavior)
        {
            case AbilityBehaviorID.AbilityChainMovement:
                AddForAbility(rules.AbilityIndexOf(ability.SpawnId), level, rarity);
                return true;
            case AbilityBehaviorID.DeathSummon:
                if (ability.SpawnType == AbilitySpawnType.Character)
                    AddForCombatant(ability.ProjectileId, spawnLevel, CombatantType.Character, CardRarityFor(ability.ProjectileId, CardType.Hero), false);
                else
                    AddForCombatant(ability.ProjectileId, spawnLevel, CombatantType.Stationary, rarity, false);
                return false;
            case AbilityBehaviorID.RandomAbility:
                var group = rules.AbilityGroup(ability.AbilityId);
                for (int i = 0; i < group.Count; i++)
                    AddForAbility(rules.AbilityIndexOf(group[i]), level, CardRarity.Common);
                return true;
            default:
                return false;
        }
    }

    public void AddForCombatant(int id, int level, CombatantType type, bool abilitiesOnly) =>
        AddForCombatant(id, level, type, CardRarity.Common, abilitiesOnly);

    /// <summary>Collects a combatant row (unless only its abilities are wanted) and its basic, secondary and death abilities.</summary>
    public void AddForCombatant(int id, int level, CombatantType type, CardRarity rarity, bool abilitiesOnly)
    {
        var rules = Rules;
        Container? container = type switch
        {
            CombatantType.Stationary => stationaryObjectIndexes,
            CombatantType.Character => characterIndexes,
            _ => null,
        };
        if (container == null && type != CombatantType.Spell)
            return;
        int index = rules.IndexOf(type, id);
        if (index < 0)
            return;
        if (!abilitiesOnly && container != null && !container.Contains(index))
            container.Add(index);
        var (primary, secondary, death) = rules.AbilitiesOf(type, index);
        AddForAbility(primary, level, rarity);
        AddForAbility(secondary, level, rarity);
        AddForAbility(death, level, rarity);
    }

    // ---- rooms, cards and the fortress ----

    /// <summary>Collects a room type once, then its reflection ability, patrol, troops, leader and stationary combatants.</summary>
    public void AddFromRoom(int roomTypeId, int level, CardRarity rarity)
    {
        var rooms = RoomRulesDataFacade.Instance;
        int row = rooms.GetTableIndex(roomTypeId);
        if (row < 0)
            return;
        if (!roomIDs.Contains(roomTypeId))
            roomIDs.Add(roomTypeId);

        var rules = Rules;
        var options = rooms.Options(row);
        if ((options & RoomOptions.NonHeartAsSecondaryTarget) != 0)
            AddForAbility(rules.AbilityIndexOf(Constants.ReflectionAbilityID), 1, rarity);

        rooms.GetPatrolData(row, out int patrolRange, out int patrolAwareness);
        if (patrolRange != 0 && patrolAwareness != 0)
            AddForAbility(rules.AbilityIndexOf(0), 0, rarity);

        int troops = rooms.GetTroopCount(row);
        int troopLevel = level + rooms.GetTroopLevelAdjustement(row);
        for (int i = 0; i < troops; i++)
        {
            int troop = rooms.GetTroopCombatant(row, i);
            AddForCombatant(troop, troopLevel, CombatantType.Character, CardRarityFor(troop, CardType.Hero), false);
        }

        if ((options & RoomOptions.HasLeader) != 0 && (CombatLevelSetupHooks.OutpostLeaderId?.Invoke() ?? -1) is var leader and not -1)
            AddForCombatant(leader, level, CombatantType.Character, rarity, false);

        int stationaries = rooms.GetStationaryObjectCount(row);
        for (int i = 0; i < stationaries; i++)
        {
            rooms.GetStationaryCombatant(row, i, out int stationary, out _);
            if (stationary != 0)
                AddForCombatant(stationary, level, CombatantType.Stationary, rarity, false);
        }
    }

    /// <summary>Collects each card by what its row targets: heroes, spells, abilities and rooms; other cards are skipped.</summary>
    public void AddFromCards(IEnumerable<Card?> cards)
    {
        var rows = CardSimDataFacade.Instance;
        var rules = Rules;
        foreach (var card in cards)
        {
            if (card == null)
                continue;
            int row = rows.GetIndex(card.CardId);
            if (row < 0)
                continue;
            int target = rows.GetTargetID(row);
            var rarity = rows.GetRarity(row);
            switch (rows.GetCardType(row))
            {
                case CardType.Hero:
                    AddForCombatant(target, card.Level, CombatantType.Character, rarity, false);
                    break;
                case CardType.Spell:
                    AddForCombatant(target, card.Level, CombatantType.Spell, rarity, false);
                    break;
                case CardType.Ability:
                    AddForAbility(rules.AbilityIndexOf(target), card.Level, rarity);
                    break;
                case CardType.Room:
                    AddFromRoom(target, card.Level, rarity);
                    break;
            }
        }
    }

    /// <summary>
    /// What <see cref="AddFortress(FortressItems)"/> collects of a fortress: its rooms and hatches (type, level and
    /// rules row) and its spells (type and level), in register order; kept apart from the world that loaded them.
    /// </summary>
    public sealed record FortressItems(
        IReadOnlyList<(int TypeId, int Level, int TableIndex)> Rooms,
        IReadOnlyList<(int TypeId, int Level, int TableIndex)> Hatches,
        IReadOnlyList<(int TypeId, int Level)> Spells)
    {
        /// <summary>The items of the fortress loaded in this world (none of a kind whose register is not there).</summary>
        public static FortressItems OfLoadedFortress()
        {
            var rooms = new List<(int, int, int)>();
            if (RoomPlacementRegister.Instance is { } roomRegister)
            {
                var list = roomRegister.Enumerator;
                for (int i = 0; i < list.Count; i++)
                    rooms.Add((list[i].TypeId, list[i].Level, list[i].DataSetTableIndex));
            }

            var hatches = new List<(int, int, int)>();
            if (HatchPlacementRegister.Instance is { } hatchRegister)
            {
                var list = hatchRegister.Enumerator;
                for (int i = 0; i < list.Count; i++)
                    hatches.Add((list[i].TypeId, list[i].Level, list[i].DataSetTableIndex));
            }

            var spells = new List<(int, int)>();
            if (SpellPlacementRegister.Instance is { } spellRegister)
            {
                var list = spellRegister.Enumerator;
                for (int i = 0; i < list.Count; i++)
                    spells.Add((list[i].TypeId, list[i].Level));
            }

            return new FortressItems(rooms, hatches, spells);
        }
    }

    /// <summary>
    /// Collects the defending fortress loaded in this world: its rooms, hatches and spells in register order, then the
    /// path preview's abilities; announces with source Fortress and marks the fortress loaded.
    /// </summary>
    public void AddFortress() => AddFortress(FortressItems.OfLoadedFortress());

    /// <summary>Collects a fortress's items as <see cref="AddFortress()"/> collects the loaded one's.</summary>
    public void AddFortress(FortressItems items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var rooms = RoomRulesDataFacade.Instance;
        foreach (var (typeId, level, tableIndex) in items.Rooms)
            AddFromRoom(typeId, level, RoomRarity(rooms, tableIndex, typeId));
        foreach (var (typeId, level, tableIndex) in items.Hatches)
            AddFromRoom(typeId, level, RoomRarity(rooms, tableIndex, typeId));

        var rules = Rules;
        foreach (var (typeId, level) in items.Spells)
        {
            int row = rules.IndexOf(CombatantType.Spell, typeId);
            if (row < 0)
                continue;
            AddForAbility(rules.AbilitiesOf(CombatantType.Spell, row).Primary, level, CardRarityFor(typeId, CardType.Spell));
        }

        AddForCombatant(Constants.PathPreviewID, 1, CombatantType.Character, CardRarity.Common, true);
        UpdateCollections(CombatDependencySource.Fortress);
        FortressLoaded = true;
        if (!buildDependencies)
            CombatDependenciesSetEvent.SendMessage(CombatDependencySource.Fortress);
    }

    static CardRarity RoomRarity(RoomRulesDataFacade rooms, int tableIndex, int typeId) =>
        CardRarityFor(tableIndex >= 0 && tableIndex < rooms.Count ? rooms.GetId(tableIndex) : typeId, CardType.Room);

    /// <summary>Collects the fortress with announcements.</summary>
    public void BuildAndMessageDependencies() => AddFortress();

    /// <summary>Collects the fortress with build events and no set event; the argument is not used.</summary>
    public void BuildDependenciesOnly(bool skipDependencyRefresh) => BuildDependenciesOnly(b => b.AddFortress());

    // ---- the raid side ----

    /// <summary>
    /// The cards a raid party brings: its heroes, then its other cards and every triggered ability of its heroes
    /// (the player's own card for it, else a level-1 card); ability cards in the party itself are left out. The deck
    /// part goes to the running battle's deck manager in this order.
    /// </summary>
    public static List<Card> SetInitialCardsInDeck(PlayerProfile? profile, RaidParty? raidParty)
    {
        var result = InitialCards(profile, raidParty, out var deck);
        var deckCards = new List<CombatDeckCard>(deck.Count);
        foreach (var card in deck)
            deckCards.Add(new CombatDeckCard(card.CardId));
        (SimBase.Current as CombatSim)?.DeckManager?.SetCardsInDeck(deckCards);
        return result;
    }

    /// <summary>
    /// The cards a raid party brings (its heroes, then the deck: its spells and the heroes' ability cards) without
    /// dealing anything; <paramref name="deck"/> is the part that would be dealt.
    /// </summary>
    public static List<Card> InitialCards(PlayerProfile? profile, RaidParty? raidParty, out List<Card> deck)
    {
        var result = new List<Card>();
        deck = new List<Card>();
        var heroIds = new List<int>();
        if (raidParty != null)
        {
            var rows = CardSimDataFacade.Instance;
            foreach (var card in raidParty.Cards)
            {
                if (card == null)
                    continue;
                int row = rows.GetIndex(card.CardId);
                var type = row < 0 ? CardType.Invalid : rows.GetCardType(row);
                if (type == CardType.Ability)
                    continue;
                if (type == CardType.Hero)
                {
                    result.Add(card);
                    int hero = rows.GetTargetID(row);
                    if (!heroIds.Contains(hero))
                        heroIds.Add(hero);
                }
                else
                {
                    deck.Add(card);
                }
            }
        }

        AddCardsForHeroes(profile, heroIds, deck);
        result.AddRange(deck);
        return result;
    }

    /// <summary>The triggered abilities of the heroes (character rows in table order) become ability cards.</summary>
    public static void AddCardsForHeroes(PlayerProfile? profile, IReadOnlyList<int> heroIds, List<Card> cards)
    {
        var characters = CharacterSimDataFacade.Instance;
        var abilities = new List<int>();
        for (int i = 0; i < characters.Count; i++)
        {
            if (!heroIds.Contains(characters.IDFromIndex(i)))
                continue;
            int n = characters.TriggeredAbilityCount(i);
            for (int k = 0; k < n; k++)
            {
                int ability = characters.TriggeredAbility(i, k);
                if (!abilities.Contains(ability))
                    abilities.Add(ability);
            }
        }

        AddCardsForAbilities(profile, abilities, cards, 1);
    }

    /// <summary>The triggered abilities of one hero become ability cards.</summary>
    public static void AddAbilityCardsForHero(PlayerProfile? profile, int heroId, List<Card> cards, int defaultLevel)
    {
        var characters = CharacterSimDataFacade.Instance;
        int index = characters.IndexFromID(heroId);
        if (index < 0)
            return;
        var abilities = new List<int>();
        int n = characters.TriggeredAbilityCount(index);
        for (int k = 0; k < n; k++)
        {
            int ability = characters.TriggeredAbility(index, k);
            if (!abilities.Contains(ability))
                abilities.Add(ability);
        }

        AddCardsForAbilities(profile, abilities, cards, defaultLevel);
    }

    /// <summary>
    /// For each ability id: the player's own card targeting it (in profile order), else a new card of the ability's
    /// card row at the default level; ids without a card row are skipped.
    /// </summary>
    public static void AddCardsForAbilities(PlayerProfile? profile, List<int> newAbilities, List<Card> cards, int defaultLevel)
    {
        var remaining = new List<int>(newAbilities);
        if (profile != null)
        {
            var rows = CardSimDataFacade.Instance;
            foreach (var card in profile.PlayerCards)
            {
                if (card == null)
                    continue;
                int row = rows.GetIndex(card.CardId);
                if (row < 0 || rows.GetCardType(row) != CardType.Ability)
                    continue;
                int at = remaining.IndexOf(rows.GetTargetID(row));
                if (at < 0)
                    continue;
                cards.Add(card);
                remaining.RemoveAt(at);
            }
        }

        var cardRows = CardSimDataFacade.Instance;
        foreach (int ability in remaining)
        {
            int row = cardRows.GetIndex(ability, CardType.Ability);
            if (row < 0)
                continue;
            cards.Add(new Card { CardId = cardRows.GetCardID(row), Level = defaultLevel, Count = 1 });
        }
    }

    /// <summary>Collects an attacker's raid party, sets the initial deck, fills the random troop pool and announces with source Raid.</summary>
    public void AddDependenciesAndSetDeck(PlayerProfile? profile, RaidParty? raidParty)
    {
        AddFromCards(SetInitialCardsInDeck(profile, raidParty));
        FinishRaid();
    }

    /// <summary>
    /// Collects an attacker's raid party as <see cref="AddDependenciesAndSetDeck"/> does, fills the random troop pool
    /// and announces with source Raid, but deals nothing: for a battle whose deck is dealt elsewhere.
    /// </summary>
    public void AddRaidPartyDependencies(PlayerProfile? profile, RaidParty? raidParty)
    {
        AddFromCards(InitialCards(profile, raidParty, out _));
        FinishRaid();
    }

    /// <summary>Collects the combatants of a challenge row, fills the random troop pool and announces with source Raid.</summary>
    public void AddDefensiveIndex(int defensiveIndex)
    {
        var challenges = ChallengeDataFacade.Instance;
        if (defensiveIndex >= 0 && defensiveIndex < challenges.Count)
        {
            int n = challenges.GetNumberOfEntries(defensiveIndex);
            for (int i = 0; i < n; i++)
            {
                var entry = challenges.GetEntry(defensiveIndex, i);
                AddForCombatant(entry.CombatantId, entry.Level, CombatantType.Character, CardRarityFor(entry.CombatantId, CardType.Hero), false);
            }
        }

        FinishRaid();
    }

    /// <summary>Collects a raid's combatants (id, level), fills the random troop pool and announces.</summary>
    public void AddRaid(IEnumerable<(int Id, int Level)> heroes)
    {
        foreach (var (id, level) in heroes)
            AddForCombatant(id, level, CombatantType.Character, CardRarityFor(id, CardType.Hero), false);
        FinishRaid();
    }

    void FinishRaid()
    {
        AddRandomTroopIndexes();
        UpdateCollections(CombatDependencySource.Raid);
        RaidLoaded = true;
        if (!buildDependencies)
            CombatDependenciesSetEvent.SendMessage(CombatDependencySource.Raid);
    }

    /// <summary>
    /// Fills the random troop pool up to its size with characters that may be drawn, one draw of the battle's
    /// generator each, in table order of the remaining candidates; stops when the candidates run out. Then every
    /// collected character's abilities are collected at each additional level, converted to its rarity.
    /// </summary>
    public void AddRandomTroopIndexes()
    {
        var rules = Rules;
        int needed = minCharacters - characterIndexes.Count;
        if (needed > 0)
        {
            var candidates = new List<int>();
            for (int i = 0; i < rules.CharacterCount; i++)
            {
                if (!characterIndexes.Contains(i) && rules.IsReplicatorTarget(i))
                    candidates.Add(i);
            }

            var random = CombatDependencyHooks.Random();
            for (int n = 0; n < needed && candidates.Count > 0; n++)
            {
                int pick = random?.Next(0, candidates.Count) ?? 0;
                characterIndexes.Add(candidates[pick]);
                candidates.RemoveAt(pick);
            }
        }

        SetAdditionLevels(rules);
    }

    // The characters and the levels as they stand now: a level recorded on the way (a pooled character's own random
    // troop ability) waits for the next pass, so a chain of such levels cannot run on without end.
    void SetAdditionLevels(ICombatDependencyRules rules)
    {
        int n = characterIndexes.Count;
        int levels = additionalCharacterLevels.Count;
        for (int i = 0; i < n; i++)
        {
            int id = rules.CharacterId(characterIndexes[i]);
            for (int k = 0; k < levels; k++)
            {
                var rarity = CardRarityFor(id, CardType.Hero);
                AddForCombatant(id, additionalCharacterLevels[k].ConvertedLevel(rarity), CombatantType.Character, rarity, false);
            }
        }
    }

    /// <summary>Announces pending items in the order characters, stationaries, abilities, rooms.</summary>
    public bool UpdateCollections(CombatDependencySource source)
    {
        bool any = characterIndexes.Announce(source, buildDependencies);
        any |= stationaryObjectIndexes.Announce(source, buildDependencies);
        any |= abilityKeys.Announce(source, buildDependencies);
        any |= roomIDs.Announce(source, buildDependencies);
        return any;
    }

    /// <summary>Collects the local player's cards named by <see cref="CombatDependencyHooks.LocalPlayerCards"/>.</summary>
    public bool Refresh() => Refresh(CombatDependencyHooks.LocalPlayerCards());

    /// <summary>Collects the given cards with source Update; true when anything new was announced.</summary>
    public bool Refresh(IEnumerable<Card?> cards)
    {
        AddFromCards(cards);
        return UpdateCollections(CombatDependencySource.Update);
    }

    /// <summary>Collects the given combatants (id, level) with source Update; true when anything new was announced.</summary>
    public bool Refresh(IEnumerable<(int Id, int Level)> heroes)
    {
        foreach (var (id, level) in heroes)
            AddForCombatant(id, level, CombatantType.Character, CardRarityFor(id, CardType.Hero), false);
        return UpdateCollections(CombatDependencySource.Update);
    }

    /// <summary>
    /// Registers every row of a type (characters and stationaries announced with source Fortress, abilities at level
    /// 0 and rooms with source Update), each container emptied first; then the fortress counts as loaded.
    /// </summary>
    public void SetAll(CombatDependencyType type)
    {
        if (type is CombatDependencyType.All or CombatDependencyType.Character)
            Fill(characterIndexes, CharacterSimDataFacade.Instance.Count, i => i, CombatDependencySource.Fortress);
        if (type is CombatDependencyType.All or CombatDependencyType.Stationary)
            Fill(stationaryObjectIndexes, StationaryCombatantSimDataFacade.Instance.Count, i => i, CombatDependencySource.Fortress);
        if (type is CombatDependencyType.All or CombatDependencyType.Ability)
            Fill(abilityKeys, AbilitySimDataFacade.Instance.Count, i => KeyFor(i, 0), CombatDependencySource.Update);
        if (type is CombatDependencyType.All or CombatDependencyType.Room)
            Fill(roomIDs, RoomRulesDataFacade.Instance.Count, i => RoomRulesDataFacade.Instance.GetId(i), CombatDependencySource.Update);
        FortressLoaded = true;
        if (!buildDependencies)
            CombatDependenciesSetEvent.SendMessage(CombatDependencySource.Fortress);
    }

    void Fill(Container container, int count, Func<int, int> item, CombatDependencySource source)
    {
        container.Clear();
        for (int i = 0; i < count; i++)
            container.Add(item(i));
        container.Announce(source, buildDependencies);
    }

    /// <summary>Runs a collection whose announcements go out as build events and send no set event.</summary>
    public void BuildDependenciesOnly(Action<CombatDependencyBuilder> collect)
    {
        buildDependencies = true;
        try
        {
            collect(this);
        }
        finally
        {
            buildDependencies = false;
        }
    }

    /// <summary>Empties the four sets and both loaded flags; the additional character levels stay.</summary>
    public void Clear(bool messageClearedDependencies)
    {
        minCharacters = 0;
        characterIndexes.Clear();
        stationaryObjectIndexes.Clear();
        abilityKeys.Clear();
        roomIDs.Clear();
        FortressLoaded = RaidLoaded = false;
        if (messageClearedDependencies)
            CombatDependenciesClearedEvent.SendMessage();
    }
}
