/*
 * Checks the life of a single FluidLayout: its states from Showing to Hidden, the callbacks run
 * when a transition ends, its anchors and background under a safe area, and the offer to unload
 * it. Code transitions are ended by hand through FinishShowLayout and FinishHideLayout, and
 * animated ones through a FluidLayoutStateMachineBehaviour. The journal takes both the layouts'
 * own callbacks and those passed in by the tests, so their relative order can be checked.
 */
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public sealed class FluidLayoutTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly List<string> journal = [];

    public void Dispose()
    {
        // The provider is static and would otherwise carry one test's template into the next.
        FluidLayout.BackgroundProvider = null;
        scope.Dispose();
    }

    JournalLayout Layout(string name, FluidLayoutTransitionType transition) => JournalLayout.Make<JournalLayout>(name, transition, journal);

    [Fact]
    public void ShowingALayoutThatIsHidingEndsTheHideFirstWithItsCallbacks()
    {
        var layout = Layout("L", FluidLayoutTransitionType.Code);
        Assert.True(layout.ShowLayout(FluidLayoutRevealType.None, null, () => journal.Add("shown")));
        // A show that is already under way is refused and its callback dropped, so the word never
        // must not turn up in the journal.
        Assert.False(layout.ShowLayout(FluidLayoutRevealType.None, null, () => journal.Add("never")));
        layout.FinishShowLayout();
        layout.HideLayout(FluidLayoutRevealType.None, null, () => journal.Add("hidden"));
        // The object stays active while the hide is running, so that the transition can be seen.
        Assert.True(layout.GameObject.ActiveSelf);

        // Interrupts the hide: the hide is first completed with its end callback and the caller's
        // action, and only then does the new show begin.
        layout.ShowLayout(FluidLayoutRevealType.None, null, null);

        Assert.Equal(["L.ShowBegin", "L.ShowEnd", "shown", "L.HideBegin", "L.HideEnd", "hidden", "L.ShowBegin"], journal);
        Assert.True(layout.IsInShowingTransition);
        Assert.True(layout.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(FluidLayoutTransitionType.None, FluidLayout.ViewState.Shown)]
    [InlineData(FluidLayoutTransitionType.Code, FluidLayout.ViewState.Showing)]
    [InlineData(FluidLayoutTransitionType.Animation, FluidLayout.ViewState.Showing)]
    public void AShowEndsAtOnceOnlyWithoutATransition(FluidLayoutTransitionType transition, FluidLayout.ViewState after)
    {
        var layout = Layout("L", transition);
        layout.ShowLayout(FluidLayoutRevealType.Push, null, null);
        Assert.Equal(after, layout.State);
        // Finishing a hide is ignored unless a hide is running, so neither a shown nor a showing
        // layout changes state.
        layout.FinishHideLayout();
        Assert.Equal(after, layout.State);
        if (transition == FluidLayoutTransitionType.Animation)
            Assert.Equal("Show", layout.TriggerKey);
    }

    [Fact]
    public void ACallbackAddedWhileCallbacksRunWaitsForTheNextTransition()
    {
        var layout = Layout("L", FluidLayoutTransitionType.Code);
        var runs = new List<string>();
        layout.DoOnNextTransitionCompleted(() =>
        {
            runs.Add("first");
            // Added while the list of callbacks is being run. It must wait for the following hide,
            // or a callback that adds itself again would never let the loop end.
            layout.DoOnNextTransitionCompleted(() => runs.Add("second"));
        });
        layout.ShowLayout(FluidLayoutRevealType.None, null, null);
        layout.FinishShowLayout();
        Assert.Equal(["first"], runs);
        layout.HideLayout(FluidLayoutRevealType.None, null, null);
        layout.FinishHideLayout();
        Assert.Equal(["first", "second"], runs);
    }

    /// <summary>
    /// An override gives a layout, its push key, its pop key and its immediate flag. An empty key
    /// falls back to the transition's own, so pushing from Other gives Show, and the reveal type
    /// None does not consult the overrides.
    /// </summary>
    [Fact]
    public void TriggerKeysComeFromAMatchingOverrideOnlyForPushAndPopWithANonEmptyKey()
    {
        var other = Layout("Other", FluidLayoutTransitionType.None);
        var third = Layout("Third", FluidLayoutTransitionType.None);
        var t = new FluidLayoutAnimTransition("Show")
        {
            triggerKeyOverrides =
            [
                new(other, "", "PopFromOther", false),
                new(third, "PushFromThird", "", true),
            ],
            immediate = true,
        };

        Assert.Equal("Show", t.GetTriggerKey(other, FluidLayoutRevealType.Push));
        Assert.Equal("PopFromOther", t.GetTriggerKey(other, FluidLayoutRevealType.Pop));
        Assert.Equal("PushFromThird", t.GetTriggerKey(third, FluidLayoutRevealType.Push));
        Assert.Equal("Show", t.GetTriggerKey(third, FluidLayoutRevealType.None));
        // The flag of a matching override wins over the transition's immediate = true; without a
        // layout the transition's own flag counts.
        Assert.False(t.TriggerImmediate(other));
        Assert.True(t.TriggerImmediate(null));
    }

    /// <summary>
    /// Anchors are fractions of the parent, so the screen edges 0 and 1 are rescaled to the root's
    /// band: from 0.1 to 0.9, -0.1 / 0.8 = -0.125 and 0.9 / 0.8 = 1.125. A root that fills the
    /// screen leaves 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.9f, -0.125f, 1.125f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.0731f, 0.9269f, -0.0856f, 1.0856f)]
    public void FullScreenAnchorsUnderASafeAreaRoot(float pmin, float pmax, float min, float max)
    {
        var (a, b) = FluidLayout.FullScreenAnchors(pmin, pmax);
        Assert.Equal(min, a, 3);
        Assert.Equal(max, b, 3);
    }

    [Fact]
    public void ALayoutIgnoringTheSafeAreaCoversTheScreenAndOtherwiseOnlyItsBackgroundDoes()
    {
        var root = new GameObject("SafeAreaRoot").AddComponent<RectTransform>()!;
        root.AnchorMin = new Vector2(0.1f, 0f);
        root.AnchorMax = new Vector2(0.9f, 1f);
        var backgroundTemplate = new GameObject("Bg");
        backgroundTemplate.AddComponent<RectTransform>();
        FluidLayout.BackgroundProvider = new OneBackground(backgroundTemplate);

        var wide = Layout("Wide", FluidLayoutTransitionType.None);
        wide.IgnoreSafeArea = true;
        wide.BackgroundType = FluidLayoutBackgroundType.Vignette;
        var inside = Layout("Inside", FluidLayoutTransitionType.None);
        inside.BackgroundType = FluidLayoutBackgroundType.Vignette;
        foreach (var layout in new FluidLayout[] { wide, inside })
        {
            layout.Init(null);
            layout.GameObject.SetParent(root.GameObject, keepWorldPlacement: false);
            // The anchors depend on the parent's band, so this call has to follow SetParent.
            layout.OnParentChanged();
            // The background is the first child and is therefore drawn behind the layout's other
            // content.
            Assert.Equal(FluidLayout.BackgroundName, layout.GameObject.GetChild(0).Name);
        }

        Assert.Equal(-0.125f, wide.GetComponent<RectTransform>()!.AnchorMin.X, 4);
        Assert.Equal(1.125f, wide.GetComponent<RectTransform>()!.AnchorMax.X, 4);
        // Wide already spans the screen, so its background only fills it. Inside keeps its own
        // anchor of 0.5, and its background carries the -0.125 instead.
        Assert.Equal(0f, wide.Background!.GetComponent<RectTransform>()!.AnchorMin.X, 4);
        Assert.Equal(0.5f, inside.GetComponent<RectTransform>()!.AnchorMin.X, 4);
        Assert.Equal(-0.125f, inside.Background!.GetComponent<RectTransform>()!.AnchorMin.X, 4);
    }

    [Theory]
    [InlineData(FluidLayoutTransitionType.None)]
    [InlineData(FluidLayoutTransitionType.Code)]
    public void APoppedShownLayoutIsOfferedForUnloadingOnceWhenHiddenAndOffTheStack(FluidLayoutTransitionType transition)
    {
        var offers = 0;
        var layout = Layout("L", transition);
        // The action given to Init is called when the layout may be unloaded; here it only counts.
        layout.Init(_ => offers++);
        var stack = new FluidLayoutStack();
        stack.PushLayout(layout, true, true);
        // Needed for the Code case, where the show is still open; without a transition the layout
        // is already shown and this does nothing.
        layout.FinishShowLayout();

        stack.PopLayout(true, true);
        if (transition == FluidLayoutTransitionType.Code)
        {
            // The layout is off the stack but still hiding, so it must not be offered yet.
            Assert.Equal(0, offers);
            layout.FinishHideLayout();
        }

        Assert.Equal(1, offers);
        // A late finish on a hidden layout must not offer it a second time.
        layout.FinishHideLayout();
        Assert.Equal(1, offers);
    }

    [Fact]
    public void AStateBehaviourEndsTheShowOnEnterTheHideAfterItsTimeAndTheLoopEndAlways()
    {
        var layout = Layout("L", FluidLayoutTransitionType.Animation);
        var behaviour = layout.GameObject.AddComponent<FluidLayoutStateMachineBehaviour>()!;
        behaviour.triggerType = FluidLayoutStateMachineBehaviour.TriggerType.OnStateEnter;
        layout.ShowLayout(FluidLayoutRevealType.None, null, null);
        behaviour.StateEntered();
        Assert.True(layout.IsInShownState);

        behaviour.triggerType = FluidLayoutStateMachineBehaviour.TriggerType.OnTimePassed;
        behaviour.transitionType = FluidLayoutStateMachineBehaviour.TransitionType.FinishHide;
        behaviour.timeToPass = 0.5f;
        layout.HideLayout(FluidLayoutRevealType.None, null, null);
        behaviour.StateEntered();
        // The first argument is the time step, which adds up: 0.3 falls short of 0.5, and 0.3 +
        // 0.3 = 0.6 passes it. The second is the progress of the animation, which this trigger
        // does not use.
        behaviour.StateUpdated(0.3f, 0.2f);
        Assert.True(layout.IsInHidingTransition);
        behaviour.StateUpdated(0.3f, 0.4f);
        Assert.True(layout.IsInHiddenState);

        behaviour.triggerType = FluidLayoutStateMachineBehaviour.TriggerType.OnAnimFinish;
        behaviour.transitionType = FluidLayoutStateMachineBehaviour.TransitionType.FinishShow;
        layout.ShowLayout(FluidLayoutRevealType.None, null, null);
        behaviour.StateEntered();
        // For OnAnimFinish the progress decides: 0.99 keeps the show open and 1 ends it.
        behaviour.StateUpdated(0.1f, 0.99f);
        Assert.True(layout.IsInShowingTransition);
        behaviour.StateUpdated(0.1f, 1f);
        Assert.True(layout.IsInShownState);
    }

    sealed class OneBackground(GameObject template) : IFluidLayoutBackgroundProvider
    {
        /// <summary>
        /// Gives null for None, so a layout without a background type gets no background object.
        /// </summary>
        public GameObject? GetPrefab(FluidLayoutBackgroundType type) => type == FluidLayoutBackgroundType.None ? null : template;
    }
}
