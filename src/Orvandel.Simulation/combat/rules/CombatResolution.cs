using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>What a batch of spawns is placed from.</summary>
public struct SpawnInfo
{
    public int SpawnIndex;
    public int LimitIndex;
    public int SpawnLimit;
    public Int3 SpawnLocation;
    public Int3 SourceLocation;
    public int TargetID;
    public int SpawnLevel;
}

/// <summary>Places a spawned combatant's first target position: (caster, ability location, tuning).</summary>
public delegate Int3 StartingTargetPositionFunc(Combatant caster, Int3 abilityLocation, AbilityTuningData tuningData);

/// <summary>Who owns what a batch spawns.</summary>
public struct OwnerInfo
{
    public int Id;
    public IBuildItem? BuildItem;
    public bool OccupiesLocation;
    public StartingTargetPositionFunc? StartingTargetPositionFunc;
}

/// <summary>What the resolution reads from above the simulation; <see cref="Reset"/> puts the defaults back.</summary>
public static class CombatResolutionHooks
{
    /// <summary>The character rows of the battle's dependencies, in collection order, that random spawns pick from.</summary>
    public static Func<IReadOnlyList<int>>? RandomCharacterIndexes
    {
        get => randomCharacterIndexesSlot.Value;
        set => randomCharacterIndexesSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<IReadOnlyList<int>>> randomCharacterIndexesSlot = new();

    public static void Reset() => RandomCharacterIndexes = null;
}

/// <summary>
/// Turns an ability's effect into changes of the battle: damage and healing, the caster's damage to itself and its
/// creator, status effects, and the spawning of summoned combatants. A positive amount is damage, a negative one
/// healing; every product is taken before its division by 100, truncating toward zero.
/// </summary>
public static class CombatResolution
{
    const int Unbounded = 2147483647;

    // ---- damage ----

    /// <summary>The tuning's power for the caster's team against the target, with the caster's modifiers.</summary>
    public static int ResolveCombat(Combatant caster, Combatant target, AbilityTuningData tuning) =>
        ResolveCombat(caster, target, tuning.GetPower(caster.TeamId, target));

    /// <summary>
    /// Ability damage: the attack power modifier, the basic attack modifier and added effect for a basic ability, and
    /// objectives taking 30 % (at least 1) of damage from spells and what spells spawned.
    /// </summary>
    public static int ResolveCombat(Combatant caster, Combatant target, int damageDelta)
    {
        if (!target.IsActive)
            return 0;

        long amount = damageDelta;
        amount += amount * caster.CombatStats.AttackPowerModifier / 100;
        var current = caster.CurrentAbility;
        if (current != null && (current == caster.PrimaryBasic || current == caster.SecondaryBasic))
        {
            int m = caster.CombatStats.BasicAttackpowerModifier;
            if (m != 0)
                amount = amount * m / 100;
            caster.UsedBasicThisTurn = true;
            ApplyBasicAddedEffect(caster, target);
        }

        if (target.IsObjective && amount >= 1 && (caster.Type == CombatantType.Spell || caster.FromSpell))
            amount = Math.Max(amount * 30 / 100, 1);

        int abilityId = current != null ? AbilitySimDataFacade.Instance.GetAbilityID(current.AbilityDataSetElementIndex) : -1;
        int abilityType = current?.AbilityDataSetElementIndex ?? -1;
        return ResolveCombat(target, caster, ClampToInt(amount), abilityId, abilityType);
    }

    static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue + 1, int.MaxValue);

    /// <summary>What the caster's basic attacks add (a poisoned weapon) lands on other teams only.</summary>
    static void ApplyBasicAddedEffect(Combatant caster, Combatant target)
    {
        var added = caster.CombatStats.BasicAddedEffect;
        if (added != null && target.TeamId != caster.TeamId)
            ResolveStatusEffect(caster, target, added);
    }

