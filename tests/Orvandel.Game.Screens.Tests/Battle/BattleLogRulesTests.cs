/*
 * Checks the rules that turn a stored battle summary into what one battle-log entry shows the
 * local player. Most tests build a summary with the Battle helper, pass it to
 * BattleLogRules.Describe together with the local player's id, and compare fields of the returned
 * view. Replay, share, shield and error rules are called directly, and the replay answer is fed
 * into the share rule. No engine or menu is started and the tests share no changing state, so they
 * can run in any order.
 */
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>The battle-log entry's rules: outcome, stars, profile buttons, revenge, replay and share.</summary>
public sealed class BattleLogRulesTests
{
    const string Me = "me", Them = "them";

    /// <summary>
    /// Builds a summary between the two ids. The side whose id is Me stays a real Player whatever
    /// is passed, so opponentType reaches just the other side. The replay starts as stored; a test
    /// that needs it missing sets ReplayAvail afterwards.
    /// </summary>
    static BattleSummary Battle(string attacker, string defender, string? victor, int attackerStars, int defenderStars,
        int type = 0, bool revengeable = false, bool revengeAttack = false, PlayerType opponentType = PlayerType.Player) => new()
    {
        Id = "b1",
        Attacker = new ProfileSummary { PlayerId = attacker, PlayerType = attacker == Me ? PlayerType.Player : opponentType },
        Defender = new ProfileSummary { PlayerId = defender, PlayerType = defender == Me ? PlayerType.Player : opponentType },
        Victor = victor,
        AttackerStars = attackerStars,
        DefenderStars = defenderStars,
        BattleType = type,
        Revengeable = revengeable,
        IsRevengeAttack = revengeAttack,
        ReplayAvail = true,
    };

    /// <summary>
    /// The result is judged from Me's side and not the attacker's: when Them attacks and Them wins,
    /// Me reads a defeat with background 1. The victor "tie" matches neither id and gives
    /// background 2 with the medal change hidden.
    /// </summary>
    [Theory]
    [InlineData(Me, Them, Me, "$TEXT_VICTORY", 0, true)]
    [InlineData(Me, Them, Them, "$TEXT_DEFEAT", 1, true)]
    [InlineData(Them, Me, Them, "$TEXT_DEFEAT", 1, true)]
    [InlineData(Them, Me, Me, "$TEXT_VICTORY", 0, true)]
    [InlineData(Me, Them, "tie", "$TEXT_TIE", 2, false)]
    public void TheOutcomeIsTheLocalPlayers(string attacker, string defender, string victor, string outcome, int background, bool medals)
    {
        var view = BattleLogRules.Describe(Battle(attacker, defender, victor, 1, 1), Me);
        Assert.Equal(outcome, view.OutcomeKey);
        Assert.Equal(background, view.Background);
        Assert.Equal(medals, view.ShowMedalDelta);
    }

    /// <summary>
    /// Position matters as well as count. A won attack with one star lights the third place,
    /// {false, false, true}, while a lost attack with two stars fills from the left, {true, true,
    /// false}. Comparing whole arrays catches a star lit in the wrong place.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 0, new[] { true, true, true }, new[] { false, false, false })]
    [InlineData(false, 2, 3, new[] { true, true, false }, new[] { true, true, true })]
    [InlineData(true, 1, 0, new[] { false, false, true }, new[] { false, false, false })]
    public void TheStarRowsFollowTheWinAndEachSidesCount(bool attackerWon, int attackerStars, int defenderStars, bool[] attacker, bool[] defender)
    {
        var view = BattleLogRules.Describe(Battle(Me, Them, attackerWon ? Me : Them, attackerStars, defenderStars), Me);
        Assert.Equal(attacker, view.AttackerStars);
        Assert.Equal(defender, view.DefenderStars);
    }

    /// <summary>
    /// The button sits on the opponent's side, so it moves from defender to attacker when Them
    /// attacks. NPC and both filler types get no button, yet OpponentId is still filled in with
    /// Them.
    /// </summary>
    [Theory]
    [InlineData(Me, PlayerType.Player, false, true, Them)]
    [InlineData(Me, PlayerType.NPC, false, false, Them)]
    [InlineData(Them, PlayerType.Player, true, false, Them)]
    [InlineData(Them, PlayerType.FillerShadow, false, false, Them)]
    [InlineData(Them, PlayerType.FillerGenerated, false, false, Them)]
    public void OnlyARealOpponentHasAProfileButton(string attacker, PlayerType opponent, bool attackerButton, bool defenderButton, string opponentId)
    {
        var view = BattleLogRules.Describe(Battle(attacker, attacker == Me ? Them : Me, Them, 1, 3, opponentType: opponent), Me);
        Assert.Equal((attackerButton, defenderButton, opponentId), (view.AttackerProfileButton, view.DefenderProfileButton, view.OpponentId));
    }

