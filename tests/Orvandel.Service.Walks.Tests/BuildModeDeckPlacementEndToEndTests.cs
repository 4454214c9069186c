using System.Text.Json.Nodes;
using BrenkCommon.Client;
using Orvandel.Engine;
using XnaGeometry;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using CoreConvertor = ZorvCore.FortressMap.GridSpaceConvertor;
using States = ZorvCore.GameModes;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace Orvandel.Service.Tests;

/// <summary>
/// A new player in the running game, headless against the embedded service, on the starting fortress in build mode,
/// with the mouse: the barracks card, whose room has no cell to stand on, says so and gives no room; the bridge card
/// pulled from its edge inside the screen's panning border leaves the camera where it is, its room drawn on its
/// outline and dropped on the cell under the pointer; the frame's arrows move it a cell each way; saved, the service
/// holds it there.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class BuildModeDeckPlacementEndToEndTests : IDisposable
{
    const double frame = 1.0 / 30;
    const int barracksCard = 40006, bridgeCard = 40017, bridgeType = 17;
    static readonly Int2 taughtCell = new(5, 4);
    readonly TempFolder userData = new();
    readonly EmbeddedService embedded;
    RunningGame? game;

    public BuildModeDeckPlacementEndToEndTests() => embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));

    public void Dispose()
    {
        game?.Dispose();
        embedded.Dispose();
        userData.Dispose();
    }

    GameEngine Engine => game!.Engine;

    ScriptedInput Input => game!.Input;

    static Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    static Vector3 CentreAt(IRoom room, Int2 origin)
    {
        var corner = (Vector3)CoreConvertor.ToWorldSpacePosition(origin, 0);
        var size = ZorvClient.GridSpaceConvertor.ToWorldSpaceScale(room);
        return new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0f);
    }

    void Click(Button button)
    {
        var centre = button.GameObject.GetComponent<UiElement>()!.ScreenRect.Center;
        var at = Engine.Time.FrameCount + 1;
        Input.PressAt(at, centre).ReleaseAt(at + 1, centre);
        Engine.Advance(frame, 3);
    }

    /// <summary>Presses at <paramref name="from"/> and pulls straight up to <paramref name="to"/>; the pointer stays down.</summary>
    void Pull(Vector2 from, Vector2 to)
    {
        var at = Engine.Time.FrameCount + 1;
        Input.PressAt(at, from);
        for (var i = 1; i <= 8; i++)
            Input.MoveAt(at + i, Vector2.Lerp(from, to, i / 8f));
        Engine.Advance(frame, 10);
    }

    JsonObject StoredLayout()
    {
        var user = LocalPlayer.Instance!.Profile!.PlayerId!;
        var profile = JsonNode.Parse(embedded.Store.Run(tx => tx.LoadProfile(user))!)!.AsObject();
        return profile["fortress"]?["data"] as JsonObject ?? new JsonObject();
    }

    [Fact]
    public void TheStartingFortressTakesTheBridgeOnItsCellWithTheMouseAndTheServiceStoresItWhileTheBarracksCardSaysWhyItHasNoPlace()
    {
        game = new RunningGame(new() { UserDataPath = userData.Path, Embedded = embedded, ScreenSize = (1280, 720) });
        GameEntry.Install(Engine);
        game.StepUntil(() => RunningGame.Current == typeof(States.GameModeYourFortressState) && RunningGame.Top is YourFortressScreen && RunningGame.Top.IsInShownState, "the fortress view");
        Engine.Advance(frame, 10);
        Assert.True(BuildModeEntry.RequestBuildMode());
        game.StepUntil(() => RunningGame.Top is EditFortressScreen { IsInShownState: true } && BuildItemPlacerComponent.Instance != null, "build mode");
        Engine.Advance(frame, 30);
        var screen = (EditFortressScreen)RunningGame.Top!;
        var deck = screen.Deck;
        var strip = deck.Strip!.ScreenRect;

        // The barracks fits nowhere on the starting fortress: its card says so, and pulling it out makes no room.
        var barracks = deck.FindListItemWith(barracksCard)!;
        Assert.False(barracks.HasPlace);
        Assert.Equal(StringTableComponent.Instance!.Localize(BuildModeDeck.NoPlaceKey), barracks.Widget!.ReasonText);
        Assert.DoesNotContain("$", barracks.Widget.ReasonText);
        var barracksAt = barracks.Widget.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Pull(barracksAt, new Vector2(barracksAt.X, strip.YMax + 80f));
        Assert.Null(BuildItemPlacerComponent.Held);
        Input.ReleaseAt(Engine.Time.FrameCount + 1, new Vector2(barracksAt.X, strip.YMax + 80f));
        Engine.Advance(frame, 3);

        // The bridge card pulled from its left edge, inside the panning border: the camera stays while the pointer does.
        var bridge = deck.FindListItemWith(bridgeCard)!;
        Assert.True(bridge.HasPlace && bridge.Affordable);
        var card = bridge.Widget!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var from = new Vector2(card.X + 6f, card.Center.Y);
        var above = new Vector2(from.X, strip.YMax + 60f);
        Assert.True(BuildModeAutoPanGate.InBorder(above), $"{above} is not in the panning border");
        Pull(from, above);
        var room = Assert.IsAssignableFrom<IRoom>(BuildItemPlacerComponent.Held);
        var cameraAt = Camera.Main!.Transform.Position;
        Engine.Advance(frame, 20);
        Assert.Equal(cameraAt, Camera.Main!.Transform.Position);

        // Carried over the field to the taught cell: the model is drawn on its outline all the way.
        var target = ScreenOf(CentreAt(room, taughtCell));
        var step = Engine.Time.FrameCount + 1;
        for (var i = 1; i <= 10; i++)
        {
            Input.MoveAt(step + i - 1, Vector2.Lerp(above, target, i / 10f));
        }

        Engine.Advance(frame, 10);
        var model = RoomsRenderer.Instance!.GetRoomRenderObjectFor(room)!.Transform;
        var drawn = ScreenOf(model.Position);
        var outline = screen.SelectionFrame!.FrameScreenRect;
        // The frame follows the model a frame late and eases; a model drawn off its plane lands a room's size away.
        Assert.True(MathF.Abs(drawn.X - outline.X) < outline.Width * 0.25f && MathF.Abs(drawn.Y - outline.Y) < outline.Height * 0.25f, $"model corner at {drawn}, outline {outline}");
        var placed = ScreenOf(BuildItemPlacerComponent.Instance!.BuildItemBottomLeftWorldPos with { Z = 0f });
        Assert.True(Vector2.Distance(drawn, placed) < 2f, $"model corner at {drawn}, the held item's world outline at {placed}");
        Assert.Equal(cameraAt, Camera.Main!.Transform.Position);

        // Let go at the cell: the room lands on the cell under the pointer.
        Input.ReleaseAt(Engine.Time.FrameCount + 1, target);
        Engine.Advance(frame, 20);
        Assert.Equal(taughtCell, room.GridPos);
        Assert.False(room.InvalidPlacement || room.IsPlacing);
        Assert.Same(room, BuildItemPlacerComponent.Held);

        // The frame's arrows move it one cell, keeping it selected: left where the rules refuse it, then back right.
        var frameWidget = screen.SelectionFrame!;
        Button Arrow(string name) => frameWidget.GameObject.FindDescendant(name)!.GetComponent<Button>()!;
        Click(Arrow("ArrowLeft"));
        Assert.Same(room, BuildItemPlacerComponent.Held);
        Assert.Equal(taughtCell + new Int2(-1, 0), room.GridPos);
        Engine.Advance(frame, 5);
        Click(Arrow("ArrowRight"));
        Engine.Advance(frame, 20);
        Assert.Same(room, BuildItemPlacerComponent.Held);
        Assert.Equal(taughtCell, room.GridPos);
        Assert.False(room.InvalidPlacement || room.IsPlacing);

        Click(screen.SaveButton!);
        game.StepUntil(() => RunningGame.Current == typeof(States.GameModeYourFortressState) && RunningGame.Top is YourFortressScreen, "the fortress view after saving");
        var stored = StoredLayout();
        Assert.True(stored["Rooms"] is JsonArray rooms && rooms.Any(r => r!["typeHashId"]!.GetValue<int>() == bridgeType && r["x"]!.GetValue<int>() == taughtCell.x && r["y"]!.GetValue<int>() == taughtCell.y),
            stored.ToJsonString());
    }
}
