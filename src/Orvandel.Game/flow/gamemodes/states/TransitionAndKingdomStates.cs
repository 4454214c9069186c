using BrenkCommon.Core;

namespace ZorvCore.GameModes;

// Transitions between worlds, and the kingdom map with the battles started from it.

public sealed class GameModeFTUEOnDemandAssetLoad : GameModeBaseState
{
    public override string Name => "GameModeFTUEOnDemandAssetLoad";
}

public sealed class GameModeCombatToFortressTransition : GameModeBaseState
{
    public override string Name => "GameModeCombatToFortressTransition";
}

public sealed class GameModeKingdoms : GameModeBaseState
{
    public override string Name => "Kingdoms";

    /// <summary>
    /// Being on the kingdom map puts the player in the kingdoms: battles started from it report to the kingdom
    /// service and return to the map, until the way home turns the flag off.
    /// </summary>
    public override void Enter()
    {
        if (KingdomsStateContainer.Instance is { } kingdoms)
            kingdoms.IsInKingdoms = true;
    }
}

public sealed class GameModeKingdomSelectRaidParty : GameModeBaseState
{
    public override string Name => "KingdomSelectRaidParty";
}

public sealed class GameModeKingdomStartBattleState : GameModeBaseState
{
    public override string Name => "KingdomStartBattle";

    public override void Enter() => CombatStateContainer.CategoryType = CombatStateContainer.Category.Attack;
}
