using BrenkCommon.Core;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Sent after one set was mapped onto its facade.</summary>
public sealed class RulesDataSetLoaded : GameEvent
{
    public RulesDataSetLoaded()
    {
    }

    public RulesDataSetLoaded(string id) => Id = id;

    /// <summary>The key string of the set (not its title).</summary>
    public string? Id { get; set; }
}

/// <summary>Sent once at the end of every loading pass over all keys, however many sets were found.</summary>
public sealed class RulesDataSetsLoaded : GameEvent
{
}
