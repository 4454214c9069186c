using BrenkCommon.Client.UI;
using ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The kingdom map's part of the game menu (<see cref="GameMenuParts"/>): its screens and queries, the two states
/// routed to them, the map's requests for its leaderboard, inventory and move screens, answered while a menu lives,
/// and the kingdom's button on the home screen and objectives on the attack screen, installed as a menu is created.
/// </summary>
static class KingdomScreens
{
    // NOTE: added when the game's code loads, as the screens' part is (GameScreens).
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void AddToMenu() => GameMenuParts.Add(new GameMenuPart
    {
        RegisterLayouts = RegisterLayouts,
        Routes =
        [
            (typeof(GameModeKingdoms), typeof(KingdomMapScreen)),
            (typeof(GameModeKingdomSelectRaidParty), typeof(KingdomsBattleScreenGlobal)),
        ],
        Created = Listen,
        Destroyed = StopListening,
    });

    static void RegisterLayouts(FluidLayoutRegistry registry)
    {
        registry.Register<KingdomMapScreen>();
        registry.Register<KingdomsBattleScreenGlobal>();
        registry.Register<KingdomsBattleScreen>();
        registry.Register<KingdomsGamesScreen>();
        registry.Register<KingdomMapInventoryScreen>();
        registry.Register<KingdomMapLeaderboardScreen>();
        registry.Register<MoveScreen>();
        registry.Register<AttackQuery>();
        registry.Register<RaidPartyQuery>();
        registry.Register<KingdomCardQuery>();
    }

    // One set of listeners per live menu: the menu a request reaches is the one it was made for.
    static readonly Dictionary<GameMenu, (Action<bool> Leaderboard, Action<bool> Inventory, Action<bool> Move)> listeners =
        new(ReferenceEqualityComparer.Instance);

    static void Listen(GameMenu menu)
    {
        YourFortressScreen.AttachKingdomButton = static go => ZorvClient.Kingdoms.KingdomsHUDWidget.AttachTo(go);
        AttackModeScreen.AttachKingdomObjectives = static go => ZorvClient.Kingdoms.KingdomsAttackUIInfo.AttachTo(go);
        var set = (Leaderboard: (Action<bool>)menu.ShowGenericScreen<KingdomsGamesScreen>,
            Inventory: (Action<bool>)menu.ShowGenericScreen<KingdomMapInventoryScreen>,
            Move: (Action<bool>)menu.ShowGenericScreen<MoveScreen>);
        listeners[menu] = set;
        GameMenuEventShowKingdomMapLeaderboardScreen.AddListener(set.Leaderboard);
        GameMenuEventShowKingdomMapInventoryScreen.AddListener(set.Inventory);
        GameMenuEventShowKingdomMapMoveScreen.AddListener(set.Move);
    }

    static void StopListening(GameMenu menu)
    {
        if (!listeners.Remove(menu, out var set))
            return;
        GameMenuEventShowKingdomMapMoveScreen.RemoveListener(set.Move);
        GameMenuEventShowKingdomMapInventoryScreen.RemoveListener(set.Inventory);
        GameMenuEventShowKingdomMapLeaderboardScreen.RemoveListener(set.Leaderboard);
    }
}
