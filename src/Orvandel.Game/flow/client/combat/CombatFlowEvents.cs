using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient;

// The static events of the battle flow. The flow sends most of them; the presentation sends the animated
// camera's, and the screens, the analytics and the tutorial listen.

/// <summary>A battle's combat component was created: the cameras switch to the battle.</summary>
public sealed class EnteringCombatEvent : StaticBaseEvent<EnteringCombatEvent>
{
}

/// <summary>The battle's combat component was destroyed.</summary>
public sealed class ExitingCombatEvent : StaticBaseEvent<ExitingCombatEvent>
{
}

/// <summary>The combat game mode of the battle exists and its simulation is set up.</summary>
public sealed class CombatGameModeInitializedEvent : StaticBaseEvent<CombatGameModeInitializedEvent>
{
}

/// <summary>
/// The animated camera has left its clip (the gate keeper intro); the presentation sends it every frame until another
/// clip plays.
/// </summary>
public sealed class AnimatedCameraFinished : StaticBaseEvent<AnimatedCameraFinished>
{
}

/// <summary>The rewards of a battle arrived from the backend (an empty list for a lost defence).</summary>
public sealed class CombatRewardsReceived : StaticBaseEvent<CombatRewardsReceived, IReadOnlyList<Reward>>
{
}

/// <summary>The attacker finished a battle with more stars than the defender.</summary>
public sealed class BattleWon : StaticBaseEvent<BattleWon>
{
}

/// <summary>An ordinary, campaign or revenge attack was reported and the backend answered it.</summary>
public sealed class BattleComplete : StaticBaseEvent<BattleComplete, BattleComplete.EventParams>
{
    public sealed class EventParams
    {
        public IBackendCombatResults? CombatResults { get; set; }

        public PlayerProfile? AttackerProfile { get; set; }

        public PlayerProfile? DefenderProfile { get; set; }

        public BackendResponse.CombatCompleteResponse? Response { get; set; }

        public bool IsCampaign { get; set; }

        public int CampaignChapterIndex { get; set; } = -1;

        public int CampaignLevelIndex { get; set; } = -1;

        public int EmojiCount { get; set; }

        public int Portal { get; set; } = -1;

        public bool RaidVaultsFull { get; set; }

        public bool IsRevengeBattle { get; set; }
    }
}

/// <summary>A kingdom battle (fortress or outpost assault) was reported and the backend answered it.</summary>
public sealed class KingdomBattleComplete : StaticBaseEvent<KingdomBattleComplete, KingdomBattleComplete.EventParams>
{
    public sealed class EventParams
    {
        public IBackendCombatResults? CombatResults { get; set; }

        public PlayerProfile? AttackerProfile { get; set; }

        public PlayerProfile? DefenderProfile { get; set; }

        public BackendResponse.CombatCompleteResponse? Response { get; set; }

        public int ObjectivesPossible { get; set; }

        public int ObjectivesDestroyed { get; set; }
    }
}

/// <summary>A defence battle ended (won or lost); sent before the backend hears of a win.</summary>
public sealed class DefenseBattleComplete : StaticBaseEvent<DefenseBattleComplete, DefenseBattleComplete.EventParams>
{
    public sealed class EventParams
    {
        public bool IsCampaign { get; set; }

        public int CampaignChapterIndex { get; set; } = -1;

        public int CampaignLevelIndex { get; set; } = -1;

        public CombatResults? CombatResults { get; set; }

        public PlayerProfile? DefenderProfile { get; set; }
    }
}

/// <summary>What the results screens read of the attack and defence results components.</summary>
public interface ICombatResultsState
{
    bool HasReceivedRewards { get; }

    IReadOnlyList<Reward>? Rewards { get; }
}
