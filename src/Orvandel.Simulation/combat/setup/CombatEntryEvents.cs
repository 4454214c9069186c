using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>The battle hub's battle button and the tutorial ask for an attack on a found opponent.</summary>
public sealed class CombatEntryEventStartAttackBattle : StaticBaseEvent<CombatEntryEventStartAttackBattle>
{
}

/// <summary>The revenge dialog asks for a battle against the attacker of the battle with this id.</summary>
public sealed class CombatEntryEventStartRevengeBattle : StaticBaseEvent<CombatEntryEventStartRevengeBattle, string>
{
}

/// <summary>The campaign level dialog asks for a level (chapter index, level index).</summary>
public sealed class CombatEntryEventStartCampaignBattle : StaticBaseEvent<CombatEntryEventStartCampaignBattle, int, int>
{
}

/// <summary>The challenge widget asks for a defence battle (battle index, portal index).</summary>
public sealed class CombatEntryEventStartDefensiveBattle : StaticBaseEvent<CombatEntryEventStartDefensiveBattle, int, int>
{
}

/// <summary>The replay download has stored a battle to play back.</summary>
public sealed class CombatEntryEventStartReplayBattle : StaticBaseEvent<CombatEntryEventStartReplayBattle>
{
}

/// <summary>A developer attack (true: in the sandbox).</summary>
public sealed class CombatEntryEventStartDebugAttackBattle : StaticBaseEvent<CombatEntryEventStartDebugAttackBattle, bool>
{
}

public sealed class CombatEntryEventStartDebugOutpostBattle : StaticBaseEvent<CombatEntryEventStartDebugOutpostBattle>
{
}

/// <summary>The replay download has loaded the replay's fortress.</summary>
public sealed class CombatEntryEventReplayDeserialized : StaticBaseEvent<CombatEntryEventReplayDeserialized>
{
}

/// <summary>A battle is over and the player leaves it (exit and skip buttons, challenge results, a replay's end).</summary>
public sealed class CombatExitEventFinishBattle : StaticBaseEvent<CombatExitEventFinishBattle>
{
}

/// <summary>The player gives a battle up (surrender, skipping the tutorial).</summary>
public sealed class CombatExitEventAbortBattle : StaticBaseEvent<CombatExitEventAbortBattle>
{
}

/// <summary>The last step of leaving a battle.</summary>
public sealed class CombatExitEventFinishBattleComplete : StaticBaseEvent<CombatExitEventFinishBattleComplete>
{
}
