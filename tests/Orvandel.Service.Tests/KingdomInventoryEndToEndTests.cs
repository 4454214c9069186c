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
/// screen into the kingdom map, where a gold harvester is placed in the set-up; the inventory opens from the map
/// screen's button, a card dragged out of its row onto a free hex of the territory is accepted and saved, and the
/// service stores it; a second one accepted and then cancelled is taken off again. The harvester fills by the clock
/// and a tap on it adds its gold in the service; the fortress button brings the home screen back.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class KingdomInventoryEndToEndTests : IDisposable
{
    const int harvesterCard = 50003;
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
        var home = game.Home();
        var unlock = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);
        game.ChangeStoredProfile(p =>
        {
            p["level"] = unlock;
            p["gold"] = 100; // room in the gold storage for the harvest, enough for the placements
            p["playerCards"]!.AsArray().Add(new JsonObject { ["cardId"] = harvesterCard, ["count"] = 3, ["level"] = 1 });
        });

        var kingdoms = home.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)!.GetComponent<KingdomsHUDWidget>()!;
        game.Click(kingdoms.KingdomsButton, "the kingdoms button");
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true, CloudsLifted: true }, "the kingdom map");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        game.StepUntil(() => map.Shown && map.Handler.OutstandingRequests.Count == 0, "the map's data");
        var mapScreen = (KingdomMapScreen)Top!;
        var profile = LocalPlayer.Instance!.Profile!;
        var info = profile.KingdomMap!.FortressInfo!;
        var fortress = new Int2(info.X, info.Y);

        // Wherever the service put the fortress, the ring two steps out holds free hexes of the player's territory.
        List<Int2> FreeSites() => Enumerable.Range(-3, 7).SelectMany(dx => Enumerable.Range(-3, 7).Select(dy => new Int2(fortress.x + dx, fortress.y + dy)))
            .Where(h => KingdomInventoryPlacement.IsValidHex(map.Handler.GetHexData(h), fortress, profile.PlayerId)).ToList();
        game.StepUntil(() => FreeSites().Count >= 3, $"three free sites around the fortress at {fortress}");
        var sites = FreeSites();

        // The set-up places a gold harvester through the service, on the site nearest the middle of the free view, clear
        // of the map screen's buttons.
        var view = CameraControllerComponent.Instance!.WorldCamera;
        var centre = new Vector2(view.PixelWidth * 0.5f, view.PixelHeight * 0.5f);
        var harvesterHex = sites.OrderBy(h =>
        {
            var p = view.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(h));
            return Vector2.Distance(new Vector2(p.X, p.Y), centre);
        }).First();
        var placed = false;
        BackendManager.Instance!.Communicator!.PlaceKingdomCard(harvesterCard, harvesterHex.x, harvesterHex.y, r =>
        {
            Assert.False(r.BaseResponse.HasErrors, r.BaseResponse.ToString());
            placed = true;
        });
        game.StepUntil(() => placed, "the harvester placed");
        RequestMapData.SendMessage(harvesterHex.x, harvesterHex.y, harvesterHex.x, harvesterHex.y);
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(harvesterHex) != null, "the harvester's model");
        game.StepUntil(() => KingdomHarvesterLabels.Instance?.At(harvesterHex) != null, "the harvester's label");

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
        var card = Assert.Single(screen.Cards, c => c.Card.CardId == harvesterCard);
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
            var row = screen.Cards.First(c => c.Card.CardId == harvesterCard);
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

        // The sites nearest the middle of the map's part of the screen: clear of the card panel below and the bar
        // above, with room over the marker for its accept button.
        var middle = new Vector2(camera.PixelWidth * 0.5f, 250f + (camera.PixelHeight - 250f - 200f) * 0.5f);
        var byMiddle = sites.Where(h => h != harvesterHex).OrderBy(h => Vector2.Distance(ScreenOf(h), middle)).ToList();
        var target = byMiddle[0];
        DragCardTo(target);
        Assert.Equal(harvesterCard, placement.PendingCardId);
        Assert.Equal(target, placement.PendingHex);
        Assert.False(placement.Dragging);
        Assert.True(screen.IsValidPlacement);
        Assert.True(screen.HexSelector!.GameObject.ActiveSelf);
        Assert.True(screen.NewHexCount > 0);

        game.Click(screen.Placement!.AcceptButton, "accept");
        game.StepUntil(() => placement.PlacedSinceOpen.Count == 1, "the placement's reply");
        Assert.Null(placement.PendingCardId);
        Assert.False(screen.HexSelector.GameObject.ActiveSelf);
        game.Click(screen.SaveButton, "save");
        Assert.Empty(placement.PlacedSinceOpen);
        Assert.True(StoredAt(game.StoredProfile(), target), $"the service does not hold a card at {target}");
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(target) != null, "the placed card's model");

        // A second card accepted and then cancelled leaves the service as it was after the save.
        var second = byMiddle[1];
        DragCardTo(second);
        Assert.Equal(second, placement.PendingHex);
        game.Click(screen.Placement!.AcceptButton, "accept");
        game.StepUntil(() => placement.PlacedSinceOpen.Count == 1, "the second placement's reply");
        Assert.True(StoredAt(game.StoredProfile(), second));
        game.Click(screen.CancelButton, "cancel");
        game.StepUntil(() => !StoredAt(game.StoredProfile(), second), "the cancelled card taken off");
        Assert.True(StoredAt(game.StoredProfile(), target));
        Assert.Equal(2, StoredPlaced(game.StoredProfile()).Count);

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

        // The fortress button: clouds, out of the kingdoms, and the home screen.
        var hud = mapScreen.GameObject.FindDescendant(FortressHUDWidget.TemplateName)!.GetComponent<FortressHUDWidget>()!;
        game.Click(hud.Button, "the fortress button");
        game.Home();
        Assert.False(KingdomsStateContainer.Instance!.IsInKingdoms);
        Assert.Equal(KingdomAttackType.None, KingdomsStateContainer.Instance.AttackType);
        Assert.Null(KingdomMapGameObjectLifetime.Instance?.Map);
    }
}
