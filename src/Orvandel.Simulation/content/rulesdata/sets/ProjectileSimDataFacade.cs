namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Projectiles ("projectileSimData"): each one's id and the ability it delivers. The presentation reads a projectile's
/// model with its row here, so "projectileRenderingData" lists the same projectiles in the same order.
/// </summary>
public sealed class ProjectileSimDataFacade
    : RulesDataFacade<ProjectileSimDataFacade, ProjectileSimDataFacade.MappedRows>, ICombatantSimDataProvider
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int combatantid;
        public int basicability;
    }

    public int IndexFromID(int definitionID) => IndexOf(definitionID, static (r, v) => r.combatantid == v);

    public int IDFromIndex(int index) => Row(index).combatantid;

    /// <summary>A projectile has no flags of its own.</summary>
    public bool SetProperties(int index, ICombatantSetup combatant) => true;

    /// <summary>A projectile has no statistics of its own.</summary>
    public bool SetCombatStats(int index, int level, ICombatStatsSetup stats) => true;

    public int GetMaxHealth(int index, int level) => 0;

    public int GetDeathAbilityID(int index) => 0;

    public TargetingBehaviors GetTargetingBehaviors(int index, bool primaryAbility) => TargetingBehaviors.None;

    /// <summary>The delivered ability for the primary ability; a projectile has no secondary one.</summary>
    public int GetBasicAbilityID(int index, bool primaryAbility) => primaryAbility ? Row(index).basicability : 0;
}
