using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service in a fresh folder: the launch
/// option takes the new player from the fortress view to the kingdom map, which joins the map through the service;
/// the player's fortress shows at the hex the service stored; drags and the wheel move the camera across camera-group
/// borders, and each camera group that comes into view is asked for once.
/// </summary>
public sealed class KingdomMapWalkTests : IDisposable
{
    readonly ShiftedClock clock = new();
    readonly KingdomWalk game;

    public KingdomMapWalkTests() => game = new KingdomWalk("orvandel-kingdom-walk-", clock);

    public void Dispose() => game.Dispose();

    static ScreenTransitionType Clouds() =>
        GameMenu.Instance!.TryGetLayout<TransitionOverlayWidget>(out var overlay) && overlay != null ? overlay.CurrentTransition : ScreenTransitionType.None;

    /// <summary>Whether the rectangle covers the camera group's hexes (as far as the 64 × 64 map reaches).</summary>
    static bool Covers((int X1, int Y1, int X2, int Y2) r, Int2 g) =>
        r.X1 <= g.x * 24 && r.Y1 <= g.y * 24 && r.X2 >= Math.Min(g.x * 24 + 23, 63) && r.Y2 >= Math.Min(g.y * 24 + 23, 63);

    [Fact]
    public void TheLaunchOptionBringsANewPlayerToTheMapWhereItsFortressStandsAndDragsAskForEachNewCameraGroupOnce()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => KingdomMapGameObjectLifetime.Instance?.Map != null, "the kingdom map");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        var handler = map.Handler;
        var rectangles = new List<(int X1, int Y1, int X2, int Y2)>();
        var replies = new List<ZorvCore.Backend.Model.MapHexData>();
        handler.RequestSent += (x1, y1, x2, y2) => rectangles.Add((x1, y1, x2, y2));
        handler.ReplyReceived += r =>
        {
            Assert.False(r.BaseResponse.HasErrors, r.BaseResponse.ToString());
            replies.AddRange(r.MapDataRoot?.MapData?.SelectMany(g => g.Hexes ?? []) ?? []);
        };

        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }, "the kingdom map screen");
        game.StepUntil(() => handler.Initialized, "the map's first data");
        game.Steps(3);
        var screen = (KingdomMapScreen)Top!;
        Assert.Equal(KingdomMapLoadState.Ready, handler.LoadState);
        Assert.Equal("", screen.StatusText!.Text);
        Assert.Null(map.TerrainError);

        var profile = LocalPlayer.Instance!.Profile!;
        var info = profile.KingdomMap!.FortressInfo!;
        var home = new Int2(info.X, info.Y);
        var fortress = map.Objects!.GetBuildingAtHex(home);
        Assert.NotNull(fortress);
        Assert.Equal(profile.PlayerId, fortress.BuildingOwnerId);
        Assert.False(map.IsInvalidForPlayerAndOutposts(home));
        Assert.NotNull(map.Boundaries!.GetLine(profile.PlayerId!));
        Assert.True(map.Layout!.PlacedTiles > 100);

        var camera = (KingdomCameraBehaviour)CameraControllerComponent.Instance!.ActiveCameraBehavior;
        // The drags start from the map's north-west corner, wherever the service put the fortress.
        camera.SetFocalPoint(Vector3.Zero);
        game.Steps(3);
        game.StepUntil(() => handler.OutstandingRequests.Count == 0, "the answers for the corner's groups");
        var start = camera.FocalPoint;
        var groupsAtStart = handler.VisibleCameraGroups.ToArray().Count(g => g.x >= 0);
        // Twelve drags pan the view to one side of the map and twelve back to the other, each across the window.
        var f = game.Engine.Time.FrameCount;
        for (var i = 0; i < 24; i++)
        {
            var east = i < 12;
            var from = new Vector2(east ? 1000f : 280f, 420f);
            game.Input.DragAt(f + 2 + i * 14, from, from + new Vector2(east ? -720f : 720f, i % 3 == 0 ? 120f : 0f), 8);
        }

        game.Input.WheelAt(f + 360, -2f);
        var crossings = 0;
        var eastmost = start.X;
        var westmost = start.X;
        for (var i = 0; i < 380; i++)
        {
            var before = handler.VisibleCameraGroups.ToArray().Where(g => g.x >= 0).ToHashSet();
            var asked = rectangles.Count;
            game.Engine.Advance(Frame);
            eastmost = MathF.Max(eastmost, camera.FocalPoint.X);
            westmost = MathF.Min(westmost, camera.FocalPoint.X);
            var fresh = handler.VisibleCameraGroups.ToArray().Where(g => g.x >= 0 && !before.Contains(g)).ToList();
            var sent = rectangles.Skip(asked).ToList();
            if (fresh.Count == 0)
            {
                Assert.Empty(sent);
                continue;
            }

            crossings++;
            foreach (var g in fresh)
            {
                var covering = sent.Count(r => Covers(r, g));
                Assert.True(covering == 1, $"camera group {g} came into view and was asked for {covering} times: {string.Join(", ", sent)}");
            }

            foreach (var g in before)
                Assert.DoesNotContain(sent, r => Covers(r, g));
        }

        game.StepUntil(() => handler.OutstandingRequests.Count == 0, "the answers to the drags");
        Assert.True(eastmost - westmost > 72f, $"the camera went from x {westmost} to {eastmost}");
        // The handler keeps the groups it has asked for while none is new, so a view that opened on the middle group
        // of this 3x3-group map already holds every group and no drag can bring a new one; from anywhere else the
        // drags must cross a border.
        if (groupsAtStart < 9)
            Assert.True(crossings > 0, $"no camera-group border was crossed (from x {start.X}, between {westmost} and {eastmost}, home {home})");

        // The service grows its map from the terrain the game draws: no water hex can be built on or holds anything.
        Assert.NotEmpty(replies);
        foreach (var hex in replies)
        {
            if (map.IsWater(new Int2(hex.X, hex.Y)))
            {
                Assert.False(hex.Buildable, $"water hex ({hex.X}, {hex.Y}) is buildable");
                Assert.Null(hex.Building);
                Assert.Null(hex.Outpost);
            }
        }

        Assert.Contains(replies, h => map.IsWater(new Int2(h.X, h.Y)));
        Assert.NotEqual(0.5f, camera.CurrentZoomInterpolant);
    }
    [Fact]
    public void FromTheHomeScreenTheKingdomsButtonNamesTheUnlockLevelThenTakesAPlayerAtItIntoTheMapWhichItJoins()
    {
        GameEntry.Install(game.Engine, []);
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the fortress view");
        var widget = Top!.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)?.GetComponent<KingdomsHUDWidget>();
        Assert.NotNull(widget);
        Assert.True(GameFeatures.Instance!.IsFeatureEnabled(GameFeatures.Kingdoms), "the service did not switch the kingdoms on");
        var profile = LocalPlayer.Instance!.Profile!;
        Assert.Null(profile.KingdomMap?.FortressInfo);
        var unlock = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);
        Assert.True(profile.Level < unlock);

        void ClickTheButton()
        {
            game.Steps(2);
            var at = widget!.KingdomsButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
            var f = game.Engine.Time.FrameCount;
            game.Input.PressAt(f + 1, at).ReleaseAt(f + 2, at);
            game.Steps(3);
        }

        var taps = new List<(string, string, string, string)>();
        Action<string, string, string, string> onTap = (a, b, c, d) => taps.Add((a, b, c, d));
        ZorvCore.Telemetry.TelemetryUIInteraction.AddListener(onTap);

        // Below the unlock level the press names the level and the game stays at the fortress.
        ClickTheButton();
        Assert.Equal(KingdomsEntry.Locked, widget.LastEntry);
        Assert.Contains(unlock.ToString(System.Globalization.CultureInfo.InvariantCulture), widget.MessageText!.Text);
        var tooltip = widget.LastTooltip;
        Assert.NotNull(tooltip);
        Assert.True(tooltip.Active);
        Assert.Equal(widget.MessageText.Text, tooltip.BodyText);
        game.Steps(10);
        Assert.Equal(typeof(States.GameModeYourFortressState), Current);
        Assert.Null(KingdomMapGameObjectLifetime.Instance?.Map);

        // At the level the press goes on to the map, which joins it through the service; it answers the badge of
        // an arrived party and counts one tap on the kingdoms' button (the locked press counted none).
        Assert.Empty(taps);
        var badges = ZorvClient.UI.CTAComponent.Instance!;
        badges.Set(ZorvClient.UI.CallToActionReminders.KingdomKey, ZorvClient.UI.CallToActionReminders.ArrivalFlag, sessionOnly: true);
        profile.Level = unlock;
        ClickTheButton();
        Assert.Equal(KingdomsEntry.Enter, widget.LastEntry);
        ZorvCore.Telemetry.TelemetryUIInteraction.RemoveListener(onTap);
        Assert.Equal([("Tap", "", "KingdomsEnterButton", "Kingdoms")], taps);
        Assert.False(badges.Check(ZorvClient.UI.CallToActionReminders.KingdomKey, ZorvClient.UI.CallToActionReminders.ArrivalFlag));
        Assert.Equal(ScreenTransitionType.CloudsWithText, Clouds());
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }, "the kingdom map screen");
        game.StepUntil(() => KingdomMapGameObjectLifetime.Instance?.Map?.Handler.Initialized == true, "the map's first data");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        Assert.Equal(KingdomMapLoadState.Ready, map.Handler.LoadState);
        game.StepUntil(() => map.Shown, "the map's first data drawn");
        game.Steps(2);
        Assert.True(((KingdomMapScreen)Top!).CloudsLifted);
        Assert.Equal(ScreenTransitionType.None, Clouds());
        var info = LocalPlayer.Instance!.Profile!.KingdomMap?.FortressInfo;
        Assert.NotNull(info);
        Assert.Equal(LocalPlayer.Instance.Profile.PlayerId, map.Objects!.GetBuildingAtHex(new Int2(info.X, info.Y))?.BuildingOwnerId);

        // The widget shows the hex at the centre of the view, the fortress, and hides the fortress button there.
        var mapWidget = ((KingdomMapScreen)Top!).Widget;
        Assert.NotNull(mapWidget);
        Assert.Equal($"X: {info.X} - Y: {info.Y}", mapWidget.CoordText!.Text);
        Assert.False(mapWidget.FortressButton!.GameObject.ActiveSelf);

        // The top-down camera stands over the ground at the view's centre, draws into the mask and not on the screen,
        // and tells the shaders the world square the mask covers; a mask the device lost is made again.
        var topDown = map.TopDownCamera!;
        var mask = map.MaskTexture!;
        Assert.Same(mask, topDown.TargetTexture);
        Assert.True(mask.IsCreated);
        var focal = ((KingdomCameraBehaviour)CameraControllerComponent.Instance!.ActiveCameraBehavior).FocalPoint;
        Assert.Equal(focal.X, topDown.Transform.Position.X, 1);
        Assert.Equal(focal.Z, topDown.Transform.Position.Z, 1);
        Assert.True(topDown.Transform.Forward.Y < -0.99f, $"the top-down camera looks along {topDown.Transform.Forward}");
        var o = topDown.OrthographicSize;
        var uv = game.Engine.ShaderGlobals.GetGlobalVector(KingdomMap.MaskTransformName);
        Assert.Equal(new Vector4(topDown.Transform.Position.X - o, topDown.Transform.Position.Z - o, 1f / (2 * o), 1f / (2 * o)), uv);
        var frameList = game.Engine.BuildRenderList();
        Assert.DoesNotContain(topDown, frameList.CameraPasses.Select(p => p.Camera));
        Assert.Contains(topDown, frameList.TexturePasses.Select(p => p.Camera));
        var generation = mask.Generation;
        mask.MarkLost();
        game.Steps(1);
        Assert.True(mask.IsCreated);
        Assert.Equal(generation + 1, mask.Generation);

        // Taps with the mouse: an empty land hex opens the pie menu with its panel; the player's own fortress plays
        // the click, opens its repair query, tells the map's listeners and moves the pie menu there without the panel.
        var mapScreen = (KingdomMapScreen)Top!;
        void Click(Button button)
        {
            var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
            var f = game.Engine.Time.FrameCount;
            game.Input.PressAt(f + 1, at).ReleaseAt(f + 2, at);
            game.Steps(4);
        }

        var worldCamera = CameraControllerComponent.Instance!.WorldCamera!;
        Vector2 ScreenOf(Int2 hex)
        {
            var p = worldCamera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
            return new Vector2(p.X, p.Y);
        }

        void Tap(Vector2 at)
        {
            var f = game.Engine.Time.FrameCount;
            game.Input.PressAt(f + 1, at).ReleaseAt(f + 2, at);
            game.Steps(4);
        }

        var fortressHex = new Int2(info.X, info.Y);
        var empty = Enumerable.Range(0, 6)
            .Select(d => KingdomMapHelper.GetOffset(fortressHex.x, d))
            .Select(o => new Int2(fortressHex.x + o.x * 3, fortressHex.y + o.y * 3))
            .First(h => !map.IsWater(h) && map.Objects.GetBuildingAtHex(h) == null && map.Handler.GetHexData(h)?.Building == null);
        var clicked = new List<(Int2, KingdomMapBuilding)>();
        Action<Int2, KingdomMapBuilding> onClicked = (h, b) => clicked.Add((h, b));
        KingdomMapBuildingInstanceClicked.AddListener(onClicked);
        Tap(ScreenOf(empty));
        Assert.Equal(KingdomTapAction.PieMenu, map.LastTap?.Action);
        Assert.True(map.PieMenu!.IsOpen && map.PieMenu.PanelActive, "the pie menu did not open with its panel on the empty hex");
        Assert.Equal(empty, map.PieMenu.Hex);
        Assert.Same(mapScreen, Top);
        Assert.Empty(clicked);

        Tap(ScreenOf(fortressHex));
        KingdomMapBuildingInstanceClicked.RemoveListener(onClicked);
        var query = Assert.IsType<AttackQuery>(Top);
        Assert.Equal(AttackQueryKind.Repair, query.Kind);
        Assert.Equal(fortressHex, query.Hex);
        Assert.Equal(LocalPlayer.Instance.Profile.PlayerId, query.Building?.OwnerId);
        Assert.Equal([(fortressHex, map.Objects.GetBuildingAtHex(fortressHex)!)], clicked);
        Assert.True(map.PieMenu.IsOpen && !map.PieMenu.PanelActive);
        Assert.Equal(fortressHex, map.PieMenu.Hex);

        // The repair window shows once the owner's profile has come; its back button closes it, back to the map.
        game.StepUntil(() => query.WindowShown, "the repair window");
        game.Steps(2);
        Click(query.BackButton!);
        Assert.Same(mapScreen, Top);

        // A second finger's tap, and any tap while kingdom cards are being placed, change nothing; placing closes the menu.
        var last = map.LastTap;
        map.OnFingerTap(new TouchFinger(1, ScreenOf(empty), false));
        Assert.Same(last, map.LastTap);
        KingdomMapInventoryMode.SendMessage(true);
        Assert.False(map.PieMenu.IsOpen);
        Tap(ScreenOf(empty));
        Assert.Same(last, map.LastTap);
        KingdomMapInventoryMode.SendMessage(false);
        Assert.Same(mapScreen, Top);

        // A party sent through the service flies as an airship from the fortress and lands at its target when the
        // shared clock reaches the arrival the service then pushes.
        // Five hexes east, or west where the fortress stands near the map's east edge.
        var target = new Int2(fortressHex.x + (fortressHex.x + 5 < KingdomMapHelper.GridWidth ? 5 : -5), fortressHex.y);
        BackendResponse.SendRaidPartyResponse? sent = null;
        BackendManager.Instance!.Communicator!.SendRaidParty(r => sent = r, [10001], target.x, target.y);
        game.StepUntil(() => sent != null, "the send's reply");
        Assert.False(sent!.BaseResponse.HasErrors, sent.BaseResponse.ToString());
        var party = Assert.Single(LocalPlayer.Instance.Profile.KingdomMap!.RaidParties!);
        game.StepUntil(() => map.Raids!.GetRaidParty(party.Id) != null, "the party's airship");
        var ship = map.Raids!.GetRaidParty(party.Id)!;
        Assert.Equal(RaidPartyAllegience.LocalPlayer, ship.Allegience);
        Assert.Equal((fortressHex, target), (ship.Origin, ship.Destination));
        Assert.True(party.TravelTime > 0);
        var setOff = ship.Airship.Transform.Position;
        clock.Shift += TimeSpan.FromSeconds(party.TravelTime / 2.0);
        game.Steps(3);
        var midway = ship.Airship.Transform.Position;
        // Towards the target, east or west as it was picked above.
        var toward = MathF.Sign(KingdomMapHelper.GetHexWorldPos(target).X - setOff.X);
        Assert.True(toward != 0 && (midway.X - setOff.X) * toward > 1f, $"the ship did not fly towards its target {target}: from {setOff} to {midway}");
        Assert.True(midway.Y > setOff.Y + 4f, $"the ship did not rise on its curved path: from {setOff} to {midway}");
        Assert.False(ship.Arrived);
        game.Steps(1);
        Assert.Equal("1/1", mapWidget.RaidText!.Text);

        clock.Shift += TimeSpan.FromSeconds(party.TravelTime);
        game.StepUntil(() => ship.RaidStatus == ZorvCore.Backend.Model.RaidPartyStatus.sieging, "the service's arrival push");
        Assert.True(ship.Arrived);
        var over = ship.Airship.Transform.Position - KingdomMapHelper.GetHexWorldPos(target);
        Assert.InRange(new Vector2(over.X, over.Z).Length, 0f, RaidPartyInfo.MaxRadius + 1e-3f);
        Assert.Equal(RaidPartyInfo.LandedHeight, ship.Airship.Transform.Position.Y, 3);
        Assert.True(ship.Airship.ActiveSelf);

        // A tap on the circling ship opens its party's query, the player's own, which offers the start.
        var shipAt = worldCamera.WorldToScreenPoint(ship.Airship.Transform.Position);
        Tap(new Vector2(shipAt.X, shipAt.Y));
        var raidQuery = Assert.IsType<RaidPartyQuery>(Top);
        Assert.Equal((party.Id, true), (raidQuery.RaidId, raidQuery.Friendly));
        game.Steps(2);
        Assert.True(raidQuery.StartButton!.GameObject.ActiveInHierarchy);
        Click(raidQuery.BackButton!);
        Assert.Same(mapScreen, Top);

        // The leaderboard button opens the kingdom games with the service's board of this season's players.
        Click(mapScreen.LeaderboardButton!);
        game.StepUntil(() => Top is KingdomsGamesScreen { FilledBoard: not null }, "the kingdom games' first board");
        var games = (KingdomsGamesScreen)Top!;
        BackendResponse.KingdomMapLeaderboardEntriesResponse? board = null;
        BackendManager.Instance.Communicator.GetKingdomGamesLeaderbaordEntries(ZorvCore.Backend.Model.KingdomGamesLeaderboardType.Player, r => board = r);
        game.StepUntil(() => board != null, "the board asked directly");
        Assert.Equal(board!.Entries!.Select(e => (e.PlayerId, e.VictoryPoints)), games.Entries.Select(e => (e.PlayerId, e.VictoryPoints)));
        Click(games.GuildsButton!);
        game.StepUntil(() => games.FilledBoard == ZorvCore.Backend.Model.KingdomGamesLeaderboardType.Guild || games.StatusText.Length > 0 && games.FilledBoard != ZorvCore.Backend.Model.KingdomGamesLeaderboardType.Player, "the guilds' board");
        Click(games.BackButton!);
        Assert.Same(mapScreen, Top);

        // The inventory button does nothing while the map counts as loading, and opens the inventory once it is in.
        Assert.False(ZorvCore.KingdomsStateContainer.Instance!.IsLoading);

        ZorvCore.KingdomsStateContainer.Instance.IsLoading = true;
        Click(mapScreen.InventoryButton!);
        Assert.Same(mapScreen, Top);
        ZorvCore.KingdomsStateContainer.Instance.IsLoading = false;
        Click(mapScreen.InventoryButton!);
        game.StepUntil(() => Top is KingdomMapInventoryScreen, "the kingdom inventory");

        // Back at the fortress, a second entry raises the clouds again and the same map screen lifts them again.
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the fortress view again");
        widget = Top!.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)!.GetComponent<KingdomsHUDWidget>()!;
        LocalPlayer.Instance!.Profile!.Level = unlock;
        ClickTheButton();
        Assert.Equal(ScreenTransitionType.CloudsWithText, Clouds());
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true } && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the map again");
        game.Steps(2);
        Assert.Same(mapScreen, Top);
        Assert.True(mapScreen.CloudsLifted);
        Assert.Equal(ScreenTransitionType.None, Clouds());
    }

    /// <summary>Hero and spell card ids of the rules, three of each, added to the local profile where it lacks them.</summary>
    static (int[] Heroes, int[] Spells) EnoughCards(ZorvCore.Backend.Model.PlayerProfile profile)
    {
        var facade = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        int[] Of(ZorvCore.Backend.Model.CardType type) => Enumerable.Range(0, facade.Count).Where(i => facade.GetCardType(i) == type).Select(facade.GetCardID).Distinct().Take(3).ToArray();
        var (heroes, spells) = (Of(ZorvCore.Backend.Model.CardType.Hero), Of(ZorvCore.Backend.Model.CardType.Spell));
        foreach (var id in heroes.Concat(spells))
        {
            if (profile.PlayerCards.All(c => c?.CardId != id))
                profile.PlayerCards.Add(new ZorvCore.Backend.Model.Card { CardId = id, Count = 1, Level = 1 });
        }

        return (heroes, spells);
    }

    [Fact]
    public void AScriptedPlayerAttacksAnOutpostMovesItsFortressAndStartsTheBattleOfAnArrivedParty()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true } && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        var mapScreen = (KingdomMapScreen)Top!;
        var profile = LocalPlayer.Instance!.Profile!;

        // Replies replace the local profile; what follows them reads the current one.
        static ZorvCore.Backend.Model.PlayerProfile Me() => LocalPlayer.Instance!.Profile!;
        var info = profile.KingdomMap!.FortressInfo!;
        var fortressHex = new Int2(info.X, info.Y);
        var (heroes, spells) = EnoughCards(profile);
        // The service holds the same cards: a kingdom deck saved from them is checked against its profile.
        game.Embedded.Store.Run(tx =>
        {
            var stored = System.Text.Json.Nodes.JsonNode.Parse(tx.LoadProfile(profile.PlayerId!)!)!.AsObject();
            var cards = stored["playerCards"]!.AsArray();
            foreach (var id in heroes.Concat(spells))
            {
                if (!cards.Any(c => c?["cardId"]?.GetValue<int>() == id))
                    cards.Add(new System.Text.Json.Nodes.JsonObject { ["cardId"] = id, ["count"] = 1, ["level"] = 1 });
            }

            tx.SaveProfile(profile.PlayerId!, stored.ToJsonString(), 0);
            return 0;
        });
        var worldCamera = CameraControllerComponent.Instance!.WorldCamera!;

        Vector2 ScreenOf(Int2 hex)
        {
            var p = worldCamera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
            return new Vector2(p.X, p.Y);
        }

        void Press(Vector2 at)
        {
            var f = game.Engine.Time.FrameCount;
            game.Input.PressAt(f + 1, at).ReleaseAt(f + 2, at);
            game.Steps(4);
        }

        void Click(Button button) => Press(button.GetComponent<RectTransform>()!.ScreenRect.Center);

        void Look(Int2 hex)
        {
            ZorvClient.CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(hex));
            game.Steps(3);
        }

        // The nearest camp in the data the map holds whose hex the player's own biome reaches: wherever the service
        // placed the player, there is one within the camera groups around the fortress.
        var playerBiome = map.GetBiome(fortressHex);
        var camp = Enumerable.Range(-24, 49).SelectMany(dx => Enumerable.Range(-24, 49).Select(dy => new Int2(fortressHex.x + dx, fortressHex.y + dy)))
            .Where(h => map.Handler.GetHexData(h)?.Outpost is { EncounterType: ZorvCore.Backend.Model.OutpostEncounter.camp } && map.GetBiome(h) <= playerBiome)
            .OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, fortressHex.x, fortressHex.y))
            .FirstOrDefault(new Int2(-1, -1));
        var outposts = Enumerable.Range(-24, 49).SelectMany(dx => Enumerable.Range(-24, 49).Select(dy => new Int2(fortressHex.x + dx, fortressHex.y + dy)))
            .Where(h => map.Handler.GetHexData(h)?.Outpost != null).Select(h => $"{h} {map.Handler.GetHexData(h)!.Outpost!.EncounterType} b{map.GetBiome(h)} o{map.Objects!.GetBuildingAtHex(h) != null}").Take(20);
        Assert.True(camp.x >= 0, $"no camp: player biome {playerBiome}; {string.Join("; ", outposts)}");

        // Tapping the camp opens its attack query, which shows the service's travel time with the two-second margin.
        Look(camp);
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(camp) != null, "the camp drawn");
        Press(ScreenOf(camp));
        var query = Assert.IsType<AttackQuery>(Top);
        Assert.Equal((AttackQueryKind.Outpost, camp), (query.Kind, query.Hex));
        game.StepUntil(() => query.TravelTime != null, "the service's travel time");
        BackendResponse.TravelTimeResponse? asked = null;
        BackendManager.Instance!.Communicator!.GetTravelTime(info.MapId, info.X, info.Y, camp.x, camp.y, r => asked = r);
        game.StepUntil(() => asked != null, "the travel time asked directly");
        Assert.Equal(TimeSpan.FromSeconds(asked!.TravelTime!.Value + 2), query.TravelTime);
        Assert.Contains(KingdomQueryBackend.Timer(query.TravelTime!.Value), query.TravelText!.Text);
        game.Steps(2);
        Assert.True(query.AttackButton!.GameObject.ActiveInHierarchy, "the attack button is hidden");

        // No world label of the map shows through the query's window: the camp's own, under it, is hidden, and every
        // label still drawn lies clear of the window.
        var window = new ZorvClient.UI.Layouts.AttackQueryLayout(query.GameObject).Window!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(window.Contains(ScreenOf(camp)), $"the camp at {ScreenOf(camp)} is not under the window {window}");
        Assert.False(map.Objects!.GetBarAtHex(camp)!.Enabled, "the camp's label shows through the query's window");
        var labels = new List<(Orvandel.Engine.TextRenderer Bar, bool Fortress, string? OwnerId)>();
        map.Objects.CollectBars(labels);
        foreach (var (label, _, _) in labels.Where(l => l.Bar.Enabled && l.Bar.GameObject.ActiveInHierarchy))
        {
            if (KingdomMapLabelSpacing.Measure(label, worldCamera, KingdomMapLabelSpacing.Rank.Outpost) is not { } box)
                continue;
            var clear = box.X + box.Width / 2f <= window.XMin || box.X - box.Width / 2f >= window.XMax || box.Y + box.Height / 2f <= window.YMin || box.Y - box.Height / 2f >= window.YMax;
            Assert.True(clear, $"\"{label.Text}\" at {box} shows through the query's window {window}");
        }

        // Attack stores the target and enters the raid-party choice; the map stays for the way back.
        Click(query.AttackButton);
        game.StepUntil(() => Current == typeof(States.GameModeKingdomSelectRaidParty), "the raid-party choice");
        Assert.Equal((camp.x, camp.y), (KingdomsStateContainer.Instance!.AttackCoordX, KingdomsStateContainer.Instance.AttackCoordY));
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeKingdoms));
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true }, "the map again");
        Assert.Same(map, KingdomMapGameObjectLifetime.Instance!.Map);

        // Moving the fortress: past the cooldown and with the stone, an empty hex's pie menu asks the service, the
        // move screen moves the fortress, and the service's hex follows. The stone goes to the service and to the
        // current local profile: the raid-party choice's kingdom deck reply replaced the one the walk started with.
        var userId = profile.PlayerId!;
        game.Embedded.Store.Run(tx =>
        {
            var stored = System.Text.Json.Nodes.JsonNode.Parse(tx.LoadProfile(userId)!)!.AsObject();
            stored["stone"] = 5000;
            tx.SaveProfile(userId, stored.ToJsonString(), 0);
            return 0;
        });
        Me().Stone = 5000;
        clock.Shift += TimeSpan.FromMinutes(61);
        var target = Enumerable.Range(-20, 41).SelectMany(dx => Enumerable.Range(-20, 41).Select(dy => new Int2(fortressHex.x + dx, fortressHex.y + dy)))
            .Where(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, fortressHex.x, fortressHex.y) >= 3)
            .Where(h => map.GetBiome(h) == 1 && map.IsValidTileForFortressMove(h) && map.Objects!.GetBuildingAtHex(h) == null
                && h.x >= 1 && h.y >= 1 && h.x < 63 && h.y < 63
                && (map.Handler.GetHexData(h) is not { } record || (record.Building == null && record.Outpost == null && record.Resource == null))
                && NoOtherFortressNear(h))
            .OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, fortressHex.x, fortressHex.y))
            .First();

        // The service keeps fortresses apart: a hex within the spacing of another player's fortress is no place.
        // The spacing is measured the way the service measures it.
        bool NoOtherFortressNear(Int2 h)
        {
            const int reach = Orvandel.Service.Kingdom.KingdomRules.FortressSpacing;
            for (var dx = -reach - 1; dx <= reach + 1; dx++)
            for (var dy = -reach - 1; dy <= reach + 1; dy++)
            {
                var o = new Int2(h.x + dx, h.y + dy);
                if (Orvandel.Service.Kingdom.KingdomMapService.HexDistance(h.x, h.y, o.x, o.y) < reach && map.Handler.GetHexData(o)?.Building is { } b
                    && b.Type == ZorvCore.Backend.Model.Building.PlayerFortressTypeKey && b.OwnerId != userId)
                    return false;
            }

            return true;
        }

        Look(target);
        Press(ScreenOf(target));
        Assert.True(map.PieMenu!.PanelActive, "the pie menu did not open on the empty hex");
        game.StepUntil(() => map.PieMenu.MoveInteractable, "the service's yes for the place");
        var panel = mapScreen.PieMenuPanel!;
        game.Steps(2);
        Assert.True(panel.Shown);
        Click(panel.MoveButton!);
        var move = Assert.IsType<MoveScreen>(Top);
        Assert.Equal(target, move.HexPos);
        Assert.True(move.MoveAvailable);
        Click(move.MoveButton!);
        game.StepUntil(() => Me().KingdomMap!.FortressInfo is { } f && f.X == target.x && f.Y == target.y, () => "the moved fortress in the profile (refusal: " + move.LastError + ")");
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(target)?.BuildingOwnerId == userId, "the fortress drawn at its new hex");
        fortressHex = target;

        // A party sent in the set-up lands at the camp by the shared clock; its query starts the kingdom battle.
        BackendResponse.SendRaidPartyResponse? sent = null;
        BackendManager.Instance.Communicator.SendRaidParty(r => sent = r, [heroes[0], spells[0]], camp.x, camp.y);
        game.StepUntil(() => sent != null, "the send's reply");
        Assert.False(sent!.BaseResponse.HasErrors, sent.BaseResponse.ToString());
        var party = Assert.Single(Me().KingdomMap!.RaidParties!);
        clock.Shift += TimeSpan.FromSeconds(party.TravelTime + 3);
        game.StepUntil(() => Me().KingdomMap!.RaidParties!.FirstOrDefault()?.Status == ZorvCore.Backend.Model.RaidPartyStatus.sieging, "the party sieging the camp");
        Look(camp);
        Press(ScreenOf(camp));
        var raid = Assert.IsType<RaidPartyQuery>(Top);
        Assert.Equal(party.Id, raid.RaidId);
        game.StepUntil(() => raid.StartButton!.GameObject.ActiveInHierarchy, "the start button of the arrived party");
        Click(raid.StartButton!);
        Assert.Equal(party.Id, KingdomsStateContainer.Instance.RaidPartyId);
        Assert.Equal(ZorvCore.KingdomAttackType.Camp, KingdomsStateContainer.Instance.AttackType);
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "the kingdom battle's planning");

        // The battle, given up at once, ends in its results screen.
        Click(((AttackPlanningScreen)Top!).StartButton!);
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && GameMenu.Instance!.HasActiveLayout<SurrenderWidget>(), "the attack with its surrender flag");
        var flag = GameMenu.Instance!.GetLayout<SurrenderWidget>();
        game.StepUntil(() => flag.IsInShownState && flag.FlagButton?.GameObject.ActiveInHierarchy == true, "the surrender flag shown");
        Click(flag.FlagButton!);
        game.StepUntil(() => flag.ConfirmButton?.GameObject.ActiveInHierarchy == true || Current != typeof(States.GameModeAttackState), "the surrender confirmation");
        if (Current == typeof(States.GameModeAttackState))
            Click(flag.ConfirmButton!);
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");

        // The service plays the upload again under the assault's terms: it takes the results, ends the assault and
        // turns the party home; the results screen's tap leads back to the map.
        var battleId = DefendingPlayer.Instance!.BattleId;
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards || results.ReportError != null, "the service's answer to the results");
        Assert.Null(results.ReportError);
        var assault = game.Embedded.Store.Run(tx => Orvandel.Service.Store.IKingdomStoreTransaction.Of(tx).FindAssault(battleId));
        Assert.NotNull(assault);
        Assert.NotNull(assault!.EndedMs);
        game.StepUntil(() => Me().KingdomMap!.RaidParties!.FirstOrDefault(p => p?.Id == party.Id)?.Status is not ZorvCore.Backend.Model.RaidPartyStatus.sieging,
            "the party no longer sieging");
        var screen = (CombatResultsScreen)Top!;
        game.StepUntil(() => screen.TapButton is { Interactable: true } b && b.GameObject.ActiveInHierarchy, "the results screen's way out");
        Click(screen.TapButton!);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true } && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true },
            "the kingdom map again after the battle");
    }
}
