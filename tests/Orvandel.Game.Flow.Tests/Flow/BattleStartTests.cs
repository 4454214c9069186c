/*
 * Drives the battle-start game modes from the request for an opponent to the screen that follows
 * the reply, with a scripted communicator in place of the service. A test fills the battle
 * metadata or the kingdoms container, enters a search state, which sends its request, and then
 * calls AnswerOpponent to play the reply. The outcome is read from process-wide holders such as
 * DefendingPlayer and CombatStateContainer, and from the fixture's records of calls, errors and
 * fortress loads. Inputs must be in place before Enter, because the request is built from them on
 * entry.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>The opponent search and the kingdom battle start against a scripted backend.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BattleStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the calls or
    /// errors another one recorded here.
    /// </summary>
    readonly BattleFlowFixture flow = new();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// The level 30 and "their-avatar" differ from the outpost's 4 and "outpost-avatar" used
    /// further down, so a test can tell a replaced value from a kept one.
    /// </summary>
    static PlayerProfile Opponent(string name = "Bob") => new()
    {
        PlayerId = "p-" + name,
        PlayerName = name,
        Level = 30,
        Avatar = "their-avatar",
        Fortress = new ZorvCore.Backend.Model.Fortress { RawData = "{\"title\":\"theirs\"}" },
    };

    /// <summary>
    /// With both indexes at -1 the revenge id decides: empty asks for a plain opponent, "battle-9"
    /// for that revenge. Indexes 0 and 1 without a revenge id ask for a campaign level.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, "", "FindOpponent()")]
    [InlineData(-1, -1, "battle-9", "RevengeAttack(battle-9)")]
    [InlineData(0, 1, "", "campaign")]
    public void TheSearchAsksForTheOpponentByTheBattlesKindCampaignLevelsByTheirIds(int chapter, int level, string revenge, string expected)
    {
        flow.Metadata.CampaignChapterIndex = chapter;
        flow.Metadata.CampaignLevelIndex = level;
        flow.Metadata.RevengeBattleId = revenge;
        flow.UseMetadata();

        BattleFlowFixture.Enter<States.GameModeFindOpponentState>();

        // Attribute arguments must be compile-time constants, so the campaign row carries a marker
        // that is exchanged here for the ids looked up in the rules data. The NotEqual check keeps
        // the test meaningful: if the ids equalled the indexes, sending indexes by mistake would
        // pass.
        if (expected == "campaign")
        {
            var campaign = CampaignStructureSharedDataFacade.Instance;
            expected = $"FindCampaignOpponent({campaign.GetChapterID(0)}, {campaign.GetLevelID(0, 1)})";
            Assert.NotEqual("FindCampaignOpponent(0, 1)", expected);
        }

        Assert.Equal([expected], flow.Communicator.BattleCalls);
    }

    /// <summary>
    /// The first row uses the largest int to show that a high limit arrives unclamped. The second
    /// leaves out the shuffle flag and gets true. In the third, -4 and "no" give the same 600 and
    /// true as a reply with no terms.
    /// </summary>
    public static TheoryData<string, int, bool> TutorialReplies => new()
    {
        // the reply's "tutorialTerms", → the terms' turn limit and deck order
        { """{"tutorial":"ftue_intro","turnLimit":2147483647,"shuffleRaidDeck":false}""", int.MaxValue, false },
        { """{"tutorial":"ftue_intro","turnLimit":90}""", 90, true },
        { """{"tutorial":"ftue_intro","turnLimit":-4,"shuffleRaidDeck":"no"}""", 600, true }, // not the service's: the ordinary terms
        { "", 600, true },
    };

    [Theory]
    [MemberData(nameof(TutorialReplies))]
    public void ACampaignSearchInsideATutorialNamesItAndFightsUnderTheSettingsTheServiceIssued(string tutorialTerms, int turnLimit, bool shuffled)
    {
        flow.Metadata.CampaignChapterIndex = 0;
        flow.Metadata.CampaignLevelIndex = 0;
        flow.UseMetadata();
        // Set before Enter, because the tutorial's name goes out as the third argument of the
        // search call.
        ZorvClient.GameModes.AttackTermsFlow.Tutorial = static () => "ftue_intro";

        BattleFlowFixture.Enter<States.GameModeFindOpponentState>();
        var campaign = CampaignStructureSharedDataFacade.Instance;
        Assert.Equal([$"FindCampaignOpponent({campaign.GetChapterID(0)}, {campaign.GetLevelID(0, 0)}, ftue_intro)"], flow.Communicator.BattleCalls);
        // The empty row is turned into null, a reply without terms, since JsonNode.Parse throws on
        // empty text.
        flow.Communicator.AnswerOpponent(Opponent(), seed: 31, battleId: "b-t",
            tutorialTerms: tutorialTerms.Length == 0 ? null : System.Text.Json.Nodes.JsonNode.Parse(tutorialTerms)!.AsObject());

        var terms = ZorvClient.GameModes.AttackTermsFlow.Current;
        Assert.True(terms != null, "no terms were installed");
        Assert.Equal((31, turnLimit, shuffled), (terms!.Seed, terms.TurnLimit, terms.ShuffleRaidDeck));
    }

    /// <summary>
    /// A null message marks an error this state leaves alone: nothing is shown, ErrorsHandled stays
    /// false, and the test returns before it reads the third column.
    /// </summary>
    public static TheoryData<ErrorCode, string?, Type?> SearchErrors => new()
    {
        { ErrorCode.NoOpponentFound, "$ERROR_MSG_NO_OPPONENT_FOUND", typeof(States.GameModeBattleSetupState) },
        { ErrorCode.RevengeAttackAlreadyDone, "$ERROR_MSG_REVENGE_ALREADY", typeof(States.GameModeYourFortressState) },
        { ErrorCode.CoreMatchmakerShieldsUp, "$TEXT_REVENGE_SHIELDED_MESSAGE", typeof(States.GameModeYourFortressState) },
        { ErrorCode.KingdommapOutpostDestroyed, null, null },
    };

    [Theory]
    [MemberData(nameof(SearchErrors))]
    public void SearchErrorsShowTheirMessageAndCloseToTheirState(ErrorCode code, string? message, Type? closesTo)
    {
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeFindOpponentState>();

        var reply = flow.Communicator.AnswerOpponent(null, error: code);

        Assert.Equal(message != null, reply.BaseResponse.ErrorsHandled);
        if (message == null)
        {
            Assert.Empty(flow.Errors.Shown);
            return;
        }

        Assert.Equal([(code, message)], flow.Errors.Shown);
        // Showing the message does not change the state yet; the move happens when the player
        // closes it, so the order of this check and Close matters.
        Assert.IsType<States.GameModeFindOpponentState>(BattleFlowFixture.Current);
        flow.Errors.Close();
        Assert.Equal(closesTo, BattleFlowFixture.Current!.GetType());
        // Going back to the fortress also leaves combat, seen in the trace entry and in the
        // metadata component being gone. The way back to battle set-up leaves no such trace.
        var toFortress = closesTo == typeof(States.GameModeYourFortressState);
        Assert.Equal(toFortress ? ["combat to fortress"] : [], flow.Trace);
        if (toFortress)
            Assert.Null(CombatMetadataComponent.Instance);
    }

    [Fact]
    public void AnOpponentBecomesTheDefenderAndItsFortressLoadsBeforePlanning()
    {
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeFindOpponentState>();
        var bob = Opponent();

        flow.Communicator.AnswerOpponent(bob, seed: 4242, battleId: "b-1");

        Assert.Equal(4242, CombatStateContainer.RandomSeed);
        // Same, not Equal: the profile from the reply is itself the defender, and the fortress
        // load below gets that same object.
        Assert.Same(bob, DefendingPlayer.Instance!.Profile);
        Assert.Equal("b-1", DefendingPlayer.Instance.BattleId);
        Assert.Equal([(bob, false)], flow.FortressLoads);
        Assert.IsType<States.GameModeAttackPlanningState>(BattleFlowFixture.Current);
    }

    [Fact]
    public void AReplyAfterTheSearchWasCancelledChangesNothing()
    {
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeFindOpponentState>();
        // Entering another state is what cancels the search; the request is still open, so its
        // answer then arrives for a state that has been left.
        BattleFlowFixture.Enter<States.GameModeBattleSetupState>();

        flow.Communicator.AnswerOpponent(Opponent(), seed: 77, battleId: "late");

        Assert.IsType<States.GameModeBattleSetupState>(BattleFlowFixture.Current);
        // The seed would read 77 had the late reply been taken up.
        Assert.Equal(0, CombatStateContainer.RandomSeed);
        Assert.Empty(flow.FortressLoads);
        Assert.Empty(flow.Errors.Shown);
    }

    /// <summary>
    /// Two different failures end alike: a profile whose fortress is refused, and no profile at
    /// all. Neither reply carries an error code, so the state itself must arrive at
    /// NoOpponentFound.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AReplyWithoutAnOpponentOrWithARefusedFortressGoesBackToBattleSetUp(bool withProfile, bool fortressLoads)
    {
        flow.FortressLoadsSucceed = fortressLoads;
        flow.UseMetadata();
        BattleFlowFixture.Enter<States.GameModeFindOpponentState>();

        flow.Communicator.AnswerOpponent(withProfile ? Opponent() : null, seed: 5);

        Assert.Equal([(ErrorCode.NoOpponentFound, "$ERROR_MSG_NO_OPPONENT_FOUND")], flow.Errors.Shown);
        flow.Errors.Close();
        Assert.IsType<States.GameModeBattleSetupState>(BattleFlowFixture.Current);
    }

    /// <summary>
    /// The message depends on the target as well as the code: KingdommapRaidpartyNotFound reads as
    /// "no opponent" for a fortress but as "raid party not found" for a gatekeeper. The row without
    /// code or profile falls back to "no opponent".
    /// </summary>
    public static TheoryData<KingdomAttackType, ErrorCode?, bool, string> KingdomErrors => new()
    {
        { KingdomAttackType.Fortress, ErrorCode.KingdommapHexAssaultedByAnotherPlayer, true, "$ERROR_MSG_PLAYER_UNDER_ATTACK" },
        { KingdomAttackType.Fortress, ErrorCode.KingdommapRaidpartyNotFound, true, "$ERROR_MSG_NO_OPPONENT_FOUND" },
        { KingdomAttackType.Fortress, null, false, "$ERROR_MSG_NO_OPPONENT_FOUND" },
        { KingdomAttackType.Camp, ErrorCode.KingdommapOutpostDestroyed, true, "$ERROR_MSG_OUTPOST_DESTROYED" },
        { KingdomAttackType.GateKeeper, ErrorCode.KingdommapRaidpartyNotFound, true, "$ERROR_MSG_RAID_PARTY_NOTFOUND" },
    };

    [Theory]
    [MemberData(nameof(KingdomErrors))]
    public void KingdomBattleErrorsShowTheirMessageAndCloseToTheKingdomMap(KingdomAttackType target, ErrorCode? code, bool withProfile, string message)
    {
        var kingdoms = KingdomsStateContainer.Instance!;
        kingdoms.AttackType = target;
        kingdoms.RaidPartyId = "party-3";
        BattleFlowFixture.Enter<States.GameModeKingdomStartBattleState>();

        flow.Communicator.AnswerOpponent(withProfile ? Opponent() : null, error: code);

        // Camps and gatekeepers share one operation; the fortress has its own.
        var operation = target == KingdomAttackType.Fortress ? "AssaultFortress" : "AssaultOutpost";
        Assert.Equal([$"{operation}(party-3)"], flow.Communicator.BattleCalls);
        Assert.Equal(message, Assert.Single(flow.Errors.Shown).Message);
        flow.Errors.Close();
        Assert.IsType<States.GameModeKingdoms>(BattleFlowFixture.Current);
        // Four of the rows do carry a profile, so this shows that an error code wins over it and
        // stops the fortress load.
        Assert.Empty(flow.FortressLoads);
    }

    [Theory]
    [InlineData(KingdomAttackType.Camp, typeof(States.GameModeAttackPlanningState))]
    [InlineData(KingdomAttackType.GateKeeper, typeof(States.GameModeAttackIntroState))]
    public void AnOutpostsDefenderHasNoNameAndTheOutpostsLevelAndAvatar(KingdomAttackType target, Type next)
    {
        var kingdoms = KingdomsStateContainer.Instance!;
        kingdoms.AttackType = target;
        kingdoms.OutpostLevel = 4;
        kingdoms.OutpostAvatar = "outpost-avatar";
        BattleFlowFixture.Enter<States.GameModeKingdomStartBattleState>();
        var reply = Opponent();

        flow.Communicator.AnswerOpponent(reply, seed: 31, battleId: "o-1");

        var defender = DefendingPlayer.Instance!.Profile!;
        // The reply said "Bob", 30 and "their-avatar"; all three are overridden from the kingdoms
        // container, while battle id and seed still come from the reply.
        Assert.Equal(("", 4, "outpost-avatar"), (defender.PlayerName, defender.Level, defender.Avatar));
        Assert.Equal(("o-1", 31), (DefendingPlayer.Instance.BattleId, CombatStateContainer.RandomSeed));
        Assert.Equal(next, BattleFlowFixture.Current!.GetType());
    }

    [Fact]
    public void AKingdomFortressTargetBecomesTheDefenderAsItIs()
    {
        KingdomsStateContainer.Instance!.AttackType = KingdomAttackType.Fortress;
        BattleFlowFixture.Enter<States.GameModeKingdomStartBattleState>();
        var bob = Opponent();

        flow.Communicator.AnswerOpponent(bob, seed: 8, battleId: "f-1");

        // Unlike an outpost's defender, a fortress owner keeps the name from the reply.
        Assert.Equal("Bob", DefendingPlayer.Instance!.Profile!.PlayerName);
        Assert.IsType<States.GameModeAttackPlanningState>(BattleFlowFixture.Current);
    }
}
