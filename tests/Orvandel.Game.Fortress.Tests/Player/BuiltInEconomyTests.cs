/*
 * Runs the economy calculations, the rules content check and the organised cards against the
 * shipped rules instead of small test tables. The constructor loads those rules after the player
 * fixture is set up and stops a test at once if a set failed to load. Expected numbers are
 * therefore tied to shipped rows, and a change in balance data means working them out again. The
 * loot test passes one pair of totals through several calls, so their order is part of what it
 * checks.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Player;

/// <summary>The economy utilities and the player model on the rules content the game ships.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BuiltInEconomyTests : IDisposable
{
    // Built-in card ids: the paladin's throne room (room 4), gold mine (12), crystal mine (13), gold vault (14),
    // crystal vault (15), a barracks (6) and the stone quarry kingdom card (7004).
    const int ThroneCard = 40004, GoldMineCard = 40012, CrystalMineCard = 40013, GoldVaultCard = 40014, CrystalVaultCard = 40015,
        BarracksCard = 40006, QuarryCard = 50004;

    /// <summary>
    /// The fixture is created without its own rules, because the constructor body loads the shipped
    /// ones next.
    /// </summary>
    readonly PlayerFixture fixture = new(loadRules: false);

    public BuiltInEconomyTests()
    {
        ShippedRules.Load();
        Assert.Empty(Loader.Instance.FailedKeys);
    }

    public void Dispose() => fixture.Dispose();

    static Card C(int cardId, int level) => PlayerFixture.Card(cardId, level);

    /// <summary>
    /// The deck sets the card levels, and the numbers after it are the room ids standing in the
    /// fortress. The start times lie in the past, so the harvesters have produced something on top
    /// of their stored amounts.
    /// </summary>
    static PlayerProfile Defender()
    {
        var defender = PlayerFixture.Profile(
            [C(ThroneCard, 1), C(GoldMineCard, 3), C(CrystalMineCard, 1), C(GoldVaultCard, 2), C(CrystalVaultCard, 1), C(BarracksCard, 4)],
            4, 12, 13, 14, 15, 6, 1, 1);
        defender.Gold = 2000;
        defender.Crystals = 100;
        defender.Harvesters =
        [
            new Harvester { RoomId = 12, LocalStorage = 100, StartTime = PlayerFixture.Ago(TimeSpan.FromMinutes(10)) },
            new Harvester { RoomId = 13, LocalStorage = 4, StartTime = PlayerFixture.Ago(TimeSpan.FromMinutes(25)) },
        ];
        return defender;
    }

    [Fact]
    public void TheShippedEconomySetsPassTheContentCheck()
    {
        var problems = RulesDataContentCheck.CheckLoaded(new Dictionary<string, HashSet<string>>());
        // Only problems that name a progression set count here. Findings about other content do
        // not fail this test.
        Assert.DoesNotContain(problems, p => p.ToString().Contains("Progression", StringComparison.Ordinal));
    }

    [Fact]
    public void TheContentCheckReportsBrokenEconomyRows()
    {
        // Each row breaks at least one rule. Room 999 is unknown, and currency 2 is not a stored
        // one. With currency 14 the room id is looked up as a kingdom card, so 9999 is missing
        // there, and its capacity is 0.
        StorageProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { roomId = 999, level = 1, currency = 3, capacity = 10 },
            new { roomId = 14, level = 1, currency = 2, capacity = 10 },
            new { roomId = 9999, level = 1, currency = 14, capacity = 0 }));
        // The first row has a rate of 0. The second names stone, which harvesters do not yield,
        // and repeats room 12 at level 1.
        HarvesterProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { roomId = 12, level = 1, currency = 3, capacity = 10, rate = 0, amount = 1 },
            new { roomId = 12, level = 1, currency = 14, capacity = 10, rate = 60, amount = 1 }));

        var problems = RulesDataContentCheck.CheckLoaded(new Dictionary<string, HashSet<string>>()).Select(p => p.ToString()).ToList();
        string[] expected =
        [
            "room 999 has no row in rooms", "2 is not gold (3), crystals (4) or stone (14)", "kingdom card 9999 has no row",
            "a capacity of 0 holds nothing", "a rate of 0 seconds produces nothing", "14 is not gold (3) or crystals (4)",
            "room 12 level 1 appears again",
        ];
        // Each fragment must occur in some reported problem. Further problems are allowed, so this
        // does not pin the full list.
        Assert.All(expected, text => Assert.Contains(problems, p => p.Contains(text, StringComparison.Ordinal)));
    }

    [Fact]
    public void CapacitiesComeFromTheShippedStorageRows()
    {
        // Throne room level 1: 1000 gold and 50 crystals; gold vault level 2: 2250; crystal vault level 1: 75.
        CoreUtilities.CalculateFortressCapacity(Defender().FortressDeck, out var gold, out var crystals);
        // The sums are 1000 + 2250 gold and 50 + 75 crystals. The mines and the barracks in the
        // deck add nothing.
        Assert.Equal((3250, 125), (gold, crystals));

        // The placed card carries no level, so the quarry's level 3 has to come from the profile
        // made current here.
        fixture.Use(PlayerFixture.Profile([C(QuarryCard, 3)]));
        CoreUtilities.CalculateStoneCapacity([new KingdomCardsPlaced { CardId = QuarryCard }], out var stone);
        Assert.Equal(600, stone);
    }

    [Fact]
    public void TheExpectedLootOfAnAttackRunsInItsOrder()
    {
        var defender = Defender();
        // These totals run through the four calls below: the storage step adds to the harvester
        // loot, and the limits then cut the sum.
        int gold = 0, crystals = 0;

        // Harvesters, 50 %: the level 3 gold mine (7 per minute, capacity 800) holds 100 + 70; the crystal mine
        // (1 per 10 minutes, capacity 20) holds 4 + 2.
        CoreUtilities.GetRaidableHavesterValues(defender, ref gold, ref crystals);
        // Half of 170 gold is 85 and half of 6 crystals is 3. The crystal mine has run for 25
        // minutes, and only its two full periods of 10 count.
        Assert.Equal((85, 3), (gold, crystals));

        // Storage, 20 %: all capacity lies in storage rooms, so 20 % of 2000 gold and of 100 crystals are added.
        CoreUtilities.GetStorageValues(defender, ref gold, ref crystals);
        // 85 + 400 gold and 3 + 20 crystals.
        Assert.Equal((485, 23), (gold, crystals));

        // A level 1 attacker in league 1 with a gold vault of level 1 (1500) holding 1400 gold: 100 gold fit.
        var attacker = PlayerFixture.Profile([C(GoldVaultCard, 1), C(CrystalVaultCard, 1)], 14, 15);
        attacker.LeagueLevel = 1;
        attacker.Gold = 1400;
        attacker.DailyAccumulators = new DailyAccumulators { RaidCrystals = 20 };
        CoreUtilities.LimitRaidValues(attacker, ref gold, ref crystals);

        // Level 1 allows 25 crystals a day, 20 are taken: 5 remain.
        Assert.Equal((100, 5), (gold, crystals));

        // No campaign battle has been set, so this limit leaves the amounts as they are.
        CoreUtilities.LimitCampaignValues(attacker, ref gold, ref crystals);
        Assert.Equal((100, 5), (gold, crystals));
    }

    [Fact]
    public void TheOrganisedCardsHoldEveryDistributableShippedCard()
    {
        var cards = fixture.CreateOrganizedCards();
        // The organised cards are created before the event is sent, since an object made later
        // would miss it.
        EventManager.Instance.SendEvent(new DeviceAuthenticationPassed());

        var rules = CardSimDataFacade.Instance;
        // The or joins the two status patterns before the && applies, so both statuses are
        // accepted, but for room cards alone. The comparison below also fixes the order, which
        // must be that of the rules rows.
        var expected = Enumerable.Range(0, rules.Count)
            .Where(i => rules.GetStatus(i) is CardStatus.Normal or CardStatus.NoDistributeVisible && rules.GetCardType(i) == CardType.Room)
            .Select(rules.GetCardID);
        Assert.Equal(expected, cards.GetCards(CardType.Room)!.Select(c => c.CardId));
        foreach (var order in new[] { CardSortingType.ByLeague, CardSortingType.ByRarity, CardSortingType.ByLevel, CardSortingType.ByName })
            Assert.True(cards.Sort(CardType.Hero, order, out _));
        Assert.Empty(fixture.Log.Errors);
    }
}
