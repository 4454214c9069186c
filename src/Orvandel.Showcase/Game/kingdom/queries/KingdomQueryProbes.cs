using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The smoke run's view of the kingdom queries. With "--kingdom-query-screen attack" the map, once it shows, turns
/// the camera to the outpost nearest the player's fortress (wherever the service placed it) and taps it, opening
/// its attack query; with "--kingdom-query-screen games" it presses the leaderboard button; with "--kingdom-query-screen
/// leaderboard" it opens the kingdom games' leaderboard screen on its top players' board ("leaderboard-information":
/// on its information tab). With
/// "--kingdom-query-probes FILE" it then writes, every frame the screen shows, where a screenshot must show the
/// query's title, close button and travel time, the games screen's title and board buttons, or the leaderboard
/// screen's information tab and first top prize.
/// </summary>
public static class KingdomQueryProbes
{
    public const string ScreenOption = "--kingdom-query-screen";
    public const string ProbesOption = "--kingdom-query-probes";

    static int step;
    static Int2? target;
    static bool reported;

    static KingdomQueryProbes() => ProcessState.Register(() =>
    {
        step = 0;
        target = null;
        reported = false;
    });

    /// <summary>
    /// The outpost nearest the fortress in the data the map holds, or null. Gatekeepers are passed over, and so are
    /// crystal caves while the player's level keeps them locked: their query shows the unlock level instead of a
    /// travel time.
    /// </summary>
    public static Int2? NearestOutpost(KingdomMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var profile = map.Handler.LocalProfile();
        if (profile?.KingdomMap?.FortressInfo is not { } info)
            return null;
        var cavesLocked = profile.Level < KingdomQueryBackend.UnlockLevel(UnlocksTuningFacade.CrystalCaveUnlockLevel);
        Int2? best = null;
        var bestDistance = float.MaxValue;
        for (var dx = -24; dx <= 24; dx++)
        {
            for (var dy = -24; dy <= 24; dy++)
            {
                var hex = new Int2(info.X + dx, info.Y + dy);
                if (map.Handler.GetHexData(hex)?.Outpost is not { } outpost
                    || outpost.EncounterType == ZorvCore.Backend.Model.OutpostEncounter.gateKeeper
                    || (cavesLocked && outpost.EncounterType == ZorvCore.Backend.Model.OutpostEncounter.crystalCave))
                    continue;
                var distance = KingdomMapHelper.DistanceBetweenHex(hex.x, hex.y, info.X, info.Y);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = hex;
                }
            }
        }

        return best;
    }

    /// <summary>Opens the asked-for screen once the map has settled, then keeps its probe file current.</summary>
    public static void RunWhenAsked(ZorvClient.UI.KingdomMapScreen screen, KingdomMap map)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(map);
        if (!LaunchArguments.TryGetOption(ScreenOption, out var which) || map.ShownFrames < KingdomMapProbes.SettleFrames)
            return;
        switch (step)
        {
            case 0 when which == "games":
                step = 3;
                screen.OnShowLeaderboardClicked();
                Log.Info("kingdom map: the kingdom games opened for the smoke");
                return;
            case 0 when which is "leaderboard" or "leaderboard-information":
                step = 3;
                if (ZorvClient.UI.GameMenu.Instance is not { } menu)
                    return;
                // The map stops stepping under the screen: the board is chosen as soon as the screen has begun showing.
                var board = menu.GetLayout<ZorvClient.UI.KingdomMapLeaderboardScreen>();
                menu.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).PushLayout(board, true, true);
                if (which == "leaderboard")
                    board.ShowLeaderboard(ZorvCore.Backend.Model.KingdomGamesLeaderboardType.PlayerTop);
                Log.Info($"kingdom map: the kingdom leaderboard screen ({which}) opened for the smoke");
                return;
            case 0:
                target = NearestOutpost(map);
                if (target is not { } hex)
                {
                    step = 3;
                    Log.Error("kingdom map: no outpost near the fortress for the smoke's attack query");
                    return;
                }

                CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(hex));
                step = 1;
                return;
            case 1 when map.Objects?.GetBuildingAtHex(target!.Value) is { } building:
                step = 3;
                map.SetTouchAreaUIInfo(building, target.Value);
                Log.Info($"kingdom map: the attack query opened on the outpost at ({target.Value.x}, {target.Value.y}) for the smoke");
                return;
        }
    }

    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(BrenkCommon.Client.UI.FluidLayout top)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        static Color Html(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;
        void Add(string name, GameObject? node, float inset, Color color, int tolerance, float share) =>
            ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share);

        switch (top)
        {
            case ZorvClient.UI.AttackQuery query when query.WindowShown:
                Add("attack query title", query.TitleText?.GameObject, 0.2f, Html("#F2D28A"), 60, 0.02f);
                Add("attack query close", query.BackButton?.GameObject, 0.12f, Html("#8A3B3B"), 40, 0.3f);
                if (query.TravelTime != null)
                    Add("attack query travel time", query.TravelText?.GameObject, 0.1f, Html("#F5F5F5"), 70, 0.01f);
                break;
            case ZorvClient.UI.KingdomsGamesScreen games when games.FilledBoard != null:
                Add("games title", games.TitleText?.GameObject, 0.2f, Html("#F2D28A"), 60, 0.02f);
                Add("games current board", games.CurrentButton?.GameObject, 0.1f, new Color(0.95f, 0.55f, 0.1f), 40, 0.3f);
                Add("games top board", games.TopButton?.GameObject, 0.1f, new Color(0.24f, 0.36f, 0.6f), 40, 0.3f);
                break;
            case ZorvClient.UI.KingdomMapLeaderboardScreen board when board.IsInShownState:
                Add("leaderboard information tab", board.InformationTab?.GameObject, 0.1f, Html("#3E5C9A"), 40, 0.3f);
                if (board.TopRewards.Count > 0 && board.TopRewards[0].Root.ActiveSelf)
                    Add("leaderboard top prize", board.TopRewards[0].Root, 0.05f, Html("#2B3550"), 40, 0.2f);
                break;
        }

        return list;
    }

    /// <summary>Rewrites the probe file (when asked for) while a query the smoke looks at is on top.</summary>
    public static void WriteWhenAsked()
    {
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0 || step != 3
            || ZorvClient.UI.GameMenu.Instance?.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).TopLayout is not { } top)
            return;
        var probes = Probes(top);
        if (probes.Count == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem && !reported)
        {
            reported = true;
            Log.Error($"kingdom map: the queries' probes cannot be written to {path} ({problem})");
        }
    }
}
