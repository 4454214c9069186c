namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The battle rules of the moving combatants ("characterSimData"): heroes, troops, guards and summoned creatures,
/// keyed by their character definition id.
/// </summary>
public sealed class CharacterSimDataFacade
    : RulesDataFacade<CharacterSimDataFacade, CharacterSimDataFacade.MappedRows>, ICombatantSimDataProvider
{
    public const int DefaultSpeed = 1;
    public const int DefaultMaxHealth = 100;
    public const int DefaultAwareness = 5;

    /// <summary>The attacking team's id.</summary>
    public const int AttackerTeamID = 0;

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int characterid;
        public int speed;
        public int maxhealth;
        public int awareness;
        public int primarybasicability;
        public int secondarybasicability;
        public int deathability;
        public int primaryTargeting;
        public int secondaryTargeting;
        public int options;
        public int[]? triggeredAbilities;
    }

    public int IndexFromID(int definitionID) => IndexOf(definitionID, static (r, v) => r.characterid == v);

    public int IDFromIndex(int index) => Row(index).characterid;

    public int GetSpeed(int index) => Row(index).speed;

    public int GetDeathAbilityID(int index) => Row(index).deathability;

    public CharacterOptions Options(int index) => (CharacterOptions)Row(index).options;

    public int GetBasicAbilityID(int index, bool primaryAbility) =>
        primaryAbility ? Row(index).primarybasicability : Row(index).secondarybasicability;

    public TargetingBehaviors GetTargetingBehaviors(int index, bool primaryAbility) =>
        (TargetingBehaviors)(primaryAbility ? Row(index).primaryTargeting : Row(index).secondaryTargeting);

    public bool IsHero(int index) => HasOptions(index, CharacterOptions.IsHero);

    public bool IsFlying(int index) => HasOptions(index, CharacterOptions.Flying);

    public bool IgnoresHealthProgression(int index) => HasOptions(index, CharacterOptions.IgnoreHealthProgression);

    /// <summary>Whether every bit of <paramref name="options"/> is set in the row (true for none).</summary>
    public bool HasOptions(int index, CharacterOptions options) => ((CharacterOptions)Row(index).options & options) == options;

    /// <summary>How many abilities the hero brings as ability cards; 0 when the row lists none.</summary>
    public int TriggeredAbilityCount(int index) => Row(index).triggeredAbilities?.Length ?? 0;

    public int TriggeredAbility(int index, int abilityIndex)
    {
        var abilities = Row(index).triggeredAbilities ?? [];
        if ((uint)abilityIndex >= (uint)abilities.Length)
            throw new ArgumentOutOfRangeException(nameof(abilityIndex), abilityIndex, $"the character has {abilities.Length} triggered abilities");

        return abilities[abilityIndex];
    }

    /// <summary>
    /// Max health at <paramref name="level"/>, grown by the tuning's "healthIncreasePercent" per level above 1,
    /// keeping the sign of the base (a base of 0 stays 0).
    /// </summary>
    public int GetMaxHealth(int index, int level)
    {
        var row = Row(index);
        if (((CharacterOptions)row.options).HasFlag(CharacterOptions.IgnoreHealthProgression) || level <= 1)
            return row.maxhealth;

        return LevelGrowth.Signed(row.maxhealth, GameTuningDataFacade.Instance.GetIntValue("healthIncreasePercent"), level);
    }

    public bool SetCombatStats(int index, int level, ICombatStatsSetup stats)
    {
        if (index < 0)
        {
            stats.SpeedGear = DefaultSpeed;
            stats.MaxHealth = DefaultMaxHealth;
            stats.Awareness = DefaultAwareness;
            return false;
        }

        var row = Row(index);
        stats.SpeedGear = row.speed;
        stats.MaxHealth = GetMaxHealth(index, level);
        stats.Awareness = row.awareness;
        return true;
    }

    public bool SetProperties(int index, ICombatantSetup combatant)
    {
        var options = (CharacterOptions)Row(index).options;

        // NOTE: only the attacking side has heroes; a hero row fighting for the defence is an ordinary combatant.
        combatant.IsHero = options.HasFlag(CharacterOptions.IsHero) && combatant.TeamId == AttackerTeamID;
        combatant.OccupiesNavigationNode = true;
        combatant.IsFlying = options.HasFlag(CharacterOptions.Flying);
        return true;
    }
}
