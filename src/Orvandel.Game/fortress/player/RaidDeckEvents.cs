using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>Sent by the raid-deck screens when the player picked a card to add to the party being edited.</summary>
public sealed class RaidPartyCardSelectedForAddEvent : GameEvent
{
    /// <summary>The card chosen to be added; none when the choice was withdrawn.</summary>
    public Card? Card { get; set; }
}

/// <summary>Sent by the raid-deck screens after the edit copy of a party changed.</summary>
public sealed class RaidPartyUpdatedEvent : GameEvent
{
    public RaidPartyData? RaidParty { get; set; }
}

/// <summary>Sent by the raid-deck screens to select the raid party at <see cref="Index"/> for editing.</summary>
public sealed class SelectRaidPartyEvent : GameEvent
{
    public int Index { get; set; }
}
