using BrenkCommon.Core;

namespace ZorvClient.GameModes;

/// <summary>Replay selection: keeps the replay manager present.</summary>
public sealed class GameModeReplaySelectionState : IGameComponent
{
    public void Create() => ReplayManagerPresence.Ensure();

    public void Destroy()
    {
    }
}

/// <summary>The card collection screens; their work is the screens' own.</summary>
public sealed class GameModeCollectionsState : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>The store screens; their work is the screens' own.</summary>
public sealed class GameModeStoreState : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>The kingdom map; its work is the kingdom map's own.</summary>
public sealed class GameModeKingdoms : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>Picking a raid party on the kingdom map; its work is the screen's own.</summary>
public sealed class GameModeKingdomSelectRaidParty : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>The missions screens. No state maps to this component, so it is never created.</summary>
public sealed class GameModeMissionsState : IGameComponent
{
    public void Create()
    {
    }

    public void Destroy()
    {
    }
}
