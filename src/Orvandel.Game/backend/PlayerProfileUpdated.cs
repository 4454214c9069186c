using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>Sent once each time a new local profile is installed; its listeners run before the reply's own callback.</summary>
public sealed class PlayerProfileUpdated : GameEvent
{
    public PlayerProfileUpdated()
    {
    }

    public PlayerProfileUpdated(PlayerProfile? previous, PlayerProfile? current, IReadOnlySet<SyncElementType>? syncedElements, bool swap)
    {
        Previous = previous;
        Current = current;
        SyncedElements = syncedElements;
        Swap = swap;
    }

    /// <summary>The local profile before the change; none before the first profile.</summary>
    public PlayerProfile? Previous { get; set; }

    public PlayerProfile? Current { get; set; }

    /// <summary>The element types that sync entries of this reply changed.</summary>
    public IReadOnlySet<SyncElementType>? SyncedElements { get; set; }

    public bool Swap { get; set; }
}
