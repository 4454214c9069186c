using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>
/// The row lookups of the spells and stationary-combatant tables that hatches and spells need: the loaded rules
/// data by default, replaceable for tests.
/// </summary>
public static class BuildItemRules
{
    static BuildItemRules() => ProcessState.Register(() =>
    {
        SpellIndexFromId = DefaultSpellIndex;
        StationaryCombatantIndexFromId = DefaultStationaryCombatantIndex;
    });

    /// <summary>Row of a spell id in the spells table, -1 when absent.</summary>
    public static Func<int, int> SpellIndexFromId { get; set; } = DefaultSpellIndex;

    /// <summary>Row of a stationary-combatant id in its table, -1 when absent.</summary>
    public static Func<int, int> StationaryCombatantIndexFromId { get; set; } = DefaultStationaryCombatantIndex;

    static int DefaultSpellIndex(int id) => SpellDataFacade.Instance.IndexFromID(id);

    static int DefaultStationaryCombatantIndex(int id) => StationaryCombatantSimDataFacade.Instance.IndexFromID(id);
}
