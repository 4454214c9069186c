using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient.GameModes;

/// <summary>
/// Announces the end of start-up, reports the client's versions to the backend and asks the analytics to upload.
/// The core state unblocks resets and moves on to the fortress view.
/// </summary>
public sealed class GameModeStartupCompleted : IGameComponent
{
    public void Create()
    {
        StartupStatus.Clear();
        StartupPacing.Restore();
        var events = EventManager.Instance;
        events.SendEvent(new AppStartUpComplete());
        GameRuleVersionInfoEvent.Instance.Transmit();
        events.SendEvent(new DNAImmediateUpload());
    }

    public void Destroy()
    {
    }
}

/// <summary>Where a client version the backend no longer accepts is sent; the store screen does the work.</summary>
public sealed class GameModeAppStoreRedirect : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>The last state before the machine is torn down; nothing to do on the client side.</summary>
public sealed class GameModeExitState : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}
