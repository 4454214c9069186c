/*
 * Checks the exact request body of each listed communicator operation and how replies become
 * response objects, including missing fields and errors. Requests go through OnlineHarness: a test
 * sets Responder to script the reply, calls the operation, runs three frames so the exchange can
 * finish, and then reads Received or the captured response. The league cost, event type name and
 * colour tests call the model code directly and need no frames. Responder is consulted for each
 * try, so a test can change it between two calls.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Orvandel.Game.Tests.Core;
using ZorvUtil;

namespace Orvandel.Game.Tests.Backend;

/// <summary>The vault, card, mission, account, store and league operations: what goes out and what is read back.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OperationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for every theory row, so each row starts with an
    /// empty Received.
    /// </summary>
    readonly OnlineHarness harness = new();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Each row pairs an operation name with the exact body it must send. The shapes differ and
    /// must stay so: some operations put text attributes beside eventKey, such as "juiced":"true"
    /// and "slot":"2", while others nest typed values under data, such as 7 or false. A new row
    /// needs an arm of the same name in the switch below.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "complete-juiced", """{"eventKey":"CompleteOpenVault","id":"v1","juiced":"true"}""" },
        { "complete-plain", """{"eventKey":"CompleteOpenVault","id":"v1","juiced":"false"}""" },
        { "reroll", """{"eventKey":"ReRollMission","slot":"2"}""" },
        { "collect", """{"eventKey":"CollectFromMissionPlus","data":{"missionInternalId":7}}""" },
        { "challenge", """{"eventKey":"GetChallengeStatus","data":{}}""" },
        { "goddess", """{"eventKey":"GenerateGoddessChallenge","data":{}}""" },
        { "reset-tracked", """{"eventKey":"MissionPlusResetTrackedProgress","data":{}}""" },
        { "feature", """{"eventKey":"FeatureStatus","data":{"feature":"questionnaire","state":false}}""" },
        { "avatar", """{"eventKey":"UpdateAvatar","data":{"avatarName":"avatar_7"}}""" },
        { "upgrade", """{"eventKey":"UpgradeCard","cardId":"10001"}""" },
        { "rules", """{"eventKey":"RulesOverride"}""" },
        { "products", """{"eventKey":"GetProductList","data":{"store":"google"}}""" },
        { "soft", """{"eventKey":"PurchaseWithSoftCurrency","data":{"brenkProductId":"p-9"}}""" },
        { "hard", """{"eventKey":"PurchaseWithHardCurrency","data":{"store":"google","payload":"pl","transactionId":"t1"}}""" },
        { "leaderboard", """{"eventKey":"GetLeaderboardEntries","data":{"leaderboardType":0,"season":-1}}""" },
        { "season", """{"eventKey":"GetSeasonInfo","data":{"seasonId":12,"eventType":"kingdomGames"}}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void EachOperationSendsItsAttributesExactly(string operation, string expected)
    {
        var c = harness.Communicator;
        // Maps the row name to a call, because theory data carries only strings here. A name
        // without an arm throws instead of passing unnoticed. Some body values have no argument to
        // come from, such as the store name, so the communicator itself must supply them.
        Action send = operation switch
        {
            "complete-juiced" => () => c.CompleteOpenVault("v1", true, _ => { }),
            "complete-plain" => () => c.CompleteOpenVault("v1", false, _ => { }),
            "reroll" => () => c.RerollMission(2, _ => { }),
            "collect" => () => c.CollectMission(7, _ => { }),
            "challenge" => () => c.GetChallengeStatus(_ => { }),
            "goddess" => () => c.GenerateGoddessChallenge(_ => { }),
            "reset-tracked" => c.ResetTrackedMissionPlusProgress,
            "feature" => () => c.ChangeFeatureStatus("questionnaire", false, _ => { }),
            "avatar" => () => c.UpdateAvatar("avatar_7", _ => { }),
            "upgrade" => () => c.UpgradeCard("10001", _ => { }),
            "rules" => () => c.GetRulesOverride(_ => { }),
            "products" => () => c.GetProductList(_ => { }),
            "soft" => () => c.PurchaseWithSoftCurrency("p-9", _ => { }),
            "hard" => () => c.PurchaseWithHardCurrency("pl", "t1", _ => { }),
            "leaderboard" => () => c.GetLeaderboardEntries((int)LeaderboardType.Bracket, -1, _ => { }),
            "season" => () => c.GetSeasonInfo(12, EventType.KingdomGames, _ => { }),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        send();
        harness.RunFrames(3);

        // Comparing the serialized text pins key order and value types as well as content. Single
        // also fails if the request was tried twice.
        Assert.Equal(expected, Assert.Single(harness.Received).Data.ToJsonString());
    }

    [Fact]
    public void RewardRepliesReadEveryRewardInOrderAndNoneWithErrors()
    {
        harness.Responder = _ => ScriptedReply.Success(new JsonObject
        {
            ["rewards"] = JsonNode.Parse("""[{"type":3,"count":100},{"type":1,"count":2,"typeId":10001}]"""),
        });
        BackendResponse.OpenVaultResponse? opened = null;
        harness.Communicator.StartOpenVault("v1", r => opened = r);
        harness.RunFrames(3);

        // The gold reward has no typeId in the reply and must read as 0, while the card keeps
        // 10001. Comparing the sequences also pins their order.
        Assert.Equal([(RewardType.Gold, 100, 0), (RewardType.Card, 2, 10001)], opened!.Rewards!.Select(r => ((RewardType)r.Type, r.Count, r.TypeId)));

        // The same variable receives the error response. It still holds the earlier two rewards
        // until the callback runs, so the empty list below proves it was replaced.
        harness.Responder = _ => ScriptedReply.Error(JsonNode.Parse("""{"Brenk":{"level":"error","message":"no","code":"BAD_DATA"}}""")!.AsObject());
        harness.Communicator.CollectMission(3, r => opened = r);
        harness.RunFrames(3);

        Assert.True(opened!.BaseResponse.HasErrors);
        // Rewards must be an empty list rather than null after an error, so callers can loop over
        // it without a check.
        Assert.Empty(opened.Rewards!);
    }

    /// <summary>
    /// The map object must come through with its members as sent. A missing _KingdomMap and a
    /// missing overrides object both give null, not an empty object.
    /// </summary>
    [Theory]
    [InlineData("""{"overrides":{"_KingdomMap":{"mapHeight":40,"mapWidth":60}}}""", """{"mapHeight":40,"mapWidth":60}""")]
    [InlineData("""{"overrides":{}}""", null)]
    [InlineData("""{}""", null)]
    public void TheRulesOverrideHandsOnTheRawKingdomMapObject(string script, string? expected)
    {
        harness.Responder = _ => ScriptedReply.Success(JsonNode.Parse(script)!.AsObject());
        BackendResponse.RuleOverrideResponse? response = null;
        harness.Communicator.GetRulesOverride(r => response = r);
        harness.RunFrames(3);

        Assert.Equal(expected, response!.KingdomTuningData?.ToJsonString());
    }

    [Fact]
    public void AProductListWithoutSoftProductsKeepsTheOtherLists()
    {
        // The reply has no soft product list at all. It must read as an empty list without costing
        // the categories or the hard products.
        harness.Responder = _ => ScriptedReply.Success(JsonNode.Parse("""
            {"categories":[{"categoryId":"c1","name":"Vaults"}],
             "hardProducts":[{"categoryId":"c1","brenkProductId":"h1","storeProductId":"gems_1","usdPrice":199}]}
            """)!.AsObject());
        BackendResponse.GetProductListResponse? response = null;
        harness.Communicator.GetProductList(r => response = r);
        harness.RunFrames(3);

        Assert.Equal("c1", Assert.Single(response!.ProductCategories!).CategoryId);
        Assert.Empty(response.SoftCurrencyProducts!);
        Assert.Equal(199, Assert.Single(response.HardCurrencyProducts!).UsdPrice);
    }

    /// <summary>
    /// The rows fit a walk that starts on the first entry, even when its level is too high, and
    /// moves on only to a level that is within the league and above the one held. For "0,6,3" at
    /// league 5 it starts at 0, passes over 6 and ends on 3; at league 6 it takes 6 and 3 no longer
    /// counts. For "5,0" at league 2 it stays on 5, since 0 is not higher.
    /// </summary>
    [Theory]
    [InlineData("0,6,3", 5, 3)]
    [InlineData("0,6,3", 6, 6)]
    [InlineData("0,6,3", 0, 0)]
    [InlineData("0,6,3", -1, 0)]
    [InlineData("0,5,10", 7, 5)]
    [InlineData("5,0", 2, 5)]
    [InlineData("5,0", 9, 5)]
    [InlineData("0,4,4", 4, 4)]
    public void TheStoreChargesTheCostItsWalkFromTheFirstEntryPicks(string levels, int league, int charged)
    {
        // Keeps the entries in the order of the text, because the result depends on that order.
        // Their amounts are 10, 20, 30 and so on by position.
        var product = new SoftCurrencyProduct
        {
            Costs = levels.Split(',').Select((level, i) => Cost(int.Parse(level), 10 * (i + 1))).ToList(),
        };

        Assert.Equal(charged, product.CostFor(league)!.LeagueLevel);
        // A product without costs gives null instead of throwing.
        Assert.Null(new SoftCurrencyProduct().CostFor(5));

        static ProductCost Cost(int league, int amount) => new() { LeagueLevel = league, Cost = new Reward { Type = (int)RewardType.Crystals, Count = amount } };
    }

    [Fact]
    public void LeaderboardRepliesGiveRowsAndTheOwnEntryOrNothing()
    {
        harness.Responder = _ => ScriptedReply.Success(JsonNode.Parse("""
            {"entries":[{"playerId":"a","rank":1,"medals":900},{"playerId":"b","rank":2,"medals":400}],
             "thisPlayerEntry":{"playerId":"b","rank":2,"type":"bracket"}}
            """)!.AsObject());
        BackendResponse.LeaderboardEntriesResponse? response = null;
        harness.Communicator.GetLeaderboardEntries(0, 3, r => response = r);
        harness.RunFrames(3);

        Assert.Equal(["a", "b"], response!.Entries!.Select(e => e.PlayerId));
        // The lower-case "bracket" in the reply must map to the enum member.
        Assert.Equal(LeaderboardType.Bracket, response.ThisPlayerEntry!.Type);

        // This reply has no own entry. The response must then hold null, with nothing carried over
        // from the first call.
        harness.Responder = _ => ScriptedReply.Success(JsonNode.Parse("""{"entries":[]}""")!.AsObject());
        harness.Communicator.GetLeaderboardEntries(0, 3, r => response = r);
        harness.RunFrames(3);

        Assert.Empty(response.Entries!);
        Assert.Null(response.ThisPlayerEntry);
    }

    /// <summary>
    /// Only the first letter changes; the capital inside the name stays, as in the "kingdomGames"
    /// of the season request body.
    /// </summary>
    [Theory]
    [InlineData(EventType.StandardLeague, "standardLeague")]
    [InlineData(EventType.KingdomGames, "kingdomGames")]
    public void TheEventTypeGoesOutWithALowerCaseFirstLetter(EventType type, string expected) =>
        Assert.Equal(expected, OnlineCommunicator.EventTypeName(type));

    /// <summary>
    /// The digits are read as red, green, blue, alpha, so the 80 in "FF000080" is 128 and gives
    /// 128/255. A leading # is accepted, and without alpha digits the colour is opaque. Unreadable
    /// text gives opaque black instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("zz", 0f, 0f, 0f, 1f)]
    public void ColourTextReadsRedGreenBlueAndAlpha(string text, float r, float g, float b, float a)
    {
        var color = FluidColor.FromHex(text);

        Assert.Equal((r, g, b, a), (color.R, color.G, color.B, color.A));
    }

    [Fact]
    public void AColourSurvivesTheRoundTripThroughItsText()
    {
        var color = new FluidColor(0.2f, 0.4f, 1f, 128 / 255f);

        // Each channel is scaled by 255: 0.2 gives 51 or 33 in hex, 0.4 gives 102 or 66, 1 gives
        // FF, and 128/255 gives 80.
        Assert.Equal("3366FF80", color.ToHex());
        // Compares text with text, which avoids depending on exact float values after the round
        // trip.
        Assert.Equal("3366FF80", FluidColor.FromHex(color.ToHex()).ToHex());
        var banner = RecordMapper.Read<Banner>("""{"iconColor":"3366FF80","frame":"f1"}""");
        Assert.Equal(128 / 255f, banner.IconColor!.Value.A);
        // A colour missing from the record stays at its default with alpha 0, unlike unreadable
        // text, which gives alpha 1.
        Assert.Equal(0f, banner.BackgroundPrimaryColor.A);
    }
}
