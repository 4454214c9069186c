/*
 * Checks that attack terms survive the trip through JSON and that spoiled ones are refused. Tests
 * start from the JSON of Written, change single properties, and pass it to AttackTerms.FromJson,
 * which returns null with a reason in its out parameter when it refuses. Where a test goes on to
 * ToSetup, it loads the battle rules first.
 */
using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// Attack terms read back as written (the battle id among them) and checking their spell cards at the owned levels,
/// and terms no service writes refused with the reason.
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class AttackTermsReadingTests
{
    /// <summary>
    /// A new object is parsed on each call, so a test can change its copy without affecting
    /// another.
    /// </summary>
    static JsonObject Written() => JsonNode.Parse(new AttackTerms
    {
        BattleId = "b-7",
        Seed = -5,
        FortressJson = "{}",
        Cards = [new(10001, 2, 1), new(20001, 3, 2)],
        DefenderGold = 10,
        DefenderCrystals = 2,
        TurnLimit = 300,
    }.ToJson())!.AsObject();

    [Fact]
    public void TermsReadBackAsWritten()
    {
        var terms = AttackTerms.FromJson(Written().ToJsonString(), out var problem);
        Assert.True(terms != null, problem);
        Assert.Equal("b-7", terms!.BattleId);
        Assert.Equal(-5, terms.Seed);
        Assert.Equal([new AttackCard(10001, 2, 1), new AttackCard(20001, 3, 2)], terms.Cards);
        BattleFixture.LoadRules();
        // Only card 20001 reaches the action terms; 10001 is a hero's card and is left out here.
        Assert.Equal([new AttackCard(20001, 3, 2)], terms.ToSetup().ActionTerms!.Cards);

        var unbound = Written();
        unbound.Remove("battleId");
        // A missing battle id is accepted and reads as an empty text, not as null or a refusal.
        Assert.Equal("", AttackTerms.FromJson(unbound.ToJsonString(), out _)!.BattleId);
    }

    [Fact]
    public void AnUnshuffledDeckIsWrittenOnlyWhenOffAndReachesTheBattlesConfiguration()
    {
        // True is the default and is left out when written, so an absent property must read back
        // as a shuffled deck.
        Assert.Null(Written()["shuffleRaidDeck"]);
        var shuffled = AttackTerms.FromJson(Written().ToJsonString(), out _)!;
        Assert.True(shuffled.ShuffleRaidDeck);

        var inOrder = Written();
        // A new property goes to the end of the object while turnLimit keeps its place, so the
        // comparison of texts below also fixes the order in which ToJson writes them.
        inOrder["shuffleRaidDeck"] = false;
        inOrder["turnLimit"] = int.MaxValue;
        var terms = AttackTerms.FromJson(inOrder.ToJsonString(), out var problem);
        Assert.True(terms != null, problem);
        Assert.Equal(inOrder.ToJsonString(), terms!.ToJson());
        BattleFixture.LoadRules();
        var config = terms.ToSetup().ToConfig();
        Assert.False(config.ShuffleRaidDeck);
        Assert.Equal(int.MaxValue, config.TurnLimit);
        Assert.True(shuffled.ToSetup().ToConfig().ShuffleRaidDeck);
    }

    [Fact]
    public void HeroHealthIsWrittenOnlyWhenSomeHeroIsHurtAndReadsBack()
    {
        Assert.Null(Written()["heroHealth"]);
        Assert.Empty(AttackTerms.FromJson(Written().ToJsonString(), out _)!.HeroHealth);

        var hurt = Written();
        hurt["heroHealth"] = new JsonArray(new JsonObject { ["cardId"] = 10001, ["health"] = 35 }, new JsonObject { ["cardId"] = 10002, ["health"] = 0 });
        var terms = AttackTerms.FromJson(hurt.ToJsonString(), out var problem);
        Assert.True(terms != null, problem);
        Assert.Equal([new AttackHeroHealth(10001, 35), new AttackHeroHealth(10002, 0)], terms!.HeroHealth);
        // Health 0 is a recorded value, kept apart from null, which means the terms say nothing of
        // that hero.
        Assert.Equal((35, 0, (int?)null), (terms.HeroHealthOf(10001), terms.HeroHealthOf(10002), terms.HeroHealthOf(10003)));
        Assert.Equal(hurt.ToJsonString(), terms.ToJson());
    }

    /// <summary>
    /// Each case spoils one thing in valid terms and names a fragment of the expected reason. The
    /// numbers lie just past the limits: 101 where health ends at 100, and MaxCards + 1 = 65 cards
    /// where 64 are allowed.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Refused => new()
    {
        { "hero health that is no list", t => t["heroHealth"] = 40, "\"heroHealth\" is not a list" },
        { "hero health above full", t => t["heroHealth"] = new JsonArray(new JsonObject { ["cardId"] = 10001, ["health"] = 101 }), "a health from 0 to 100" },
        { "a hero's health named twice", t => t["heroHealth"] = new JsonArray(new JsonObject { ["cardId"] = 10001, ["health"] = 10 }, new JsonObject { ["cardId"] = 10001, ["health"] = 20 }), "named once" },
        { "a deck order that is no flag", t => t["shuffleRaidDeck"] = "no", "\"shuffleRaidDeck\" is not true or false" },
        { "more cards than a deck", t => t["cards"] = new JsonArray([.. Enumerable.Range(0, AttackTerms.MaxCards + 1).Select(i => (JsonNode)new JsonObject { ["cardId"] = 20001, ["level"] = 1, ["count"] = 1 })]), "more than 64" },
        { "a battle id that is no text", t => t["battleId"] = 5, "\"battleId\" is not a text" },
        { "a level that is no whole number", t => t["cards"]![0]!["level"] = "high", "\"level\" is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void TermsNoServiceWritesAreRefusedWithTheReason(string name, Action<JsonObject> spoil, string reason)
    {
        var terms = Written();
        spoil(terms);
        Assert.Null(AttackTerms.FromJson(terms.ToJsonString(), out var problem));
        Assert.True(problem.Contains(reason, StringComparison.Ordinal), $"{name}: {problem}");
    }
}
