/*
 * Starts the whole game at a chosen window size, walks it by scripted clicks to the kingdom
 * screens, and checks rectangles and label texts there. Each test calls EnterMap first, since it
 * installs the game and waits for the map; Click then leads on, and a StepUntil after it waits for
 * the screen it opens. RectOf gives a node's laid-out box and Drawn the area its text covers;
 * Overlap and Inside judge both. xUnit builds the class anew for each case, so no two cases share
 * a walk.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// The kingdom map's screens as laid out in the game, headless against the embedded service, at the two small
/// windows: every button over the map (the ticker, the log, the leaderboard, the inventory, the way home, the
/// bar's) stands inside the window and clear of every other; the kingdom games' season timer says its line whole,
/// with a value, inside its box and clear of the title.
/// </summary>
public sealed class KingdomScreensLayoutTests : IDisposable
{
    readonly KingdomWalk game = new("orvandel-kingdom-layout-");

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Width, then height, in the order of the theories' parameters.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1024, 600 } };

    KingdomMapScreen EnterMap(int width, int height, string language = "en-us")
    {
        // The size is set before the game is installed, so its screens come up in a window that
        // already has it.
        game.Engine.Device.SetScreenSize(width, height);
        GameEntry.Install(game.Engine, ["--language", language, KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        // The mode, the top screen and the map itself must all be ready in the same frame; the
        // cast at the end relies on this wait.
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        game.Steps(5);
        return (KingdomMapScreen)Top!;
    }

    static Rect RectOf(GameObject node) => node.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so buttons that only touch pass: one spanning 0 to 100 and one
    /// starting at 100 do not overlap, as 100 &lt; 100 is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: in a 1280 wide window a right edge at
    /// 1280.4 passes and one at 1280.6 fails.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheMapsButtonsStayInsideTheWindowAndClearOfEachOther(int width, int height)
    {
        var screen = EnterMap(width, height);
        var window = new Rect(0, 0, width, height);
        // Zero-width buttons are left out because Overlap would still report one lying within
        // another button's rectangle.
        var buttons = screen.GameObject.GetComponentsInChildren<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && RectOf(b.GameObject).Width > 0f)
            .Select(b => (b.GameObject.Name, Rect: RectOf(b.GameObject)))
            .ToList();
        // Without these names the checks below would pass on an empty list.
        foreach (var name in new[] { "Ticker", "OpenLog", "Leaderboard", "Inventory" })
            Assert.Contains(buttons, b => b.Name == name);

        foreach (var (name, rect) in buttons)
            Assert.True(Inside(rect, window), $"{name} {rect} leaves the {width}x{height} window");
        // Starting j after i compares each pair once and no button with itself.
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].Rect, buttons[j].Rect),
                    $"at {width}x{height} {buttons[i].Name} {buttons[i].Rect} and {buttons[j].Name} {buttons[j].Rect} overlap");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheKingdomGamesTimerSaysItsLineWholeWithAValueClearOfTheTitle(int width, int height)
    {
        var screen = EnterMap(width, height);
        Click(screen.LeaderboardButton!);
        game.StepUntil(() => Top is KingdomsGamesScreen { IsInShownState: true }, "the kingdom games");
        game.Steps(40);
        var games = (KingdomsGamesScreen)Top!;
        var timer = games.GameObject.FindDescendant("SeasonTimer")!.GetComponent<UiText>()!;
        var title = games.GameObject.FindDescendant("Title")!.GetComponent<UiText>()!;

        Assert.False(string.IsNullOrWhiteSpace(timer.Text), "the season timer is empty");
        Assert.DoesNotContain("$", timer.Text);
        // Trimming first also catches a line whose value is missing after the space: "Ends in "
        // becomes "Ends in" and fails.
        Assert.False(timer.Text.TrimEnd().EndsWith(" in", StringComparison.Ordinal), $"the season timer \"{timer.Text}\" says no time");
        var box = RectOf(timer.GameObject);
        var drawn = Drawn(timer);
        Assert.True(drawn.X >= box.X - 0.5f && drawn.X + drawn.Width <= box.X + box.Width + 0.5f, $"\"{timer.Text}\" {drawn} reaches out of its box {box} at {width}x{height}");
        Assert.True(Inside(box, new Rect(0, 0, width, height)), $"the timer's box {box} leaves the window");
        // The drawn texts are compared, not their boxes, so the boxes may overlap where they are
        // blank.
        Assert.False(Overlap(drawn, Drawn(title)), $"the timer's text {drawn} runs into the title's {Drawn(title)} at {width}x{height}");
    }

    /// <summary>The texts of the shown buttons' labels under <paramref name="screen"/>, by button name.</summary>
    static List<(string Button, string Text)> ButtonLabels(FluidLayout screen) =>
        screen.GameObject.GetComponentsInChildren<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy)
            .SelectMany(b => b.GameObject.GetComponentsInChildren<UiText>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => (b.GameObject.Name, t.Text)))
            .ToList();

    [Fact]
    public void InChineseTheMapsButtonsAndThoseOfItsLeaderboardAndInventorySayTheirWordsInChinese()
    {
        var screen = EnterMap(1024, 600, "zh-cn");
        // The texts are copied screen by screen before the next click, tagged with the screen
        // because "Back" occurs on all three.
        var seen = new List<(string Screen, string Button, string Text)>();
        seen.AddRange(ButtonLabels(screen).Select(l => ("map", l.Button, l.Text)));
        Click(screen.LeaderboardButton!);
        game.StepUntil(() => Top is KingdomsGamesScreen { IsInShownState: true }, "the kingdom games");
        game.Steps(10);
        seen.AddRange(ButtonLabels(Top!).Select(l => ("games", l.Button, l.Text)));
        Click(((KingdomsGamesScreen)Top!).GameObject.FindDescendant("Back")!.GetComponent<Button>()!);
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true }, "the kingdom map again");
        // This reuses the screen taken on entry, so the map must be back on top before its button
        // is clicked.
        Click(screen.InventoryButton!);
        game.StepUntil(() => Top is KingdomMapInventoryScreen { IsInShownState: true }, "the kingdom inventory");
        game.Steps(10);
        seen.AddRange(ButtonLabels(Top!).Select(l => ("inventory", l.Button, l.Text)));

        // A button without a shown label adds nothing to the list, so this also proves that these
        // five have text.
        foreach (var name in new[] { "map Back", "map Leaderboard", "map Inventory", "games Back", "inventory Back" })
            Assert.Contains(seen, l => $"{l.Screen} {l.Button}" == name);
        // A close button's "X" is a sign, not a word; every other label is in the player's language.
        var english = seen.Where(l => l.Text != "X" && System.Text.RegularExpressions.Regex.IsMatch(l.Text, "[A-Za-z]{2,}|\\$")).ToList();
        // Two Latin letters in a row or a dollar sign count as a failure: "Back" is listed, "x3"
        // is not.
        Assert.True(english.Count == 0, "labels not in Chinese: " + string.Join("; ", english.Select(l => $"{l.Screen} {l.Button} \"{l.Text}\"")));
    }

    /// <summary>The screen rectangle the text's drawn pieces cover.</summary>
    static Rect Drawn(UiText text)
    {
        var pieces = text.Pieces.ToList();
        Assert.NotEmpty(pieces);
        // The result spans all pieces, gaps included: pieces at 10 to 40 and 45 to 65 give a left
        // of 10 and a width of 55.
        float left = pieces.Min(p => p.X), right = pieces.Max(p => p.X + p.Width);
        float top = pieces.Min(p => p.Top), bottom = pieces.Max(p => p.Top + p.Size);
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>
    /// The button's centre is read once, so the button should be at rest. From frame 100 the press
    /// is set for 101 and the release for 102, and four steps carry both through.
    /// </summary>
    void Click(Button button)
    {
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        var f = game.Engine.Time.FrameCount;
        game.Input.PressAt(f + 1, at).ReleaseAt(f + 2, at);
        game.Steps(4);
    }
}
