/*
 * Turns the showing of one named layout into a tutorial callback once its child elements are in
 * the wanted state. Configure must run before Init, since it sets the callback and the name to
 * look for. Init listens to a layout stack or a layout group; a matching layout leads, after any
 * transition, to RefreshActiveElementCheck, which sorts its elements into two dictionaries and
 * attaches the per-frame handler. That handler runs IsTriggered over the sorted lists and invokes
 * the callback. Deinit detaches the listeners and the handler, and clears the flag that lets a
 * late transition callback start them again.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Holds while a named layout is shown (the top of a menu stack, or one of a group's layouts) with some of its named
/// elements active and others not. The layout's elements are sorted once per showing; while it is shown the trigger
/// re-tests them every frame and calls back on every frame on which the condition holds.
/// </summary>
public sealed class FTUETriggerWhenLayoutActiveWithElementsInState : IFTUETutorialElementTrigger
{
    // Shared by every instance: spare element lists and one scratch list for a refresh, so the steady state
    // allocates nothing. Main thread only.
    static readonly Stack<List<RectTransform>> listPool = new();
    static readonly List<RectTransform> temp = [];

    /// <summary>
    /// Keyed by element name; a name with no element has no entry. Both maps keep their lists after
    /// the layout goes, so IsTriggered asks LayoutShown before it reads them.
    /// </summary>
    readonly Dictionary<string, List<RectTransform>> activeElements = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<RectTransform>> inactiveElements = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in fields so that adding and removing a listener pass the same delegate.
    /// </summary>
    readonly Action<FluidLayoutStack, FluidLayout?> onTopLayoutChanged;
    readonly Action<FluidLayoutGroup, FluidLayout> onPostAddLayout;
    readonly Action<FluidLayoutGroup, FluidLayout> onPostRemoveLayout;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    Action? onTriggeredCallback;
    string cloneName = "";
    FluidLayoutStack? watchedStack;
    FluidLayoutGroup? watchedGroup;
    bool initialized;
    bool updateRegistered;

    public FTUETriggerWhenLayoutActiveWithElementsInState()
    {
        onTopLayoutChanged = (stack, _) => OnTopLayoutChanged(stack);
        onPostAddLayout = (_, layout) =>
        {
            if (IsTheLayout(layout))
                RefreshActiveElementCheckWithTransitionCheck(layout);
        };
        onPostRemoveLayout = (_, layout) =>
        {
            if (IsTheLayout(layout))
                RefreshActiveElementCheck(null);
        };
        onUpdate = (_, _) => CheckTriggerCompletion();
    }

    public string? LayoutName { get; set; }

    public GameMenuLayoutCollectionID CollectionID { get; set; }

    public bool TargetGroupNotStack { get; set; }

    public string[] ActiveElementNames { get; set; } = [];

    public string[] InactiveElementNames { get; set; } = [];

    public void Configure(Action onTriggered)
    {
        onTriggeredCallback = onTriggered;
        // Without a LayoutName this stays empty and IsTheLayout rejects every layout.
        cloneName = string.IsNullOrEmpty(LayoutName) ? "" : UiUtility.CloneName(LayoutName);
    }

    public void Init()
    {
        // Set before the first look below, because RefreshActiveElementCheck only detaches while
        // this is false.
        initialized = true;
        if (TargetGroupNotStack)
        {
            watchedGroup = FTUEScreenHooks.Group.Value(CollectionID);
            if (watchedGroup == null)
                return;
            watchedGroup.OnPostAddLayout.AddListener(onPostAddLayout);
            watchedGroup.OnPostRemoveLayout.AddListener(onPostRemoveLayout);
            // A layout already in the group will raise no add event for this listener, so it is
            // looked for here.
            if (watchedGroup.GetLayoutInGroup(IsTheLayout) is { } layout)
                RefreshActiveElementCheckWithTransitionCheck(layout);
        }
        else
        {
            watchedStack = FTUEScreenHooks.Stack.Value(CollectionID);
            if (watchedStack == null)
                return;
            watchedStack.TopLayoutChanged.AddListener(onTopLayoutChanged);
            OnTopLayoutChanged(watchedStack);
        }
    }

    public void Deinit()
    {
        initialized = false;
        // Removed from the objects Init subscribed to, not from a fresh lookup, which could return
        // another one.
        watchedStack?.TopLayoutChanged.RemoveListener(onTopLayoutChanged);
        if (watchedGroup != null)
        {
            watchedGroup.OnPostAddLayout.RemoveListener(onPostAddLayout);
            watchedGroup.OnPostRemoveLayout.RemoveListener(onPostRemoveLayout);
        }
        watchedStack = null;
        watchedGroup = null;
        EnsureUpdateRegistered(false);
    }

    public bool IsTriggered()
    {
        if (!LayoutShown())
            return false;
        // Every active name must have been found: with names A and B and only A in the layout, 1
        // differs from 2 and the condition fails. The names must be distinct, as a repeated one
        // makes a single entry.
        if (activeElements.Count != ActiveElementNames.Length)
            return false;
        foreach (var list in activeElements.Values)
            if (!AnyActive(list))
                return false;
        // An inactive name with no element has no list here, so its absence counts as inactive.
        foreach (var list in inactiveElements.Values)
            if (!AllNotActive(list))
                return false;
        return true;
    }

    bool LayoutShown()
    {
        if (TargetGroupNotStack)
        {
            var group = FTUEScreenHooks.Group.Value(CollectionID);
            if (group == null)
                return false;
            foreach (var layout in group.Layouts)
                if (IsTheLayout(layout))
                    return true;
            return false;
        }
        return IsTheLayout(FTUEScreenHooks.Stack.Value(CollectionID)?.TopLayout);
    }

    bool IsTheLayout(FluidLayout? layout) => layout != null && cloneName.Length > 0 && !layout.IsDestroyed && layout.GameObject.Name == cloneName;

    void OnTopLayoutChanged(FluidLayoutStack stack)
    {
        var top = stack.TopLayout;
        if (IsTheLayout(top))
            RefreshActiveElementCheckWithTransitionCheck(top!);
        else
            RefreshActiveElementCheck(null);
    }

    void RefreshActiveElementCheckWithTransitionCheck(FluidLayout layout)
    {
        if (!layout.IsTransitioning)
        {
            RefreshActiveElementCheck(layout);
            return;
        }
        // Paired with the decrement in the callback below. Deinit leaves that callback in place,
        // so the count still comes back down; the refresh then finds initialized false and
        // attaches nothing.
        BlockInputCountInc.SendMessage();
        layout.DoOnNextTransitionCompleted(() =>
        {
            BlockInputCountDec.SendMessage();
            RefreshActiveElementCheck(layout);
        });
    }

    void RefreshActiveElementCheck(FluidLayout? layout)
    {
        if (!initialized || layout == null)
        {
            EnsureUpdateRegistered(false);
            return;
        }
        temp.Clear();
        // Inactive elements are needed too: the scan is not repeated each frame, so one left out
        // now would go unnoticed when it is switched on later.
        layout.GameObject.GetComponentsInChildren(temp, includeInactive: true);
        ClearDict(activeElements);
        ClearDict(inactiveElements);
        foreach (var element in temp)
        {
            var name = element.GameObject.Name;
            // A name in both arrays is sorted as active only.
            if (Array.IndexOf(ActiveElementNames, name) >= 0)
                AddToDict(activeElements, name, element);
            else if (Array.IndexOf(InactiveElementNames, name) >= 0)
                AddToDict(inactiveElements, name, element);
        }
        // The list is static: left filled, it would hold on to this layout's elements. It is
        // emptied before the callback can run, which may lead to another instance's refresh.
        temp.Clear();
        // With no element names the condition rests on the layout alone, so the single check below
        // is enough. Attaching comes before that check so that a callback which calls Deinit has
        // the last word.
        EnsureUpdateRegistered(ActiveElementNames.Length > 0 || InactiveElementNames.Length > 0);
        CheckTriggerCompletion();
    }

    void CheckTriggerCompletion()
    {
        if (IsTriggered())
            onTriggeredCallback?.Invoke();
    }

    void EnsureUpdateRegistered(bool registered)
    {
        // Keeps the handler attached at most once; a second += would need a second -= to undo it.
        if (registered == updateRegistered)
            return;
        updateRegistered = registered;
        if (registered)
            GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
        else
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
    }

    /// <summary>
    /// One active element is enough for a shared name. With two elements named A, one of them
    /// active, this passes while AllNotActive fails.
    /// </summary>
    static bool AnyActive(List<RectTransform> list)
    {
        foreach (var element in list)
            if (IsActive(element))
                return true;
        return list.Count == 0;
    }

    static bool AllNotActive(List<RectTransform> list)
    {
        foreach (var element in list)
            if (IsActive(element))
                return false;
        return true;
    }

    /// <summary>
    /// A destroyed element counts as not active, so the lists may outlive their elements.
    /// </summary>
    static bool IsActive(RectTransform element) => !element.IsDestroyed && !element.GameObject.IsDestroyed && element.GameObject.ActiveInHierarchy;

    static void AddToDict(Dictionary<string, List<RectTransform>> map, string name, RectTransform element)
    {
        if (!map.TryGetValue(name, out var list))
        {
            list = listPool.Count > 0 ? listPool.Pop() : [];
            map[name] = list;
        }
        list.Add(element);
    }

    /// <summary>
    /// Lists are emptied before they go to the pool, since AddToDict uses a popped list as it is.
    /// The map is cleared as well, because IsTriggered compares its Count with the number of names.
    /// </summary>
    static void ClearDict(Dictionary<string, List<RectTransform>> map)
    {
        foreach (var list in map.Values)
        {
            list.Clear();
            listPool.Push(list);
        }
        map.Clear();
    }
}
