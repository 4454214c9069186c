/*
 * Supplies the battle rules of fortress objects and writes them onto new battle participants.
 * IndexFromID turns a definition id into a row index, which the getters, SetCombatStats and
 * SetProperties then take. SetCombatStats fills health and awareness, with health worked out by
 * GetMaxHealth from the level, while SetProperties copies flags, footprint and obstacle type. Both
 * accept a negative index and report it by returning false, but the plain getters have no such
 * fallback. Validate checks footprints at load, and the later footprint reads rely on that.
 */
namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The battle rules of the fixed objects of a fortress ("stationaryCombatantSimData"): room hearts, turrets, traps
/// and obstacles, keyed by their combatant definition id.
/// </summary>
public sealed class StationaryCombatantSimDataFacade
    : RulesDataFacade<StationaryCombatantSimDataFacade, StationaryCombatantSimDataFacade.MappedRows>, ICombatantSimDataProvider
{
    /// <summary>
    /// Used by SetCombatStats for a negative index only, whatever the level.
    /// </summary>
    public const int DefaultMaxHealth = 100;
    public const int DefaultAwareness = 0;

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int combatantid;
        public int maxhealth;
        public int awareness;
        public int basicability;
        public int secondarybasicability;
        public int deathability;
        public int height;
        public int obstacleType;
        public int[]? footprint;
        public int eyeHeight;
        public int targeting;
        public int secondarytargeting;
        public int options;
    }

    protected override void Validate(MappedRoot<MappedRows> root)
    {
        // Missing rows count as an empty table and pass; otherwise the first row with a null or
        // short footprint stops the check with an exception.
        var rows = root.data.rows ?? [];
        for (var i = 0; i < rows.Length; i++)
        {
            // NOTE: the simulation reads elements 0 and 1 of every footprint; a shorter one is refused at load.
            if (rows[i].footprint is not { Length: >= 2 })
                throw new RulesDataMappingException($"row {i} (combatant {rows[i].combatantid}): footprint needs at least two elements");
        }
    }

    public int IndexFromID(int definitionID) => IndexOf(definitionID, static (r, v) => r.combatantid == v);

    public int IDFromIndex(int index) => Row(index).combatantid;

    /// <summary>
    /// The null-forgiving operator rests on Validate having refused null footprints. The array is
    /// passed on without a copy here, so callers should treat it as read-only.
    /// </summary>
    public int[] GetFootprint(int index) => Row(index).footprint!;

    public ObstacleType GetObstacleType(int index) => (ObstacleType)Row(index).obstacleType;

    public int GetObjectHeight(int index) => Row(index).height;

    public int GetObjectEyeHeight(int index) => Row(index).eyeHeight;

    public int GetDeathAbilityID(int index) => Row(index).deathability;

    public StationaryCombatantOptions Options(int index) => (StationaryCombatantOptions)Row(index).options;

    public int GetBasicAbilityID(int index, bool primaryAbility) =>
        primaryAbility ? Row(index).basicability : Row(index).secondarybasicability;

    public TargetingBehaviors GetTargetingBehaviors(int index, bool primaryAbility) =>
        (TargetingBehaviors)(primaryAbility ? Row(index).targeting : Row(index).secondarytargeting);

    public bool IsObjective(int index) => Has(index, StationaryCombatantOptions.Objective);

    public bool AffectsPathPreview(int index) => Has(index, StationaryCombatantOptions.AffectsPathPreview);

    /// <summary>Whether the object keeps its level-1 health at every level.</summary>
    public bool GetIngoreHealthOnLevel(int index) => Has(index, StationaryCombatantOptions.IgnoreHealthProgression);

    /// <summary>Max health at <paramref name="level"/>, grown by the tuning's "healthIncreasePercent" per level above 1.</summary>
    public int GetMaxHealth(int index, int level)
    {
        var row = Row(index);
        // Tested before the level, so an object with this option never reaches the tuning lookup.
        if (((StationaryCombatantOptions)row.options).HasFlag(StationaryCombatantOptions.IgnoreHealthProgression))
            return row.maxhealth;

        // Level 1 is the base, and zero or negative levels are treated like it instead of
        // shrinking the health.
        if (level <= 1)
            return row.maxhealth;

        return LevelGrowth.Stationary(row.maxhealth, GameTuningDataFacade.Instance.GetIntValue("healthIncreasePercent"), level);
    }

    /// <summary>
    /// Writes MaxHealth and Awareness in both outcomes; false means they are the defaults and not a
    /// row's values. SpeedGear is left alone, so a caller that needs it must set it elsewhere.
    /// </summary>
    public bool SetCombatStats(int index, int level, ICombatStatsSetup stats)
    {
        if (index < 0)
        {
            stats.MaxHealth = DefaultMaxHealth;
            stats.Awareness = DefaultAwareness;
            return false;
        }

        stats.MaxHealth = GetMaxHealth(index, level);
        stats.Awareness = Row(index).awareness;
        return true;
    }

    /// <summary>
    /// Unlike SetCombatStats, a negative index writes nothing here, so the combatant keeps whatever
    /// it had. On success each listed flag is assigned true or false, which also clears flags the
    /// row lacks; IsHero is not touched.
    /// </summary>
    public bool SetProperties(int index, ICombatantSetup combatant)
    {
        if (index < 0)
            return false;

        var row = Row(index);
        var options = (StationaryCombatantOptions)row.options;

        combatant.IsObjective = options.HasFlag(StationaryCombatantOptions.Objective);
        combatant.DoNotPath = options.HasFlag(StationaryCombatantOptions.DoNotPath);
        combatant.NoHealing = options.HasFlag(StationaryCombatantOptions.NoHealing);

        // NOTE: stationary objects have no flying option; the do-not-path bit stands for it. The simulation's results
        // (and so replays) depend on this, so it stays even though it reads oddly.
        combatant.IsFlying = options.HasFlag(StationaryCombatantOptions.DoNotPath);

        var footprint = row.footprint!;
        // One non-zero value among the first two is enough: a footprint starting 2, 0 occupies a
        // node, one starting 0, 0 does not. SetFootprint comes after this and recomputes the
        // occupation, so swapping the two would let this simpler test have the last word.
        combatant.OccupiesNavigationNode = footprint[0] != 0 || footprint[1] != 0;
        combatant.SetFootprint(footprint);

        combatant.ObstacleType = (ObstacleType)row.obstacleType;
        // Derived from the raw number, so every non-zero obstacle type marks the object as an
        // obstacle, even one the enum does not name.
        combatant.IsObstacle = row.obstacleType != 0;

        combatant.NotTargetable = options.HasFlag(StationaryCombatantOptions.NotTargetable);
        combatant.IsRoomHeart = options.HasFlag(StationaryCombatantOptions.RoomHeart);
        combatant.CountsTowardsStars = options.HasFlag(StationaryCombatantOptions.CountsTowardsStars);
        combatant.CreatesStairs = options.HasFlag(StationaryCombatantOptions.CreatesStairs);
        combatant.IsBoss = options.HasFlag(StationaryCombatantOptions.IsBoss);
        return true;
    }

    /// <summary>
    /// True when any bit of the option is set, whereas HasFlag in SetProperties wants all of them.
    /// The two agree for a single-bit option but would differ for a combined one, and for zero this
    /// answers false where HasFlag answers true.
    /// </summary>
    bool Has(int index, StationaryCombatantOptions option) => ((StationaryCombatantOptions)Row(index).options & option) != 0;
}
