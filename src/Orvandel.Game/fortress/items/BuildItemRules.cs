namespace ZorvCore;

/// <summary>
/// The row lookups of the spells and stationary-combatant tables that hatches and spells need. The rules-data
/// layer sets them; until then every id is absent (-1).
/// </summary>
public static class BuildItemRules
{
    /// <summary>Row of a spell id in the spells table, -1 when absent.</summary>
    public static Func<int, int> SpellIndexFromId { get; set; } = _ => -1;

    /// <summary>Row of a stationary-combatant id in its table, -1 when absent.</summary>
    public static Func<int, int> StationaryCombatantIndexFromId { get; set; } = _ => -1;
}