    /// <summary>
    /// Applies an amount to the target through its own processing (shields, reduction, unkillable, heal cap), reports
    /// it, and marks the target inactive at health 0. Returns what the target took.
    /// </summary>
    public static int ResolveCombat(Combatant target, Combatant? source, int damageDelta, int abilityId, int abilityType)
    {
        int taken = target.ProcessDamageAmount(source, damageDelta, abilityId, abilityType);
        if (source != null && source.SimOnly)
            abilityId = -1;
        CombatEvents.ModifyHealth(target, -taken, abilityId, abilityType, source);
        if (target.CombatStats.Health == 0)
            target.SetActive(false);
        return taken;
    }

    /// <summary>Passes on a damage record unchanged (damage transfer).</summary>
    public static int ResolveCombat(Combatant caster, Combatant target, DamageInfo info) =>
        target.IsActive ? ResolveCombat(target, caster, info.Damage, info.AbilityId, info.AbilityType) : 0;

    /// <summary>Damage from a status effect: no source, ability id -1, the effect's ability index as ability type.</summary>
    public static void ResolveCombat(StatusEffect source, Combatant target, int damageDelta)
    {
        if (target.IsActive)
            ResolveCombat(target, null, damageDelta, -1, source.AbilityIndex);
    }

    /// <summary>
    /// One hit of an ability: its damage and its status effect where the tuning allows them against the target. A hit
    /// that only applied an effect is still reported (with a zero change). Projectiles and hit-once abilities remember
    /// the target.
    /// </summary>
    public static bool ResolveCombatHit(Combatant caster, Combatant? target, AbilityTuningData tuning)
    {
        if (target == null || !target.IsActive)
            return false;

        bool damaged = false;
        if (tuning.IsValidDamageTarget(caster, target))
        {
            ResolveCombat(caster, target, tuning);
            damaged = true;
        }

        bool created = false;
        if (tuning.IsValidStatusTarget(caster, target))
        {
            created = ResolveStatusEffect(caster, target, tuning);
            if (created && !damaged)
            {
                var current = caster.CurrentAbility;
                int abilityId = current != null ? AbilitySimDataFacade.Instance.GetAbilityID(current.AbilityDataSetElementIndex) : -1;
                CombatEventsCombatantHealthChanged.SendMessage(target, 0, abilityId, current?.AbilityDataSetElementIndex ?? -1, caster);
            }
        }

        if (!damaged && !created)
            return false;
        if (caster.Type == CombatantType.Projectile || tuning.HasOption(AbilityOptions.HitOnce))
            caster.AbilityTrackingData.Add(target.Id);
        return true;
    }

    /// <summary>Whether the target's closest point is inside the ability's box around the caster, widened by the leeway.</summary>
    public static bool InHitRange(Combatant caster, Combatant? target, AbilityTuningData tuning, int rangeLeeway)
    {
        if (target == null)
            return false;
        if (rangeLeeway < 0)
            return true;
        var closest = target.GetClosestPoint(caster.Position);
        return CombatantAI.InAoERange(caster.Position, closest, rangeLeeway + tuning.Range, tuning.AoEHeight, 0);
    }

    /// <summary>
    /// One tick of a channel: every interval, the power ramped linearly from 100 % to the final percentage over the
    /// ramp-up time; the caster pays its creator power likewise when the tuning allows creator damage.
    /// </summary>
    public static void ResolveChanneledHit(Combatant caster, Combatant target, AbilityTuningData tuning, int ticksActive)
    {
        if (!tuning.IsValidDamageTarget(caster, target))
            return;
        int interval = Math.Max(1, tuning.SpawnTuning2);
        if (ticksActive % interval != 0)
            return;

        int p = ChanneledPercent(tuning.SpawnTuning1, tuning.SpawnTimeLimit, ticksActive);
        ResolveCombat(caster, target, (int)((long)tuning.GetPower(caster.TeamId, target) * p / 100));
        if (tuning.CanDamage(TargetValidations.Creator))
            ResolveCombat(caster, caster, (int)((long)p * tuning.CreatorPower / 100));
    }

