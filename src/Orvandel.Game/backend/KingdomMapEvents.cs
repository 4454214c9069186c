using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>The player's kingdom-map state (fortress info, hero health) was replaced by a pushed message.</summary>
public sealed class KingdomMapSync : GameEvent
{
}

/// <summary>
/// A raid party changed: the reply of a send or a recall, or a pushed message (the player's own party or another
/// player's). The player's own parties are already written to the profile when it is sent.
/// </summary>
public sealed class KingdomMapRaidSync : GameEvent
{
    public KingdomMapRaidSync()
    {
    }

    public KingdomMapRaidSync(KingdomRaidParty raidParty) => RaidParty = raidParty;

    public KingdomRaidParty? RaidParty { get; set; }
}

/// <summary>An entry was added to the player's kingdom event log.</summary>
public sealed class KingdomLogUpdated : GameEvent
{
}
