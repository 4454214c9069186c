using BrenkCommon.Core;

namespace ZorvCore.FortressMap;

/// <summary>Asks the path-finding graphs for one terrain row of navigation: columns PosBeginX..PosEndX of row PosY.</summary>
public class FortressMapTerrainRowPopulateEvent : GameEvent
{
    public int PosBeginX { get; set; }

    /// <summary>Last column of the row, inclusive.</summary>
    public int PosEndX { get; set; }

    public int PosY { get; set; }
}

/// <summary>Asks the grid cache to load the grid asset of that name.</summary>
public sealed class LoadFortressGrid : StaticBaseEvent<LoadFortressGrid, string>
{
}

/// <summary>Switches the grid to another unlock step (sent by a tutorial command).</summary>
public sealed class UpdateFortressProgression : StaticBaseEvent<UpdateFortressProgression, int>
{
}

/// <summary>Sent after a run-time progression change, with the player level the new unlock step requires.</summary>
public sealed class UpdateFortressProgressionPlayerLevel : StaticBaseEvent<UpdateFortressProgressionPlayerLevel, int>
{
}
