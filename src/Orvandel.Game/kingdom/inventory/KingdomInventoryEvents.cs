using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

// The kingdom inventory's events: the inventory screen starts, accepts, cancels, undoes and keeps card placements,
// and the placement tells the screen's hex marker where it points and whether the hex takes the card.

/// <summary>Starts placing the kingdom card of that definition id on the map.</summary>
public sealed class SetKingdomCard : StaticBaseEvent<SetKingdomCard, int>
{
}

/// <summary>Drops a card being placed that was not accepted yet.</summary>
public sealed class KingdomMapCancelCardPlacement : StaticBaseEvent<KingdomMapCancelCardPlacement>
{
}

/// <summary>Accepts the pending placement (add) or removal.</summary>
public sealed class KingdomMapAcceptCardPlacement : StaticBaseEvent<KingdomMapAcceptCardPlacement, KingdomCardPlacementMode>
{
}

/// <summary>Returns the kingdom cards to how they stood when the inventory opened.</summary>
public sealed class KingdomMapUndoCardPlacement : StaticBaseEvent<KingdomMapUndoCardPlacement>
{
}

/// <summary>Keeps the placements made since the inventory opened.</summary>
public sealed class KingdomMapSaveCardPlacement : StaticBaseEvent<KingdomMapSaveCardPlacement>
{
}

/// <summary>A card is being dragged over the map (true) or rests on its hex (false).</summary>
public sealed class KingdomMapInventoryActivePlacement : StaticBaseEvent<KingdomMapInventoryActivePlacement, bool>
{
}

/// <summary>Whether the hex the card points at takes it.</summary>
public sealed class KingdomMapInventoryValidPlacement : StaticBaseEvent<KingdomMapInventoryValidPlacement, bool>
{
}

/// <summary>The screen position of the hex the card points at.</summary>
public sealed class KingdomMapInventoryUpdateHex : StaticBaseEvent<KingdomMapInventoryUpdateHex, Vector2>
{
}

/// <summary>The card moved onto a different hex.</summary>
public sealed class KingdomMapInventoryNewHex : StaticBaseEvent<KingdomMapInventoryNewHex>
{
}


/// <summary>Save's net change of one kingdom card copy: the card id and whether the copy was taken away.</summary>
public sealed class KingdomCardsEdited : StaticBaseEvent<KingdomCardsEdited, int, bool>
{
}
