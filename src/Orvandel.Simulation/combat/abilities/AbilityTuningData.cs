/*
 * Turns one ability row and a level into the numbers combat uses, and decides whom the ability may
 * affect. Init drives the set-up: it copies the packed words, grows them from level 2 on, caches
 * the plain row values and then resolves the projectile and spawn ids to table indices. Growing
 * values stay inside their packed words, so their properties shift and mask on read and write. The
 * target checks come in layers: a static test of flags against the target, overloads by team id
 * that add the target's state, and overloads by caster that add the self, creator and hit-once
 * rules.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>The three growth words of an ability row: one unsigned percentage per byte.</summary>
public struct AbilityTuningDataLevelProgression
{
    public uint powerProgressions;
    public uint spawnProgressions;
    public uint targetProgressions;

    /// <summary>
    /// Byte 0 is the lowest. For the word 0x0A050014, n = 0 gives 20, n = 1 gives 0, n = 2 gives 5
    /// and n = 3 gives 10. The mask keeps the result within 0 to 255, so a percentage cannot be
    /// negative.
    /// </summary>
    static int Byte(uint word, int n) => (int)((word >> (8 * n)) & 255);

    public readonly int EnemyPowerProgression => Byte(powerProgressions, 0);

    public readonly int AllyPowerProgression => Byte(powerProgressions, 1);

    public readonly int SelfPowerProgression => Byte(powerProgressions, 2);

    public readonly int CreatorPowerProgression => Byte(powerProgressions, 3);

    public readonly int SpawnTimeProgression => Byte(spawnProgressions, 0);

    public readonly int SpawnTuning1Progression => Byte(spawnProgressions, 1);

    public readonly int SpawnTuning2Progression => Byte(spawnProgressions, 2);

    public readonly int SpawnTuning3Progression => Byte(spawnProgressions, 3);

    public readonly int TargetLimitProgression => Byte(targetProgressions, 0);

    public readonly int AoERangeProgression => Byte(targetProgressions, 1);

    public readonly int AoEHeightProgression => Byte(targetProgressions, 2);

    /// <summary>
    /// Replaces all three words from the same row, so the percentages always belong together; the
    /// index must be a valid row of the ability table.
    /// </summary>
    public void SetProgressions(int index)
    {
        var facade = AbilitySimDataFacade.Instance;
        powerProgressions = facade.PowerProgression(index);
        spawnProgressions = facade.SpawningProgression(index);
        targetProgressions = facade.TargetingProgression(index);
    }
}

/// <summary>
/// One ability row ("abilitySimData") at one level: the words that grow with the level are copied and grown once, the
/// projectile and spawned thing are resolved to table indices, and every packed value is read through a property.
/// Values that do not grow are read from the row once, when the ability is set up. It also holds the rules for which combatants the
/// ability may damage or give a status effect to.
/// </summary>
public sealed class AbilityTuningData
{
    public const int SixteenSize = 16;
    public const int SixteenMask = 65535;
    public const int EightSize = 8;
    public const int EightMask = 255;
    public const int TenSize = 10;
    public const int TenMask = 1023;

    /// <summary>
    /// Stays -1 until Init chooses a row.
    /// </summary>
    int index = -1;
    int level;
    int spawnIndex = -1;
    /// <summary>
    /// Two signed 16-bit powers share this word, the one against characters in the upper half and
    /// the one against objects in the lower; allyPower is laid out the same way.
    /// </summary>
    uint enemyPower;
    uint allyPower;
    /// <summary>
    /// The creator's power is in the upper half and the caster's own in the lower, both signed.
    /// </summary>
    uint specialPower;
    /// <summary>
    /// Three unsigned 10-bit fields: the time limit in bits 0 to 9, SpawnTuning2 in bits 10 to 19
    /// and SpawnTuning1 in bits 20 to 29. The second tuning value sits below the first, so the
    /// shifts do not follow the numbering.
    /// </summary>
    uint spawning;
    /// <summary>
    /// The action point cost is the lower half and SpawnTuning3 the upper half, so growing the
    /// tuning value must leave the lower 16 bits alone.
    /// </summary>
    uint cost;
    /// <summary>
    /// Unpacked into a plain int, as are the two area values below, so growth is not cut back to
    /// the byte the row stores.
    /// </summary>
    int targetLimit;
    int aoeRange;
    int aoeHeight;
    int projectileIndex = -1;
    AbilityTuningDataLevelProgression progression;

    static AbilitySimDataFacade Facade => AbilitySimDataFacade.Instance;

    // ---- level-grown values ----

    public int DataSetIndex => index;

    /// <summary>The row index; the same as <see cref="DataSetIndex"/>.</summary>
    public int Index => index;

    public int Level => level;

    /// <summary>
    /// An index into the status, stationary or character table, depending on SpawningType; -1 when
    /// the type spawns from none of them. Check the type before using it.
    /// </summary>
    public int SpawnIndex
    {
        get => spawnIndex;
        internal set => spawnIndex = value;
    }

    public int ProjectileIndex => projectileIndex;

    public int TargetLimit => targetLimit;

    public int AoERange => aoeRange;

    public int AoEHeight => aoeHeight;

    public AbilityTuningDataLevelProgression Progression => progression;

    /// <summary>The whole level-grown spawning word.</summary>
    public uint Spawning => spawning;

    /// <summary>
    /// Unsigned and 10 bits wide, so it holds 0 to 1023. The setter keeps only the low 10 bits:
    /// 1030 is stored as 6.
    /// </summary>
    public int SpawnTimeLimit
    {
        get => (int)(spawning & TenMask);
        set => spawning = SetField(spawning, 0, TenMask, value);
    }

    /// <summary>Summons: most live spawns of the caster (below 1: no limit). Status effects: the record's first user value.</summary>
    public int SpawnTuning1
    {
        get => (int)((spawning >> 20) & TenMask);
        set => spawning = SetField(spawning, 20, TenMask, value);
    }

    /// <summary>Summons: spawns per activation. Status effects: the record's second user value.</summary>
    public int SpawnTuning2
    {
        get => (int)((spawning >> 10) & TenMask);
        set => spawning = SetField(spawning, 10, TenMask, value);
    }

    /// <summary>Summons: levels added for what is spawned. Status effects: the record's third user value. Signed.</summary>
    public int SpawnTuning3
    {
        // The cast to short restores the sign: an upper half of 0xFFFE reads as -2, not 65534.
        get => (short)(cost >> 16);
        set => cost = SetField(cost, 16, SixteenMask, value);
    }

    /// <summary>
    /// With enemyPower at 0x0064FFCE this reads 100 and EnemyObjectPower reads -50. The range is
    /// -32768 to 32767; a larger value wraps, so 40000 written here reads back as -25536. The other
    /// power properties follow the same rule.
    /// </summary>
    public int EnemyCharacterPower
    {
        get => (short)(enemyPower >> 16);
        set => enemyPower = SetField(enemyPower, 16, SixteenMask, value);
    }

    public int EnemyObjectPower
    {
        get => (short)(enemyPower & SixteenMask);
        set => enemyPower = SetField(enemyPower, 0, SixteenMask, value);
    }

    public int AllyCharacterPower
    {
        get => (short)(allyPower >> 16);
        set => allyPower = SetField(allyPower, 16, SixteenMask, value);
    }

    public int AllyObjectPower
    {
        get => (short)(allyPower & SixteenMask);
        set => allyPower = SetField(allyPower, 0, SixteenMask, value);
    }

    public int CreatorPower
    {
        get => (short)(specialPower >> 16);
        set => specialPower = SetField(specialPower, 16, SixteenMask, value);
    }

    public int SelfPower
    {
        get => (short)(specialPower & SixteenMask);
        set => specialPower = SetField(specialPower, 0, SixteenMask, value);
    }

    /// <summary>The action point cost (the low half of the cost word).</summary>
    public int ActionPointCost => (int)(cost & SixteenMask);

    /// <summary>
    /// Clears the field's bits, then puts the masked value in their place, leaving neighbouring
    /// fields untouched. Storing 3 at shift 20 in an empty word gives 3145728. Masking also stops a
    /// negative value from spilling its sign bits into higher fields: -2 in a 16-bit field becomes
    /// 65534, which a signed getter turns back into -2.
    /// </summary>
    static uint SetField(uint word, int shift, int mask, int value) =>
        (word & ~((uint)mask << shift)) | (((uint)value & (uint)mask) << shift);

    // ---- values read from the row ----

    // The row's plain values, read once by Init: target choice and the ability checks ask for them many times a
    // turn, and the rules data do not change during a battle. Each field holds the value the getter answers once the
    // row is read (a pinned value in place of the row's); before that the getters read the row every time.
    bool rowRead;
    AbilityBehaviorID behaviorType;
    int behaviorDirection, projectileTiming, minRange, range, duration, cooldown, triggerTime, spawnId, abilityId;
    AbilitySpawnType spawningType;
    DamageType damageType;
    TargetValidations damageValidation, statusValidation;
    AbilityOptions options;

    /// <summary>
    /// The negative index is tested first, so an ability without a row answers that it does nothing
    /// instead of looking one up. The getters below have no such test and need a row or, where one
    /// exists, a pinned value.
    /// </summary>
    public AbilityBehaviorID BehaviorType => index < 0 ? AbilityBehaviorID.DebugDoNothing : rowRead ? behaviorType : Facade.GetAbilityBehaviorID(index);

    /// <summary>The behaviour kind; the same as <see cref="BehaviorType"/>.</summary>
    public AbilityBehaviorID BehaviorID => BehaviorType;

    public int BehaviorDirection => rowRead ? behaviorDirection : Facade.GetBehaviorDirection(index);

    public int ProjectileTiming => rowRead ? projectileTiming : Facade.ProjectileTiming(index);

    public int MinRange => rowRead ? minRange : Facade.MinRange(index);

    public int Range => rowRead ? range : Facade.GetAbilityRange(index);

    public int Duration => rowRead ? duration : Facade.GetAbilityDuration(index);

    // Row values a test fixture may pin without a row of its own.
    int? cooldownOverride, triggerTimeOverride;
    /// <summary>
    /// None means not pinned. Init does not clear these, so a pin outlives a change of row on the
    /// same object.
    /// </summary>
    AbilityOptions? optionsOverride;
    AbilitySpawnType? spawningTypeOverride;

    public int Cooldown
    {
        get => rowRead ? cooldown : cooldownOverride ?? Facade.Cooldown(index);
        // Writes both the pin and the cached value, so the new value is seen at once whether or
        // not the row has been read, and a later Init keeps it. The other three pinning setters
        // work alike.
        internal set => cooldown = (cooldownOverride = value).Value;
    }

    public int TriggerTime
    {
        get => rowRead ? triggerTime : triggerTimeOverride ?? Facade.GetAbilityTriggerTime(index);
        internal set => triggerTime = (triggerTimeOverride = value).Value;
    }

    public int SpawnID => rowRead ? spawnId : Facade.GetAbilitySpawnId(index);

    public AbilitySpawnType SpawningType
    {
        get => rowRead ? spawningType : spawningTypeOverride ?? Facade.GetSpawnType(index);
        // Changing the type does not resolve SpawnIndex again; pin it before Init if the index is
        // to come from the matching table.
        internal set => spawningType = (spawningTypeOverride = value).Value;
    }

    public DamageType DamageType => rowRead ? damageType : Facade.DamageType(index);

    public TargetValidations DamageValidation => rowRead ? damageValidation : Facade.GetDamageValidation(index);

    public TargetValidations StatusValidation => rowRead ? statusValidation : Facade.GetStatusValidation(index);

    public AbilityOptions Options
    {
        get => rowRead ? options : optionsOverride ?? Facade.GetOptions(index);
        internal set => options = (optionsOverride = value).Value;
    }

    public int AbilityId => rowRead ? abilityId : Facade.GetAbilityID(index);

    /// <summary>
    /// Given several options combined, it is true when at least one is set, not only when all are.
    /// CanDamage and CanApplyStatus treat their flags the same way.
    /// </summary>
    public bool HasOption(AbilityOptions option) => (Options & option) != 0;

    public bool CanDamage(TargetValidations flags) => (DamageValidation & flags) != 0;

    public bool CanApplyStatus(TargetValidations flags) => (StatusValidation & flags) != 0;

    // ---- set-up ----

    public void Init(int abilityIndex, int abilityLevel)
    {
        index = abilityIndex;
        level = abilityLevel;
        // While the new row loads, the getters must read the tables by the new index and not
        // answer with the previous row's cached values.
        rowRead = false;
        // Needs index and level already set, since it loads the words by the one and grows them by
        // the other.
        SetLevelBasedStats();
        ReadRowValues();

        int projectileId = Facade.GetProjectileID(index);
        // An id of 0 means the ability has no projectile, which is kept as -1 so that it cannot be
        // confused with the table's first entry at index 0.
        projectileIndex = projectileId != 0 ? ProjectileSimDataFacade.Instance.IndexFromID(projectileId) : -1;

        int id = SpawnID;
        // The same id number can occur in different tables, so the type picks where to look. A
        // pinned type is honoured here, while the id still comes from the row.
        spawnIndex = SpawningType switch
        {
            AbilitySpawnType.StatusEffect => StatusDataFacade.Instance.GetTableIndex(id),
            AbilitySpawnType.Stationary => StationaryCombatantSimDataFacade.Instance.IndexFromID(id),
            AbilitySpawnType.Character => CharacterSimDataFacade.Instance.IndexFromID(id),
            _ => -1,
        };
    }

    void ReadRowValues()
    {
        var facade = Facade;
        behaviorType = facade.GetAbilityBehaviorID(index);
        behaviorDirection = facade.GetBehaviorDirection(index);
        projectileTiming = facade.ProjectileTiming(index);
        minRange = facade.MinRange(index);
        range = facade.GetAbilityRange(index);
        duration = facade.GetAbilityDuration(index);
        cooldown = cooldownOverride ?? facade.Cooldown(index);
        triggerTime = triggerTimeOverride ?? facade.GetAbilityTriggerTime(index);
        spawnId = facade.GetAbilitySpawnId(index);
        spawningType = spawningTypeOverride ?? facade.GetSpawnType(index);
        damageType = facade.DamageType(index);
        damageValidation = facade.GetDamageValidation(index);
        statusValidation = facade.GetStatusValidation(index);
        options = optionsOverride ?? facade.GetOptions(index);
        abilityId = facade.GetAbilityID(index);
        // Set last, so that the getters switch to the cached fields only once all of them are
        // filled.
        rowRead = true;
    }

    /// <summary>
    /// Loads the level 1 values and overwrites whatever had been grown or set before. The growth
    /// percentages are loaded here too, so they match the row.
    /// </summary>
    public void SetInitialLevelStats()
    {
        var facade = Facade;
        enemyPower = facade.GetEnemyPower(index);
        allyPower = facade.GetAllyPower(index);
        specialPower = facade.GetSpecialPower(index);
        spawning = facade.GetSpawning(index);
        cost = facade.GetCost(index);
        // The target limit is the top byte of the behaviour word.
        targetLimit = (int)(facade.GetBehaviors(index) >> 24);
        uint ranges = facade.GetRanges(index);
        // Area range is the second byte and height the lowest: ranges of 0x0000050A gives range 5
        // and height 10.
        aoeRange = (int)((ranges >> 8) & 255);
        aoeHeight = (int)(ranges & 255);
        progression.SetProgressions(index);
    }

    /// <summary>
    /// The row's values grown to the level: from level 2 on, each value with a non-zero growth percentage grows by the
    /// percentage-growth rule, in a fixed order, and is stored back into its field's width.
    /// </summary>
    public void SetLevelBasedStats()
    {
        // Starting again from the row's own values keeps a repeated call from growing values that
        // have already grown.
        SetInitialLevelStats();
        if (level < 2)
            return;

        var p = progression;
        if (p.EnemyPowerProgression != 0)
        {
            // One percentage serves both halves of the word, but they grow separately because
            // their signs and sizes may differ.
            EnemyCharacterPower = Grow(EnemyCharacterPower, p.EnemyPowerProgression);
            EnemyObjectPower = Grow(EnemyObjectPower, p.EnemyPowerProgression);
        }

        if (p.AllyPowerProgression != 0)
        {
            AllyCharacterPower = Grow(AllyCharacterPower, p.AllyPowerProgression);
            AllyObjectPower = Grow(AllyObjectPower, p.AllyPowerProgression);
        }

        if (p.SelfPowerProgression != 0)
            SelfPower = Grow(SelfPower, p.SelfPowerProgression);
        if (p.CreatorPowerProgression != 0)
            CreatorPower = Grow(CreatorPower, p.CreatorPowerProgression);
        if (p.SpawnTimeProgression != 0)
            SpawnTimeLimit = Grow(SpawnTimeLimit, p.SpawnTimeProgression);
        if (p.SpawnTuning1Progression != 0)
            SpawnTuning1 = Grow(SpawnTuning1, p.SpawnTuning1Progression);
        if (p.SpawnTuning2Progression != 0)
            SpawnTuning2 = Grow(SpawnTuning2, p.SpawnTuning2Progression);
        if (p.SpawnTuning3Progression != 0)
            SpawnTuning3 = Grow(SpawnTuning3, p.SpawnTuning3Progression);
        if (p.TargetLimitProgression != 0)
            targetLimit = Grow(targetLimit, p.TargetLimitProgression);
        if (p.AoERangeProgression != 0)
            aoeRange = Grow(aoeRange, p.AoERangeProgression);
        if (p.AoEHeightProgression != 0)
            aoeHeight = Grow(aoeHeight, p.AoEHeightProgression);
    }

    int Grow(int value, int percent) => CombatUtilities.GetPercentageGrowth(value, percent, level);

    // ---- power and validation ----

    /// <summary>The power of the ability against the target: ally or enemy, character or object; 0 for projectiles and spells.</summary>
    public int GetPower(int casterTeamId, Combatant target)
    {
        // The caster itself counts as an ally here; SelfPower and CreatorPower are not consulted,
        // so callers needing those must read them directly.
        bool ally = target.TeamId == casterTeamId;
        return target.Type switch
        {
            CombatantType.Character => ally ? AllyCharacterPower : EnemyCharacterPower,
            CombatantType.Stationary => ally ? AllyObjectPower : EnemyObjectPower,
            _ => 0,
        };
    }

    /// <summary>
    /// Tests only flags against the target's team, kind, height and obstacle status; whether it is
    /// active or targetable is left to the callers.
    /// </summary>
    public static bool IsValidTarget(int casterTeamId, Combatant target, TargetValidations validation)
    {
        if ((validation & TargetValidations.HeroOnly) != 0 && !target.IsHero)
            return false;

        bool character = target.Type == CombatantType.Character;
        if (target.TeamId != casterTeamId)
        {
            if (target.IsObstacle && (validation & TargetValidations.ExcludeEnemyObstacles) != 0)
                return false;
            var height = target.IsFlying ? TargetValidations.EnemyFlying : TargetValidations.EnemyGround;
            var kind = character ? TargetValidations.EnemyCharacter : TargetValidations.EnemyObject;
            // An enemy needs both a height flag and a kind flag. A flying character passes with
            // EnemyFlying and EnemyCharacter, but fails with EnemyGround and EnemyCharacter.
            // Whatever is not a character is tested as an object.
            return (validation & height) != 0 && (validation & kind) != 0;
        }

        if (target.IsObstacle && (validation & TargetValidations.ExcludeAllyObstacles) != 0)
            return false;
        if (target.IsFlying && (validation & TargetValidations.AllyGroundOnly) != 0)
            return false;
        // Allies need only the kind flag, since height was handled above by exclusion: a flying
        // ally passes unless AllyGroundOnly is set.
        return (validation & (character ? TargetValidations.AllyCharacter : TargetValidations.AllyObject)) != 0;
    }

    /// <summary>
    /// A target marked NoHealing is refused when the ability's power against it is negative; a
    /// power of 0 still passes. The null test must come first, as the rest reads the target.
    /// </summary>
    public bool IsValidDamageTarget(int casterTeamId, Combatant? target) =>
        target != null && target.IsActive && target.IsTargetable
        && IsValidTarget(casterTeamId, target, DamageValidation)
        && (!target.NoHealing || GetPower(casterTeamId, target) >= 0);

    /// <summary>
    /// An ability that spawns anything other than a status effect has no valid status target here,
    /// whatever its flags say.
    /// </summary>
    public bool IsValidStatusTarget(int casterTeamId, Combatant? target) =>
        target != null && target.IsActive && SpawningType == AbilitySpawnType.StatusEffect && target.IsTargetable
        && IsValidTarget(casterTeamId, target, StatusValidation);

    public bool IsValidTarget(int casterTeamId, Combatant? target) =>
        IsValidDamageTarget(casterTeamId, target) || IsValidStatusTarget(casterTeamId, target);

    public bool IsValidDamageTarget(Combatant caster, Combatant? target)
    {
        if (target == null)
            return false;
        var v = DamageValidation;
        // The caster is judged by this one flag alone, and the answer is final: the active,
        // targetable and NoHealing tests are not reached.
        if (target == caster)
            return (v & TargetValidations.SelfAsAlly) != 0;
        // Both creator flags are needed, and the target must be the caster's owner. This also
        // returns before the state and hit-once tests, so the owner can be hit repeatedly.
        if ((v & TargetValidations.Creator) != 0 && (v & TargetValidations.CreatorAsTarget) != 0 && target.Id == caster.OwnerId)
            return true;
        // Must precede the ordinary test, which could turn the boss down as an ally the flags do
        // not allow.
        if (IsBossTransferringDamageToSelf(caster, target))
            return true;
        bool valid = IsValidDamageTarget(caster.TeamId, target);
        // Projectiles, and abilities with HitOnce, refuse a target whose id the caster has already
        // tracked. This only reads the list; recording a hit is up to other code.
        if (valid && (caster.Type == CombatantType.Projectile || HasOption(AbilityOptions.HitOnce)) && caster.AbilityTrackingData.Contains(target.Id))
            return false;
        return valid;
    }

    public bool IsValidStatusTarget(Combatant caster, Combatant? target)
    {
        if (target == null)
            return false;
        var v = StatusValidation;
        // For the caster itself the flag decides alone, without asking whether the ability spawns
        // a status effect.
        if (target == caster)
            return (v & TargetValidations.SelfAsAlly) != 0;
        if ((v & TargetValidations.Creator) != 0 && (v & TargetValidations.CreatorAsTarget) != 0 && target.Id == caster.OwnerId)
            return true;
        bool valid = IsValidStatusTarget(caster.TeamId, target);
        if (valid && (caster.Type == CombatantType.Projectile || HasOption(AbilityOptions.HitOnce)) && caster.AbilityTrackingData.Contains(target.Id))
            return false;
        return valid;
    }

    public bool IsValidTarget(Combatant caster, Combatant? target)
    {
        if (target == null)
            return false;
        // Applied only in this overload and ahead of the self and creator rules, so it shuts out
        // even a caster that is a character. Calling the damage or status check directly skips it.
        if (HasOption(AbilityOptions.DoNotTargetCharacters) && target.Type == CombatantType.Character)
            return false;
        return IsValidDamageTarget(caster, target) || IsValidStatusTarget(caster, target);
    }

    /// <summary>A transfer projectile of the boss's own team may hit the boss.</summary>
    public static bool IsBossTransferringDamageToSelf(Combatant caster, Combatant? target) =>
        target != null && target.IsBoss && caster.Type == CombatantType.Projectile && caster.TeamId == target.TeamId
        && caster.DataSetIndex >= 0 && caster.DataSetIndex < ProjectileSimDataFacade.Instance.Count
        && ProjectileSimDataFacade.Instance.IDFromIndex(caster.DataSetIndex) == Constants.TransferProjectileID;
}
