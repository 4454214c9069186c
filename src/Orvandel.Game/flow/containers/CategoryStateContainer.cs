using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// A container that follows the game-mode state machine: it creates its components when the machine enters a state
/// of its category from outside it, and destroys them when the machine leaves the category. It learns of changes
/// from the state-change handler's component events, which bracket the state's own client component, so the
/// category's components exist whenever a state's client component does.
/// </summary>
public abstract class CategoryStateContainer<TSelf> : StateContainer<TSelf>
    where TSelf : CategoryStateContainer<TSelf>
{
    bool active;

    /// <summary>The category whose states switch this container on.</summary>
    public abstract GameModeStateCategory ContainerCategory { get; }

    /// <summary>True while the category's components are created.</summary>
    public bool IsActive => active;

    protected override void OnCreate()
    {
        EventManager.Instance.AddListener<OnGameModeStateComponentCreated>(OnStateComponentCreated);
        EventManager.Instance.AddListener<OnGameModeStateComponentDestroyed>(OnStateComponentDestroyed);
    }

    /// <summary>Stops following the machine. Components still active stay with the factory, which collects them later.</summary>
    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveListener<OnGameModeStateComponentDestroyed>(OnStateComponentDestroyed);
        EventManager.Instance.RemoveListener<OnGameModeStateComponentCreated>(OnStateComponentCreated);
    }

    /// <summary>Creates the category's components (a fresh list each time).</summary>
    public virtual void Activate()
    {
        Populate(BuildTypes());
        CreateTypes();
    }

    /// <summary>Destroys the category's components in reverse order.</summary>
    public virtual void Deactivate() => DestroyTypes();

    /// <summary>The category's component list, built afresh on every activation.</summary>
    protected abstract StateContainerType[] BuildTypes();

    /// <summary>
    /// Whether leaving a state switches the container off: by default when a state of the category is left for one
    /// outside it.
    /// </summary>
    protected virtual bool LeavesCategory(OnGameModeStateComponentDestroyed destroyed) =>
        // NOTE: the state left is tested first: when the machine stops there is no next state, and the exit state
        // it then leaves belongs to no container's category, so the absent class is never looked up.
        GameModeDefinitionsRegister.HasCategory(destroyed.StateType, ContainerCategory) &&
        !GameModeDefinitionsRegister.HasCategory(destroyed.NextStateType, ContainerCategory);

    void OnStateComponentCreated(object? sender, EventArgs args)
    {
        if (sender is not OnGameModeStateComponentCreated created)
            return;

        if (!active && GameModeDefinitionsRegister.HasCategory(created.StateType, ContainerCategory))
        {
            active = true;
            Activate();
        }
    }

    void OnStateComponentDestroyed(object? sender, EventArgs args)
    {
        if (sender is not OnGameModeStateComponentDestroyed destroyed)
            return;

        if (LeavesCategory(destroyed))
        {
            active = false;
            Deactivate();
        }
    }
}