    /// <summary>The channel's percentage at a tick: from 100 towards the final percentage until the ramp-up time.</summary>
    public static int ChanneledPercent(int finalPercent, int rampTicks, int ticksActive) =>
        ticksActive < rampTicks ? ticksActive * (finalPercent - 100) / rampTicks + 100 : finalPercent;

    // ---- self and creator ----

    /// <summary>The ability's effects on its caster and on the caster's creator.</summary>
    public static void ResolveSpecialCombat(Combatant caster, AbilityTuningData tuning)
    {
        var creator = CombatUtilities.GetCombatantFromId(caster.OwnerId);
        bool casterEligible = caster.Type != CombatantType.Projectile && caster.Type != CombatantType.Spell && caster.IsActive;
        bool creatorEligible = creator != null && creator.IsActive;

        if (casterEligible && tuning.CanDamage(TargetValidations.Self))
            ApplySelfDamage(caster, tuning);
        if (creatorEligible && tuning.CanDamage(TargetValidations.Creator))
            ApplyCreatorDamage(caster, tuning, creator!);

        if (tuning.SpawningType != AbilitySpawnType.StatusEffect || tuning.SpawnID == 0)
            return;
        if (casterEligible && tuning.CanApplyStatus(TargetValidations.Self))
            ResolveStatusEffectUnchecked(caster, caster, tuning);
        if (creatorEligible && tuning.CanApplyStatus(TargetValidations.Creator))
            ResolveStatusEffectUnchecked(caster, creator!, tuning);
    }

    /// <summary>
    /// The amount the caster's self power takes from it: a heal never lifts it above its maximum; damage (a flat
    /// amount, or a percentage of its health) leaves at least 1 unless the ability may kill its caster.
    /// </summary>
    public static int SelfDamageAmount(int selfPower, int health, int maxHealth, bool canKillSelf, bool asPercent)
    {
        int k = canKillSelf ? 0 : 1;
        if (selfPower < 1)
            return Math.Max(selfPower, health - maxHealth);
        if (asPercent)
            return Math.Min(Math.Max(k, (int)((long)health * selfPower / 100)), health - k);
        return Math.Min(health - k, selfPower);
    }

    public static void ApplySelfDamage(Combatant caster, AbilityTuningData tuning)
    {
        var stats = caster.CombatStats;
        int amount = SelfDamageAmount(tuning.SelfPower, stats.Health, stats.MaxHealth,
            tuning.CanDamage(TargetValidations.CanKillSelf), tuning.CanDamage(TargetValidations.SelfDamageAsPercent));
        ApplyDirect(caster, caster, amount);
    }

    public static void ApplyCreatorDamage(Combatant caster, AbilityTuningData tuning, Combatant creator)
    {
        var stats = creator.CombatStats;
        int c = tuning.CreatorPower;
        int amount = c < 1 ? Math.Max(c, stats.Health - stats.MaxHealth) : Math.Min(stats.Health, c);
        ApplyDirect(creator, caster, amount);
    }

    static void ApplyDirect(Combatant target, Combatant caster, int amount)
    {
        if (amount == 0)
            return;
        CombatEvents.ModifyHealth(target, -amount, -1, caster.CurrentAbility?.AbilityDataSetElementIndex ?? -1, caster);
        if (target.CombatStats.Health == 0)
            target.SetActive(false);
    }

    // ---- status effects ----

    /// <summary>
    /// The tuning's status effect on the target, unless it is protected. A projectile acts for its creator; when the
    /// creator is gone the effect is still created, credited to the creator's id, with the projectile's team.
    /// </summary>
    public static bool ResolveStatusEffect(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        if (tuning.SpawningType != AbilitySpawnType.StatusEffect || tuning.SpawnID == 0)
            return false;
        return ResolveStatusEffectUnchecked(caster, target, tuning);
    }

