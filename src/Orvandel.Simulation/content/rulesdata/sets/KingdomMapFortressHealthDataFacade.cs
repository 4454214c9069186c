namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The kingdom fortress's full health and upgrade cost in stone at each of its levels ("kingdomMapFortressHealth").</summary>
public sealed class KingdomMapFortressHealthDataFacade
    : RulesDataFacade<KingdomMapFortressHealthDataFacade, KingdomMapFortressHealthDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int level;
        public int health;
        public int cost;
    }

    /// <summary>The fortress's health at <paramref name="level"/>; -1 when the level has no row.</summary>
    public int GetFortressHealth(int level)
    {
        var index = IndexOf(level, static (r, v) => r.level == v);
        return index < 0 ? -1 : Row(index).health;
    }

    /// <summary>The stone that upgrading to <paramref name="level"/> costs; -1 when there is no such level.</summary>
    public int GetCost(int level)
    {
        var index = IndexOf(level, static (r, v) => r.level == v);
        return index < 0 ? -1 : Row(index).cost;
    }
}
