using BrenkCommon.Core;

namespace BrenkCommon.Client.UI;

/// <summary>
/// An ordered stack of layouts (the screens, the dialogs). Pushing normally hides what is under the new top and
/// shows it; popping hides the top and shows again what lies under it. For each entry the stack keeps how many
/// layouts, from that entry down, are visible while it is the top, so a dialog pushed without hiding keeps the
/// screen under it visible and popping back restores what was visible with it. A deferred show checks the top
/// again when it runs, so a show overtaken by a later push or pop does nothing.
/// </summary>
public sealed class FluidLayoutStack
{
    readonly List<FluidLayout> stack = [];
    readonly List<int> visibility = [];

    /// <summary>Sent once at the end of every public push or pop, with the top before the operation (or none).</summary>
    public BaseEvent<FluidLayoutStack, FluidLayout?> TopLayoutChanged { get; } = new();

    /// <summary>Sent with the layout about to be pushed, before anything else of the push.</summary>
    public BaseEvent<FluidLayoutStack, FluidLayout> OnPrePushLayout { get; } = new();

    /// <summary>Sent with the popped layout once the pop is done.</summary>
    public BaseEvent<FluidLayoutStack, FluidLayout> OnPostPopLayout { get; } = new();

    public int Count => stack.Count;

    public IReadOnlyList<FluidLayout> Layouts => stack;

    /// <summary>The visibility count of each entry, bottom first.</summary>
    public IReadOnlyList<int> Visibility => visibility;

    public FluidLayout? TopLayout => stack.Count > 0 ? stack[^1] : null;

    public FluidLayout? UnderTopLayout => stack.Count > 1 ? stack[^2] : null;

    public bool IsInTransition => TopLayout is { IsTransitioning: true } || UnderTopLayout is { IsTransitioning: true };

    public bool IsLayoutOnStack(FluidLayout layout) => stack.Contains(layout);

    /// <summary>Whether an entry is exactly of <paramref name="type"/> (subclasses do not count).</summary>
    public bool IsLayoutOnStack(Type type) => stack.Exists(l => l.GetType() == type);

    public void PushLayout(FluidLayout layout, bool callShow, bool callHide)
    {
        var old = TopLayout;
        PushLayoutInternal(layout, callShow, callHide);
        TopLayoutChanged.SendMessage(this, old);
    }

    public bool PopLayout(bool callShow, bool callHide)
    {
        var from = TopLayout;
        var popped = PopLayoutInternal(from, UnderTopLayout, callShow, callHide);
        TopLayoutChanged.SendMessage(this, from);
        return popped;
    }

    public void PopOneAndPushLayout(FluidLayout layout, bool callShow, bool callHide)
    {
        var from = TopLayout;
        PopLayoutInternal(from, layout, false, callHide);
        PushLayoutInternal(layout, callShow, false);
        TopLayoutChanged.SendMessage(this, from);
    }

    public void PopAllAndPushLayout(FluidLayout layout, bool callShow, bool callHide)
    {
        var old = TopLayout;
        var first = true;
        while (stack.Count > 0)
        {
            PopLayoutInternal(TopLayout, first ? layout : null, false, callHide);
            first = false;
        }

        PushLayoutInternal(layout, callShow, false);
        TopLayoutChanged.SendMessage(this, old);
    }

    /// <summary>Pops until <paramref name="layout"/> is the top: false (no event) when it is not on the stack, true with no change when it is the top.</summary>
    public bool PopLayoutsUntil(FluidLayout layout, bool callShow, bool callHide)
    {
        var index = stack.IndexOf(layout);
        if (index < 0)
            return false;
        if (index == stack.Count - 1)
            return true;

        var from = TopLayout;
        var first = true;
        while (!ReferenceEquals(TopLayout, layout))
        {
            PopLayoutInternal(TopLayout, first ? layout : null, false, callHide);
            first = false;
        }

        if (callShow)
            ShowLayoutWithTransition(FluidLayoutRevealType.Pop, layout, from, visibility[^1]);
        TopLayoutChanged.SendMessage(this, from);
        return true;
    }

    public void PopAllLayouts(bool callHide)
    {
        var old = TopLayout;
        while (stack.Count > 0)
            PopLayoutInternal(TopLayout, null, false, callHide);
        TopLayoutChanged.SendMessage(this, old);
    }

    void PushLayoutInternal(FluidLayout layout, bool callShow, bool callHide)
    {
        OnPrePushLayout.SendMessage(this, layout);
        var top = TopLayout;
        if (top != null && callHide)
        {
            top.HideLayout(FluidLayoutRevealType.Push, layout, null);
            for (var i = stack.Count - 2; i >= 0; i--)
            {
                if (!stack[i].HideLayout(FluidLayoutRevealType.Push, layout, null))
                    break;
            }
        }

        var topCount = visibility.Count > 0 ? visibility[^1] : 0;
        stack.Add(layout);
        var oldGoesOut = callHide || top == null || top.IsInHiddenState || top.IsInHidingTransition;
        visibility.Add(callShow ? (oldGoesOut ? 1 : topCount + 1) : (oldGoesOut ? 0 : topCount));
        layout.PushLayout(this);
        if (callShow)
            ShowLayoutWithTransition(FluidLayoutRevealType.Push, layout, top, visibility[^1]);
    }

    bool PopLayoutInternal(FluidLayout? from, FluidLayout? towards, bool callShow, bool callHide)
    {
        if (stack.Count == 0)
            return false;

        var popped = stack[^1];
        if (callHide)
            popped.HideLayout(FluidLayoutRevealType.Pop, towards, null);
        stack.RemoveAt(stack.Count - 1);
        visibility.RemoveAt(visibility.Count - 1);
        popped.PopLayout();
        popped.RemoveLayout();

        if (stack.Count > 0 && callShow)
            ShowLayoutWithTransition(FluidLayoutRevealType.Pop, stack[^1], from, visibility[^1]);
        OnPostPopLayout.SendMessage(this, popped);
        return true;
    }

    void ShowLayoutWithTransition(FluidLayoutRevealType type, FluidLayout to, FluidLayout? from, int visible)
    {
        if (from != null && from.IsTransitioning && !to.ShouldShowImmediate(type, from))
            ShowAfterTransition(type, to, from, visible);
        else
            ShowLayouts(type, to, from, visible);
    }

    // Only a deferred show makes a closure; an immediate one allocates nothing.
    void ShowAfterTransition(FluidLayoutRevealType type, FluidLayout to, FluidLayout from, int visible) =>
        from.DoOnNextTransitionCompleted(() => ShowLayouts(type, to, from, visible));

    void ShowLayouts(FluidLayoutRevealType type, FluidLayout to, FluidLayout? from, int visible)
    {
        if (!ReferenceEquals(TopLayout, to))
            return;
        var last = Math.Max(0, stack.Count - visible);
        for (var i = stack.Count - 1; i >= last; i--)
            stack[i].ShowLayout(type, from, null);
    }
}