    static bool ResolveStatusEffectUnchecked(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        var manager = caster.Sim?.StatusEffectManager;
        if (manager == null)
            return false;

        int creatorId = caster.Id, creatorTeam = caster.TeamId;
        if (caster.Type == CombatantType.Projectile)
        {
            var creator = CombatUtilities.GetCombatantFromId(caster.OwnerId);
            if (creator != null)
            {
                creatorId = creator.Id;
                creatorTeam = creator.TeamId;
            }
            else
            {
                creatorId = caster.OwnerId;
            }
        }

        var behavior = (StatusBehaviorID)tuning.SpawnID;
        if (HasStatusProtection(creatorTeam, target, behavior, manager))
            return false;
        return manager.CreateStatusEffect(target, tuning, creatorId, creatorTeam) != null;
    }

    /// <summary>A copy of the reference record on the target, unless it is protected against that kind.</summary>
    public static bool ResolveStatusEffect(Combatant caster, Combatant target, StatusEffectData reference)
    {
        var manager = caster.Sim?.StatusEffectManager;
        if (manager == null || HasStatusProtection(caster.TeamId, target, reference.BehaviorID, manager))
            return false;
        var data = manager.TakeData();
        if (data == null)
            return false;
        data.CopyFrom(reference);
        var effect = CombatEvents.CreateStatusEffect(target, data);
        manager.ReleaseData(data);
        return effect != null;
    }

    /// <summary>
    /// Status protection guards against dispellable debuffs of the caster's team; a mind shield guards against the
    /// kinds that take over the combatant's behaviour.
    /// </summary>
    public static bool HasStatusProtection(int casterTeam, Combatant target, StatusBehaviorID behavior, CombatStatusEffectManager manager)
    {
        var status = target.CombatStats.Status;
        var kind = manager.GetBehavior(behavior);
        if (kind == null)
            return false;
        if (kind.CanDispell && kind.IsDebuff(casterTeam, target) && status.StatusAmount(BodyStatus.StatusProtection) > 0)
            return true;
        return kind.IsBehavioral && status.StatusAmount(BodyStatus.MindShield) > 0;
    }

    // ---- spawning ----

    /// <summary>A batch of the tuning's spawns around the location, owned as the tuning says.</summary>
    public static void ResolveSpawning(Combatant caster, AbilityTuningData tuning, Int3 targetLocation, StartingTargetPositionFunc? positionFunc) =>
        ResolveSpawning(caster, tuning, targetLocation, positionFunc, tuning.SpawnIndex);

    public static void ResolveSpawning(Combatant caster, AbilityTuningData tuning, Int3 targetLocation, StartingTargetPositionFunc? positionFunc, int spawnIndex)
    {
        if (tuning.SpawningType is AbilitySpawnType.None or AbilitySpawnType.StatusEffect)
            return;
        var info = GetSpawnInfo(caster, tuning, targetLocation, caster.Position, 0, spawnIndex);
        var owner = GetSpawnedOwnerInfo(caster, tuning, spawnIndex);
        owner.StartingTargetPositionFunc = positionFunc;
        for (info.LimitIndex = 0; info.LimitIndex < info.SpawnLimit; info.LimitIndex++)
            SpawnSingle(caster, tuning, info, owner);
    }

    public static void ResolveSpawningAtTarget(Combatant caster, AbilityTuningData tuning, Int3 sourceLocation, Int3 targetLocation, int targetID)
    {
        if (tuning.SpawningType is AbilitySpawnType.None or AbilitySpawnType.StatusEffect)
            return;
        var info = GetSpawnInfo(caster, tuning, targetLocation, sourceLocation, targetID, tuning.SpawnIndex);
        var owner = GetSpawnedOwnerInfo(caster, tuning, tuning.SpawnIndex);
        for (info.LimitIndex = 0; info.LimitIndex < info.SpawnLimit; info.LimitIndex++)
            SpawnSingle(caster, tuning, info, owner);
    }

