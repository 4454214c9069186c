using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using CoreConvertor = ZorvCore.FortressMap.GridSpaceConvertor;
using States = ZorvCore.GameModes;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace Orvandel.Service.Tests;

/// <summary>
/// Build mode as a new player first sees it, in the running game at the window sizes and in the languages the game
/// ships, measured by the rectangles drawn: each locked area is framed and its label lies wholly inside the part of
/// the area the bars leave seen; each room card shows its picture, its name whole (shrunk or wrapped at spaces, never
/// a word broken in two), and its name, price and placed-copies chip where none overlaps another or leaves the card.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class BuildModeLayoutEndToEndTests : IDisposable
{
    const double frame = 1.0 / 30;
    RunningGame? game;

    public void Dispose()
    {
        game?.Dispose();
        LaunchArguments.Set([]);
    }

    EditFortressScreen EnterBuildMode(int width, int height, string language)
    {
        game = new RunningGame(new() { ScreenSize = (width, height) });
        GameEntry.Install(game.Engine, ["--language", language]);
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState, "the fortress view");
        Assert.Equal(language, LanguageSelection.Instance.ISOCode);
        Assert.True(BuildModeEntry.RequestBuildMode());
        game.StepUntil(() => Current == typeof(States.GameModeBuildState) && Top is EditFortressScreen && Top.IsInShownState, "build mode");
        game.Engine.Advance(frame, 30);
        return (EditFortressScreen)Top!;
    }

    static Rect ScreenRectOf(GameObject node) => node.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>The rectangle the text's pieces cover, in screen pixels.</summary>
    static Rect Drawn(UiText text)
    {
        var pieces = text.Pieces;
        Assert.NotEmpty(pieces);
        return Rect.MinMaxRect(pieces.Min(p => p.X), pieces.Min(p => p.Top - p.Size), pieces.Max(p => p.X + p.Width), pieces.Max(p => p.Top));
    }

    static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.XMin >= outer.XMin - slack && inner.XMax <= outer.XMax + slack && inner.YMin >= outer.YMin - slack && inner.YMax <= outer.YMax + slack;

    static bool Apart(Rect a, Rect b, float slack = 0.5f) =>
        a.XMax <= b.XMin + slack || b.XMax <= a.XMin + slack || a.YMax <= b.YMin + slack || b.YMax <= a.YMin + slack;

    /// <summary>The text's lines as drawn, top first.</summary>
    static List<string> Lines(UiText text) =>
        [.. text.Pieces.GroupBy(p => p.Top).OrderByDescending(g => g.Key).Select(g => string.Concat(g.OrderBy(p => p.X).Select(p => p.Text)).Trim())];

    [Theory]
    [InlineData(1280, 720, "en-us")]
    [InlineData(1024, 600, "en-us")]
    [InlineData(1280, 720, "zh-cn")]
    [InlineData(1024, 600, "zh-cn")]
    public void LockedAreasAreFramedWithTheirLabelInsideTheSeenPartAndRoomCardsShowPictureNameAndPriceApart(int width, int height, string language)
    {
        var screen = EnterBuildMode(width, height, language);
        var window = new Rect(0f, 0f, width, height);
        var topBar = ScreenRectOf(screen.GameObject.FindDescendant("TopBar")!);
        var strip = screen.Deck.Strip!.ScreenRect;

        Assert.NotEmpty(screen.LockedAreas.Markers);
        var labelled = 0;
        foreach (var marker in screen.LockedAreas.Markers)
        {
            var area = ScreenRectOf(marker.GameObject);
            var what = $"the area opening at level {marker.Area.PlayerLevel} at {area}";
            Assert.True(marker.Showing, what);
            // The frame covers the area, so the label is seen as the area's.
            var frame = marker.GameObject.FindDescendant(FortressProgressionLockedArea.FrameName);
            Assert.True(frame is { ActiveInHierarchy: true }, $"{what} has no frame");
            Assert.Equal(area, ScreenRectOf(frame!));

            var seen = Rect.MinMaxRect(MathF.Max(area.XMin, window.XMin), MathF.Max(area.YMin, strip.YMax),
                MathF.Min(area.XMax, window.XMax), MathF.Min(area.YMax, topBar.YMin));
            if (marker.Label is not { } label || !label.GameObject.ActiveInHierarchy)
            {
                // Only an area too little of which is seen to hold its label goes without one.
                Assert.True(seen.Width < FortressProgressionLockedArea.MinLabelWidth || seen.Height < FortressProgressionLockedArea.MinLabelHeight, $"{what} has no label though {seen} of it is seen");
                continue;
            }

            labelled++;
            var box = label.ScreenRect;
            var text = Drawn(marker.TextElement!);
            Assert.True(Inside(box, seen), $"{what}: its label {box} leaves the part seen {seen}");
            var pad = FortressProgressionLockedArea.LabelPadding - 1f;
            var inset = Rect.MinMaxRect(box.XMin + pad, box.YMin + pad, box.XMax - pad, box.YMax - pad);
            Assert.True(Inside(text, inset), $"{what}: its text {text} reaches into its label's padding {box}");
        }

        Assert.True(labelled > 0, "no locked area has its label shown");

        var cards = screen.Deck.Entries.Select(e => e.Widget).OfType<BuildModeCard>().ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            Assert.NotNull(card.Face);
            var root = ScreenRectOf(card.GameObject);
            var what = $"card {card.Entry!.Card.CardId} \"{card.Title}\"";
            Assert.True(card.HasPicture, $"{what} shows no picture");
            Assert.Equal(ZorvClient.UI.Cards.CardArt.AtlasName, card.ArtImage?.Sprite?.AtlasName);

            var name = card.NameText!;
            var nameDrawn = Drawn(name);
            Assert.True(Inside(nameDrawn, name.ScreenRect), $"{what}: its name {nameDrawn} leaves its box {name.ScreenRect}");
            var lines = Lines(name);
            var shown = string.Concat(lines).Replace(" ", "");
            var cut = shown.EndsWith("...", StringComparison.Ordinal);
            if (language == "en-us")
            {
                // Each line is made of whole words of the name; a name too long for the face ends in "..." after a word.
                var words = card.Title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                Assert.All(string.Join(" ", lines).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.EndsWith("...", StringComparison.Ordinal) ? w[..^3] : w),
                    w => Assert.True(words.Contains(w), $"{what}: \"{w}\" is a broken word (lines: {string.Join(" / ", lines)})"));
            }

            var whole = card.Title.Replace(" ", "");
            Assert.True(cut ? whole.StartsWith(shown[..^3], StringComparison.Ordinal) : whole == shown, $"{what}: shows \"{string.Join(" / ", lines)}\"");

            var art = card.ArtImage!.ScreenRect;
            var parts = new List<(string Part, Rect Rect)> { ("picture", art), ("name", nameDrawn) };
            if (card.CostText.Length > 0)
                parts.Add(("price", Drawn(card.GameObject.FindDescendant(BuildModeCard.CostName)!.GetComponent<UiText>()!)));
            for (var i = 0; i < parts.Count; i++)
            {
                Assert.True(Inside(parts[i].Rect, root), $"{what}: its {parts[i].Part} {parts[i].Rect} leaves the card {root}");
                for (var j = i + 1; j < parts.Count; j++)
                    Assert.True(Apart(parts[i].Rect, parts[j].Rect), $"{what}: its {parts[i].Part} {parts[i].Rect} overlaps its {parts[j].Part} {parts[j].Rect}");
            }

            var chip = card.GameObject.FindDescendant(BuildModeCard.CountName)!;
            if (chip.ActiveInHierarchy)
            {
                var count = Drawn(chip.GetComponentInChildren<UiText>()!);
                Assert.True(Inside(count, ScreenRectOf(chip)) && Inside(ScreenRectOf(chip), art), $"{what}: its count {count} leaves its chip {ScreenRectOf(chip)} or the picture {art}");
            }
        }
    }

    /// <summary>
    /// On a window wider than the safe area's band (2400 x 1000 against a band of 1850), whatever build mode lays over
    /// the fortress through the camera's viewport lies over the world as drawn across the whole window: each room's
    /// overlay covers its room's middle, each locked area and the selected room's frame sit at their viewport
    /// fractions of the window rather than of the band, and a click on a room selects it with its frame over it.
    /// </summary>
    [Fact]
    public void OnAWindowWiderThanTheSafeAreaTheOverlaysLieOverTheWorldAcrossTheWholeWindow()
    {
        const int width = 2400, height = 1000;
        var screen = EnterBuildMode(width, height, "en-us");
        var band = GameMenu.SafeAreaRect(width, height);
        Assert.True(band.Width < width, $"the band {band} is the whole window");

        void AtViewportFractions(RectTransform rect, string what)
        {
            var at = rect.ScreenRect;
            Assert.True(MathF.Abs(at.XMin - rect.AnchorMin.X * width) < 1f && MathF.Abs(at.XMax - rect.AnchorMax.X * width) < 1f,
                $"{what} lies at {at}, not at its viewport fractions {rect.AnchorMin.X}..{rect.AnchorMax.X} of the window");
        }

        var pool = screen.Overlays.Parent!;
        var rooms = screen.Overlays.Allocated.Where(o => o.BuildItem is IRoom && ReferenceEquals(o.Transform.Parent, pool.Transform)).ToList();
        Assert.NotEmpty(rooms);
        foreach (var overlay in rooms)
        {
            var room = (IRoom)overlay.BuildItem!;
            var rect = overlay.GameObject.GetComponent<RectTransform>()!;
            AtViewportFractions(rect, $"the overlay of {room}");
            Assert.True(rect.ScreenRect.Contains(ScreenOf(Middle(room))), $"the overlay of {room} at {rect.ScreenRect} misses its middle");
        }

        Assert.NotEmpty(screen.LockedAreas.Markers);
        foreach (var marker in screen.LockedAreas.Markers)
            AtViewportFractions(marker.GameObject.GetComponent<RectTransform>()!, $"the area opening at level {marker.Area.PlayerLevel}");

        // The room nearest the window's middle, clicked, shows the frame over itself.
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var picked = rooms.Select(o => (IRoom)o.BuildItem!).Where(r => !r.HasOptions(RoomOptions.StairwellPlaceable))
            .OrderBy(r => Vector2.Distance(ScreenOf(Middle(r)), centre)).First();
        var middle = ScreenOf(Middle(picked));
        var click = game!.Engine.Time.FrameCount + 1;
        game.Input.PressAt(click, middle).ReleaseAt(click + 1, middle);
        game.Engine.Advance(frame, 3);
        var box = screen.SelectionFrame!;
        Assert.True(box.Shown, $"a click on {picked} at {middle} selected nothing");
        Assert.True(box.FrameScreenRect.Contains(middle), $"the frame {box.FrameScreenRect} misses {picked}'s middle {middle}");
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    static Vector3 Middle(IRoom room)
    {
        var corner = (Vector3)CoreConvertor.ToWorldSpacePosition(room.GridPos, 0);
        var size = GridSpaceConvertor.ToWorldSpaceScale(room);
        return new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0f);
    }
}
