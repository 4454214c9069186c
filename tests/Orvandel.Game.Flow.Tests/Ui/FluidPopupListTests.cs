/*
 * Checks how a FluidPopupList opens, picks, settles and refreshes by driving it directly and
 * reading back its labels, parents and scroll position. Tests that need a live list call Picker,
 * which wires one from ButtonView templates on the shared canvas and returns it closed; Label then
 * reads what a button shows. The settling theory needs no list and calls the static arithmetic
 * alone. xUnit builds a new instance for each test case, so the canvas and overlay made in the
 * constructor serve one case and go with Dispose.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The wheel picker: its selection read from the scroll position, its settling, its opening into the overlay.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FluidPopupListTests : IDisposable
{
    readonly CanvasScope ui = new();
    /// <summary>
    /// Where an open list is expected to hang. Its parent is the object that Picker turns into the
    /// OverlayWidget, so the tests compare parents against this one.
    /// </summary>
    readonly RectTransform overlayContent;

    public FluidPopupListTests()
    {
        overlayContent = UiFactory.Create("Content", UiFactory.Create("OverlayWidget", ui.Canvas.GameObject).GameObject);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds an inactive template with its label on a child. Views loaded from it have to be
    /// switched on before use, as Picker does for its two buttons.
    /// </summary>
    RectTransform ButtonView(string name)
    {
        var rt = UiFactory.Create(name, ui.Canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        rt.GameObject.AddComponent<UiImage>();
        rt.GameObject.AddComponent<FluidButton>();
        var label = UiFactory.Create("Label", rt.GameObject);
        label.GameObject.AddComponent<UiText>();
        label.GameObject.AddComponent<FluidText>();
        rt.GameObject.SetActive(false);
        return rt;
    }

    FluidPopupList Picker(params string[] entries) => Picker(entryHeightInLayoutOnly: false, entries);

    // With entryHeightInLayoutOnly, an entry's own height is 0 and only its layout element gives it 40.
    FluidPopupList Picker(bool entryHeightInLayoutOnly, params string[] entries)
    {
        var root = UiFactory.Create("Picker", ui.Canvas.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
        var list = root.GameObject.AddComponent<FluidPopupList>()!;

        // The view is 200 high, so five entries of 40 fill it exactly and a shorter set leaves
        // room to shrink.
        var view = UiFactory.Create("List", root.GameObject, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(200, 200));
        view.GameObject.AddComponent<UiImage>();
        var scroll = view.GameObject.AddComponent<FluidScrollRect>()!;
        scroll.Horizontal = false;
        var content = UiFactory.Create("Content", view.GameObject);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        list.ScrollRect = scroll;

        var item = ButtonView("Entry");
        item.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 40;
        if (entryHeightInLayoutOnly)
            item.SizeDelta = new Vector2(200, 0);
        list.ItemTemplate = item.GameObject.AddComponent<FluidPopupListItem>();

        var activation = UiFactory.Create("Activation", root.GameObject).GameObject.AddComponent<ViewLoader>()!;
        activation.ChildViewTemplate = ButtonView("ChoiceButton");
        var close = UiFactory.Create("Close", root.GameObject).GameObject.AddComponent<ViewLoader>()!;
        close.ChildViewTemplate = ButtonView("CloseButton");
        list.ActivationButtonLoader = activation;
        list.CloseButtonLoader = close;
        // Adds a widget to the one overlay object on each call, so a second Picker in the same
        // test would put two widgets on it.
        var overlay = overlayContent.GameObject.Parent!.AddComponent<OverlayWidget>()!;
        list.Overlay = () => overlay;
        // The settling test's numbers rest on these two values: a settle lasts 0.2 seconds and
        // starts only once the speed is under 50.
        list.SnapTime = 0.2f;
        list.SnapThreshold = 50f;

        list.Init(entries);
        // The loaded buttons come from inactive templates, so both are activated here; HideList
        // then gives every test the same closed start.
        activation.ChildView!.GameObject.SetActive(true);
        close.ChildView!.GameObject.SetActive(true);
        list.HideList();
        return list;
    }

    /// <summary>
    /// Includes inactive objects, so the text is found even while the button or its label is
    /// switched off.
    /// </summary>
    static string Label(FluidButton? button) => button!.GameObject.GetComponentInChildren<FluidText>(includeInactive: true)!.Text;

    [Theory]
    [InlineData(0, 1f, 0)]
    [InlineData(1, 0.76f, 1)]
    [InlineData(2, 0.52f, 2)]
    [InlineData(3, 0.48f, 2)]
    [InlineData(4, 0.24f, 3)]
    [InlineData(5, 0f, 4)]
    public void AListOfFiveSettlesNearTheEntryItWasReleasedOver(int r, float target, int selected)
    {
        // Position 1 is the top of the list and 0 the bottom, so r counts fifths scrolled down.
        // For r = 2 the release is at 0.6 and the goal 0.52, which is not exactly entry 2's own
        // position of 0.5 but still reads as index 2.
        var released = 1f - r / 5f;
        var goal = FluidPopupList.SettleTarget(released, 5, 5);
        Assert.Equal(target, goal, 5);
        Assert.Equal(selected, FluidPopupList.IndexAt(goal, 5));
    }

    [Fact]
    public void AFreshListShowsItsFirstEntryAndTappingAnEntryClosesTheListOnIt()
    {
        var list = Picker("A", "B", "C");
        Assert.Equal("A", Label(list.ActivationButton));
        Assert.False(list.ScrollRect!.GameObject.ActiveSelf);

        list.ActivationButton!.Button.Press();
        Assert.True(list.ScrollRect.GameObject.ActiveSelf);
        // Opening moves both the list view and the close button out of the picker and under the
        // overlay's content.
        Assert.Same(overlayContent.GameObject, list.ScrollRect.GameObject.Parent);
        Assert.Same(overlayContent.GameObject, list.CloseButtonLoader!.GameObject.Parent);

        ui.Engine.Advance(0.016);
        list.Items[2].Button!.Button.Press();
        // The last of three entries sits at the bottom, position 0. The tap also hides the view
        // and hands it back to the picker.
        Assert.Equal(0f, list.ScrollRect.VerticalNormalizedPosition, 3);
        Assert.False(list.ScrollRect.GameObject.ActiveSelf);
        Assert.Same(list.GameObject, list.ScrollRect.GameObject.Parent);
        Assert.Equal("C", Label(list.ActivationButton));
        Assert.Equal(2, list.SelectedIndex);
    }

    [Fact]
    public void APositionSetBeforeTheFirstDisplayIsTheSelectionAndIsShownWhenTheListFirstOpens()
    {
        var list = Picker("1", "2", "3", "4", "5");
        list.SetPositionByIndex(2);
        Assert.Equal("3", Label(list.ActivationButton));
        Assert.Equal(2, list.SelectedIndex);
        Assert.Equal("3", list.SelectedValue);

        list.DisplayList();
        ui.Engine.Advance(0.016);
        // Index 2 of five lies at 1 - 2/4 = 0.5, so the choice made while closed has become the
        // scroll position.
        Assert.Equal(0.5f, list.ScrollRect!.VerticalNormalizedPosition, 3);
        Assert.Equal(2, list.GetSelectedIndexAndClose());

        // An unknown value or an index outside the entries leaves the choice.
        list.SetPositionByValue("9");
        list.SetPositionByIndex(-1);
        Assert.Equal(2, list.SelectedIndex);
        Assert.Equal("3", Label(list.ActivationButton));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShortListShrinksToItsEntriesAndItsEndsLetTheFirstAndLastReachTheMiddle(bool entryHeightInLayoutOnly)
    {
        var list = Picker(entryHeightInLayoutOnly, "A", "B", "C");
        var view = list.ScrollRect!.GetComponent<RectTransform>()!;
        // Three entries of 40 give 120, less than the 200 the view started with. The layout-only
        // case must reach the same height although the entry's own height is 0.
        Assert.Equal(120f, view.SizeDelta.Y, 3);

        // The view's pivot is on its top edge: each end is half the view less half an entry.
        var content = list.ScrollRect.Content!.Transform;
        var header = content.GetChild(0).GameObject.GetComponent<LayoutElement>()!;
        var footer = content.GetChild(content.ChildCount - 1).GameObject.GetComponent<LayoutElement>()!;
        // Half of 120 less half of 40 is 40. The header and footer are the content's first and
        // last children, around the entries.
        Assert.Equal((40f, 40f), (header.PreferredHeight, footer.PreferredHeight));
    }

    [Fact]
    public void AReleasedListGlidesWhileFastThenSettlesLinearlyAndAGrabStopsIt()
    {
        var list = Picker("1", "2", "3", "4", "5");
        list.DisplayList();
        ui.Engine.Advance(0.016);
        var scroll = list.ScrollRect!;
        scroll.VerticalNormalizedPosition = 0.78f;
        list.OnScrollRectDragEnd(scroll);

        // A speed equal to the threshold still counts as gliding, so no settle starts yet.
        scroll.Velocity = new Vector2(0, 50f);
        list.Step(0.05f);
        Assert.False(list.IsSettling);

        scroll.Velocity = new Vector2(0, 10f);
        // This step only starts the settle and moves nothing: the next 0.1 seconds, half the snap
        // time, cover exactly half the way from 0.78 to 0.76.
        list.Step(0.05f);
        Assert.True(list.IsSettling);
        Assert.Equal(0.76f, list.SettleGoal, 4);
        list.Step(0.1f);
        Assert.Equal(0.77f, scroll.VerticalNormalizedPosition, 3);

        // A grab drops the settle where it stands, so the following step must leave the position
        // at 0.77.
        list.OnScrollRectDragBegin(scroll);
        list.Step(0.1f);
        Assert.False(list.IsSettling);
        Assert.Equal(0.77f, scroll.VerticalNormalizedPosition, 3);

        list.OnScrollRectDragEnd(scroll);
        scroll.Velocity = Vector2.Zero;
        // The short step starts a new settle from 0.77; the next one lasts the full snap time and
        // lands on the goal.
        list.Step(0.01f);
        list.Step(0.2f);
        Assert.Equal(0.76f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1, list.SelectedIndex);
    }

    [Fact]
    public void RefreshingTheEntriesReplacesTheViewsAndEachTapActsOnce()
    {
        var list = Picker("A", "B", "C");
        list.SetListData(["X", "Y", "Z"]);
        // The second refresh shows that entries are replaced, not added up: three views remain,
        // with the newest texts.
        list.SetListData(["P", "Q", "R"]);
        Assert.Equal(3, list.Items.Count);
        Assert.Equal(3, list.ElementCount);
        Assert.Equal(["P", "Q", "R"], list.Items.Select(i => i.Text!.Text));

        list.DisplayList();
        var closes = 0;
        // Counts the clicks the entry raises for one press; a button hooked up more than once
        // would count higher.
        list.Items[1].OnButtonClick!.AddListener(() => closes++);
        list.Items[1].Button!.Button.Press();
        Assert.Equal(1, closes);
        Assert.Equal("Q", Label(list.ActivationButton));
    }
}