    /// <summary>
    /// A batch of random characters: one draw from the battle's generator per spawn picks the character among the
    /// battle's dependencies, and the level is converted from the caster's card rarity to the character's.
    /// </summary>
    public static void ResolveRandomSpawning(Combatant caster, AbilityTuningData tuning, Int3 targetLocation, StartingTargetPositionFunc? positionFunc)
    {
        if (tuning.SpawningType != AbilitySpawnType.Character)
            return;
        var candidates = CombatResolutionHooks.RandomCharacterIndexes?.Invoke() ?? [];
        if (candidates.Count == 0)
            return;

        var info = GetSpawnInfo(caster, tuning, targetLocation, caster.Position, 0, tuning.SpawnIndex);
        var owner = GetSpawnedOwnerInfo(caster, tuning, tuning.SpawnIndex);
        owner.StartingTargetPositionFunc = positionFunc;
        var casterRarity = CombatUtilities.RarityFromCombatant(caster);
        var random = (caster.Sim as CombatSim)?.Random;
        int baseLevel = tuning.Level + tuning.SpawnTuning3;
        for (info.LimitIndex = 0; info.LimitIndex < info.SpawnLimit; info.LimitIndex++)
        {
            int pick = random?.Next(0, candidates.Count) ?? 0;
            info.SpawnIndex = candidates[pick];
            var targetRarity = HeroCardRarity(info.SpawnIndex);
            info.SpawnLevel = CombatUtilities.LevelConversion(baseLevel, casterRarity, targetRarity);
            SpawnSingle(caster, tuning, info, owner);
        }
    }

    static CardRarity HeroCardRarity(int characterIndex)
    {
        if (characterIndex < 0 || characterIndex >= CharacterSimDataFacade.Instance.Count)
            return CardRarity.Common;
        var cards = CardSimDataFacade.Instance;
        int card = cards.GetIndex(CharacterSimDataFacade.Instance.IDFromIndex(characterIndex), Backend.Model.CardType.Hero);
        return card < 0 ? CardRarity.Common : cards.GetRarity(card);
    }

    public static SpawnInfo GetSpawnInfo(Combatant caster, AbilityTuningData tuning, Int3 targetLocation, Int3 sourceLocation, int targetId, int spawnIndex) => new()
    {
        SpawnLimit = caster.Sim?.AbilityManager?.GetSpawnLimit(caster, tuning) ?? 0,
        SpawnLocation = targetLocation,
        SourceLocation = sourceLocation,
        TargetID = targetId,
        SpawnLevel = tuning.Level + tuning.SpawnTuning3,
        SpawnIndex = spawnIndex,
    };

    public static OwnerInfo GetSpawnedOwnerInfo(Combatant caster, AbilityTuningData tuning, int spawnIndex)
    {
        var owner = new OwnerInfo { BuildItem = caster.OwningBuildItem };
        bool character = tuning.SpawningType == AbilitySpawnType.Character;
        var stationaries = StationaryCombatantSimDataFacade.Instance;
        bool validStationary = !character && spawnIndex >= 0 && spawnIndex < stationaries.Count;
        if (character)
        {
            owner.OccupiesLocation = true;
        }
        else if (validStationary)
        {
            var footprint = stationaries.GetFootprint(spawnIndex);
            owner.OccupiesLocation = footprint.Length >= 2 && footprint[0] != 0 && footprint[1] != 0;
        }

        if (!character && caster.Type == CombatantType.Stationary && validStationary
            && (stationaries.Options(spawnIndex) & StationaryCombatantOptions.RoomHeart) != 0)
            owner.Id = caster.OwnerId;
        else if (tuning.HasOption(AbilityOptions.UsePetAsOwner))
            owner.Id = CombatUtilities.TeammateWithOwner(caster)?.Id ?? 0;
        else
            owner.Id = caster.Id;
        return owner;
    }

