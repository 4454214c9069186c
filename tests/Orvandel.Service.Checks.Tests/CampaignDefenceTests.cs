/*
 * Plays a campaign defence end to end through the service's events and checks both the replies and
 * the stored profile. PlayerAtTheDefence writes the needed progress straight into the store,
 * Defend asks for the terms and fights them locally, and Claim sends the outcome back. The order
 * is fixed, because a claim needs the battle id and the recording that Defend returns. Both the
 * constructor and Dispose reset the process-wide state, so one test case does not inherit it from
 * another.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Service.Operations;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// A campaign Defend level against the service: "FindCampaignOpponent" issues the defence's terms (the player's own
/// fortress, the level's challenge and portal), the defence is fought headless on the test's side and recorded, and
/// "DefensiveCombatComplete" pays only what the service's own replay of that recording gives.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class CampaignDefenceTests : IDisposable
{
    /// <summary>
    /// The challenge the service is expected to name for level 1-3, and the id Claim sends unless a
    /// test passes another one.
    /// </summary>
    const int DefenceChallenge = 9001;

    readonly ServiceFixture fixture = new(admin: true);

    /// <summary>
    /// xUnit builds a new instance for each test case, and the field initializer has already made
    /// the fixture when this body runs. The rules are loaded after the reset, so the reset cannot
    /// undo the load.
    /// </summary>
    public CampaignDefenceTests()
    {
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
    }

    public void Dispose()
    {
        ProcessState.Reset();
        fixture.Dispose();
    }

    /// <summary>
    /// Throws when the reply has no scriptData, so callers that expect success check the error code
    /// first to get a clearer failure.
    /// </summary>
    static JsonObject Script(JsonObject reply) => reply["scriptData"]!.AsObject();

    /// <summary>A new player who has won chapter 1's first two levels, so its Defend level 3 is open.</summary>
    RawConnection PlayerAtTheDefence(string device)
    {
        var player = fixture.Connect();
        // Authentication has to come first: its reply gives the user id under which the profile is
        // then loaded and edited.
        var id = player.Authenticate(device)["userId"]!.GetValue<string>();
        fixture.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(id)!)!.AsObject();
            // Replaces campaignInfo as a whole. Level 3 is deliberately without an entry, so a
            // later entry for it can only come from a claim.
            profile["campaignInfo"] = new JsonObject
            {
                ["results"] = new JsonArray(
                    new JsonObject { ["chapterId"] = 1, ["levelId"] = 1, ["stars"] = 3 },
                    new JsonObject { ["chapterId"] = 1, ["levelId"] = 2, ["stars"] = 3 }),
            };
            tx.SaveProfile(id, profile.ToJsonString(), 0);
            return 0;
        });
        return player;
    }

    /// <summary>The defence of level 1-3 handed out and fought: the reply's terms and the recorded battle's results.</summary>
    static (string BattleId, AttackTerms Terms, BackendCombatResults Results) Defend(RawConnection player)
    {
        var found = player.Event("FindCampaignOpponent", new JsonObject { ["data"] = new JsonObject { ["chapterId"] = 1, ["levelId"] = 3 } });
        Assert.Null(RawConnection.ErrorCode(found));
        var battleId = Script(found)["battleId"]!.GetValue<string>();
        var defence = Script(found)["defenceTerms"]!.AsObject();
        // The terms are built only from the reply, so the local battle has the seed, fortress,
        // turn limit, challenge and portal the service issued. A battle fought on another seed
        // gives a recording that is refused, as the "other replay" case shows.
        var terms = new AttackTerms
        {
            BattleId = battleId,
            Seed = Script(found)["seed"]!.GetValue<int>(),
            FortressJson = defence["fortress"]!.GetValue<string>(),
            TurnLimit = defence["turnLimit"]!.GetValue<int>(),
            DefenceChallengeId = defence["challengeId"]!.GetValue<int>(),
            DefencePortal = defence["portalIndex"]!.GetValue<int>(),
        };
        var (results, battle) = ScriptedAttack.Fight(terms, null, "campaign-1-3", null, battleId);
        // A battle that did not start would make the later assertions misleading, so its own
        // errors are reported here. The recording is checked too, because callers read ReplayData
        // without a null test.
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        Assert.NotNull(results.ReplayData);
        return (battleId, terms, results);
    }

    /// <summary>
    /// A null battleId, upload or challenge leaves its field out of the request instead of sending
    /// a JSON null, which is how the "no battle" and "no replay" cases are made.
    /// </summary>
    static JsonObject Claim(RawConnection player, string? battleId, string? upload, int portal, int attackerStars, int defenderStars, int? challenge = DefenceChallenge)
    {
        var data = new JsonObject();
        if (challenge != null)
            data["challengeId"] = challenge;
        data["portalIndex"] = portal;
        data["attackerStars"] = attackerStars;
        data["defenderStars"] = defenderStars;
        if (battleId != null)
            data["battleId"] = battleId;
        if (upload != null)
            data["replayData"] = new JsonObject { ["data"] = upload };
        return player.Event("DefensiveCombatComplete", new JsonObject { ["data"] = data });
    }

    [Fact]
    public void TheDefenceLevelsTermsAreThePlayersFortressAgainstTheLevelsChallengeAtItsPortal()
    {
        var player = PlayerAtTheDefence("device-defence-terms");
        var (_, terms, results) = Defend(player);

        // The fortresses are compared as text, so property order and number format must match as
        // well as the values.
        var stored = JsonNode.Parse(fixture.Store.Run(tx => tx.LoadProfile(player.Session.UserId!)!))!["fortress"]!["data"]!.ToJsonString();
        Assert.Equal(stored, terms.FortressJson);
        Assert.Equal((DefenceChallenge, 0, 480), (terms.DefenceChallengeId, terms.DefencePortal, terms.TurnLimit));
        Assert.True(results.TurnCount > 0);
    }

    [Fact]
    public void AWonDefenceIsReplayedRecordedAndPaidOnce()
    {
        var player = PlayerAtTheDefence("device-defence-won");
        var (battleId, _, results) = Defend(player);
        // The test needs a win, so a loss stops it here with the stars printed and is not mistaken
        // for a fault in the claim.
        Assert.True(results.DefenderStars > results.AttackerStars, $"the defence was lost: {results.AttackerStars} to {results.DefenderStars}");
        var upload = results.ReplayData!.Data;

        var reply = Claim(player, battleId, upload, 0, results.AttackerStars, results.DefenderStars);

        Assert.Null(RawConnection.ErrorCode(reply));
        Assert.NotEmpty(Script(reply)["rewards"]!.AsArray());
        var profile = JsonNode.Parse(fixture.Store.Run(tx => tx.LoadProfile(player.Session.UserId!)!))!.AsObject();
        // Single fails on a missing entry and also on a second one for level 3. The stars kept for
        // the level are the defender's.
        var level = profile["campaignInfo"]!["results"]!.AsArray().Single(r => r!["levelId"]!.GetValue<int>() == 3)!;
        Assert.Equal(results.DefenderStars, level["stars"]!.GetValue<int>());
        Assert.Equal("ACTION_HAS_NO_EFFECT", RawConnection.ErrorCode(Claim(player, battleId, upload, 0, results.AttackerStars, results.DefenderStars)));

        // The defence is no entry of the player's battle log.
        var log = Script(player.Event("GetActivityLog"))["activityLog"]!;
        Assert.Empty(log["attackLog"]!.AsArray());
    }

    /// <summary>
    /// Each row changes one part of an otherwise honest claim, so the refusal can be traced to that
    /// part.
    /// </summary>
    [Theory]
    // what the claim changes → why it is refused
    [InlineData("stars", "not what its replay gives")]
    [InlineData("portal", "challenge or portal")]
    [InlineData("challenge", "challenge or portal")]
    [InlineData("no battle", "must name its battle")]
    [InlineData("no replay", "must carry its replay")]
    [InlineData("other replay", "does not check")]
    public void AClaimTheReplayDoesNotBearOutIsRefusedAndPaysNothing(string forged, string reason)
    {
        var player = PlayerAtTheDefence("device-defence-forged-" + forged.Replace(' ', '-'));
        var (battleId, terms, results) = Defend(player);
        var upload = results.ReplayData!.Data;
        int attackerStars = results.AttackerStars, defenderStars = results.DefenderStars;
        var portal = 0;
        int? challenge = DefenceChallenge;
        string? claimedBattle = battleId;
        switch (forged)
        {
            case "stars":
                (attackerStars, defenderStars) = (0, 3);
                // If the honest result is itself 0 to 3, the forged stars would be true and the
                // claim rightly paid. The case then claims 1 to 2, which differs from it.
                if (results.AttackerStars == 0 && results.DefenderStars == 3)
                    (attackerStars, defenderStars) = (1, 2);
                break;
            case "portal":
                portal = 1;
                break;
            case "challenge":
                challenge = 9002;
                break;
            case "no battle":
                claimedBattle = null;
                break;
            case "no replay":
                upload = null;
                break;
            case "other replay":
                // A recording of another battle: the same defence fought under another seed and battle.
                var other = new AttackTerms
                {
                    BattleId = "not-" + battleId, Seed = terms.Seed + 1, FortressJson = terms.FortressJson, TurnLimit = terms.TurnLimit,
                    DefenceChallengeId = terms.DefenceChallengeId, DefencePortal = terms.DefencePortal,
                };
                // Only the recording is swapped: the claim still names the issued battle and its
                // honest stars.
                upload = ScriptedAttack.Fight(other, null, null, null, other.BattleId).Results.ReplayData!.Data;
                break;
        }

        var reply = Claim(player, claimedBattle, upload, portal, attackerStars, defenderStars, challenge);

        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(reply));
        // All the rows share the code BAD_DATA, so the reason text is what shows that the intended
        // check refused the claim.
        Assert.True(reply.ToJsonString().Contains(reason, StringComparison.Ordinal), reply.ToJsonString());
        var profile = JsonNode.Parse(fixture.Store.Run(tx => tx.LoadProfile(player.Session.UserId!)!))!.AsObject();
        // The setup stored levels 1 and 2 only, so an entry for level 3 would mean that the
        // refused claim was recorded.
        Assert.DoesNotContain(profile["campaignInfo"]!["results"]!.AsArray(), r => r!["levelId"]!.GetValue<int>() == 3);
    }
}
