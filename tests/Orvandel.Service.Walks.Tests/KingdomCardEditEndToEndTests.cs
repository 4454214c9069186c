using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player edits its placed kingdom cards in the running game against the embedded service: a card placed
/// and saved, the inventory opened again, the card tapped shows the selected-tile panel, its remove takes it off in
/// the service, and cancel puts it back where it stood when the inventory opened.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class KingdomCardEditEndToEndTests : IDisposable
{
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public KingdomCardEditEndToEndTests() => game = new RunningGame(new() { Clock = clock });

    public void Dispose() => game.Dispose();

    static bool StoredAt(JsonObject profile, Int2 hex)
    {
        var info = profile["kingdomMap"]!["fortressInfo"]!;
        int dx = hex.x - info["x"]!.GetValue<int>(), dy = hex.y - info["y"]!.GetValue<int>();
        var placed = info["kingdomCardsPlaced"] as JsonArray ?? [];
        return placed.Any(p => p?["hex"]?["x"]?.GetValue<int>() == dx && p?["hex"]?["y"]?.GetValue<int>() == dy);
    }

    [Fact]
    public void APlacedCardTappedInTheInventoryIsRemovedThroughItsPanelAndCancelPutsItBack()
    {
        GameEntry.Install(game.Engine);
        var start = KingdomStart.Enter(game);
        var (map, mapScreen, _, _) = start;
        // The site nearest the middle of the map's part of the screen, with room over the marker for its accept button.
        var camera = CameraControllerComponent.Instance!.WorldCamera;
        Vector2 ScreenOf(Int2 hex)
        {
            var p = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
            return new Vector2(p.X, p.Y);
        }

        Int2 target = default;

        KingdomMapInventoryScreen OpenInventory()
        {
            game.Click(mapScreen.InventoryButton, "the inventory button");
            game.StepUntil(() => Top is KingdomMapInventoryScreen { IsInShownState: true }, "the inventory");
            game.StepUntil(() => KingdomInventoryPlacement.Instance is { Active: true }, "placement mode");
            return (KingdomMapInventoryScreen)Top!;
        }

        // Placed and saved: the service holds the card.
        var screen = OpenInventory();
        game.StepUntil(() => !CameraControllerComponent.Instance.IsTransitionRunning, "the inventory camera");
        var middle = new Vector2(camera.PixelWidth * 0.5f, 250f + (camera.PixelHeight - 250f - 200f) * 0.5f);
        target = start.FreeSites().OrderBy(h => Vector2.Distance(ScreenOf(h), middle)).First();
        var placement = KingdomInventoryPlacement.Instance!;
        placement.FollowPointer = false;
        SetKingdomCard.SendMessage(KingdomStart.HarvesterCard);
        placement.PointAt(target);
        game.Steps(2);
        game.Click(screen.Placement!.AcceptButton, "accept");
        game.StepUntil(() => placement.PlacedSinceOpen.Count == 1, "the placement's reply",
            detail: () => $"pending {placement.PendingCardId} at {placement.PendingHex}, in flight {placement.InFlight}, error {placement.LastError}, buttons {screen.Placement!.GameObject.ActiveInHierarchy}, valid {screen.IsValidPlacement}");
        game.Click(screen.SaveButton, "save");
        Assert.True(StoredAt(game.StoredProfile(), target));
        game.Click(screen.BackButton, "the inventory's back button");
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true }, "the map screen again");
        game.StepUntil(() => map.Handler.GetHexData(target)?.Building != null, "the placed card on the map");

        // Opened again, the card is tapped: its panel shows with the remove button, which takes it off.
        screen = OpenInventory();
        Assert.Single(placement.Snapshot);
        game.StepUntil(() => !CameraControllerComponent.Instance.IsTransitionRunning, "the inventory camera again");
        var at = ScreenOf(target);
        var frame = game.Engine.Time.FrameCount;
        game.Input.PressAt(frame + 1, at).ReleaseAt(frame + 2, at);
        game.Steps(4);
        Assert.Equal(target, placement.SelectedHex);
        var panel = screen.SelectedTile!;
        Assert.True(panel.Shown);
        Assert.True(panel.RemoveShown);
        Assert.Equal(KingdomStart.HarvesterCard, panel.Card!.CardId);
        game.Click(panel.RemoveButton!, "remove");
        Assert.False(panel.Shown);
        game.StepUntil(() => !StoredAt(game.StoredProfile(), target), "the card taken off in the service");
        game.StepUntil(() => !placement.Removing && map.Handler.GetHexData(target)?.Building == null, "the hex empty on the map");

        // Cancel puts the card back where it stood when the inventory opened.
        game.Click(screen.CancelButton, "cancel");
        game.StepUntil(() => StoredAt(game.StoredProfile(), target), "the card back in the service");
        game.StepUntil(() => map.Handler.GetHexData(target)?.Building != null, "the card back on the map");
    }
}
