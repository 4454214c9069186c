using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using States = ZorvCore.GameModes;
using Vector2 = Orvandel.Engine.Vector2;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>The locked areas of a grid with unlock levels: which get a marker, what it says, and how taps show and hide it.</summary>
[Collection(FortressCollection.Name)]
public sealed class LockedAreasTests : IDisposable
{
    readonly ScriptedInput input = new();
    readonly EngineScope scope;
    readonly FortressFixture fortress = new();
    readonly FortressProgressionUI ui = new();
    readonly GameObject parent;
    readonly TouchInputService touch = new();

    public LockedAreasTests()
    {
        scope = new EngineScope(new EngineOptions { Input = input });
        var canvas = UiFactory.CreateCanvas(scope.Engine.ActiveScene, "canvas");
        var root = UiFactory.Create("areas", canvas.GameObject);
        root.Stretch();
        parent = root.GameObject;
        GameComponentFactory.Instance.CreateComponent<StringTableComponent>().OnLocalizationBundleLoaded("""
            { "$FORTRESS_UNLOCK": { "value": "Unlocks at level {0}" } }
            """);
        touch.Create();
    }

    public void Dispose()
    {
        ui.Hide();
        touch.Destroy();
        GameComponentFactory.Instance.DestroyComponent<StringTableComponent>();
        fortress.Dispose();
        scope.Dispose();
    }

    static string Rect(FortressProgressionAreaInfo a) =>
        $"{a.BottomLeftCoordinates.X},{a.BottomLeftCoordinates.Y}-{a.TopRightCoordinates.X},{a.TopRightCoordinates.Y}@{a.PlayerLevel}/{a.UnlockLevel}";

    static FortressProgressionAreaInfo Area(int unlockLevel) => new(new(unlockLevel, 3), new(unlockLevel, 4), 0, unlockLevel * 5, unlockLevel);

    [Theory]
    // Four areas opened by unlock levels 1 to 4: at level 1 the last three are marked, last first; at 4 none.
    [InlineData(0, "4 3 2 1")]
    [InlineData(1, "4 3 2")]
    [InlineData(3, "4")]
    [InlineData(4, "")]
    public void AreasAnUnlockLevelAboveTheCurrentOneOpensAreMarkedLastFirst(int unlockLevel, string expected)
    {
        ui.Show(parent);
        ui.Areas = [Area(1), Area(2), Area(3), Area(4)];

        ui.CreateLockedAreas(unlockLevel);

        Assert.Equal(expected, string.Join(" ", ui.Markers.Select(m => m.Area.UnlockLevel)));
        Assert.All(ui.Markers, m => Assert.Equal($"Unlocks at level {m.Area.PlayerLevel}", m.Text));
    }

    [Theory]
    // The fixture grid opens column 1 above the underground rows (0 to 2) at level 5, then column 0 and the
    // underground's columns 1 to 5 at level 10.
    [InlineData(1, "1,3-1,5@5/1 0,3-0,5@10/2 1,0-5,2@10/2", "0,3-0,5@10/2 1,0-5,2@10/2 1,3-1,5@5/1")]
    [InlineData(5, "1,3-1,5@5/1 0,3-0,5@10/2 1,0-5,2@10/2", "0,3-0,5@10/2 1,0-5,2@10/2")]
    [InlineData(10, "1,3-1,5@5/1 0,3-0,5@10/2 1,0-5,2@10/2", "")]
    public void TheGridsUnlockLevelsGiveOneAreaPerRunOfNewColumnsAboveAndBelowGround(int playerLevel, string areas, string marked)
    {
        fortress.LoadProgressionGrid(playerLevel);

        ui.Show(parent);

        Assert.Equal(areas, string.Join(" ", ui.Areas.Select(Rect)));
        Assert.Equal(marked, string.Join(" ", ui.Markers.Select(m => Rect(m.Area)).Order()));
        // An unlock step set from outside makes the markers again.
        ZorvCore.FortressMap.UpdateFortressProgression.SendMessage(2);
        Assert.Empty(ui.Markers);
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(3.9f, 2.2f, 3, 2)]
    public void AnAreaCornerWithFractionsUsesTheCellThatHoldsIt(float x, float y, int cellX, int cellY)
    {
        fortress.LoadProgressionGrid(1);
        ui.Show(parent);
        ui.Clear();
        ui.Areas = [new(new(x, y), new(x, y), 0, 5, 1)];

        ui.CreateLockedAreas(0);

        var marker = ui.Markers.Single();
        var corner = ZorvClient.GridSpaceConvertor.ToWorldSpacePosition(new XnaGeometry.Int2(cellX, cellY), 0);
        Assert.Equal((corner.X, corner.Y), (marker.BottomLeftWorldPos.X, marker.BottomLeftWorldPos.Y));
        Assert.True(marker.TopRightWorldPos.X > marker.BottomLeftWorldPos.X && marker.TopRightWorldPos.Y > marker.BottomLeftWorldPos.Y);
    }