    /// <summary>
    /// The position of spawn i of a batch of n: the spawn location, or for a spread batch alternately to the right
    /// (even i) and left (odd i), an odd batch keeping index 0 at the centre.
    /// </summary>
    public static Int3 GetSpawnSpreadLocation(Int3 spawnLocation, int index, int count, AbilityTuningData tuning) =>
        GetSpawnSpreadLocation(spawnLocation, index, count, tuning.AoERange, tuning.HasOption(AbilityOptions.SpreadSpawnsAlongAoE));

    public static Int3 GetSpawnSpreadLocation(Int3 spawnLocation, int index, int count, int aoeRange, bool spread)
    {
        if (count < 2 || !spread)
            return spawnLocation;
        int i = index;
        if (count % 2 == 1)
        {
            if (index == 0)
                return spawnLocation;
            i = index - 1;
        }

        int step = aoeRange / (count / 2);
        int x = spawnLocation.x;
        if (step >= 1)
        {
            int offset = (i / 2 + 1) * step * AStarInterface.NodeDistance;
            x += i % 2 == 0 ? offset : -offset;
        }
        else
        {
            if (i > 2 * aoeRange)
                return spawnLocation;
            x += (aoeRange - i) * AStarInterface.NodeDistance;
        }

        return new Int3((short)x, spawnLocation.y, spawnLocation.z);
    }

    /// <summary>Places one spawn of the batch and queues its creation with its lifetime, patrol and boss link.</summary>
    public static void SpawnSingle(Combatant caster, AbilityTuningData tuning, SpawnInfo info, OwnerInfo owner)
    {
        var sim = caster.Sim;
        if (sim?.CombatantFactory == null)
            return;

        bool character = tuning.SpawningType == AbilitySpawnType.Character;
        if (info.SpawnIndex < 0)
        {
            Orvandel.Engine.Log.Warning($"Ability {tuning.AbilityId} spawns {tuning.SpawnID}, which is not in the rules; nothing is spawned.");
            return;
        }

        var p = GetSpawnSpreadLocation(info.SpawnLocation, info.LimitIndex, info.SpawnLimit, tuning);
        bool flying = character && info.SpawnIndex < CharacterSimDataFacade.Instance.Count && CharacterSimDataFacade.Instance.IsFlying(info.SpawnIndex);
        int r2 = AStarInterface.SquareDistance(p, info.SourceLocation);
        if (r2 <= 0)
            r2 = Unbounded;

        Int3 position;
        if (owner.OccupiesLocation
            || (!tuning.HasOption(AbilityOptions.AllowSpawnOnObstacle) && AStarInterface.GetClosestNonObstacleNodeWithin(p, info.SourceLocation, r2, out _)))
        {
            if (!AStarInterface.GetClosestUnoccupiedNodeWithin(p, info.SourceLocation, r2, flying, out position))
                position = flying ? AStarInterface.GetClosestFlyingUnoccipiedNode(p) : AStarInterface.GetClosestGroundUnoccipiedNode(p);
        }
        else
        {
            position = AStarInterface.GetClosestNavigableNodePosition(p);
        }

        var target = position;
        if (!character && owner.StartingTargetPositionFunc != null)
            target = owner.StartingTargetPositionFunc(caster, caster.AbilityLocation, tuning);

        bool fromBoss = caster.IsBoss || caster.FromBoss;
        int id = sim.CombatantFactory.NewId();
        var record = new CombatantInfo
        {
            Type = character ? CombatantType.Character : CombatantType.Stationary,
            Id = id,
            Level = info.SpawnLevel,
            OwnerId = owner.Id,
            OwningBuildItem = owner.BuildItem,
            TeamId = caster.TeamId,
            DataSetIndex = info.SpawnIndex,
            Position = position,
            // Characters mark their node now, so the next spawn of the batch looks elsewhere; stationaries mark
            // their footprint when they are made.
            NodeAlreadyOccupied = owner.OccupiesLocation && character,
            SpawnedFromSpell = caster.Type == CombatantType.Spell,
            SpawnedFromBoss = fromBoss,
            IsPet = tuning.HasOption(AbilityOptions.SummonAsPet),
            TargetPosition = target,
            TargetId = info.TargetID,
        };
        sim.AddToPendingCreation(record, tuning.BehaviorType == AbilityBehaviorID.RandomTroopSpawn);

        if (tuning.SpawnTimeLimit > 0)
        {
            AddTimeLimitStatusEffect(caster, id, tuning.SpawnTimeLimit);
        }
        else if (record.IsPet && caster.CombatStats.EffectFromID(StatusBehaviorID.Temporary) is { } temporary)
        {
            int left = temporary.RemainingDuration;
            if (left > 0)
                AddTimeLimitStatusEffect(caster, id, left);
        }

        if (tuning.HasOption(AbilityOptions.SpawnAsGuard))
            AddPatrolStatus(caster, id);

        if (fromBoss)
            AddBossDamageTransfer(caster, id);

        if (record.NodeAlreadyOccupied)
            AStarInterface.SetCharacterPenalty(position, true, flying);
    }

