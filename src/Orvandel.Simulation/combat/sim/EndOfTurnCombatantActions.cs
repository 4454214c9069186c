using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>Calls the combat resolution for each target an ability selects (or collects targets for a preview).</summary>
public delegate bool DoActionOnTarget(Combatant caster, Combatant target, AbilityTuningData tuningData);

/// <summary>Told the closest objective reachable from a portal once it is known.</summary>
public delegate void OnClosestObjectiveSet(IPortal portal);

/// <summary>
/// The creations, removals and team switches asked for during a turn, applied together at its end so that the
/// combatant lists never change in the middle of a phase.
/// </summary>
public sealed class EndOfTurnCombatantActions
{
    /// <summary>The simulation this serves (set by it as it makes it); the calling thread's running one when made alone.</summary>
    public SimBase? Owner { get; init; }

    SimBase? OwnSim => Owner ?? SimBase.Current;

    List<Combatant>? teamSwitch;
    List<Combatant>? removal;
    List<CombatantInfo>? creation;

    public int PendingCreationCount => creation?.Count ?? 0;

    public int PendingRemovalCount => removal?.Count ?? 0;

    public int PendingTeamSwitchCount => teamSwitch?.Count ?? 0;

    public void Init()
    {
        teamSwitch = new List<Combatant>(16);
        removal = new List<Combatant>(64);
        creation = new List<CombatantInfo>(64);
    }

    public void Deinit()
    {
        teamSwitch = null;
        removal = null;
        creation = null;
    }

    public void AddToCreation(CombatantInfo info) => creation?.Add(info);

    public void AddToRemoval(Combatant combatant) => removal?.Add(combatant);

    public void AddToTeamSwitch(Combatant combatant) => teamSwitch?.Add(combatant);

    /// <summary>Team switches, then removals, then creations; each list is re-counted at every step.</summary>
    public void FinishCombatantTurns()
    {
        if (teamSwitch == null || removal == null || creation == null)
            return;

        var state = OwnSim?.State as CombatState;
        for (int i = 0; i < teamSwitch.Count; i++)
        {
            var c = teamSwitch[i];
            CombatEventSetPriorityTarget.SendMessage(c.TeamId, c.Id, false);
            state?.SwitchTeam(c);
        }

        teamSwitch.Clear();

        for (int i = 0; i < removal.Count; i++)
            CombatEvents.Remove(removal[i]);
        removal.Clear();

        for (int i = 0; i < creation.Count; i++)
            CombatEvents.CreateCombatant(creation[i]);
        creation.Clear();
    }

    public void Clear()
    {
        creation?.Clear();
        removal?.Clear();
        teamSwitch?.Clear();
    }
}

/// <summary>
/// Which spawns of each spawner are still alive, so that spawning abilities keep to their limit of living spawns.
/// </summary>
public sealed class SpawnTracking
{
    /// <summary>The living spawns of one spawner, by spawn key.</summary>
    public sealed class SingleSpawnerTracking
    {
        readonly Dictionary<int, HashSet<int>> spawnsForEachType = [];

        public SingleSpawnerTracking(bool spawnsAreRandom) => SpawnsAreRandom = spawnsAreRandom;

        public bool SpawnsAreRandom { get; }

        public int Key(int index, CombatantType type) => SpawnsAreRandom ? (int)type | -65536 : (int)type | (index << 16);

        public int Key(Combatant combatant) => Key(combatant.DataSetIndex, combatant.Type);

        public void Add(int spawnIndex, CombatantType type, int id)
        {
            int key = Key(spawnIndex, type);
            if (!spawnsForEachType.TryGetValue(key, out var set))
                spawnsForEachType[key] = set = [];
            set.Add(id);
        }

        public void Remove(Combatant combatant)
        {
            if (spawnsForEachType.TryGetValue(Key(combatant), out var set))
                set.Remove(combatant.Id);
        }

        public int SpawnCount(int spawnIndex, CombatantType type) =>
            spawnsForEachType.TryGetValue(Key(spawnIndex, type), out var set) ? set.Count : 0;
    }

    Dictionary<int, SingleSpawnerTracking>? trackedSpawners;

    public void Init()
    {
        trackedSpawners = [];
        CombatEventsCombatantSpawnPending.AddListener(CombatantSpawnPending);
        CombatEventsCombatantRemoved.AddListener(CombatantRemoved);
    }

    public void Deinit()
    {
        CombatEventsCombatantSpawnPending.RemoveListener(CombatantSpawnPending);
        CombatEventsCombatantRemoved.RemoveListener(CombatantRemoved);
        trackedSpawners = null;
    }

    public int NumberOfTrackedSpawns(int spawnerId, int spawnIndex, CombatantType type) =>
        trackedSpawners != null && trackedSpawners.TryGetValue(spawnerId, out var t) ? t.SpawnCount(spawnIndex, type) : 0;

    void CombatantSpawnPending(int ownerId, int spawnIndex, CombatantType type, int id, bool fromRandom)
    {
        if (trackedSpawners == null || type is CombatantType.Projectile or CombatantType.Spell || ownerId == 0)
            return;
        if (!trackedSpawners.TryGetValue(ownerId, out var tracking))
            trackedSpawners[ownerId] = tracking = new SingleSpawnerTracking(fromRandom);
        tracking.Add(spawnIndex, type, id);
    }

    void CombatantRemoved(Combatant removed)
    {
        if (trackedSpawners == null || removed.Type is CombatantType.Projectile or CombatantType.Spell)
            return;
        trackedSpawners.Remove(removed.Id);
        if (trackedSpawners.TryGetValue(removed.OwnerId, out var owner))
            owner.Remove(removed);
    }

    /// <summary>How many the combatant's spawning ability may spawn now: per cast, less when near its living limit.</summary>
    public int GetSpawnLimit(Combatant combatant, AbilityTuningData tuning)
    {
        int perCast = Math.Max(1, tuning.SpawnTuning2);
        int maxAlive = tuning.SpawnTuning1;
        if (maxAlive < 1)
            return perCast;

        int spawner = combatant.Type == CombatantType.Projectile ? combatant.OwnerId : combatant.Id;
        int index = tuning.BehaviorID == AbilityBehaviorID.RandomTroopSpawn ? -1 : tuning.SpawnIndex;
        var type = tuning.SpawningType == AbilitySpawnType.Character ? CombatantType.Character : CombatantType.Stationary;
        int n = NumberOfTrackedSpawns(spawner, index, type);
        return n < maxAlive ? Math.Min(maxAlive - n, perCast) : 0;
    }
}
