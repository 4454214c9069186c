namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// How the simulation fills a new combatant from the rules of its type. Every "index" is the combatant's data-set
/// index, its row in its type's set.
/// </summary>
public interface ICombatantSimDataProvider
{
    int Count { get; }

    /// <summary>Copies the row's flags and shape onto the combatant.</summary>
    bool SetProperties(int index, ICombatantSetup combatant);

    /// <summary>Fills max health, awareness and, for characters, speed.</summary>
    bool SetCombatStats(int index, int level, ICombatStatsSetup stats);

    int GetMaxHealth(int index, int level);

    /// <summary>The primary (true) or secondary basic ability's id; 0 means none.</summary>
    int GetBasicAbilityID(int index, bool primaryAbility);

    /// <summary>The id of the ability triggered on death; 0 means none.</summary>
    int GetDeathAbilityID(int index);

    TargetingBehaviors GetTargetingBehaviors(int index, bool primaryAbility);

    /// <summary>The row of a definition id; -1 when absent.</summary>
    int IndexFromID(int definitionID);

    int IDFromIndex(int index);
}
