using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// The common part of the four registers of things on the fortress grid: an ordered list filled from the items'
/// own creation and destruction events (so a register never makes items) and emptied by destroying every item.
/// The order is that of creation and drives enumeration, lookups, the checksum and the default portal.
/// </summary>
public abstract class PlacementRegister<TSelf, TItem> : IGameComponent
    where TSelf : PlacementRegister<TSelf, TItem>
    where TItem : class
{
    List<TItem>? register;

    /// <summary>The live register; null before <c>Create</c> has finished and from the start of <c>Destroy</c>.</summary>
    public static TSelf? Instance => LiveInstance<TSelf>.Current;

    /// <summary>The items in creation order.</summary>
    public IReadOnlyList<TItem> Enumerator => (IReadOnlyList<TItem>?)register ?? Array.Empty<TItem>();

    protected List<TItem>? Items => register;

    public virtual void Create()
    {
        register = new List<TItem>();
        Subscribe();
        LiveInstance<TSelf>.Publish((TSelf)this);
    }

    public virtual void Destroy()
    {
        LiveInstance<TSelf>.Withdraw((TSelf)this);
        Unsubscribe();
        DeinitAll();
        register = null;
    }

    protected abstract void Subscribe();

    protected abstract void Unsubscribe();

    protected abstract void DeinitItem(TItem item);

    protected void Added(TItem item) => register?.Add(item);

    protected void Removed(TItem item) => register?.Remove(item);

    /// <summary>
    /// Destroys every item. Each destruction event takes its item out of the list while the loop runs, hence the
    /// copy; the list is emptied at the end in case an event did not reach the register.
    /// </summary>
    protected void DeinitAll()
    {
        if (register == null || register.Count == 0)
            return;

        var copy = new List<TItem>(register);
        foreach (var item in copy)
            DeinitItem(item);
        copy.Clear();
        register.Clear();
    }
}

/// <summary>A register of build items (rooms, hatches or spells).</summary>
public abstract class BuildItemRegister<TSelf, TItem> : PlacementRegister<TSelf, TItem>
    where TSelf : BuildItemRegister<TSelf, TItem>
    where TItem : class, IBuildItem
{
    public static bool Initialized => Instance != null;

    public int Count() => Items?.Count ?? 0;

    /// <summary>The first item of that type, in creation order, or null.</summary>
    public TItem? Find(int typeId) => Items?.Find(item => item.TypeId == typeId);

    public bool Exists(Predicate<TItem> match) => Items?.Exists(match) ?? false;

    public void RemoveAll() => DeinitAll();

    protected override void DeinitItem(TItem item) => item.Deinit();
}
