/*
 * Checks a tutorial trigger that calls back while a named layout is showing and its listed
 * elements are visible or hidden as required. The hooks hand the trigger a test-owned layout stack
 * or group, and a counter records its callbacks. A test configures the trigger, calls Init,
 * changes layouts or elements, runs frames and finally calls Deinit. Elements are gathered when
 * the layout is refreshed, and their visibility is then tested on each frame, so the order of
 * these steps decides the expected counts.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Tutorial;

[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class LayoutTriggerTests : IDisposable
{
    /// <summary>
    /// Created before the engine scope and disposed after it. xUnit builds a new instance for each
    /// test case, so stack, group and counter start fresh.
    /// </summary>
    readonly TutorialFixture fixture = new();
    readonly EngineScope scope = new();
    readonly FluidLayoutStack stack = new();
    readonly FluidLayoutGroup group = new();
    /// <summary>
    /// Counts callbacks, which separates firing from IsTriggered, a query that leaves this number
    /// alone.
    /// </summary>
    int calls;

    /// <summary>
    /// Only the Screen id yields the stack and only the Misc id yields the group; a lookup with any
    /// other id gets null.
    /// </summary>
    public LayoutTriggerTests()
    {
        FTUEScreenHooks.Stack.Value = id => id == GameMenuLayoutCollectionID.Screen ? stack : null;
        FTUEScreenHooks.Group.Value = id => id == GameMenuLayoutCollectionID.Misc ? group : null;
    }

    public void Dispose()
    {
        scope.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Elements become direct children in the given order. Names may repeat, which is how the tests
    /// make a pair with different visibility.
    /// </summary>
    static JournalLayout Layout(string name, params (string Name, bool Active)[] elements)
    {
        var layout = JournalLayout.Make<JournalLayout>(name);
        foreach (var (elementName, active) in elements)
        {
            var element = new GameObject(elementName);
            element.AddComponent<RectTransform>();
            element.SetParent(layout.GameObject);
            element.SetActive(active);
        }
        return layout;
    }

    /// <summary>
    /// Returns the trigger configured but not initialised, because Init can fire at once if the
    /// layout is already showing. The layout name carries a namespace, while the layouts under test
    /// are named with "(Clone)".
    /// </summary>
    FTUETriggerWhenLayoutActiveWithElementsInState Trigger(bool group = false, string[]? active = null, string[]? inactive = null)
    {
        var trigger = new FTUETriggerWhenLayoutActiveWithElementsInState
        {
            LayoutName = "ZorvClient.UI.YourFortressScreen",
            CollectionID = group ? GameMenuLayoutCollectionID.Misc : GameMenuLayoutCollectionID.Screen,
            TargetGroupNotStack = group,
            ActiveElementNames = active ?? [],
            InactiveElementNames = inactive ?? [],
        };
        trigger.Configure(() => calls++);
        return trigger;
    }

    /// <summary>
    /// Finds hidden elements too, which turning one back on depends on. The element must exist
    /// under the layout.
    /// </summary>
    static void SetActive(FluidLayout layout, string element, bool active) => layout.GameObject.FindDescendant(element)!.SetActive(active);

    [Fact]
    public void A_namespaced_name_matches_the_clone_on_top_and_an_element_turning_visible_fires_on_that_frame_and_every_frame_after()
    {
        var layout = Layout("YourFortressScreen(Clone)", ("Button", false), ("Banner", true));
        var trigger = Trigger(active: ["Button"], inactive: ["Banner"]);
        trigger.Init();

        stack.PushLayout(layout, false, false);
        fixture.Frame();
        Assert.Equal(0, calls);

        SetActive(layout, "Button", true);
        fixture.Frame();
        Assert.Equal(0, calls);
        // Only now do both conditions hold. Two frames give two calls, so the trigger fires for as
        // long as the state lasts, not just when it changes.
        SetActive(layout, "Banner", false);
        fixture.Frame();
        fixture.Frame();
        Assert.Equal(2, calls);

        stack.PushLayout(Layout("Other(Clone)"), false, false);
        fixture.Frame();
        Assert.Equal(2, calls);
        Assert.False(trigger.IsTriggered());
        trigger.Deinit();
    }

    /// <summary>
    /// "Button" listed twice fails because only one such element exists to satisfy the two entries.
    /// "Twin" passes although one of the pair is hidden, since one visible element is enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Missing" }, false)]
    [InlineData(new[] { "Button", "Button" }, false)]
    [InlineData(new[] { "Twin" }, true)]
    public void Listed_active_names_must_all_be_found_once_each_and_one_of_a_pair_is_enough(string[] active, bool expected)
    {
        var layout = Layout("YourFortressScreen(Clone)", ("Button", true), ("Twin", false), ("Twin", true));
        stack.PushLayout(layout, false, false);
        var trigger = Trigger(active: active);

        trigger.Init();

        Assert.Equal(expected, trigger.IsTriggered());
        trigger.Deinit();
    }

    /// <summary>
    /// The rule for hidden names is stricter than for active ones: a single visible twin keeps the
    /// trigger from firing.
    /// </summary>
    [Fact]
    public void Both_elements_of_an_inactive_name_must_be_hidden()
    {
        var layout = Layout("YourFortressScreen(Clone)", ("Twin", false), ("Twin", true));
        stack.PushLayout(layout, false, false);
        var trigger = Trigger(inactive: ["Twin"]);
        trigger.Init();
        Assert.False(trigger.IsTriggered());

        foreach (var twin in layout.GameObject.GetComponentsInChildren<RectTransform>(true).Where(r => r.GameObject.Name == "Twin"))
            twin.GameObject.SetActive(false);

        Assert.True(trigger.IsTriggered());
        trigger.Deinit();
    }

    /// <summary>
    /// Init finds the layout already in the group and fires at once, giving 1, and the next frame
    /// gives 2. After removal a frame adds nothing.
    /// </summary>
    [Fact]
    public void In_group_mode_a_layout_added_before_Init_is_found_and_its_removal_stops_the_frame_test()
    {
        var layout = Layout("YourFortressScreen(Clone)", ("Button", true));
        group.AddLayoutToGroup(layout);
        var trigger = Trigger(group: true, active: ["Button"]);

        trigger.Init();
        Assert.Equal(1, calls);
        fixture.Frame();
        Assert.Equal(2, calls);

        group.RemoveLayoutFromGroup(layout);
        fixture.Frame();
        Assert.Equal(2, calls);
        trigger.Deinit();
    }

    /// <summary>
    /// With no elements to watch, showing the layout is the whole condition, so the push fires once
    /// and the two frames add nothing.
    /// </summary>
    [Fact]
    public void With_no_names_it_fires_once_per_refresh_and_needs_no_frame_handler()
    {
        var trigger = Trigger();
        trigger.Init();
        stack.PushLayout(Layout("YourFortressScreen(Clone)"), false, false);
        fixture.Frame();
        fixture.Frame();

        Assert.Equal(1, calls);
        trigger.Deinit();
    }

    [Fact]
    public void A_screen_sliding_in_blocks_input_until_it_rests_and_only_then_are_its_elements_sorted()
    {
        // With a Code transition the layout stays in motion until FinishShowLayout is called, so
        // the test decides when it comes to rest.
        var layout = JournalLayout.Make<JournalLayout>("YourFortressScreen(Clone)", FluidLayoutTransitionType.Code);
        var button = new GameObject("Button");
        button.AddComponent<RectTransform>();
        button.SetParent(layout.GameObject);
        var trigger = Trigger(active: ["Button"]);
        trigger.Init();

        stack.PushLayout(layout, true, false);
        Assert.True(layout.IsTransitioning);
        Assert.Equal(1, TutorialFixture.InputBlock);
        fixture.Frame();
        Assert.Equal(0, calls);

        // Finishing releases the input block and fires immediately, before any frame; the frame
        // after that brings the count to 2.
        layout.FinishShowLayout();
        Assert.Equal(0, TutorialFixture.InputBlock);
        Assert.Equal(1, calls);
        fixture.Frame();
        Assert.Equal(2, calls);
        trigger.Deinit();
    }

    [Fact]
    public void A_transition_wait_begun_before_Deinit_still_gives_input_back_and_fires_nothing()
    {
        var layout = Layout("YourFortressScreen(Clone)", ("Button", true));
        layout.TransitionType = FluidLayoutTransitionType.Code;
        var trigger = Trigger(active: ["Button"]);
        trigger.Init();
        stack.PushLayout(layout, true, false);
        Assert.Equal(1, TutorialFixture.InputBlock);

        // Deinit comes while the block is still held. Finishing the transition must still release
        // it, or input would stay blocked, but the callback must not run.
        trigger.Deinit();
        layout.FinishShowLayout();
        fixture.Frame();

        Assert.Equal((0, 0), (TutorialFixture.InputBlock, calls));
    }

    [Fact]
    public void Elements_are_those_of_the_last_refresh_a_destroyed_one_counts_as_hidden_and_a_late_one_waits_for_the_next()
    {
        var layout = Layout("YourFortressScreen(Clone)", ("Button", true));
        stack.PushLayout(layout, false, false);
        var trigger = Trigger(active: ["Button", "Late"]);
        trigger.Init();
        Assert.False(trigger.IsTriggered());

        // Added after the elements were gathered, so it stays unknown to the trigger although it
        // is visible.
        var late = new GameObject("Late");
        late.AddComponent<RectTransform>();
        late.SetParent(layout.GameObject);
        fixture.Frame();
        Assert.Equal(0, calls);

        // Showing the layout again sorts its elements from scratch.
        stack.PushLayout(Layout("Other(Clone)"), false, false);
        // Popping back to the layout gathers its elements again, now with Late among them, and
        // fires without a frame.
        stack.PopLayout(false, false);
        Assert.Equal(1, calls);

        layout.GameObject.FindDescendant("Button")!.DestroyNow();
        Assert.False(trigger.IsTriggered());
        fixture.Frame();
        Assert.Equal(1, calls);
        trigger.Deinit();
    }

    /// <summary>
    /// Requiring the same element to be both visible and hidden could never succeed, so the active
    /// list wins and visibility alone decides the result.
    /// </summary>
    [Fact]
    public void A_name_in_both_lists_is_sorted_as_active_only()
    {
        var layout = Layout("YourFortressScreen(Clone)", ("Both", true));
        stack.PushLayout(layout, false, false);
        var trigger = Trigger(active: ["Both"], inactive: ["Both"]);

        trigger.Init();

        Assert.True(trigger.IsTriggered());
        SetActive(layout, "Both", false);
        Assert.False(trigger.IsTriggered());
        trigger.Deinit();
    }
}
