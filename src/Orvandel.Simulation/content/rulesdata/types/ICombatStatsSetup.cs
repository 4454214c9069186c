namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The battle statistics the combatant providers fill for a new battle participant.</summary>
public interface ICombatStatsSetup
{
    int MaxHealth { set; }
    int Awareness { set; }
    int SpeedGear { set; }
}
