using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>
/// The row lookups of the spells and stationary-combatant tables that hatches and spells need: the loaded rules
/// data by default, replaceable for tests.
/// </summary>
public static class BuildItemRules
{
    static readonly WorldSetting<Func<int, int>> spellIndexFromId = new(DefaultSpellIndex);
    static readonly WorldSetting<Func<int, int>> stationaryCombatantIndexFromId = new(DefaultStationaryCombatantIndex);

    /// <summary>Row of a spell id in the spells table, -1 when absent; a replacement holds in the calling thread's world.</summary>
    public static Func<int, int> SpellIndexFromId
    {
        get => spellIndexFromId.Value;
        set => spellIndexFromId.Value = value;
    }

    /// <summary>Row of a stationary-combatant id in its table, -1 when absent; a replacement holds in the calling thread's world.</summary>
    public static Func<int, int> StationaryCombatantIndexFromId
    {
        get => stationaryCombatantIndexFromId.Value;
        set => stationaryCombatantIndexFromId.Value = value;
    }

    static int DefaultSpellIndex(int id) => SpellDataFacade.Instance.IndexFromID(id);

    static int DefaultStationaryCombatantIndex(int id) => StationaryCombatantSimDataFacade.Instance.IndexFromID(id);
}
