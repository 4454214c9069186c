using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using static Orvandel.Service.Tests.RunningGame;
using static ZorvCore.Backend.BackendResponse;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service on a fake clock: from the home
/// screen into the kingdom map, whose fortress bar names the owner and level; the inventory opens from the map
/// screen's button under the inventory camera, a gold-farm card dragged out of its row onto a free hex of the
/// territory and accepted is stored by the service, cancel takes it off again, and placed again and saved it stays.
/// The farm fills by the clock and a tap on it adds its gold in the service; the kingdom games screen offers a player
/// the season does not list the call to take part; the fortress button brings the home screen back. Wherever the
/// service puts the fortress, one free hex two steps from it is all the walk needs.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class KingdomInventoryEndToEndTests : IDisposable
{
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public KingdomInventoryEndToEndTests() => game = new RunningGame(new() { Clock = clock });

    public void Dispose() => game.Dispose();

    static JsonArray StoredPlaced(JsonObject profile) =>
        profile["kingdomMap"]?["fortressInfo"]?["kingdomCardsPlaced"] as JsonArray ?? [];

    /// <summary>Whether the stored profile holds a card at the hex, kept relative to the stored fortress.</summary>
    static bool StoredAt(JsonObject profile, Int2 hex)
    {
        var info = profile["kingdomMap"]!["fortressInfo"]!;
        int dx = hex.x - info["x"]!.GetValue<int>(), dy = hex.y - info["y"]!.GetValue<int>();
        return StoredPlaced(profile).Any(p => p?["hex"]?["x"]?.GetValue<int>() == dx && p?["hex"]?["y"]?.GetValue<int>() == dy);
    }

    [Fact]
    public void ACardDraggedOntoTheTerritoryIsStoredCancelTakesTheNextBackAHarvesterPaysOutAndTheFortressButtonGoesHome()
    {
        GameEntry.Install(game.Engine);
        var start = KingdomStart.Enter(game);
        var (map, mapScreen, profile, fortress) = start;
        var sites = start.FreeSites();

        // The fortress's bar names the owner and the fortress level the service holds.
        var fortressBar = KingdomMapBars.Instance!.FortressAt(fortress);
        Assert.NotNull(fortressBar);
        Assert.Equal(profile.PlayerId, fortressBar.PlayerId);
        Assert.Equal(map.Handler.GetHexData(fortress)!.Building!.Level, fortressBar.Level);
        game.StepUntil(() => map.Objects!.GetBarAtHex(fortress)?.Text == fortressBar.Text, "the fortress bar's text");

        // The inventory: points and the card row; the camera frames the territory from above and is locked.
        var events = new List<string>();
        Action<bool> mode = on => events.Add("mode " + on);
        Action<bool> locked = on => events.Add("lock " + on);
        Action<string, bool, float> overTime = (id, match, _) => events.Add($"camera {id} over time, match {match}");
        Action<string, bool, bool> atOnce = (id, match, _) => events.Add($"camera {id} at once, match {match}");
        KingdomMapInventoryMode.AddListener(mode);
        CameraLockPosition.AddListener(locked);
        CameraEventEnableCameraOverTime.AddListener(overTime);
        CameraEventEnableCamera.AddListener(atOnce);
        game.Click(mapScreen.InventoryButton, "the inventory button");
        game.StepUntil(() => Top is KingdomMapInventoryScreen { IsInShownState: true }, "the inventory");
        var screen = (KingdomMapInventoryScreen)Top!;
        game.StepUntil(() => !CameraControllerComponent.Instance!.IsTransitionRunning, "the inventory camera");
        game.Steps(3);
        Assert.Equal(3, events.Count);
        Assert.StartsWith("camera KingdomsInventory ", events[0]);
        Assert.EndsWith("match False", events[0]);
        Assert.Equal(["mode True", "lock True"], events.Skip(1));
        Assert.IsType<KingdomsInventoryCameraBehaviour>(CameraControllerComponent.Instance!.ActiveCameraBehavior);
        Assert.True(map.CardPlacementActive);
        var left = PlayerGamePointsCounter.PointsLeft(ZorvCore.Backend.Model.CardType.Kingdom);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.PointsText!.Text);
        var card = Assert.Single(screen.Cards, c => c.Card.CardId == KingdomStart.HarvesterCard);
        Assert.True(card.Affordable);

        var camera = CameraControllerComponent.Instance.WorldCamera;
        Vector2 ScreenOf(Int2 hex)
        {
            var p = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
            return new Vector2(p.X, p.Y);
        }

        var placement = KingdomInventoryPlacement.Instance!;

        // Lifts the card with a steep drag out of its row and lets it go over the hex.
        void DragCardTo(Int2 hex)
        {
            var row = screen.Cards.First(c => c.Card.CardId == KingdomStart.HarvesterCard);
            var from = row.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            var to = ScreenOf(hex);
            var f = game.Engine.Time.FrameCount;
            game.Input.PressAt(f + 1, from);
            game.Input.MoveAt(f + 2, from + new Vector2(2f, 24f));
            for (var i = 1; i <= 12; i++)
                game.Input.MoveAt(f + 2 + i, Vector2.LerpUnclamped(from + new Vector2(2f, 24f), to, i / 12f));
            game.Input.ReleaseAt(f + 17, to);
            game.Steps(19);
        }

        // The site nearest the middle of the map's part of the screen: clear of the card panel below and the bar above,
        // with room over the marker for its accept button.
        var middle = new Vector2(camera.PixelWidth * 0.5f, 250f + (camera.PixelHeight - 250f - 200f) * 0.5f);
        var target = sites.OrderBy(h => Vector2.Distance(ScreenOf(h), middle)).First();

        // A card accepted and then cancelled is taken off the service again.
        DragCardTo(target);
        Assert.Equal(KingdomStart.HarvesterCard, placement.PendingCardId);
        Assert.Equal(target, placement.PendingHex);
        Assert.False(placement.Dragging);
        Assert.True(screen.IsValidPlacement);
        Assert.True(screen.HexSelector!.GameObject.ActiveSelf);
        Assert.True(screen.NewHexCount > 0);
        // The world is grey, and the card's hexes are marked: the free ones of the territory, away from the fortress.
        Assert.True(placement.Greyscale!.Enabled);
        // The player's fortress keeps its colour: drawn by the camera of the player's own objects, not the world's.
        var ownFortress = map.Objects!.GetBuildingAtHex(fortress)!.GameObject;
        Assert.Equal(KingdomInventoryPlacement.OwnObjectsLayer, ownFortress.Layer);
        Assert.True(placement.OwnObjectsCamera is { Enabled: true } own && own.Sees(ownFortress.Layer) && !camera.Sees(ownFortress.Layer));
        Assert.Contains(target, placement.HighlightedHexes);
        Assert.DoesNotContain(fortress, placement.HighlightedHexes);
        Assert.All(placement.HighlightedHexes, h => Assert.True(map.Boundaries!.IsHexInPlayerBoundary(profile.PlayerId!, h), $"{h} is outside the territory"));
        game.Click(screen.Placement!.AcceptButton, "accept");
        game.StepUntil(() => placement.PlacedSinceOpen.Count == 1, "the placement's reply");
        Assert.Empty(placement.HighlightedHexes);
        Assert.Null(placement.PendingCardId);
        Assert.False(screen.HexSelector.GameObject.ActiveSelf);
        Assert.True(StoredAt(game.StoredProfile(), target), $"the service does not hold a card at {target}");
        game.Click(screen.CancelButton, "cancel");
        game.StepUntil(() => !StoredAt(game.StoredProfile(), target), "the cancelled card taken off");
        Assert.Empty(StoredPlaced(game.StoredProfile()));
        game.StepUntil(() => start.FreeSites().Contains(target), "the hex free again on the map");
        // Cancel also leaves the inventory: it is opened again for the next placement.
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true }, "the map screen after cancel");
        game.Click(mapScreen.InventoryButton, "the inventory button again");
        game.StepUntil(() => Top is KingdomMapInventoryScreen { IsInShownState: true }, "the inventory again");
        screen = (KingdomMapInventoryScreen)Top!;
        game.StepUntil(() => !CameraControllerComponent.Instance!.IsTransitionRunning, "the inventory camera again");
        game.Steps(3);

        // The same card placed again and saved stays in the service, and its model on the map.
        DragCardTo(target);
        Assert.Equal(target, placement.PendingHex);
        Assert.True(screen.IsValidPlacement);
        game.Click(screen.Placement!.AcceptButton, "accept");
        game.StepUntil(() => placement.PlacedSinceOpen.Count == 1, "the second placement's reply");
        game.Click(screen.SaveButton, "save");
        Assert.Empty(placement.PlacedSinceOpen);
        Assert.True(StoredAt(game.StoredProfile(), target), $"the service does not hold a card at {target}");
        Assert.Single(StoredPlaced(game.StoredProfile()));
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(target) != null, "the placed card's model");
        var harvesterHex = target;
        game.StepUntil(() => KingdomHarvesterLabels.Instance?.At(harvesterHex) != null, "the harvester's label");

        // Back on the map: free camera, unlocked, placement mode off.
        events.Clear();
        game.Click(screen.BackButton, "the inventory's back button");
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true }, "the map screen again");
        Assert.Equal(["camera Kingdoms over time, match True", "lock False", "mode False"], events);
        KingdomMapInventoryMode.RemoveListener(mode);
        CameraLockPosition.RemoveListener(locked);
        CameraEventEnableCameraOverTime.RemoveListener(overTime);
        CameraEventEnableCamera.RemoveListener(atOnce);
        Assert.False(map.CardPlacementActive);
        Assert.False(placement.Greyscale!.Enabled);
        Assert.NotEqual(KingdomInventoryPlacement.OwnObjectsLayer, map.Objects!.GetBuildingAtHex(fortress)!.GameObject.Layer);
        Assert.True(camera.Sees(KingdomInventoryPlacement.OwnObjectsLayer));
        game.StepUntil(() => CameraControllerComponent.Instance.ActiveCameraBehavior is KingdomCameraBehaviour { IsLocked: false }
            && !CameraControllerComponent.Instance.IsTransitionRunning, "the free camera");
        game.Steps(3);

        // The harvester fills by the clock; a tap on it adds its gold in the service.
        var goldBefore = game.StoredProfile()["gold"]!.GetValue<int>();
        clock.UtcNow = clock.UtcNow.AddMinutes(25);
        game.Steps(2);
        var label = KingdomHarvesterLabels.Instance!.At(harvesterHex)!;
        Assert.Equal(40, label.Count);
        Assert.True(label.CountVisible);
        var at = ScreenOf(harvesterHex);
        var frame = game.Engine.Time.FrameCount;
        game.Input.PressAt(frame + 1, at).ReleaseAt(frame + 2, at);
        game.Steps(4);
        Assert.Equal(KingdomTapAction.Harvest, map.LastTap?.Action);
        game.StepUntil(() => game.StoredProfile()["gold"]!.GetValue<int>() == goldBefore + 40, "the harvested gold in the service",
            detail: () => $"stored gold {game.StoredProfile()["gold"]}, before {goldBefore}, waiting {label.HarvestInFlight}, label {label.Count}, harvester {game.StoredProfile()["kingdomMap"]!["fortressInfo"]!["kingdomCardsPlaced"]!.ToJsonString()}");
        game.StepUntil(() => !label.HarvestInFlight, "the collect's reply");

        // The kingdom games screen over the map: a player the season does not list sees the call to take part on
        // both tabs, and the Leaderboard tab asks the service nothing for it.
        var menu = GameMenu.Instance!;
        var games = menu.GetLayout<KingdomMapLeaderboardScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(games, true, true);
        game.StepUntil(() => games.IsInShownState, "the kingdom games screen");
        Assert.Equal(KingdomLeaderboardTab.Information, games.Tab);
        Assert.True(games.CallToActionShown);
        game.Click(games.LeaderboardTab, "the leaderboard tab");
        Assert.Equal(KingdomLeaderboardTab.Leaderboard, games.Tab);
        Assert.Null(games.Requests.Active);
        Assert.True(games.CallToActionShown);
        Assert.Empty(games.RowTexts);
        game.Click(games.BackButton, "the kingdom games' back button");
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true }, "the map screen after the kingdom games");

        // The fortress button: clouds, out of the kingdoms, and the home screen.
        var hud = mapScreen.GameObject.FindDescendant(FortressHUDWidget.TemplateName)!.GetComponent<FortressHUDWidget>()!;
        game.Click(hud.Button, "the fortress button");
        game.Home();
        Assert.False(KingdomsStateContainer.Instance!.IsInKingdoms);
        Assert.Equal(KingdomAttackType.None, KingdomsStateContainer.Instance.AttackType);
        Assert.Null(KingdomMapGameObjectLifetime.Instance?.Map);
    }
}
