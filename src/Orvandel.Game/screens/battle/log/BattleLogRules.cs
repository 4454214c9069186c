using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>What a battle-log entry offers about revenge.</summary>
public enum RevengeOffer
{
    None,
    Button,
    RevengeStamp,
    RevengeAttackStamp,
}

/// <summary>What a battle-log entry shows of one battle, as seen by the local player.</summary>
public readonly record struct LogEntryView(
    bool LocalIsAttacker,
    string OutcomeKey,
    bool ShowMedalDelta,
    int Background,
    bool[] AttackerStars,
    bool[] DefenderStars,
    string OpponentId,
    bool AttackerProfileButton,
    bool DefenderProfileButton,
    RevengeOffer Revenge);

/// <summary>
/// The rules of a battle-log entry that need no view: outcome and background from the local player's side, the two
/// star rows, who has a profile button, what revenge is offered, whether the replay and the share are offered.
/// </summary>
public static class BattleLogRules
{
    public const string Tie = "tie";
    public const int KingdomBattle = 2;
    public const int StarCount = 3;
    public const string ReplayAlreadySharedKey = "$ERROR_MSG_REPLAY_ALREADY_SHARED";

    /// <summary>The entry for <paramref name="battle"/> as the player <paramref name="localPlayerId"/> sees it.</summary>
    public static LogEntryView Describe(BattleSummary battle, string? localPlayerId)
    {
        ArgumentNullException.ThrowIfNull(battle);
        var attackerId = battle.Attacker?.PlayerId;
        bool localAttacker = localPlayerId != null && localPlayerId == attackerId;
        bool tie = battle.Victor == Tie;
        bool attackerWon = !tie && battle.Victor != null && battle.Victor == attackerId;
        string outcome = tie ? "$TEXT_TIE" : localAttacker == attackerWon ? "$TEXT_VICTORY" : "$TEXT_DEFEAT";
        int background = tie ? 2 : battle.Victor != null && battle.Victor == localPlayerId ? 0 : 1;

        var attackerStars = new bool[StarCount];
        int lit = battle.AttackerStars - (attackerWon ? 1 : 0);
        for (int i = 0; i < StarCount - 1; i++)
            attackerStars[i] = i < lit;
        attackerStars[StarCount - 1] = attackerWon;
        var defenderStars = new bool[StarCount];
        for (int i = 0; i < StarCount; i++)
            defenderStars[i] = i < battle.DefenderStars;

        bool attackerProfile = !localAttacker && battle.Attacker?.PlayerType == PlayerType.Player;
        bool defenderProfile = localAttacker && battle.Defender?.PlayerType == PlayerType.Player;
        var opponent = (localAttacker ? battle.Defender?.PlayerId : attackerId) ?? string.Empty;
        bool localDefender = localPlayerId != null && localPlayerId == battle.Defender?.PlayerId;

        return new LogEntryView(localAttacker, outcome, !tie, background, attackerStars, defenderStars, opponent,
            attackerProfile, defenderProfile, Revenge(battle, localDefender));
    }

    /// <summary>
    /// Revenge is for a defence the local player lost outside the kingdoms: the button while the service still
    /// allows it, else a stamp. A battle that was itself a revenge attack carries its own stamp; a held defence
    /// shows nothing.
    /// </summary>
    public static RevengeOffer Revenge(BattleSummary battle, bool localIsDefender)
    {
        if (!localIsDefender || battle.BattleType == KingdomBattle)
            return battle.IsRevengeAttack ? RevengeOffer.RevengeAttackStamp : RevengeOffer.None;
        if (battle.DefenderStars >= battle.AttackerStars)
            return RevengeOffer.None;
        if (battle.Revengeable)
            return RevengeOffer.Button;
        return battle.IsRevengeAttack ? RevengeOffer.RevengeAttackStamp : RevengeOffer.RevengeStamp;
    }

    /// <summary>A replay is offered for a battle not auto-surrendered, with a replay stored, fought under rules this game has.</summary>
    public static bool ReplayOffered(BattleSummary battle, ReplayVersioningState version) =>
        battle.CompleteCondition != (int)CombatCompleteCondition.AutoSurrender && battle.ReplayAvail && version == ReplayVersioningState.Valid;

    /// <summary>The share goes with the replay, to the player's guild: none without one.</summary>
    public static bool ShareOffered(bool replayOffered, bool inGuild) => replayOffered && inGuild;

    /// <summary>Whether revenge must wait: the attacker is shielded past the service's now.</summary>
    public static bool AttackerShielded(DateTime shieldedUntilUtc, DateTime serverNowUtc) => shieldedUntilUtc > serverNowUtc;

    /// <summary>The message a refused share shows, by the service's error code; null for the generic treatment.</summary>
    public static string? ShareErrorMessage(ErrorCode code) => code == ErrorCode.GuildReplayAlreadyShared ? ReplayAlreadySharedKey : null;
}