    /// <summary>One marker over the middle half of the screen, with its layout done.</summary>
    FortressProgressionLockedArea OneMarker(bool load = true)
    {
        if (load)
            fortress.LoadProgressionGrid(1);
        ui.Show(parent);
        ui.Clear();
        ui.Areas = [Area(1)];
        ui.CreateLockedAreas(0);
        var marker = ui.Markers.Single();
        var rect = marker.GameObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0.25f, 0.25f);
        rect.AnchorMax = new Vector2(0.75f, 0.75f);
        rect.ForceUpdate();
        return marker;
    }

    /// <summary>Taps with the mouse at the fraction of the screen, through the touch service; whether the text shows afterwards.</summary>
    bool Tap(FortressProgressionLockedArea marker, float fx, float fy)
    {
        var screen = marker.GameObject.GetComponent<RectTransform>()!.ParentRect!.ScreenRect;
        var at = new Vector2(screen.X + screen.Width * fx, screen.Y + screen.Height * fy);
        var frame = scope.Engine.Time.FrameCount + 1;
        input.PressAt(frame, at).ReleaseAt(frame + 1, at);
        scope.Engine.Advance(1.0 / 60.0, 3);
        return marker.Showing;
    }

    [Fact]
    public void OnThePlayersFortressATapInsideShowsTheTextAndTheNextTapHidesItHoweverOftenTheStateIsEntered()
    {
        var marker = OneMarker();
        Assert.False(marker.Showing);
        Assert.True(marker.ListensToTaps);

        // Entering the player's fortress again must not subscribe the tap a second time (two handlers would toggle
        // the text twice a tap, so it would never show).
        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(typeof(States.GameModeYourFortressState), "fortress"));
        Assert.True(Tap(marker, 0.5f, 0.5f));
        Assert.False(Tap(marker, 0.5f, 0.5f));
        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(typeof(States.GameModeYourFortressState), "fortress"));
        Assert.True(Tap(marker, 0.5f, 0.5f));
        Assert.False(Tap(marker, 0.5f, 0.5f));
        Assert.True(Tap(marker, 0.4f, 0.6f));
        // A tap outside hides it and a tap outside while hidden keeps it hidden.
        Assert.False(Tap(marker, 0.9f, 0.9f));
        Assert.False(Tap(marker, 0.1f, 0.5f));
        Assert.True(Tap(marker, 0.5f, 0.5f));
        // A tap that went down over the interface hides it.
        marker.OnFingerTap(new TouchFinger(0, marker.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center, true));
        Assert.False(marker.Showing);
    }

    [Fact]
    public void ADragHidesTheTextAndAnotherStateStopsTheTaps()
    {
        var marker = OneMarker();
        Assert.True(Tap(marker, 0.5f, 0.5f));

        var frame = scope.Engine.Time.FrameCount + 1;
        input.PressAt(frame, new Vector2(10f, 10f)).MoveAt(frame + 1, new Vector2(60f, 10f)).ReleaseAt(frame + 2, new Vector2(60f, 10f));
        scope.Engine.Advance(1.0 / 60.0, 4);
        Assert.False(marker.Showing);

        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(typeof(States.GameModeAttackPlanningState), "planning"));
        Assert.False(marker.ListensToTaps);
        Assert.False(Tap(marker, 0.5f, 0.5f));
        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(typeof(States.GameModeYourFortressState), "fortress"));
        Assert.True(Tap(marker, 0.5f, 0.5f));
        marker.GameObject.SetActive(false);
        Assert.False(marker.ListensToTaps || marker.Showing);
    }

    [Fact]
    public void InBuildModeTheTextIsShownAtOnceAndTapsDoNotChangeIt()
    {
        fortress.LoadProgressionGrid(1);
        using var buildMode = new BuildModeOn();
        var marker = OneMarker(load: false);

        Assert.True(marker.Showing);
        Assert.False(marker.ListensToTaps);
        Assert.True(Tap(marker, 0.5f, 0.5f));
        Assert.True(Tap(marker, 0.9f, 0.9f));
        marker.OnFingerTap(new TouchFinger(0, Vector2.Zero, false));
        marker.OnFingerDrag();
        Assert.True(marker.Showing);
    }

    /// <summary>The placer alone, over the fixture's grid: enough for build mode to be on.</summary>
    sealed class BuildModeOn : IDisposable
    {
        public BuildModeOn()
        {
            var factory = GameComponentFactory.Instance;
            factory.CreateComponent<RoomSelectionComponent>();
            factory.CreateComponent<BuildItemPlacerComponent>();
        }

        public void Dispose()
        {
            var factory = GameComponentFactory.Instance;
            factory.DestroyComponent<BuildItemPlacerComponent>();
            factory.DestroyComponent<RoomSelectionComponent>();
        }
    }
}