    /// <summary>
    /// A lost defence with type 0 gives the button while it can be revenged and the stamp once it
    /// cannot. Type 2 removes the button even for a 3 to 0 loss. The revenge-attack mark outranks
    /// these conditions: it gives its own stamp for type 2, for Me's own attack, and with
    /// revengeable set.
    /// </summary>
    [Theory]
    [InlineData(Them, Me, 2, 1, 0, true, false, RevengeOffer.Button)]
    [InlineData(Them, Me, 2, 1, 0, false, false, RevengeOffer.RevengeStamp)]
    [InlineData(Them, Me, 2, 1, 0, false, true, RevengeOffer.RevengeAttackStamp)]
    [InlineData(Them, Me, 1, 1, 0, true, false, RevengeOffer.None)]
    [InlineData(Them, Me, 1, 3, 0, true, false, RevengeOffer.None)]
    [InlineData(Them, Me, 3, 0, 2, true, false, RevengeOffer.None)]
    [InlineData(Them, Me, 3, 0, 2, true, true, RevengeOffer.RevengeAttackStamp)]
    [InlineData(Me, Them, 3, 0, 0, true, true, RevengeOffer.RevengeAttackStamp)]
    [InlineData(Me, Them, 3, 0, 0, true, false, RevengeOffer.None)]
    public void RevengeIsOfferedForALostDefenceOutsideTheKingdoms(string attacker, string defender, int attackerStars, int defenderStars, int type,
        bool revengeable, bool revengeAttack, RevengeOffer expected)
    {
        // The victor is derived from the stars, and equal stars go to the defender. The 1 to 1
        // case is therefore a defence Me won, which is why it expects no offer although the battle
        // is revengeable.
        var battle = Battle(attacker, defender, attackerStars > defenderStars ? attacker : defender, attackerStars, defenderStars, type, revengeable, revengeAttack);
        Assert.Equal(expected, BattleLogRules.Describe(battle, Me).Revenge);
    }

    /// <summary>
    /// A replay needs three things at once: it is stored, its version is Valid, and the battle did
    /// not end by AutoSurrender. A Surrender passes. Each refusing row breaks one of them, and the
    /// second row keeps the replay but loses the share because there is no guild.
    /// </summary>
    [Theory]
    [InlineData((int)CombatCompleteCondition.HeroesDead, true, ReplayVersioningState.Valid, true, true, true)]
    [InlineData((int)CombatCompleteCondition.HeroesDead, true, ReplayVersioningState.Valid, false, true, false)]
    [InlineData((int)CombatCompleteCondition.Surrender, true, ReplayVersioningState.Valid, true, true, true)]
    [InlineData((int)CombatCompleteCondition.AutoSurrender, true, ReplayVersioningState.Valid, true, false, false)]
    [InlineData((int)CombatCompleteCondition.Surrender, false, ReplayVersioningState.Valid, true, false, false)]
    [InlineData((int)CombatCompleteCondition.Surrender, true, ReplayVersioningState.MismatchedClientRulesData, true, false, false)]
    [InlineData((int)CombatCompleteCondition.Surrender, true, ReplayVersioningState.ServerOutOfSync, true, false, false)]
    public void TheShareGoesWithAnOfferedReplayToTheGuild(int condition, bool stored, ReplayVersioningState version, bool inGuild, bool replay, bool share)
    {
        var battle = Battle(Me, Them, Me, 1, 0);
        battle.CompleteCondition = condition;
        battle.ReplayAvail = stored;
        // The rule's own answer goes on to ShareOffered, so the share column tests both steps in a
        // row: without an offered replay, being in a guild is not enough.
        bool offered = BattleLogRules.ReplayOffered(battle, version);
        Assert.Equal(replay, offered);
        Assert.Equal(share, BattleLogRules.ShareOffered(offered, inGuild));
    }

    [Fact]
    public void AShieldedAttackerAndARefusedShareHaveTheirOwnMessages()
    {
        // A fixed UTC time keeps the result independent of the machine's clock. A shield ending
        // one minute later still protects; one ending exactly now has run out, so the comparison
        // is strict.
        var now = new DateTime(2026, 12, 28, 10, 0, 0, DateTimeKind.Utc);
        Assert.True(BattleLogRules.AttackerShielded(now.AddMinutes(1), now));
        Assert.False(BattleLogRules.AttackerShielded(now, now));
        Assert.Equal("$ERROR_MSG_REPLAY_ALREADY_SHARED", BattleLogRules.ShareErrorMessage(ErrorCode.GuildReplayAlreadyShared));
        // Null stands for an error without a message of its own, so a caller has to handle null
        // before showing the text.
        Assert.Null(BattleLogRules.ShareErrorMessage(ErrorCode.ServerTimeout));
    }
}
