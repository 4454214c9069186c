using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// A container of the game flow of which one lives at a time: <see cref="Instance"/> is the live one, set once
/// its own creation is done and cleared before its own destruction starts.
/// </summary>
public abstract class StateContainer<TSelf> : ComponentsContainer, IGameComponent
    where TSelf : StateContainer<TSelf>
{
    /// <summary>The live container; absent before <see cref="Create"/> has finished and from the start of <see cref="Destroy"/>.</summary>
    public static TSelf? Instance => LiveInstance<TSelf>.Current;

    public void Create()
    {
        OnCreate();
        LiveInstance<TSelf>.Publish((TSelf)this);
    }

    public void Destroy()
    {
        LiveInstance<TSelf>.Withdraw((TSelf)this);
        OnDestroy();
    }

    protected abstract void OnCreate();

    protected abstract void OnDestroy();
}
