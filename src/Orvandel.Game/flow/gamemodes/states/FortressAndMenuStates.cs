/*
 * Gives the fortress, build and menu screens a type and a label each; the flow code requests,
 * tests and compares these states by type, so behaviour tied to one sits with those callers.
 */
using BrenkCommon.Core;

namespace ZorvCore.GameModes;

// The fortress view, build mode and the menu screens reached from them. None acts on its own.

public sealed class GameModeYourFortressState : GameModeBaseState
{
    public override string Name => "Fortress";
}

/// <summary>
/// When this state exits to another fortress-environment state, FortressEnvSimMode matches this
/// exact type and revalidates the path-finding flood fill.
/// </summary>
public sealed class GameModeBuildState : GameModeBaseState
{
    public override string Name => "Build Mode";
}

/// <summary>
/// FortressEnvSimDriver.InBuildMode counts this state as build mode too, but its exit does not
/// trigger the flood-fill step.
/// </summary>
public sealed class GameModeBuildStateEntering : GameModeBaseState
{
    public override string Name => "Build Mode Entering";
}

public sealed class GameModeCollectionsState : GameModeBaseState
{
    public override string Name => "Collections";
}

public sealed class GameModeMissionsState : GameModeBaseState
{
    public override string Name => "Missions";
}

public sealed class GameModeStoreState : GameModeBaseState
{
    public override string Name => "Store";
}

public sealed class GameModeGuildState : GameModeBaseState
{
    public override string Name => "Guild";
}

public sealed class GameModeBattleSetupState : GameModeBaseState
{
    public override string Name => "Battle Setup";
}

public sealed class GameModeReplaySelectionState : GameModeBaseState
{
    public override string Name => "Replay Selection";
}

/// <summary>Never registered: requests for it change nothing.</summary>
public sealed class GameModeAdminState : GameModeBaseState
{
    public override string Name => "Admin Mode";
}
