/*
 * Tests the records that describe battles and fortresses: the cards worked out from a fortress
 * layout, the comparison of two players' rules data versions, and reading from the backend's JSON.
 * Card lookups go through the static BackendRulesData.Source, which the constructor points at a
 * small fake catalogue and Dispose sets back to one without data. The class is in the process
 * state collection because of that shared source. Layouts are built as JSON text by Layout, since
 * the fortress takes its data in that form.
 */
using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

using Fortress = ZorvCore.Backend.Model.Fortress;

[Collection(ProcessStateCollection.Name)]
public sealed class BattleRecordTests : IDisposable
{
    const int stairs = 900, stair_cap = 901, spell_item_type = 7;

    readonly FakeRulesData rules = new();

    public BattleRecordTests()
    {
        // Each entry gives a card id, its type and the type hash that layouts use, so a room with
        // hash 101 is card 50 and one with 102 is card 70. The spell with hash 7 is card 60.
        rules.Card(50, CardType.Room, 101).Card(60, CardType.Spell, 7).Card(70, CardType.Room, 102);
        rules.StairRoomTypes.UnionWith([stairs, stair_cap]);
        // Items in a layout carry a build item type as well, and this mapping tells that hash 7
        // must be looked up among spells, not rooms.
        rules.BuildItemTypes[spell_item_type] = CardType.Spell;
        BackendRulesData.Source = rules;
    }

    public void Dispose() => BackendRulesData.Source = new BackendRulesData.NoRulesData();

    static string Layout(int[] rooms, (int TypeHashId, int BuildItemType)[] items) =>
        new JsonObject
        {
            ["Rooms"] = new JsonArray(rooms.Select(id => (JsonNode)new JsonObject { ["typeHashId"] = id }).ToArray()),
            ["Items"] = new JsonArray(items.Select(i => (JsonNode)new JsonObject { ["typeHashId"] = i.TypeHashId, ["buildItemType"] = i.BuildItemType }).ToArray()),
        }.ToJsonString();

    [Fact]
    public void TheLayoutsCardsSkipStairsAndUnownedCardsAndCarryTheOwnersLevel()
    {
        // Five pieces give two cards. Both stair types are skipped, the spell is card 60, which
        // the owner lacks, and the two rooms with hash 101 each give their own card 50 with count
        // 1. The level 3 comes from the owned card, but its count of 9 does not.
        var fortress = new Fortress { RawData = Layout([stairs, 101, 101, stair_cap], [(7, spell_item_type)]) };

        var cards = fortress.FortressCards([new Card { CardId = 50, Count = 9, Level = 3 }]);

        Assert.Equal(2, cards.Count);
        Assert.All(cards, card => Assert.Equal((50, 1, 3), (card.CardId, card.Count, card.Level)));
    }

    [Fact]
    public void TheCardListIsKeptUntilTheLayoutChanges()
    {
        var owned = new List<Card> { new() { CardId = 50, Level = 1 }, new() { CardId = 70, Level = 2 } };
        var fortress = new Fortress { RawData = Layout([101], []) };

        var first = fortress.FortressCards(owned);
        // The level changes after the first call, yet the second call returns the same list with
        // level 1. The list therefore holds copies, and a change to the owned cards alone does not
        // rebuild it.
        owned[0].Level = 5;
        Assert.Same(first, fortress.FortressCards(owned));
        Assert.Equal(1, first[0].Level);

        // Setting RawData is what drops the kept list; the next call then finds room 102 and gives
        // card 70 at level 2.
        fortress.RawData = Layout([102], []);

        Assert.Equal([(70, 2)], fortress.FortressCards(owned).Select(c => (c.CardId, c.Level)));
    }

    /// <summary>
    /// Bad layouts give an empty list instead of an exception, including a hash sent as text and an
    /// item without its build item type. Both cards are owned, so the empty result comes from the
    /// layout and not from ownership.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"Rooms":[{"typeHashId":"101"}]}""")]
    [InlineData("""{"Items":[{"typeHashId":7}]}""")]
    public void ALayoutOfTheWrongShapeGivesNoCards(string? rawData) =>
        Assert.Empty(new Fortress { RawData = rawData }.FortressCards([new Card { CardId = 50 }, new Card { CardId = 60 }]));

