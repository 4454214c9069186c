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

/// <summary>Shows (true) or hides (false) the kingdom leaderboard screen over the kingdom map.</summary>
public sealed class GameMenuEventShowKingdomMapLeaderboardScreen : StaticBaseEvent<GameMenuEventShowKingdomMapLeaderboardScreen, bool>
{
}

/// <summary>Shows (true) or hides (false) the kingdom inventory screen over the kingdom map.</summary>
public sealed class GameMenuEventShowKingdomMapInventoryScreen : StaticBaseEvent<GameMenuEventShowKingdomMapInventoryScreen, bool>
{
}

/// <summary>Shows (true) or hides (false) the screen that moves the fortress on the kingdom map.</summary>
public sealed class GameMenuEventShowKingdomMapMoveScreen : StaticBaseEvent<GameMenuEventShowKingdomMapMoveScreen, bool>
{
}

/// <summary>Build mode is about to be entered: sent by the fortress screen's edit button before the build state is asked for.</summary>
public sealed class GameMenuEventShowBuildScreen : StaticBaseEvent<GameMenuEventShowBuildScreen>
{
}
