/*
 * Checks FluidMenu as the owner of canvases, stacks, groups and loaded layouts. Template registers
 * a layout under a name in the engine's views, LoadLayoutFromBundle makes a clone of it, and
 * stacks, groups or AddLayoutToCanvas place that clone under the canvas's safe area root.
 * Unloading is either immediate or queued until HandlePendingLayoutUnloads runs, which the tests
 * call by hand, as they do PollForBackPress. TestMenu is the concrete menu that the fixture builds
 * for each test and destroys before the engine scope goes.
 */
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

public enum TestCanvas
{
    Main,
    Other,
}

/// <summary>
/// Keys for stacks and groups alike. Screen names one of both, and that pair is linked: the group
/// shows what the top of the stack asks for.
/// </summary>
public enum TestCollection
{
    Screen,
    Dialog,
    Misc,
}

/// <summary>A menu of one canvas with the safe area, a Screen stack and group, a Dialog stack and a Misc group, and a scripted back key.</summary>
public sealed class TestMenu : FluidMenu<TestCanvas, TestCollection>
{
    public bool BackKey { get; set; }

    public void Build(int width = 1920, int height = 1080)
    {
        Engine.Device.SetScreenSize(width, height);
        // The menu asks this delegate on polling, so a test holds the key down by leaving BackKey
        // true.
        BackKeyDown = () => BackKey;
        Create();
        CreateCanvasWithSafeArea(TestCanvas.Main, "Main", new Vector2(1920, 1080));
        CreateStack(TestCollection.Screen);
        CreateStack(TestCollection.Dialog);
        CreateGroup(TestCollection.Screen);
        CreateGroup(TestCollection.Misc);
        // Gives each collection the one canvas, so that layouts pushed or added there have a place
        // to go.
        foreach (var key in Enum.GetValues<TestCollection>())
            SetCanvasForLayouts(key, TestCanvas.Main);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class FluidMenuTests : IDisposable
{
    /// <summary>
    /// Declared before the menu because field initializers run in order, and the engine has to
    /// exist when the menu is made.
    /// </summary>
    readonly EngineScope scope = new();
    readonly TestMenu menu = new();

    public FluidMenuTests() => menu.Build();

    public void Dispose()
    {
        menu.Destroy();
        // Static, so a tutorial check left by a failed test would block the back key in later
        // ones.
        FluidMenu<TestCanvas, TestCollection>.IsTutorialRunning = null;
        scope.Dispose();
    }

    /// <summary>Registers a template of <typeparamref name="T"/> named <paramref name="name"/>.</summary>
    JournalLayout Template<T>(string name, int depth = 0, params string[] grouped) where T : JournalLayout, new()
    {
        var go = new GameObject(name, scope.Engine.TemplateScene);
        go.AddComponent<RectTransform>();
        var layout = go.AddComponent<T>()!;
        layout.Depth = depth;
        layout.SetGroupedLayouts(grouped);
        scope.Engine.Ui.Views.Add(name, go);
        // Returns the template itself and not a loaded clone; changes to it affect layouts loaded
        // later.
        return layout;
    }

    RectTransform Root => FluidMenu<TestCanvas, TestCollection>.SafeAreaRootOf(menu.GetCanvas(TestCanvas.Main))!;

    /// <summary>
    /// The widest band allowed is 1.85 times the height. At 2340 x 1080 the ratio is 2.1667, so the
    /// band takes 1.85 / 2.1667 = 0.8538 of the width and leaves 0.0731 on either side. The other
    /// two screens are narrower than 1.85 and are filled.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 0.0731f, 0.9269f)]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 1024, 0f, 1f)]
    public void TheSafeAreaRootIsACentredBandOfAtMostOnePointEightFiveToOne(int width, int height, float min, float max)
    {
        var other = new TestMenu();
        other.Build(width, height);
        var root = FluidMenu<TestCanvas, TestCollection>.SafeAreaRootOf(other.GetCanvas(TestCanvas.Main))!;
        Assert.Equal(min, root.AnchorMin.X, 4);
        Assert.Equal(max, root.AnchorMax.X, 4);
        Assert.Equal((0f, 1f), (root.AnchorMin.Y, root.AnchorMax.Y));
        other.Destroy();
    }

    [Fact]
    public void LayoutsArePlacedInDepthOrderAfterThoseOfEqualDepthAndAPlacedOneStays()
    {
        Template<JournalLayout>("Ten", 10);
        Template<JournalLayout>("Zero", 0);
        var first = menu.LoadLayoutFromBundle<JournalLayout>("Ten");
        var zero = menu.LoadLayoutFromBundle<JournalLayout>("Zero");
        var second = menu.LoadLayoutFromBundle<JournalLayout>("Ten");
        var canvas = menu.GetCanvas(TestCanvas.Main);
        foreach (var layout in new[] { first, zero, second })
            FluidMenu<TestCanvas, TestCollection>.AddLayoutToCanvas(layout, canvas);

        // Zero goes before the earlier Ten because its depth is lower; the second Ten follows the
        // first because their depths are equal.
        Assert.Equal([zero.GameObject, first.GameObject, second.GameObject], Children());
        // Depth counts only on placing: adding a layout already under the canvas does not move it,
        // even with a lower depth.
        first.Depth = -5;
        FluidMenu<TestCanvas, TestCollection>.AddLayoutToCanvas(first, canvas);
        Assert.Equal([zero.GameObject, first.GameObject, second.GameObject], Children());
    }

    [Fact]
    public void AGeneralDialogLoadedBeforeAScreenIsDrawnOverIt()
    {
        // A dialog kept from an earlier use stays under the canvas; a screen loaded afterwards must go under it.
        var dialogObject = new GameObject("Dialog");
        dialogObject.AddComponent<RectTransform>();
        var dialog = dialogObject.AddComponent<BrenkCommon.Client.UI.MultiOptionDialog>()!;
        var canvas = menu.GetCanvas(TestCanvas.Main);
        // The dialog's depth is not set here, so its place above the store, whose depth is 0,
        // comes from its own class.
        FluidMenu<TestCanvas, TestCollection>.AddLayoutToCanvas(dialog, canvas);
        Template<JournalLayout>("Store");
        var store = menu.LoadLayoutFromBundle<JournalLayout>("Store");
        FluidMenu<TestCanvas, TestCollection>.AddLayoutToCanvas(store, canvas);

        Assert.Equal([store.GameObject, dialog.GameObject], Children());
    }

    List<GameObject> Children() => [.. Enumerable.Range(0, Root.GameObject.ChildCount).Select(Root.GameObject.GetChild)];

    [Fact]
    public void GroupedLayoutsAreCountedPerOwnerAndUnloadedOnlyWhenTheLastOwnerGoes()
    {
        Template<JournalLayout>("B");
        Template<JournalLayout>("Owner", 0, "B");
        var first = menu.LoadLayoutFromBundle<JournalLayout>("Owner");
        // Loading the owner also loaded B, inactive and with one reference.
        var b = (JournalLayout)menu.GetLoadedLayout("B")!;
        Assert.Equal(1, b.GroupedLayoutRefCount);
        Assert.False(b.GameObject.ActiveSelf);
        var second = menu.LoadLayoutFromBundle<JournalLayout>("Owner");
        Assert.Same(b, menu.GetLoadedLayout("B"));
        Assert.Equal(2, b.GroupedLayoutRefCount);

        Assert.True(menu.UnloadLayoutImmediate(first));
        // A second unload of the same owner is refused and must not take another reference from B,
        // which the second owner still needs.
        Assert.False(menu.UnloadLayoutImmediate(first));
        Assert.Equal(1, b.GroupedLayoutRefCount);
        menu.HandlePendingLayoutUnloads();
        Assert.Contains(b, menu.LoadedLayouts);

        // The last reference goes with this owner, and once the queue has been handled B is
        // destroyed.
        menu.UnloadLayoutImmediate(second);
        menu.HandlePendingLayoutUnloads();
        Assert.DoesNotContain(b, menu.LoadedLayouts);
        Assert.True(b.GameObject.IsDestroyed);
    }

    [Fact]
    public void ATemplateListedTwiceCountsTwiceAndALayoutShownAgainInItsFrameSurvivesItsQueue()
    {
        Template<JournalLayout>("B");
        Template<JournalLayout>("Twice", 0, "B", "B");
        menu.LoadLayoutFromBundle<JournalLayout>("Twice");
        // References are counted per entry in the list and not per distinct name.
        Assert.Equal(2, menu.GetLoadedLayout("B")!.GroupedLayoutRefCount);

        Template<JournalLayout>("Screen");
        var screen = menu.LoadLayoutFromBundle<JournalLayout>("Screen");
        // Only queues the layout. It is pushed and shown before the queue is handled, so handling
        // drops the request and keeps the layout.
        Assert.True(menu.UnloadLayout(screen));
        menu.GetStack(TestCollection.Screen).PushLayout(screen, true, true);
        menu.HandlePendingLayoutUnloads();
        Assert.Contains(screen, menu.LoadedLayouts);
        Assert.Empty(menu.PendingLayoutUnloads);
    }

    [Fact]
    public void TheScreenGroupFollowsTheTopOfTheScreenStack()
    {
        Template<JournalLayout>("Bar");
        Template<JournalLayout>("Hud");
        Template<JournalLayout>("WithBar", 0, "Bar");
        Template<JournalLayout>("WithHud", 0, "Hud", "Bar");
        var stack = menu.GetStack(TestCollection.Screen);
        var group = menu.GetGroup(TestCollection.Screen);
        var dialogs = menu.GetStack(TestCollection.Dialog);

        stack.PushLayout(menu.LoadLayoutFromBundle<JournalLayout>("WithBar"), true, true);
        var bar = menu.GetLoadedLayout("Bar")!;
        Assert.Equal([bar], group.Layouts);
        Assert.True(bar.IsInShownState);
        Assert.Same(Root.GameObject, bar.GameObject.Parent);

        stack.PushLayout(menu.LoadLayoutFromBundle<JournalLayout>("WithHud"), true, true);
        // The new top wants both, so Bar stays and Hud joins it. Sorting the names keeps the check
        // free of the group's own order; the (Clone) ending shows that these are loaded copies.
        Assert.Equal(["Bar(Clone)", "Hud(Clone)"], group.Layouts.Select(l => l.GameObject.Name).Order());

        // The dialog stack is not linked to the group. If it were, this layout, which asks only
        // for Bar, would remove Hud.
        dialogs.PushLayout(menu.LoadLayoutFromBundle<JournalLayout>("WithBar"), true, true);
        Assert.Equal(2, group.Layouts.Count);

        stack.PopAllLayouts(true);
        Assert.Empty(group.Layouts);
        Assert.True(bar.IsInHiddenState);
    }

    [Fact]
    public void TheBackKeyGoesToTheDeepestActiveLayoutFirstAndIsRefusedWhileBlockedOrInATutorial()
    {
        Template<JournalLayout>("Five", 5);
        Template<JournalLayout>("Twenty", 20);
        Template<JournalLayout>("Hidden", 50);
        var five = (JournalLayout)menu.LoadLayoutFromBundle<JournalLayout>("Five");
        var twenty = (JournalLayout)menu.LoadLayoutFromBundle<JournalLayout>("Twenty");
        var hidden = (JournalLayout)menu.LoadLayoutFromBundle<JournalLayout>("Hidden");
        var journal = new List<string>();
        foreach (var l in new[] { five, twenty, hidden })
            l.Journal = journal;
        // Twenty is asked first because it is deeper and lets the key pass; Five takes it. Hidden
        // has the greatest depth but is never shown, so it is not asked.
        five.TakesBackKey = true;
        menu.GetGroup(TestCollection.Misc).AddLayoutsToGroup([five, twenty]);
        menu.BackKey = true;
        // Showing the layouts has already written to the journal, and only the back key's entries
        // are wanted.
        journal.Clear();

        menu.PollForBackPress();
        Assert.Equal(["Twenty(Clone).Back", "Five(Clone).Back"], journal);

        // Pairs of a step that blocks the back key and the step that lifts it again. Each pair has
        // to restore the starting state, as the loop goes on with the same menu.
        var refusals = new (Action Before, Action After)[]
        {
            (BlockInputCountInc.SendMessage, BlockInputForceUnblock.SendMessage),
            // Lifts with nothing to lift are ignored, so the block after them still blocks until it is lifted.
            (() => { BlockInputCountDec.SendMessage(); BlockInputCountDec.SendMessage(); BlockInputCountIncWithMessage.SendMessage("wait", 1f); }, BlockInputCountDecWithMessage.SendMessage),
            (() => FluidMenu<TestCanvas, TestCollection>.IsTutorialRunning = () => true, () => FluidMenu<TestCanvas, TestCollection>.IsTutorialRunning = null),
            (() => menu.SetAllCanvasVisibility(false), () => menu.SetAllCanvasVisibility(true)),
        };
        foreach (var (before, after) in refusals)
        {
            journal.Clear();
            before();
            menu.PollForBackPress();
            Assert.Empty(journal);
            after();
            journal.Clear();
            menu.PollForBackPress();
            // The count must be back at exactly 0: a leftover block would refuse the key, and a
            // count below 0 would swallow the next block.
            Assert.Equal(0, menu.InputBlockerCount);
            Assert.Equal(["Twenty(Clone).Back", "Five(Clone).Back"], journal);
        }
    }

    [Fact]
    public void DestroyingACanvasUnloadsItsLayoutsAtOnce()
    {
        Template<JournalLayout>("Screen");
        var screen = menu.LoadLayoutFromBundle<JournalLayout>("Screen");
        // Loaded from the same template but never placed on a canvas, so destroying the canvas
        // must leave it loaded.
        var loose = menu.LoadLayoutFromBundle<JournalLayout>("Screen");
        menu.GetStack(TestCollection.Screen).PushLayout(screen, true, true);
        menu.DestroyCanvas(TestCanvas.Main);
        // No call to HandlePendingLayoutUnloads comes before this, so the unloading did not wait
        // in the queue.
        Assert.Equal([loose], menu.LoadedLayouts);
        Assert.True(screen.GameObject.IsDestroyed);
    }

    [Fact]
    public void LookupsByTemplateMatchTheExactRegisteredClassAndTheGenericOneSubclasses()
    {
        Template<OtherLayout>("Other");
        menu.Registry.Register<OtherLayout>("Other");
        // Asked for as JournalLayout, the clone still has the template's class, OtherLayout.
        var first = menu.LoadLayoutFromBundle<JournalLayout>("Other");
        var second = menu.LoadLayoutFromBundle<JournalLayout>("Other");
        Assert.IsType<OtherLayout>(first);
        Assert.Same(first, menu.GetLoadedLayout("Other"));
        // The generic lookup accepts subclasses and returns the earliest loaded match; a
        // condition, as below, can pass over it to reach the second.
        Assert.Same(first, menu.GetLoadedLayout<JournalLayout>());
        Assert.Same(second, menu.GetLoadedLayout<JournalLayout>(l => l != first));
        // A name without a template throws instead of returning null.
        Assert.Throws<InvalidOperationException>(() => menu.LoadLayoutFromBundle<JournalLayout>("Missing"));
    }
}