    [Fact]
    public void ASummaryDescribesItsTwoPlayers() =>
        Assert.Equal("A vs B", new BattleSummary { Attacker = new ProfileSummary { PlayerName = "A" }, Defender = new ProfileSummary { PlayerName = "B" } }.Description);

    /// <summary>
    /// Filler defenders count as matching without a comparison, even when versions are missing or
    /// differ. For others a missing side is a mismatch, though two empty maps match. Key order is
    /// ignored, the key sets must be equal, and values are compared as text, so 3 equals "3".
    /// </summary>
    public static TheoryData<PlayerType, string?, string?, bool> Versions => new()
    {
        { PlayerType.FillerGenerated, null, null, true },
        { PlayerType.FillerShadow, null, """{"a":1}""", true },
        { PlayerType.Player, null, """{"a":1}""", false },
        { PlayerType.NPC, """{"a":1}""", null, false },
        { PlayerType.Player, """{"a":3}""", """{"a":"3"}""", true },
        { PlayerType.Player, """{"a":3,"b":1}""", """{"b":1,"a":3}""", true },
        { PlayerType.Player, """{"a":3}""", """{"a":4}""", false },
        { PlayerType.Player, """{"a":3}""", """{"a":3,"b":1}""", false },
        { PlayerType.Player, """{"a":3}""", """{"c":3}""", false },
        { PlayerType.Player, "{}", "{}", true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void RulesDataVersionsAreComparedAsText(PlayerType defenderType, string? attacker, string? defender, bool expected)
    {
        // Keeps null apart from an empty map, as the two give different results. The values are
        // cloned so that they stand free of the parsed object.
        static Dictionary<string, JsonNode?>? Map(string? json) =>
            json == null ? null : JsonNode.Parse(json)!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value?.DeepClone());

        var summary = new BattleSummary
        {
            Attacker = new ProfileSummary { RulesDataVersions = Map(attacker) },
            Defender = new ProfileSummary { PlayerType = defenderType, RulesDataVersions = Map(defender) },
        };

        Assert.Equal(expected, summary.CompareRulesDataVersions());
    }

    [Fact]
    public void BattleRecordsReadFromTheBackendsJson()
    {
        // Several conversions are covered at once: the id is taken out of its "$oid" wrapper, the
        // player type is matched although its first letter is lower case, and a null emoji stays
        // null.
        var summary = RecordMapper.Read<BattleSummary>("""
            {"_id":{"$oid":"b1"},"completedTs":5,"battleType":0,"completeCondition":2,"victor":"tie","emoji":null,
             "attacker":{"playerName":"A","playerType":"fillerGenerated","raidDeck":{"cards":[{"cardId":3}]}},
             "defenderBonusReward":{"type":3,"count":10},"heroesKilled":[1,2]}
            """);

        Assert.Equal("b1", summary.Id);
        Assert.Null(summary.Emoji);
        Assert.Equal(PlayerType.FillerGenerated, summary.Attacker!.PlayerType);
        Assert.Equal(3, summary.Attacker.RaidDeck!.Cards[0]!.CardId);
        Assert.Equal(10, summary.DefenderBonusReward!.Count);

        var wywa = RecordMapper.Read<WYWASummary>("""{"name":"bracketRankChange","newValue":3,"supplementalValue":null}""");
        Assert.Equal(WYWASummary.WYWAEventType.bracketRankChange, wywa.Name);
        // The JSON has no old value at all, and the result is null and not 0, so a missing value
        // can be told from a real zero.
        Assert.Null(wywa.OldValue);

        // These keys begin with capitals, unlike the camel case of the records above, so they are
        // read in the mode that takes member names exactly as spelled.
        var entries = RecordMapper.Read<ChallengeEntry[]>("""[{"CombatantId":4,"SpawnTurn":2,"Level":1,"Count":3}]""", RecordKeyMode.ExactName);
        Assert.Equal((4, 2, 1, 3), (entries[0].CombatantId, entries[0].SpawnTurn, entries[0].Level, entries[0].Count));
    }
}
