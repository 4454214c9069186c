using BrenkCommon.Core;
using Int2 = XnaGeometry.Int2;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.Kingdoms;

// The kingdom map's parts talk to each other, to the kingdom screens and to the tutorial through these static
// events. Listeners register when their part starts and unregister when it is destroyed; dispatch is synchronous,
// in registration order, and an event without listeners does nothing.

/// <summary>The map's on-screen information is shown (true) or hidden (false).</summary>
public sealed class KingdomMapHideUI : StaticBaseEvent<KingdomMapHideUI, bool>
{
}

/// <summary>Every building but the given one stops taking taps.</summary>
public sealed class KingdomMapDisableBuildingColliders : StaticBaseEvent<KingdomMapDisableBuildingColliders, KingdomMapBuilding?>
{
}

/// <summary>Every building takes taps again.</summary>
public sealed class KingdomMapEnableAllBuildingColliders : StaticBaseEvent<KingdomMapEnableAllBuildingColliders>
{
}

/// <summary>A fortress, kingdom-card or outpost model was made on the hex.</summary>
public sealed class KingdomMapBuildingInstanceCreated : StaticBaseEvent<KingdomMapBuildingInstanceCreated, Int2, KingdomMapBuilding>
{
}

/// <summary>The player tapped a building.</summary>
public sealed class KingdomMapBuildingInstanceClicked : StaticBaseEvent<KingdomMapBuildingInstanceClicked, Int2, KingdomMapBuilding>
{
}

/// <summary>A player's fortress model was placed: owner id, guild hash, hex.</summary>
public sealed class FortressCreated : StaticBaseEvent<FortressCreated, string, string, Int2>
{
}

/// <summary>A fortress model was removed: owner id, hex.</summary>
public sealed class FortressDestroyed : StaticBaseEvent<FortressDestroyed, string, Int2>
{
}

/// <summary>The local player moved the fortress, by this many hexes.</summary>
public sealed class KingdomMoveFortress : StaticBaseEvent<KingdomMoveFortress, int>
{
}

/// <summary>The local player repaired the fortress: health before, health gained, stone paid, owner id.</summary>
public sealed class TelemetryRepairFortress : StaticBaseEvent<TelemetryRepairFortress, int, int, int, string>
{
}

/// <summary>The local player upgraded the fortress: the new level and what it cost in stone.</summary>
public sealed class KingdomFortressUpgrade : StaticBaseEvent<KingdomFortressUpgrade, int, int>
{
}

/// <summary>Asks the data handler for a rectangle of the map: x1, y1, x2, y2 (inclusive).</summary>
public sealed class RequestMapData : StaticBaseEvent<RequestMapData, int, int, int, int>
{
}

/// <summary>Puts the map's camera on a hex.</summary>
public sealed class CenterOnHexEvent : StaticBaseEvent<CenterOnHexEvent, Int2>
{
}

/// <summary>Puts the map's camera on the local player's fortress.</summary>
public sealed class CenterOnFortressEvent : StaticBaseEvent<CenterOnFortressEvent>
{
}

/// <summary>The kingdom inventory (kingdom-card placement) opened (true) or closed (false).</summary>
public sealed class KingdomMapInventoryMode : StaticBaseEvent<KingdomMapInventoryMode, bool>
{
}

/// <summary>The inventory's highlight of where cards may go is shown (true) or hidden (false).</summary>
public sealed class KingdomMapInventoryEnableHighlight : StaticBaseEvent<KingdomMapInventoryEnableHighlight, bool>
{
}

/// <summary>The map's root container of on-screen panels is shown (true) or hidden (false).</summary>
public sealed class ToggleRootContainerEvent : StaticBaseEvent<ToggleRootContainerEvent, bool>
{
}

/// <summary>A party's airship came home: its raid id.</summary>
public sealed class RaidPartyReachedDestination : StaticBaseEvent<RaidPartyReachedDestination, string>
{
}

/// <summary>A raid party changed (a kingdom screen learned it first).</summary>
public sealed class RaidPartyUpdated : StaticBaseEvent<RaidPartyUpdated, ZorvCore.Backend.Model.KingdomRaidParty>
{
}

/// <summary>An airship reached its target.</summary>
public sealed class AirshipArrived : StaticBaseEvent<AirshipArrived, Orvandel.Engine.GameObject>
{
}

/// <summary>Turns the map's camera to a party's airship: its raid id.</summary>
public sealed class FocusOnRaidParty : StaticBaseEvent<FocusOnRaidParty, string>
{
}

/// <summary>The player launched a kingdom attack.</summary>
public sealed class KingdomSendRaidParty : StaticBaseEvent<KingdomSendRaidParty>
{
}

/// <summary>The kingdom card chosen on a hex while kingdom cards are placed or edited.</summary>
public sealed class SelectedTileEvent : StaticBaseEvent<SelectedTileEvent, ZorvCore.Backend.Model.Card>
{
}

/// <summary>Shows (true) or hides the selected-tile panel's remove button.</summary>
public sealed class ToggleRemoveButtonEvent : StaticBaseEvent<ToggleRemoveButtonEvent, bool>
{
}

/// <summary>How a pending kingdom-card action is accepted.</summary>
public enum KingdomCardPlacementMode
{
    Add = 0,
    Remove = 1,
}

/// <summary>Accepts the pending kingdom-card action in that mode (the selected-tile panel's remove sends <c>Remove</c>).</summary>
public sealed class RemoveKingdomCardEvent : StaticBaseEvent<RemoveKingdomCardEvent, KingdomCardPlacementMode>
{
}
