namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// One row per ability ("abilitySimData") with its tuning packed into 32-bit words. The simulation unpacks the words
/// into its per-level tuning; the facade hands out the raw words and their fixed bit fields. Every getter takes a
/// valid row index.
/// </summary>
public sealed class AbilitySimDataFacade : RulesDataFacade<AbilitySimDataFacade, AbilitySimDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int abilityid;
        public int characterassignment;
        public uint behaviors;
        public uint cost;
        public int damageValidation;
        public uint enemyPower;
        public uint allyPower;
        public uint specialPower;
        public uint ranges;
        public uint timing;
        public uint spawning;
        public int spawnID;
        public int statusValidation;
        public int projectileID;
        public int options;
        public uint types;
        public uint powerProgression;
        public uint spawnProgression;
        public uint targetProgression;
    }

    public int GetIndexOfAbilityID(int abilityId) => IndexOf(abilityId, static (r, v) => r.abilityid == v);

    public int GetAbilityID(int index) => Row(index).abilityid;

    /// <summary>The ability id of the row, or -1 for an index outside the rows.</summary>
    public int GetAbilityIDVerified(int index) => index < 0 || index >= Count ? -1 : Rows[index].abilityid;

    public uint GetBehaviors(int index) => Row(index).behaviors;

    public uint GetCost(int index) => Row(index).cost;

    public uint GetEnemyPower(int index) => Row(index).enemyPower;

    public uint GetAllyPower(int index) => Row(index).allyPower;

    public uint GetSpecialPower(int index) => Row(index).specialPower;

    public uint GetRanges(int index) => Row(index).ranges;

    public uint GetTiming(int index) => Row(index).timing;

    public uint GetSpawning(int index) => Row(index).spawning;

    public uint PowerProgression(int index) => Row(index).powerProgression;

    public uint SpawningProgression(int index) => Row(index).spawnProgression;

    public uint TargetingProgression(int index) => Row(index).targetProgression;

    public TargetValidations GetDamageValidation(int index) => (TargetValidations)Row(index).damageValidation;

    public TargetValidations GetStatusValidation(int index) => (TargetValidations)Row(index).statusValidation;

    /// <summary>What the ability spawns: a status behaviour, stationary combatant or character id, by spawn type.</summary>
    public int GetAbilitySpawnId(int index) => Row(index).spawnID;

    /// <summary>The projectile the ability fires; 0 for none.</summary>
    public int GetProjectileID(int index) => Row(index).projectileID;

    public AbilityOptions GetOptions(int index) => (AbilityOptions)Row(index).options;

    /// <summary>Whether the ability is assigned to a character beyond its basic abilities.</summary>
    public bool GetCharacterAssignment(int index) => Row(index).characterassignment != 0;

    public AbilityBehaviorID GetAbilityBehaviorID(int index) => (AbilityBehaviorID)AbilityWords.Bits(Row(index).behaviors, 0, 8);

    public int GetBehaviorDirection(int index) => AbilityWords.Bits(Row(index).behaviors, 8, 8);

    public int ProjectileTiming(int index) => AbilityWords.Bits(Row(index).behaviors, 16, 8);

    public int TargetLimit(int index) => AbilityWords.Bits(Row(index).behaviors, 24, 8);

    public ushort GetAbilityActionPointCost(int index) => (ushort)AbilityWords.Bits(Row(index).cost, 0, 16);

    public ushort SpawnTuning3(int index) => (ushort)AbilityWords.Bits(Row(index).cost, 16, 16);

    public int MinRange(int index) => AbilityWords.Bits(Row(index).ranges, 24, 8);

    public int GetAbilityRange(int index) => AbilityWords.Bits(Row(index).ranges, 16, 8);

    public int AoERange(int index) => AbilityWords.Bits(Row(index).ranges, 8, 8);

    public int AoEHeight(int index) => AbilityWords.Bits(Row(index).ranges, 0, 8);

    /// <summary>Duration in simulation ticks (bits 20-29 of the timing word).</summary>
    public int GetAbilityDuration(int index) => AbilityWords.Bits(Row(index).timing, 20, 10);

    public int Cooldown(int index) => AbilityWords.Bits(Row(index).timing, 10, 10);

    public int GetAbilityTriggerTime(int index) => AbilityWords.Bits(Row(index).timing, 0, 10);

    public AbilitySpawnType GetSpawnType(int index) => (AbilitySpawnType)AbilityWords.Bits(Row(index).spawning, 30, 2);

    public DamageType DamageType(int index) => (DamageType)AbilityWords.Bits(Row(index).types, 0, 8);
}
