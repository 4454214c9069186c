namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The spells of spell cards ("spells"): each one's ability, build cost and trap look. A spell placed in a fortress
/// acts as a trap; in battle it is a combatant of its own kind.
/// </summary>
public sealed class SpellDataFacade
    : RulesDataFacade<SpellDataFacade, SpellDataFacade.MappedRows, MappedRootWithDataminer<SpellDataFacade.MappedRows>>, ICombatantSimDataProvider
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int spellId;
        public string? internalName;
        public int abilityId;
        public int mightPoints;
        public int additionalCostPerDuplicate;
        public int trapTargeting;
        public string? trapVFX;
    }

    public int IndexFromID(int definitionID) => IndexOf(definitionID, static (r, v) => r.spellId == v);

    public bool ContainsKeyID(int definitionID) => IndexFromID(definitionID) >= 0;

    public int IDFromIndex(int index) => Row(index).spellId;

    /// <summary>Fortress points one placed copy costs.</summary>
    public int GetMightPoints(int tableIndex) => Row(tableIndex).mightPoints;

    public int GetAdditionalCostPerDuplicate(int tableIndex) => Row(tableIndex).additionalCostPerDuplicate;

    public string GetInternalNameFromIndex(int index) => index < 0 ? "" : Row(index).internalName ?? "";

    public string GetTrapVFX(int index) => index < 0 ? "" : Row(index).trapVFX ?? "";

    public int GetBasicAbilityID(int index, bool primaryAbility) => index >= 0 && primaryAbility ? Row(index).abilityId : 0;

    public TargetingBehaviors GetTargetingBehaviors(int index, bool primaryAbility) =>
        primaryAbility ? (TargetingBehaviors)Row(index).trapTargeting : TargetingBehaviors.None;

    /// <summary>A spell has no flags of its own.</summary>
    public bool SetProperties(int index, ICombatantSetup combatant) => true;

    /// <summary>A spell sees as far as its ability reaches: its awareness is the ability's range.</summary>
    public bool SetCombatStats(int index, int level, ICombatStatsSetup stats)
    {
        var abilityId = Row(index).abilityId;
        var abilities = AbilitySimDataFacade.Instance;
        var abilityIndex = abilities.GetIndexOfAbilityID(abilityId);
        if (abilityIndex < 0)
            throw new InvalidOperationException($"spell {Row(index).spellId} names ability {abilityId}, which has no row");

        stats.Awareness = abilities.GetAbilityRange(abilityIndex);
        return true;
    }

    public int GetMaxHealth(int index, int level) => 0;

    public int GetDeathAbilityID(int index) => 0;
}
