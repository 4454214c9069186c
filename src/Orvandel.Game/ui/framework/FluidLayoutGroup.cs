/*
 * Tracks member layouts in one list and drives them through ShowLayout and HideLayout with reveal
 * type None, so an animated member uses its neutral trigger and ignores per-neighbour overrides.
 * Single adds and removes are bracketed by events, and the bulk add goes through the single add.
 * No method waits for a transition, so an animated member can leave the list while still hiding.
 */
using BrenkCommon.Core;

namespace BrenkCommon.Client.UI;

/// <summary>An unordered set of layouts that are shown while they are members: adding shows, removing hides (both at once).</summary>
public sealed class FluidLayoutGroup
{
    readonly List<FluidLayout> group = [];

    public BaseEvent<FluidLayoutGroup, FluidLayout> OnPreAddLayout { get; } = new();

    public BaseEvent<FluidLayoutGroup, FluidLayout> OnPostAddLayout { get; } = new();

    public BaseEvent<FluidLayoutGroup, FluidLayout> OnPreRemoveLayout { get; } = new();

    public BaseEvent<FluidLayoutGroup, FluidLayout> OnPostRemoveLayout { get; } = new();

    /// <summary>
    /// A live view of the list, not a snapshot, so it changes with later adds and removes.
    /// </summary>
    public IReadOnlyList<FluidLayout> Layouts => group;

    public bool IsLayoutInGroup(FluidLayout layout) => group.Contains(layout);

    /// <summary>
    /// Compares exact runtime types, so a member of a subclass does not match its base type.
    /// </summary>
    public bool IsLayoutInGroup(Type type) => group.Exists(l => l.GetType() == type);

    public FluidLayout? GetLayoutInGroup(Type type) => group.Find(l => l.GetType() == type);

    public FluidLayout? GetLayoutInGroup(Predicate<FluidLayout> match) => group.Find(match);

    public bool AddLayoutToGroup(FluidLayout layout)
    {
        if (group.Contains(layout))
            return false;
        OnPreAddLayout.SendMessage(this, layout);
        group.Add(layout);
        // The layout is already a member here, so its show hooks find it in the group. The result
        // is ignored: a layout that is already shown still joins.
        layout.ShowLayout(FluidLayoutRevealType.None, null, null);
        OnPostAddLayout.SendMessage(this, layout);
        return true;
    }

    public int AddLayoutsToGroup(IEnumerable<FluidLayout> layouts)
    {
        // Counts only new members: passing a, a, b when b is already in the group gives 1.
        var added = 0;
        foreach (var layout in layouts)
        {
            if (AddLayoutToGroup(layout))
                added++;
        }

        return added;
    }

    public bool RemoveLayoutFromGroup(FluidLayout layout)
    {
        if (!group.Contains(layout))
            return false;
        OnPreRemoveLayout.SendMessage(this, layout);
        // A destroyed layout skips the hide but is still removed, with both events sent.
        if (!layout.IsDestroyed)
            layout.HideLayout(FluidLayoutRevealType.None, null, null);
        group.Remove(layout);
        OnPostRemoveLayout.SendMessage(this, layout);
        return true;
    }

    /// <summary>Hides and removes every member that matches, in member order; sends no events.</summary>
    public int RemoveLayoutsFromGroup(Predicate<FluidLayout> match)
    {
        // FindAll returns a separate list, so hide hooks that change the group do not break the
        // loop.
        var matches = group.FindAll(match);
        foreach (var layout in matches)
        {
            if (!layout.IsDestroyed)
                layout.HideLayout(FluidLayoutRevealType.None, null, null);
        }

        foreach (var layout in matches)
            group.Remove(layout);
        return matches.Count;
    }

    /// <summary>Hides every member in order and empties the group; sends no events.</summary>
    public int RemoveAllLayoutsFromGroup()
    {
        var members = group.ToArray();
        foreach (var layout in members)
        {
            if (!layout.IsDestroyed)
                layout.HideLayout(FluidLayoutRevealType.None, null, null);
        }

        group.Clear();
        return members.Length;
    }
}
