using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A card was picked to be added to a raid party; no card when the pick was dropped.</summary>
public sealed class RaidPartyCardSelectedForAddEvent : GameEvent
{
    public RaidPartyCardSelectedForAddEvent()
    {
    }

    public RaidPartyCardSelectedForAddEvent(object? card) => Card = card;

    /// <summary>The raid-deck library card picked; absent for none.</summary>
    // TODO: type this as the raid-deck library card once the raid-deck screens exist.
    public object? Card { get; set; }
}