    static void AddPending(int targetId, Action<StatusEffectData> fill)
    {
        var manager = SimBase.Current?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return;
        fill(data);
        manager.AddPending(targetId, data);
        manager.ReleaseData(data);
    }

    /// <summary>Queues a Temporary status for the combatant of that id: it leaves after the time limit.</summary>
    public static void AddTimeLimitStatusEffect(Combatant creator, int targetId, int timeLimit) => AddPending(targetId, data =>
    {
        data.BehaviorID = StatusBehaviorID.Temporary;
        data.CreatorId = creator.Id;
        data.CreatorTeamId = creator.TeamId;
        data.SetDuration(timeLimit);
        data.AbilityIndex = -1;
    });

    /// <summary>Queues a guard patrol around the creator's room for the combatant of that id.</summary>
    public static void AddPatrolStatus(Combatant creator, int targetId) => AddPending(targetId, data => FillPatrolData(data, creator, creator.OwningBuildItem as IRoom));

    /// <summary>
    /// A room's patrol status: the room's patrol awareness (<c>UserData</c>) and the next of its four lanes
    /// (<c>UserData2</c>, cycling 0, 1, 2, 3 per record made for the room), created by the patrol centre, without end.
    /// </summary>
    public static void FillPatrolData(StatusEffectData data, Combatant? creator, IRoom? room)
    {
        int awareness = 0, lane = 0;
        if (room is Room { Patrol: { } patrol })
        {
            awareness = patrol.Awareness;
            lane = patrol.Index;
        }
        else if (room != null && room.DataSetTableIndex >= 0)
        {
            RoomRulesDataFacade.Instance.GetPatrolData(room.DataSetTableIndex, out _, out awareness);
        }

        data.BehaviorID = StatusBehaviorID.GuardPatrol;
        data.CreatorId = creator?.Id ?? 0;
        data.CreatorTeamId = creator?.TeamId ?? Constants.DefenderTeamID;
        data.UserData = awareness;
        data.UserData2 = lane;
        data.SetDuration(0);
        data.AbilityIndex = -1;
    }

    static void AddBossDamageTransfer(Combatant caster, int targetId)
    {
        var boss = caster.Sim?.TargetingManager?.Boss;
        if (boss == null)
        {
            Orvandel.Engine.Log.Warning($"Combatant {targetId} was spawned from a boss, but no boss is registered; its damage is not passed on.");
            return;
        }

        AddPending(targetId, data =>
        {
            data.BehaviorID = StatusBehaviorID.DamageTransfer;
            data.CreatorId = boss.Id;
            data.CreatorTeamId = caster.TeamId;
            data.UserData = 100;
            data.UserData2 = 1;
            // An initial duration below 0 makes the link last for as long as the holder lives.
            data.InitialDuration = -1;
            data.RemainingDuration = 0;
            data.AbilityIndex = -1;
        });
    }
}
