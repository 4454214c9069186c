/*
 * Checks the fortress, battle, replay and combat operations of the online communicator in both
 * directions. Exchange is the common path: it scripts the service's reply, makes one call, runs
 * frames until the reply is back, and returns the request that the service received. Tests then
 * compare that request's JSON, or the response caught by the callback. Some readers and writers
 * are called directly as static methods, without the harness's traffic. Harness and components
 * rely on process-wide state, so the class runs in the process state collection and disposes the
 * harness after each test.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Backend;

/// <summary>The fortress, battle and replay operations and the combat completions on the wire and in their readers.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BattleOperationTests : IDisposable
{
    readonly OnlineHarness harness = new();

    /// <summary>
    /// One frame runs before each test body, so the client's own start-up has begun before the
    /// first call. xUnit makes a new instance per test, so harnesses are not shared.
    /// </summary>
    public BattleOperationTests() => harness.Frame();

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Returns the one event request that the call caused; Single fails the test if the call sent
    /// none or more than one. Without a given reply the service answers with an empty success. The
    /// responder stays set afterwards, until the next Exchange replaces it.
    /// </summary>
    ReceivedRequest Exchange(Action<OnlineCommunicator> call, ScriptedReply? reply = null)
    {
        // Counting first lets a test call Exchange several times, since earlier event requests are
        // skipped later. Requests without an event key are left out of both counts.
        var before = harness.Received.Count(r => r.EventKey != null);
        harness.Responder = _ => reply ?? ScriptedReply.Success(new JsonObject());
        call(harness.Communicator);
        // Nothing moves without frames. Four are enough for the request to go out and the reply to
        // come back, so callers can read what their callback stored as soon as Exchange returns.
        harness.RunFrames(4);
        return Assert.Single(harness.Received.Where(r => r.EventKey != null).Skip(before));
    }

    /// <summary>
    /// Gives a request's attributes as compact text without the event key, which the tests check
    /// separately. The text comparison makes the order of properties part of what is tested.
    /// </summary>
    static string Attributes(ReceivedRequest request)
    {
        // Removing a key changes the object, so a copy is used and the harness's record of the
        // request stays whole.
        var copy = (JsonObject)request.Data.DeepClone();
        copy.Remove("eventKey");
        return copy.ToJsonString();
    }

    /// <summary>
    /// Count and level are set but do not go on the wire: Deck(10001, 20001) is sent as
    /// "cards":[10001,20001], and an empty deck leaves the "cards" key out.
    /// </summary>
    static RaidParty Deck(params int[] ids) => new() { Cards = ids.Select(id => (Card?)new Card { CardId = id, Count = 1, Level = 1 }).ToList() };

    /// <summary>
    /// Each row holds the event key, the call and the exact attributes expected. Optional values
    /// differ in how absence is sent: a null battle id, challenge id or recording leaves its key
    /// out, while a null search becomes an empty string. The map title given to FortressBuildEvent
    /// is not sent. Callbacks are null because only the request is looked at.
    /// </summary>
    public static TheoryData<string, Action<OnlineCommunicator>, string> Requests => new()
    {
        { "SaveFortress", c => c.SaveFortress("Ana", "layout", null!), """{"description":"Ana","data":"layout"}""" },
        { "FortressBuildEvent", c => c.FortressBuildEvent("""{"id":4,"cbn":1}""", "the map title", null!), """{"buildEvent":{"id":4,"cbn":1}}""" },
        { "LoadFortress", c => c.LoadFortress("p1", null!), """{"id":"p1"}""" },
        { "ListFortresses", c => c.ListFortresses(null!), "{}" },
        { "SaveReplay", c => c.SaveReplay("a vs b", "QUJD", "b1", null!), """{"description":"a vs b","data":"QUJD","battleId":"b1"}""" },
        { "LoadBattle", c => c.LoadBattle("b1", null!), """{"id":"b1"}""" },
        { "ListBattles", c => c.ListBattles(null!, null!), """{"search":""}""" },
        { "UpdateRaidParty", c => c.UpdateRaidParty(1, Deck(10001, 20001), true, null!, null!), """{"raidDeck":{"deckIndex":1,"active":true,"cards":[10001,20001]}}""" },
        { "UpdateRaidParty", c => c.UpdateRaidParty(0, Deck(), false, "b1", null!), """{"raidDeck":{"deckIndex":0,"active":false,"battleId":"b1"}}""" },
        { "FindOpponent", c => c.FindOpponent(null!), """{"params":{}}""" },
        { "FindCampaignOpponent", c => c.FindCampaignOpponent(2, 5, null!), """{"data":{"chapterId":2,"levelId":5}}""" },
        { "RevengeAttack", c => c.RevengeAttack("b1", null!), """{"data":{"battleId":"b1"}}""" },
        { "AddEmojiToBattleResults", c => c.AddEmojiToBattleResults("b1", 3, null!), """{"battleId":"b1","emojiId":3}""" },
        { "GetActivityLog", c => c.GetActivityLog(null!), "{}" },
        { "GetAnyPlayerProfile", c => c.GetAnyPlayerProfile("p2", null!), """{"id":"p2"}""" },
        { "DefensiveCombatComplete", c => c.DefensiveCombatComplete(null, 1, 0, 2, null!), """{"data":{"portalIndex":1,"attackerStars":0,"defenderStars":2}}""" },
        { "DefensiveCombatComplete", c => c.DefensiveCombatComplete(7, 0, 1, 3, null!), """{"data":{"challengeId":7,"portalIndex":0,"attackerStars":1,"defenderStars":3}}""" },
        { "DefensiveCombatComplete", c => c.DefensiveCombatComplete(9001, 0, 0, 2, null!, new DefenceRecording("b9", "AAEC")),
            """{"data":{"challengeId":9001,"portalIndex":0,"attackerStars":0,"defenderStars":2,"battleId":"b9","replayData":{"data":"AAEC"}}}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachOperationSendsItsEventKeyAndAttributes(string eventKey, Action<OnlineCommunicator> call, string attributes)
    {
        var sent = Exchange(call);

        Assert.Equal(eventKey, sent.EventKey);
        Assert.Equal(attributes, Attributes(sent));
    }

    /// <summary>
    /// A small profile as the service sends it. Card 10001 is given in full under playerCards but
    /// only by id in the raid party, so a reader has to look it up among the owned cards. The
    /// fortress data is a nested object, not text.
    /// </summary>
    static JsonObject Opponent(string name) => new()
    {
        ["playerId"] = name,
        ["playerName"] = name,
        ["playerCards"] = new JsonArray(new JsonObject { ["cardId"] = 10001, ["count"] = 1, ["level"] = 3 }),
        ["raidParties"] = new JsonArray(new JsonObject { ["cards"] = new JsonArray(new JsonObject { ["cardId"] = 10001 }) }),
        ["fortress"] = new JsonObject { ["_id"] = new JsonObject { ["$oid"] = "f1" }, ["data"] = new JsonObject { ["Rooms"] = new JsonArray() } },
    };

    /// <summary>
    /// A negative seed must come through unchanged, and a missing one reads as 0. An error reply
    /// gives seed 0, an empty battle id and no profile, so callers get a response object in each
    /// case.
    /// </summary>
    public static TheoryData<string, ScriptedReply, int, string, string?> OpponentReplies => new()
    {
        { "seed, id and profile", ScriptedReply.Success(new JsonObject { ["seed"] = -77, ["battleId"] = "b9", ["opponentProfile"] = Opponent("them") }), -77, "b9", "them" },
        { "no seed", ScriptedReply.Success(new JsonObject { ["battleId"] = "b9", ["opponentProfile"] = Opponent("them") }), 0, "b9", "them" },
        { "an error", ScriptedReply.ServerError("error", "NO_OPPONENT_FOUND", "none"), 0, "", null },
    };

    [Theory]
    [MemberData(nameof(OpponentReplies))]
    public void TheOpponentReplyGivesSeedBattleIdAndProfile(string what, ScriptedReply reply, int seed, string battleId, string? playerId)
    {
        FindOpponentResponse? response = null;
        Exchange(c => c.FindOpponent(r => response = r), reply);

        Assert.NotNull(response);
        Assert.Equal(seed, response.Seed);
        Assert.Equal(battleId, response.BattleId);
        Assert.Equal(playerId, response.PlayerProfile?.PlayerId);
        if (playerId != null)
        {
            // The nested data object is kept as its compact JSON text, which is the form later
            // parsed into cards.
            Assert.Equal("""{"Rooms":[]}""", response.PlayerProfile!.Fortress!.RawData);
            // The raid party must hold the very same Card object as the owned list, not a copy, so
            // that a change to the owned card shows in the party too.
            Assert.Same(response.PlayerProfile.PlayerCards[0], response.PlayerProfile.RaidParties[0].Cards[0]);
        }

        // The row's label also decides this expectation, so renaming the "an error" row in the
        // table would break the check.
        Assert.Equal(what == "an error", response.BaseResponse.HasErrors);
    }

    [Fact]
    public void ALoadedFortressBecomesTheDefendingPlayersAndAFailedOneChangesNothing()
    {
        // Created before the load, because the loaded fortress reaches this component without
        // being passed to it by the test. It is not part of the harness, so the finally block
        // destroys it.
        var defender = new DefendingPlayer();
        defender.Create();
        try
        {
            LoadFortressResponse? response = null;
            Exchange(c => c.LoadFortress("them", r => response = r),
                ScriptedReply.Success(new JsonObject { ["seed"] = 5, ["battleId"] = "b2", ["opponentProfile"] = Opponent("them") }));
            Assert.Equal(5, response!.Seed);
            // The component keeps the response's own profile object, not a copy.
            Assert.Same(response.PlayerProfile, defender.Profile);
            Assert.Equal("b2", defender.BattleId);

            Exchange(c => c.LoadFortress("gone", r => response = r), ScriptedReply.ServerError("error", "PLAYER_NOT_FOUND", "no"));
            // After an error the response is blank, but the defending player must keep the battle
            // from the last load that worked, here "b2".
            Assert.Null(response!.PlayerProfile);
            Assert.Equal(0, response.Seed);
            Assert.Equal("b2", defender.BattleId);
        }
        finally
        {
            defender.Destroy();
        }
    }

    [Fact]
    public void LoadBattleReadsTheBattleItsReplayAndBothProfiles()
    {
        LoadBattleResponse? response = null;
        // The profiles and the replay are nested inside the battle here, under names that differ
        // from the opponent replies. The reader has to lift them out into the response's own
        // Attacker, Defender and Replay.
        var battle = new JsonObject
        {
            ["_id"] = new JsonObject { ["$oid"] = "b1" },
            ["seed"] = 12,
            ["attackerPlayerProfile"] = Opponent("a"),
            ["defenderPlayerProfile"] = Opponent("d"),
            ["replayData"] = new JsonObject { ["description"] = "a vs d", ["data"] = "QUJD" },
        };
        Exchange(c => c.LoadBattle("b1", r => response = r), ScriptedReply.Success(new JsonObject { ["battle"] = battle }));

        Assert.Equal(12, response!.Battle!.Seed);
        Assert.Equal("QUJD", response.Replay!.Data);
        Assert.Equal("a", response.Attacker!.PlayerId);
        Assert.Equal("""{"Rooms":[]}""", response.Defender!.Fortress!.RawData);
    }

    [Fact]
    public void BattleArraysTakeEachSidesRulesDataVersions()
    {
        var battles = new List<BattleSummary>();
        // The second entry has text where a number belongs. It must be dropped without losing the
        // valid entry before it, and the null array in the next call must add nothing, so exactly
        // one summary is left.
        OnlineCommunicator.DeserializeBattleArray(
        [
            new JsonObject
            {
                // On the wire the versions are called myRulesDataVersions, while the summary holds
                // them as RulesDataVersions, so this tests a mapping that plain name matching
                // would miss.
                ["attacker"] = new JsonObject { ["playerId"] = "a", ["myRulesDataVersions"] = new JsonObject { ["cards"] = 3 } },
                ["defender"] = new JsonObject { ["playerId"] = "d" },
            },
            new JsonObject { ["attackerStars"] = "not a number" },
        ], battles);
        OnlineCommunicator.DeserializeBattleArray(null, battles);

        var summary = Assert.Single(battles);
        Assert.Equal("3", summary.Attacker!.RulesDataVersions!["cards"]!.ToJsonString());
        // A side without versions stays null instead of getting an empty map, and the later
        // comparison of versions treats those two differently.
        Assert.Null(summary.Defender!.RulesDataVersions);
    }

    /// <summary>
    /// The rank event carries supplementalValue 2 while the running season has id "3", so it is
    /// dropped. With no season there is nothing to compare with and it is kept. The league event
    /// has no such value and survives both times. The last entry is dropped in both rows because
    /// event names are matched with their case.
    /// </summary>
    [Theory]
    [InlineData(true, "leagueLevelChange")]
    [InlineData(false, "bracketRankChange leagueLevelChange")]
    public void WhileAwayEventsOfAnotherSeasonAreDropped(bool seasonRunning, string expected)
    {
        var seasons = GameComponentFactory.Instance.CreateComponent<SeasonDataComponent>()!;
        // The season dates are built from the component's own clock and reach from two days before
        // to five days after, so the season is running whatever the time of day or time zone of
        // the test machine.
        var now = SeasonDataComponent.PSTDateTime;
        seasons.SetSeasonsData(seasonRunning
            ? [new Season { Id = "3", EventType = EventType.StandardLeague, SeasonStart = now.AddDays(-2).ToString("yyyy-MM-dd"), SeasonEnd = now.AddDays(5).ToString("yyyy-MM-dd") }]
            : []);
        var events = new List<WYWASummary>();

        OnlineCommunicator.DeserializeWYWAArray(
        [
            new JsonObject { ["name"] = "bracketRankChange", ["supplementalValue"] = 2 },
            new JsonObject { ["name"] = "leagueLevelChange", ["newValue"] = 4 },
            new JsonObject { ["name"] = "LeagueLevelChange" },
        ], events);

        Assert.Equal(expected, string.Join(" ", events.Select(e => e.Name)));
    }

    /// <summary>
    /// Builds a new record on each call, so a test may change its copy. The values cover edge cases
    /// of the JSON: a null player id, a negative amount, a list that is not sorted, an empty list
    /// and a hero with no health left.
    /// </summary>
    static BackendCombatResults Fixed() => new()
    {
        CompleteCondition = 2,
        AttackerPlayerId = "att",
        DefenderPlayerId = null,
        AttackerStars = 3,
        DefenderStars = 0,
        AttackerStorageGoldRecovered = 1,
        AttackerStorageCrystalsRecovered = 2,
        AttackerHarvesterGoldRecovered = 3,
        AttackerHarvesterCrystalsRecovered = 4,
        DefenderStorageGoldRecovered = 5,
        DefenderStorageCrystalsRecovered = 6,
        DefenderHarvesterGoldRecovered = 7,
        DefenderHarvesterCrystalsRecovered = -8,
        RoomsDestroyed = [3, 1],
        EnemiesKilled = [],
        HeroesKilled = [1234],
        HeroHealth = new Dictionary<int, int> { [1234] = 0, [77] = 57 },
        TurnCount = 433,
        BattleId = "b1",
    };

    [Fact]
    public void TheCombatResultsJsonIsExactWithAndWithoutAReplay()
    {
        var record = Fixed();
        // The expected text is split over lines to be readable and joined again without breaks.
        // Its closing brace is left off so that the same body can be finished with or without a
        // replay.
        var body = string.Concat("""
            {"completeCondition":2,"attackerPlayerId":"att","defenderPlayerId":null,"attackerStars":3,"defenderStars":0,
            "attackerStorageGoldRecovered":1,"attackerStorageCrystalsRecovered":2,"attackerHarvesterGoldRecovered":3,
            "attackerHarvesterCrystalsRecovered":4,"defenderStorageGoldRecovered":5,"defenderStorageCrystalsRecovered":6,
            "defenderHarvesterGoldRecovered":7,"defenderHarvesterCrystalsRecovered":-8,"battleId":"b1","roomsDestroyed":[3,1],
            "enemiesKilled":[],"heroesKilled":[1234],"remainingHeroHealth":{"card_1234":0,"card_77":57},"turnCount":433
            """.Split('\n'));
        // Without a replay the key is absent, not null, whereas the null defender id above is
        // written out. Hero health keys get a "card_" prefix and keep the order of the
        // dictionary's entries.
        Assert.Equal(body + "}", OnlineCommunicator.SerializeCombatResults(record));

        record.ReplayData = new BackendReplayData(null, "AAAA+/==");
        // The replay's null description is written as null, and the plus sign in the data stays as
        // it is. The default JSON encoder would write it as an escape sequence.
        Assert.Equal(body + ""","replayData":{"description":null,"data":"AAAA+/=="}}""", OnlineCommunicator.SerializeCombatResults(record));
        // A missing record gives an empty object, so callers need no null check before sending.
        Assert.Equal("{}", OnlineCommunicator.CombatResultsObject(null).ToJsonString());
    }

    [Fact]
    public void ACombatCompleteReplyGivesItsRewardsAndTheVaultsItsSyncDataAdds()
    {
        static JsonObject Vault(string id) => new() { ["type"] = 6, ["data"] = new JsonObject { ["_id"] = new JsonObject { ["$oid"] = id }, ["tier"] = 1 } };
        var script = OnlineHarness.ProfileScript("me");
        // A card sits between the two vaults, so the reader has to pick entries by type, not take
        // everything that was added, and must keep their order.
        script["syncData"] = new JsonObject
        {
            ["add"] = new JsonArray(Vault("v1"), new JsonObject { ["type"] = 0, ["data"] = new JsonObject { ["cardId"] = 10001, ["count"] = 1 } }, Vault("v2")),
            ["update"] = new JsonArray(),
            ["remove"] = new JsonArray(),
        };
        // One reward has the same type number as the vaults, but rewards and vaults are read from
        // separate places, so it must not turn up as a third vault.
        script["rewards"] = new JsonArray(new JsonObject { ["type"] = 3, ["count"] = 120 }, new JsonObject { ["type"] = 6, ["count"] = 31 });
        CombatCompleteResponse? response = null;

        var sent = Exchange(c => c.CombatComplete(Fixed(), r => response = r), ScriptedReply.Success(script));

        // Two separate records from Fixed serialise to the same text, so this shows that the
        // request carries exactly what the serialiser gives.
        Assert.Equal(OnlineCommunicator.SerializeCombatResults(Fixed()), sent.Data["battleResults"]!.ToJsonString());
        Assert.Equal("v1 v2", string.Join(" ", response!.Vaults!.Select(v => v.Id)));
        Assert.Equal("3:120 6:31", string.Join(" ", response.Rewards!.Select(r => $"{r.Type}:{r.Count}")));
    }

    [Fact]
    public void FailedCompletionsGiveNoRewardsAndNoVaults()
    {
        CombatCompleteResponse? attack = null;
        Exchange(c => c.CombatComplete(Fixed(), r => attack = r), ScriptedReply.ServerError("error", "BAD_DATA", "the result is not what its replay gives"));
        DefensiveCombatCompleteResponse? defence = null;
        Exchange(c => c.DefensiveCombatComplete(null, 0, 0, 3, r => defence = r), ScriptedReply.ServerError("error", "BAD_DATA", "no"));

        Assert.True(attack!.BaseResponse.HasErrors);
        // On failure the rewards are an empty list but the vaults are null, so code that shows the
        // result may loop over rewards freely but must check the vaults first.
        Assert.Empty(attack.Rewards!);
        Assert.Null(attack.Vaults);
        Assert.Empty(defence!.Rewards!);
    }
}
