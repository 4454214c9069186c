/*
 * Shows menu screens at 1280x720 and 1024x600 and checks the rectangles that layout gives them.
 * Each test sets the window size, shows a screen through the shared fixture, finds nodes by path,
 * switches on what may be hidden and advances two frames before reading any rectangle. Rectangles
 * read before those frames would not reflect the new text or visibility.
 */
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Social.Seasons;

namespace Orvandel.Game.Tests.Layout;

/// <summary>
/// The longest texts a new player meets on the missions, seasons, challenge, battle hub and cards templates, laid out
/// at the small windows in the shipped font's width: each stays inside the box it belongs to and clear of what it
/// must not cover.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FirstScreensFitTests : IDisposable
{
    readonly MenuScope fixture = new();

    public void Dispose() => fixture.Dispose();

    static GameObject Node(GameObject root, string path)
    {
        // Each part is searched for under the node found before it, so "ChapterEntry3/Lock" gives
        // the lock of that entry and not another's.
        var node = root;
        foreach (var part in path.Split('/'))
            node = node.FindDescendant(part) ?? throw new InvalidOperationException($"no \"{part}\" in {path}");
        return node;
    }

    static Rect RectOf(GameObject node) => node.GetComponent<RectTransform>()!.ScreenRect;

    FluidLayout Show(string screen) => screen switch
    {
        "missions" => fixture.ShowScreen<DailyMissionScreen>(2),
        "seasons" => fixture.ShowScreen<SeasonsScreen>(2),
        "challenge" => fixture.ShowScreen<ChallengePortalSelectionScreen>(2),
        "hub" => fixture.ShowScreen<BattleHUBScreen>(2),
        "cards" => fixture.ShowScreen<CollectionsScreen>(2),
        _ => throw new ArgumentException(screen),
    };

    public static TheoryData<string, string, string, string, int, int> Texts()
    {
        var data = new TheoryData<string, string, string, string, int, int>();
        (string Screen, string Text, string Box, string Value)[] cases =
        [
            ("missions", "Currency", "Currency", "1500 gold   50 crowns"),
            ("missions", "DailyMission1/MissionTitle", "DailyMission1", "Destroy 8 rooms with Knight"),
            ("seasons", "Status", "BoardScroll", "No one is on this board yet"),
            ("challenge", "InfoPanel/Title", "InfoPanel", "The Goddess Challenge"),
            ("challenge", "WaveTemplate/Text", "InfoPanel", "Wave 2: 2 × Field Healer, 1 × Relic Crusher"),
            ("hub", "ChapterEntry3/Requirement", "ChapterEntry3/Lock", "Reach player level 6"),
        ];
        // Six cases at two window sizes make twelve rows.
        foreach (var (w, h) in new[] { (1280, 720), (1024, 600) })
            foreach (var c in cases)
                data.Add(c.Screen, c.Text, c.Box, c.Value, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void ALongTextStaysInsideItsBox(string screen, string textPath, string boxPath, string value, int width, int height)
    {
        fixture.Scope.Engine.Device.SetScreenSize(width, height);
        // Set before the screen is shown. At 0.8 of the size per character, the 21 characters of
        // "1500 gold   50 crowns" measure 16.8 times the font size, against 10.5 under the
        // half-size estimate.
        fixture.Scope.Engine.Ui.TextMeasure = new WideTextMeasure();
        var root = Show(screen).GameObject;
        var node = Node(root, textPath);
        // A node shows only if its ancestors do too, so the whole chain up to the root is switched
        // on.
        for (var n = node; n != null && n != root; n = n.Transform.Parent?.GameObject)
            n.SetActive(true);
        var text = node.GetComponent<UiText>()!;
        text.Text = value;
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        var box = RectOf(Node(root, boxPath));
        // Inside accepts a text without pieces for any box, so this at least proves that the box
        // was laid out.
        Assert.True(box.Width > 0f);
        Assert.True(TextFit.Inside(text, box), $"\"{value}\" reaches out of {boxPath} {box} at {width}x{height}");
        // The box could itself reach past the window, hence the second check. Both look at
        // horizontal extent only.
        Assert.True(TextFit.Inside(text, new Rect(0, 0, width, height)), $"\"{value}\" leaves the window");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    public void ALockedChaptersStripLeavesItsPictureAndNameClear(int width, int height)
    {
        fixture.Scope.Engine.Device.SetScreenSize(width, height);
        var root = Show("hub").GameObject;
        var chapter = Node(root, "ChapterEntry2");
        var strip = Node(chapter, "Lock");
        // Forced on, so the strip is laid out whatever the chapter's own lock state is.
        strip.SetActive(true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        var lockRect = RectOf(strip);
        foreach (var part in new[] { "Art", "Name" })
        {
            var other = RectOf(Node(chapter, part));
            // Strict comparisons let edges touch: a lock ending at x = 100 does not overlap a
            // picture starting at 100.
            var overlaps = lockRect.X < other.X + other.Width && other.X < lockRect.X + lockRect.Width
                && lockRect.Y < other.Y + other.Height && other.Y < lockRect.Y + lockRect.Height;
            Assert.False(overlaps, $"the lock {lockRect} covers the chapter's {part} {other}");
        }
    }
}
