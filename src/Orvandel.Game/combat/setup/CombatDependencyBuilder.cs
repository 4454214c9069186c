using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;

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
}

/// <summary>Start-up hooks of the dependency builder; <see cref="Reset"/> puts the defaults back.</summary>
public static class CombatDependencyHooks
{
    public static ICombatDependencyRules? Rules { get; set; }

    /// <summary>The generator the random troop draws come from; by default the running battle's.</summary>
    public static Func<SeededRandom?> Random { get; set; } = DefaultRandom;

    /// <summary>The local player's combatants (id, level) that a refresh collects; none until the flow installs it.</summary>
    public static Func<IEnumerable<(int Id, int Level)>> LocalPlayerHeroes { get; set; } = NoHeroes;

    static IEnumerable<(int Id, int Level)> NoHeroes() => [];

    static SeededRandom? DefaultRandom() => (SimBase.Current as CombatSim)?.Random;

    public static void Reset()
    {
        Rules = null;
        Random = DefaultRandom;
        LocalPlayerHeroes = NoHeroes;
    }
}

/// <summary>
/// Collects what a battle can bring into play: character and stationary table indexes, ability keys and room ids.
/// Every addition is announced once through the static events; duplicates are never added twice.
/// </summary>
public sealed class CombatDependencyBuilder : IGameComponent, ICombatDependencies
{
    public const int RandomTroopPoolSize = 10;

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
    int minCharacters;
    bool buildDependencies;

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

    public void Create()
    {
        LiveInstance<CombatDependencyBuilder>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<CombatDependencyBuilder>.Withdraw(this);
        Clear(true);
    }

    /// <summary>Collects the local player's combatants named by <see cref="CombatDependencyHooks.LocalPlayerHeroes"/>.</summary>
    public bool Refresh() => Refresh(CombatDependencyHooks.LocalPlayerHeroes());

    /// <summary>An ability's key: its table index shifted left by 16, or-ed with the level.</summary>
    public static int KeyFor(int abilityIndex, int level) => (abilityIndex << 16) | (level & 0xFFFF);

    public void AddForAbility(int abilityIndex, int level)
    {
        if (abilityIndex < 0)
            return;
        int key = KeyFor(abilityIndex, level);
        if (abilityKeys.Contains(key))
            return;
        abilityKeys.Add(key);
        if (CombatDependencyHooks.Rules?.IsRandomTroopSpawn(abilityIndex) == true)
            minCharacters = RandomTroopPoolSize;
    }

    public void AddForCombatant(int id, int level, CombatantType type, bool abilitiesOnly)
    {
        var rules = CombatDependencyHooks.Rules;
        if (rules == null)
            return;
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
        AddForAbility(primary, level);
        AddForAbility(secondary, level);
        AddForAbility(death, level);
    }

    /// <summary>
    /// Fills the random troop pool up to its size with characters that may be drawn, one draw of the battle's
    /// generator each, in table order of the remaining candidates. Stops when the candidates run out.
    /// </summary>
    public void AddRandomTroopIndexes()
    {
        var rules = CombatDependencyHooks.Rules;
        int needed = minCharacters - characterIndexes.Count;
        if (rules == null || needed <= 0)
            return;
        var candidates = new List<int>();
        for (int i = 0; i < rules.CharacterCount; i++)
            if (!characterIndexes.Contains(i) && rules.IsReplicatorTarget(i))
                candidates.Add(i);
        var random = CombatDependencyHooks.Random();
        for (int n = 0; n < needed && candidates.Count > 0; n++)
        {
            int pick = random?.Next(0, candidates.Count) ?? 0;
            characterIndexes.Add(candidates[pick]);
            candidates.RemoveAt(pick);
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

    /// <summary>Collects a raid's combatants (id, level), fills the random troop pool and announces.</summary>
    public void AddRaid(IEnumerable<(int Id, int Level)> heroes)
    {
        foreach (var (id, level) in heroes)
            AddForCombatant(id, level, CombatantType.Character, false);
        AddRandomTroopIndexes();
        UpdateCollections(CombatDependencySource.Raid);
        RaidLoaded = true;
        if (!buildDependencies)
            CombatDependenciesSetEvent.SendMessage(CombatDependencySource.Raid);
    }

    /// <summary>Collects the given combatants with source Update; true when anything new was announced.</summary>
    public bool Refresh(IEnumerable<(int Id, int Level)> heroes)
    {
        foreach (var (id, level) in heroes)
            AddForCombatant(id, level, CombatantType.Character, false);
        return UpdateCollections(CombatDependencySource.Update);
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
