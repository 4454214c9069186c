using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>The player entered or left the kingdom map; senders set the kingdom flag first.</summary>
public sealed class ToggleKingdomsMode : StaticBaseEvent<ToggleKingdomsMode, bool>
{
}

/// <summary>A store purchase went through: the product (when known) and the rewards granted.</summary>
public sealed class ProductPurchased : StaticBaseEvent<ProductPurchased, Product?, IReadOnlyList<Reward>?>
{
}

/// <summary>Shows (true) or hides (false) the store screen over the current screen.</summary>
public sealed class GameMenuEventShowStoreScreen : StaticBaseEvent<GameMenuEventShowStoreScreen, bool>
{
}
