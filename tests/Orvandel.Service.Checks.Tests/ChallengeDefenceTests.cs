/*
 * Runs the daily challenge from its offer to its payment, with the stored profile as the evidence.
 * PlayerWithTheChallenge and Edit put the profile into the state a test needs, Defend obtains the
 * terms and fights at a chosen portal, and Claim reports the result. Tests take a Stored snapshot
 * before and after a claim and compare gold, bonus points and the completed portals, which are
 * kept as one bit per portal. Some cases edit the profile between the fight and the claim, so the
 * order of these calls matters.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Service.Operations;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// The daily challenge against the service: "StartChallengeDefence" issues the terms (the player's own fortress
/// against the day's challenge), the defence is fought headless on the test's side at a portal of its choosing and
/// recorded, and "DefensiveCombatComplete" without a challenge id pays only a win the service's own replay gives:
/// the challenge's gold within the day's limit and its bonus points, once per portal.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ChallengeDefenceTests : IDisposable
{
    /// <summary>The challenge offered: a new player's fortress kills all its attackers entering at portal 0.</summary>
    const int DailyChallenge = 9001;

    readonly ServiceFixture fixture = new(admin: true);

    /// <summary>
    /// Runs before each test case, as xUnit makes a new instance for each; the rules are loaded
    /// after the reset so that they are in place when the battle is fought.
    /// </summary>
    public ChallengeDefenceTests()
    {
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
    }

    /// <summary>
    /// Runs after a failed test too, so the process-wide state is cleared before the next test.
    /// </summary>
    public void Dispose()
    {
        ProcessState.Reset();
        fixture.Dispose();
    }

    static JsonObject Script(JsonObject reply) => reply["scriptData"]!.AsObject();

    /// <summary>
    /// Parses a new object from the stored text on each call, so two results are independent
    /// snapshots and changing one does not alter the store.
    /// </summary>
    JsonObject Stored(RawConnection player) => JsonNode.Parse(fixture.Store.Run(tx => tx.LoadProfile(player.Session.UserId!)!))!.AsObject();

    /// <summary>
    /// Loads, changes and saves within one Run call. The callback alters the object in place, and
    /// properties it does not touch are written back as they were.
    /// </summary>
    void Edit(RawConnection player, Action<JsonObject> change) => fixture.Store.Run(tx =>
    {
        var profile = JsonNode.Parse(tx.LoadProfile(player.Session.UserId!)!)!.AsObject();
        change(profile);
        tx.SaveProfile(player.Session.UserId!, profile.ToJsonString(), 0);
        return 0;
    });

    /// <summary>A player of <paramref name="level"/> offered the daily challenge until tomorrow, with no portal completed.</summary>
    RawConnection PlayerWithTheChallenge(string device, int level = 12)
    {
        var player = fixture.Connect();
        player.Authenticate(device);
        // Counted from the fixture's start time and not from the real date, so the offer is open
        // whatever day the tests run.
        var tomorrow = ServiceTime.ToMilliseconds(ServiceFixture.Start) + DailyBattleLoot.DayMs;
        Edit(player, profile =>
        {
            profile["level"] = level;
            profile["activeChallenge"] = DailyChallenge;
            profile["challengeRefreshTs"] = tomorrow;
            profile["completedChallengePortals"] = 0;
        });
        return player;
    }

    /// <summary>The challenge's defence handed out and fought at <paramref name="portal"/>: its battle, terms and results.</summary>
    static (string BattleId, AttackTerms Terms, BackendCombatResults Results) Defend(RawConnection player, int portal)
    {
        var found = player.Event("StartChallengeDefence", new JsonObject { ["data"] = new JsonObject() });
        Assert.Null(RawConnection.ErrorCode(found));
        var battleId = Script(found)["battleId"]!.GetValue<string>();
        var defence = Script(found)["defenceTerms"]!.AsObject();
        // The service leaves the portal open with -1, unlike a campaign level, which fixes it. The
        // portal fought at therefore comes from the caller, and the claim has to name the same
        // one.
        Assert.Equal(-1, defence["portalIndex"]!.GetValue<int>());
        var terms = new AttackTerms
        {
            BattleId = battleId,
            Seed = Script(found)["seed"]!.GetValue<int>(),
            FortressJson = defence["fortress"]!.GetValue<string>(),
            TurnLimit = defence["turnLimit"]!.GetValue<int>(),
            DefenceChallengeId = defence["challengeId"]!.GetValue<int>(),
            DefencePortal = portal,
            DailyChallenge = true,
        };
        var (results, battle) = ScriptedAttack.Fight(terms, null, "challenge", null, battleId);
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        Assert.NotNull(results.ReplayData);
        return (battleId, terms, results);
    }

    /// <summary>
    /// Sends no challengeId, which is what sets a daily claim apart from a campaign one. A null
    /// battleId or upload leaves its field out.
    /// </summary>
    static JsonObject Claim(RawConnection player, string? battleId, string? upload, int portal, int attackerStars, int defenderStars)
    {
        var data = new JsonObject { ["portalIndex"] = portal, ["attackerStars"] = attackerStars, ["defenderStars"] = defenderStars };
        if (battleId != null)
            data["battleId"] = battleId;
        if (upload != null)
            data["replayData"] = new JsonObject { ["data"] = upload };
        return player.Event("DefensiveCombatComplete", new JsonObject { ["data"] = data });
    }

    /// <summary>
    /// The honest claim: stars and recording both come from the same results. It relies on Defend
    /// having checked that ReplayData is present.
    /// </summary>
    static JsonObject Claim(RawConnection player, string battleId, BackendCombatResults results, int portal) =>
        Claim(player, battleId, results.ReplayData!.Data, portal, results.AttackerStars, results.DefenderStars);

    [Fact]
    public void TheTermsAreThePlayersFortressAgainstTheDaysChallenge()
    {
        var player = PlayerWithTheChallenge("device-challenge-terms");
        var (_, terms, results) = Defend(player, 0);

        Assert.Equal(Stored(player)["fortress"]!["data"]!.ToJsonString(), terms.FortressJson);
        Assert.Equal((DailyChallenge, 480), (terms.DefenceChallengeId, terms.TurnLimit));
        Assert.True(results.TurnCount > 0);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other two: a level too low, no challenge on
    /// offer, or an offer that has run out.
    /// </summary>
    [Theory]
    // level, the challenge on offer, whether it is still running → refused
    [InlineData(9, DailyChallenge, true)]
    [InlineData(12, 0, true)]
    [InlineData(12, DailyChallenge, false)]
    public void NoDefenceIsIssuedBelowTheUnlockLevelOrWithoutARunningChallenge(int level, int active, bool running)
    {
        var player = PlayerWithTheChallenge("device-challenge-closed-" + level + "-" + active + "-" + running, level);
        // Applied on top of the open offer the helper wrote. An offer that is not running ends one
        // millisecond before the fixture's start time.
        Edit(player, profile =>
        {
            profile["activeChallenge"] = active;
            if (!running)
                profile["challengeRefreshTs"] = ServiceTime.ToMilliseconds(ServiceFixture.Start) - 1;
        });

        var reply = player.Event("StartChallengeDefence", new JsonObject { ["data"] = new JsonObject() });

        Assert.Equal(OperationErrors.NoChallengeAvailable, RawConnection.ErrorCode(reply));
    }

    [Fact]
    public void AWonDefenceIsReplayedPaidAndClosesItsPortalOnly()
    {
        var player = PlayerWithTheChallenge("device-challenge-won");
        // Portal 2 is marked complete beforehand, to show that the claim adds its own bit and
        // keeps the others: 0b100 with portal 0's bit 0b001 gives 0b101.
        Edit(player, profile => profile["completedChallengePortals"] = 0b100);
        var goldBefore = Stored(player)["gold"]!.GetValue<int>();
        var (battleId, _, results) = Defend(player, 0);
        // A win here means that all attackers died, not merely that the defender has more stars,
        // so the outcome is checked by its complete condition.
        Assert.Equal((int)CombatCompleteCondition.HeroesDead, results.CompleteCondition);

        var reply = Claim(player, battleId, results, 0);

        Assert.Null(RawConnection.ErrorCode(reply));
        // At level 12 this is 500 + 600 = 1100 gold. The helper's default level and the 12 here
        // must change together.
        var paid = 500 + 50 * 12;
        var reward = Script(reply)["rewards"]!.AsArray().Single()!;
        Assert.Equal((3, paid), (reward["type"]!.GetValue<int>(), reward["count"]!.GetValue<int>()));
        var profile = Stored(player);
        Assert.Equal(goldBefore + paid, profile["gold"]!.GetValue<int>());
        Assert.Equal(0b101, profile["completedChallengePortals"]!.GetValue<int>());
        Assert.Equal(20, profile["bonusVault"]!["goddessChallenge"]!["points"]!.GetValue<int>());
        Assert.Null(profile["bonusVault"]!["mission"]);
        // The payment also counts towards the day's battle gold, the sum that
        // TheGoldStaysWithinTheDaysBattleGoldLimit fills almost to its limit.
        Assert.Equal(paid, profile["dailyAccumulators"]!["raidGold"]!.GetValue<int>());

        // The same claim again, and a fresh defence won at the closed portal, pay nothing more.
        Assert.Equal("ACTION_HAS_NO_EFFECT", RawConnection.ErrorCode(Claim(player, battleId, results, 0)));
        // This battle has a new id that was never claimed, so the refusal comes from the portal's
        // bit and not from a repeated battle.
        var (again, _, againResults) = Defend(player, 0);
        Assert.Equal("ACTION_HAS_NO_EFFECT", RawConnection.ErrorCode(Claim(player, again, againResults, 0)));
        profile = Stored(player);
        Assert.Equal(goldBefore + paid, profile["gold"]!.GetValue<int>());
        Assert.Equal(20, profile["bonusVault"]!["goddessChallenge"]!["points"]!.GetValue<int>());
    }

    [Fact]
    public void ALostDefenceIsRefusedThoughItsReplayChecks()
    {
        var player = PlayerWithTheChallenge("device-challenge-lost");
        var (battleId, _, results) = Defend(player, 1);
        // The test depends on this fortress not killing all the attackers at portal 1. If the
        // rules change that, it fails here and another portal is needed.
        Assert.NotEqual((int)CombatCompleteCondition.HeroesDead, results.CompleteCondition);

        // Nothing in the claim is altered, so its stars and recording agree with the replay and
        // only the lost outcome is left to refuse.
        var reply = Claim(player, battleId, results, 1);

        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(reply));
        Assert.True(reply.ToJsonString().Contains("attackers dead", StringComparison.Ordinal), reply.ToJsonString());
        Assert.Equal(0, Stored(player)["completedChallengePortals"]!.GetValue<int>());
    }

    /// <summary>
    /// A daily win without a battle id is no error, while a campaign claim without one is refused
    /// as BAD_DATA.
    /// </summary>
    [Fact]
    public void AWinNamingNoBattleIsAcceptedAndPaysNothing()
    {
        var player = PlayerWithTheChallenge("device-challenge-unnamed");
        var (_, _, results) = Defend(player, 0);
        var before = Stored(player);

        var reply = Claim(player, null, results.ReplayData!.Data, 0, results.AttackerStars, results.DefenderStars);

        Assert.Null(RawConnection.ErrorCode(reply));
        Assert.Empty(Script(reply)["rewards"]!.AsArray());
        var after = Stored(player);
        Assert.Equal(before["gold"]!.GetValue<int>(), after["gold"]!.GetValue<int>());
        Assert.Equal(0, after["completedChallengePortals"]!.GetValue<int>());
        // A profile may have no bonusVault at all before its first points, hence the
        // null-conditional access.
        Assert.Null(after["bonusVault"]?["goddessChallenge"]);
    }

    [Fact]
    public void TheGoldStaysWithinTheDaysBattleGoldLimit()
    {
        var player = PlayerWithTheChallenge("device-challenge-capped");
        var levels = EconomyRules.BuiltIn.PlayerLevels;
        // The limit is looked up by table index, so level 12, the helper's default, is turned into
        // its index first.
        var cap = levels.GetMaxBattleGoldPerDay(levels.GetIndex(12));
        // Leaves room for just 100 more gold today. The expiry is the next reset after the start
        // time, so the sum still belongs to the current day when the claim arrives.
        Edit(player, profile =>
        {
            profile["leagueLevel"] = 1;
            profile["dailyAccumulators"] = new JsonObject
            {
                ["raidGold"] = cap - 100, ["raidCrystals"] = 0, ["raidPEP"] = 0,
                ["expirationTs"] = DailyBattleLoot.NextReset(ServiceTime.ToMilliseconds(ServiceFixture.Start)),
            };
        });
        var goldBefore = Stored(player)["gold"]!.GetValue<int>();
        var (battleId, _, results) = Defend(player, 0);

        var reply = Claim(player, battleId, results, 0);

        Assert.Null(RawConnection.ErrorCode(reply));
        // Of the 1100 gold a level 12 win is worth, only the 100 still open under the limit are
        // paid.
        Assert.Equal(goldBefore + 100, Stored(player)["gold"]!.GetValue<int>());
        // The limit cuts the gold only: the bonus points are the same 20 as for a win paid in
        // full.
        Assert.Equal(20, Stored(player)["bonusVault"]!["goddessChallenge"]!["points"]!.GetValue<int>());
    }

    /// <summary>
    /// The rows expect different codes: BAD_DATA for a claim that is wrong in itself, the other two
    /// for an honest claim that the profile no longer allows.
    /// </summary>
    [Theory]
    // what the claim changes → the error and why
    [InlineData("stars", "BAD_DATA", "not what its replay gives")]
    [InlineData("portal", "BAD_DATA", "does not check")]
    [InlineData("no replay", "BAD_DATA", "must carry its replay")]
    [InlineData("portal out of range", "BAD_DATA", "beyond the portals a challenge marks")]
    [InlineData("challenge over", "NO_CHALLENGE_AVAILABLE", "challenge is over")]
    [InlineData("portal completed", "ACTION_HAS_NO_EFFECT", "completed already")]
    public void AClaimTheServiceDoesNotBearOutIsRefusedAndPaysNothing(string forged, string code, string reason)
    {
        var player = PlayerWithTheChallenge("device-challenge-forged-" + forged.Replace(' ', '-'));
        var (battleId, _, results) = Defend(player, 0);
        var upload = results.ReplayData!.Data;
        int attackerStars = results.AttackerStars, defenderStars = results.DefenderStars, portal = 0;
        string? claimedBattle = battleId;
        switch (forged)
        {
            // The forged attacker stars differ from the honest ones either way: 0 becomes 1, and
            // anything else becomes 0.
            case "stars":
                (attackerStars, defenderStars) = attackerStars == 0 ? (1, 0) : (0, 3);
                break;
            case "portal":
                // Portal 2 is in range and not completed, so what fails is the recording, which
                // was made at portal 0.
                portal = 2;
                break;
            case "no replay":
                upload = null;
                break;
            case "portal out of range":
                portal = 31;
                break;
            case "challenge over":
                // Changed only after the fight, because the defence had to be issued while its
                // challenge was still on offer.
                Edit(player, profile => profile["activeChallenge"] = 9102);
                break;
            case "portal completed":
                // The value is a set of bits, so 1 marks portal 0, the one just defended.
                Edit(player, profile => profile["completedChallengePortals"] = 1);
                break;
        }

        // Taken after the switch so that it includes the case's own edit. Taken earlier, "portal
        // completed" would compare 0 with 1 and fail although the claim changed nothing.
        var before = Stored(player);
        var reply = Claim(player, claimedBattle, upload, portal, attackerStars, defenderStars);

        Assert.Equal(code, RawConnection.ErrorCode(reply));
        Assert.True(reply.ToJsonString().Contains(reason, StringComparison.Ordinal), reply.ToJsonString());
        var after = Stored(player);
        Assert.Equal(before["gold"]!.GetValue<int>(), after["gold"]!.GetValue<int>());
        Assert.Equal(before["completedChallengePortals"]!.GetValue<int>(), after["completedChallengePortals"]!.GetValue<int>());
        Assert.Null(after["bonusVault"]?["goddessChallenge"]);
    }
}
