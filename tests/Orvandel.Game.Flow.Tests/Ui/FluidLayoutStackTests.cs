/*
 * Checks the bookkeeping of FluidLayoutStack and FluidLayoutGroup: which layouts show, hide and
 * send events as others are pushed, popped, added or removed. Layouts are JournalLayout objects
 * that write their callbacks to one shared journal, so the order of calls across several layouts
 * can be compared. Without a transition a show or hide ends at once; with the Code transition it
 * stays open until the test calls FinishShowLayout or FinishHideLayout.
 */
using BrenkCommon.Client.UI;
using Orvandel.Game.Tests.Core;
using static BrenkCommon.Client.UI.FluidLayout;

namespace Orvandel.Game.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public sealed class FluidLayoutStackTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly List<string> journal = [];

    public void Dispose() => scope.Dispose();

    JournalLayout Layout(string name, FluidLayoutTransitionType transition = FluidLayoutTransitionType.None) =>
        JournalLayout.Make<JournalLayout>(name, transition, journal);

    [Fact]
    public void ADialogPushedWithoutHidingKeepsTheScreenAndAPopBackShowsBoth()
    {
        var stack = new FluidLayoutStack();
        var a = Layout("A");
        var d = Layout("D");
        var b = Layout("B");

        stack.PushLayout(a, true, true);
        Assert.Equal([1], stack.Visibility);
        stack.PushLayout(d, true, false);
        // Visibility has one number per stacked layout: how many, counted down from it, show while
        // it is on top. D was pushed without hiding A, so its entry is 2.
        Assert.Equal([1, 2], stack.Visibility);
        Assert.True(a.IsInShownState && d.IsInShownState);

        stack.PushLayout(b, true, true);
        Assert.Equal([1, 2, 1], stack.Visibility);
        Assert.True(a.IsInHiddenState && d.IsInHiddenState && b.IsInShownState);

        // D is on top again with an entry of 2, so both D and the A beneath it are shown.
        stack.PopLayout(true, true);
        Assert.Same(d, stack.TopLayout);
        Assert.True(a.IsInShownState && d.IsInShownState && b.IsInHiddenState);
        Assert.Null(b.LayoutStack);
    }

    [Fact]
    public void TheHideWalkStopsAtTheFirstLayoutThatIsAlreadyHidden()
    {
        var stack = new FluidLayoutStack();
        var a = Layout("A");
        var b = Layout("B");
        var c = Layout("C");
        stack.PushLayout(a, true, true);
        // Pushed without being shown, B lies hidden between two visible layouts and forms the gap
        // where the hide walk ends.
        stack.PushLayout(b, false, false);
        stack.PushLayout(c, true, false);
        Assert.True(a.IsInShownState);
        Assert.True(b.IsInHiddenState);
        Assert.True(c.IsInShownState);

        // Hiding goes down from the top: C is hidden, B already is, so the walk stops and A stays
        // visible.
        stack.PushLayout(Layout("N"), true, true);

        Assert.True(c.IsInHiddenState);
        Assert.True(a.IsInShownState);
    }

    [Fact]
    public void APushWithoutShowOverAHiddenTopShowsNothingWhenPoppedBack()
    {
        var stack = new FluidLayoutStack();
        var a = Layout("A");
        stack.PushLayout(a, true, true);
        var quiet = Layout("Quiet");
        stack.PushLayout(quiet, false, true);
        // Quiet hid A and was not shown itself, so its entry is 0, and popping back to it brings
        // up neither layout.
        Assert.Equal([1, 0], stack.Visibility);
        stack.PushLayout(Layout("Top"), true, true);
        stack.PopLayout(true, true);
        Assert.True(quiet.IsInHiddenState);
        Assert.True(a.IsInHiddenState);
    }

    [Fact]
    public void AShowWaitingForAnAnimatedHideRunsWhenItEndsAndAnOvertakenOneDoesNothing()
    {
        var stack = new FluidLayoutStack();
        var a = Layout("A", FluidLayoutTransitionType.Code);
        stack.PushLayout(a, true, true);
        // A Code transition does not end by itself; A has to be fully shown before its hide can be
        // observed.
        a.FinishShowLayout();

        var b = Layout("B");
        stack.PushLayout(b, true, true);
        Assert.True(a.IsInHidingTransition);
        Assert.True(b.IsInHiddenState);

        var c = Layout("C");
        // Replaces B while B's show still waits for A's hide, so two shows now depend on the same
        // hide.
        stack.PopOneAndPushLayout(c, true, false);
        Assert.True(c.IsInHiddenState);

        // Ending the hide releases both waiting shows. B has left the stack, so its show does
        // nothing, and only C appears.
        a.FinishHideLayout();
        Assert.True(b.IsInHiddenState);
        Assert.True(c.IsInShownState);
    }

    [Fact]
    public void PopAllAndPushOfTheCurrentTopHidesItAndShowsItAgain()
    {
        var stack = new FluidLayoutStack();
        var a = Layout("A");
        var b = Layout("B");
        stack.PushLayout(a, true, true);
        stack.PushLayout(b, true, true);
        journal.Clear();

        stack.PopAllAndPushLayout(b, true, true);

        Assert.Equal([b], stack.Layouts);
        // The stack is emptied from the top before B is pushed anew. A was hidden when B covered
        // it, so it is popped without hide callbacks.
        Assert.Equal(["B.HideBegin", "B.HideEnd", "B.Pop", "B.Removed", "A.Pop", "A.Removed", "B.Push", "B.ShowBegin", "B.ShowEnd"], journal);
        Assert.True(b.IsInShownState);
    }

    [Fact]
    public void TopLayoutChangedIsSentOnceWithThePreviousTopAndPopsUntilCheckTheTarget()
    {
        var stack = new FluidLayoutStack();
        var seen = new List<string>();
        stack.TopLayoutChanged.AddListener((_, previous) => seen.Add(previous?.GameObject.Name ?? "none"));
        var a = Layout("A");
        var b = Layout("B");
        var c = Layout("C");
        stack.PushLayout(a, true, true);
        stack.PushLayout(b, true, true);
        stack.PushLayout(c, true, true);

        Assert.False(stack.PopLayoutsUntil(Layout("Stranger"), true, true));
        // C is already the top, so this succeeds without popping and adds no entry to the list.
        Assert.True(stack.PopLayoutsUntil(c, true, true));
        // Removes C and B in one call but sends a single event, with C, the top before the call.
        Assert.True(stack.PopLayoutsUntil(a, true, true));
        Assert.True(a.IsInShownState);
        // The first pop removes A and returns true, so the second runs too. It finds the stack
        // empty and returns false, yet sends the last event, whose previous top is none.
        Assert.False(stack.PopLayout(true, true) && stack.PopLayout(true, true));

        Assert.Equal(["none", "A", "B", "C", "A", "none"], seen);
    }

    [Fact]
    public void GroupsShowOnAddHideOnRemoveAndOnlyTheSingleRemoveSendsEvents()
    {
        var group = new FluidLayoutGroup();
        var events = 0;
        group.OnPreRemoveLayout.AddListener((_, _) => events++);
        group.OnPostRemoveLayout.AddListener((_, _) => events++);
        var a = Layout("A");
        var b = Layout("B");
        var c = Layout("C");

        // A is listed twice but added once, hence 2.
        Assert.Equal(2, group.AddLayoutsToGroup([a, b, a]));
        Assert.True(a.IsInShownState && b.IsInShownState);
        Assert.True(group.RemoveLayoutFromGroup(a));
        Assert.False(group.RemoveLayoutFromGroup(a));
        // One event before and one after the successful removal; the failed second removal sends
        // neither.
        Assert.Equal(2, events);

        group.AddLayoutToGroup(c);
        Assert.Equal(1, group.RemoveLayoutsFromGroup(l => l == b));
        Assert.Equal(1, group.RemoveAllLayoutsFromGroup());
        // The removals by condition and of the whole group hide their layouts but leave the event
        // count at 2.
        Assert.Equal(2, events);
        Assert.Equal(FluidLayout.ViewState.Hidden, b.State);
        Assert.Equal(FluidLayout.ViewState.Hidden, c.State);
    }
}
