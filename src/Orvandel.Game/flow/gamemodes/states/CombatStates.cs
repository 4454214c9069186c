using BrenkCommon.Core;

namespace ZorvCore.GameModes;

// Attack, replay and defence battles. The states that start a battle set the battle's kind on entry, before the
// combat category container hears of the entry and reads it.

public sealed class GameModeAttackIntroState : GameModeBaseState
{
    public override string Name => "Attack Intro";
}

public sealed class GameModeAttackPlanningState : GameModeBaseState
{
    public override string Name => "Attack Planning";
}

public sealed class GameModeMulliganState : GameModeBaseState
{
    public override string Name => "Mulligan";
}

public sealed class GameModeLoadCombatAssetsState : GameModeBaseState
{
    public override string Name => "LoadCombatAssets";
}

public sealed class GameModeFindOpponentState : GameModeBaseState
{
    public override string Name => "Find Opponent";

    public override void Enter() => CombatStateContainer.CategoryType = CombatStateContainer.Category.Attack;
}

public sealed class GameModeDebugBattleSelectionState : GameModeBaseState
{
    public override string Name => "GameModeDebugBattleSelectionState";
}

public sealed class GameModeAttackSelectionState : GameModeBaseState
{
    public override string Name => "Attack Selection";

    public override void Enter() => CombatStateContainer.CategoryType = CombatStateContainer.Category.Attack;
}

/// <summary>The battle itself; a new battle starts a new replay recording.</summary>
public sealed class GameModeAttackState : GameModeBaseState
{
    public override string Name => "Attack";

    public override void Enter() => FlowHooks.ClearReplayRecording.Value();
}

public sealed class GameModeAttackResultsState : GameModeBaseState
{
    public override string Name => "Attack Results";
}

public sealed class GameModeReplayState : GameModeBaseState
{
    public override string Name => "Replay";
}

public sealed class GameModeReplayLoadingState : GameModeBaseState
{
    public override string Name => "Replay Loading";

    public override void Enter() => CombatStateContainer.CategoryType = CombatStateContainer.Category.Replay;
}

/// <summary>The defence itself; like an attack, it starts a new replay recording (a retried or second defence too).</summary>
public sealed class GameModeDefenseState : GameModeBaseState
{
    public override string Name => "Defense";

    public override void Enter() => FlowHooks.ClearReplayRecording.Value();
}

public sealed class GameModeDefenseStartupState : GameModeBaseState
{
    public override string Name => "Defense Portal Startup";
}

public sealed class GameModeDefensePortalSelectionState : GameModeBaseState
{
    public override string Name => "Defense Portal Selection";
}

public sealed class GameModeDefenseLoadingState : GameModeBaseState
{
    public override string Name => "Defense Loading";

    public override void Enter() => CombatStateContainer.CategoryType = CombatStateContainer.Category.Defense;
}

public sealed class GameModeDefenseResultsState : GameModeBaseState
{
    public override string Name => "Defense Results";
}
