/*
 * Checks the CoreUtilities sums for storage capacity, storage fullness and harvester contents, and
 * the mapping from build item to card type. The fixture supplies the rules tables, the clock and
 * the log, and PlayerRules names the cards and rooms in them. Most tests pass a hand-made deck,
 * profile or harvester straight to a static method. Stone capacity also depends on the local
 * player, so those tests install a profile with fixture.Use first.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PlayerRules;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class StorageAndHarvesterTests : IDisposable
{
    readonly PlayerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    static Card C(int cardId, int level = 1) => PlayerFixture.Card(cardId, level);

    /// <summary>
    /// Copies of a card count separately, each at its own level: in the fourth deck the keep gives
    /// 500 gold and 20 crystals, and the three vaults together add 1001 and 40. Cards without
    /// storage, as in the second deck, add nothing.
    /// </summary>
    public static TheoryData<Card[], int, int> Decks => new()
    {
        // deck → gold capacity, crystal capacity
        { [], 0, 0 },
        { [C(HallCard), C(GoldMineCard), C(SpellCard)], 0, 0 },
        { [C(KeepCard)], 500, 20 },
        { [C(KeepCard), C(GoldVaultCard, 2), C(GoldVaultCard), C(CrystalVaultCard)], 1501, 60 },
        // No storage rows at that level, and a card the rules do not know: both add nothing.
        { [C(CrystalVaultCard, 2), C(99999), C(KeepCard)], 500, 20 },
    };

    [Theory]
    [MemberData(nameof(Decks))]
    public void FortressCapacityAddsTheStorageRowsOfEachDeckCardAtItsLevel(Card[] deck, int gold, int crystals)
    {
        CoreUtilities.CalculateFortressCapacity(deck, out var goldCapacity, out var crystalCapacity);
        Assert.Equal((gold, crystals), (goldCapacity, crystalCapacity));
    }

    [Fact]
    public void NoDeckHasNoCapacity()
    {
        CoreUtilities.CalculateFortressCapacity(null, out var gold, out var crystals);
        Assert.Equal((0, 0), (gold, crystals));
    }

    /// <summary>
    /// With the keep's capacity of 500 gold and 20 crystals, 1500 gold is clamped to 1 and 5
    /// crystals give 0.25. In the last row the keep card is owned but only the hall is built, so
    /// capacity is zero and the result is 0, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { Keep }, 1500, 5, 1f, 0.25f)]
    [InlineData(new[] { Keep }, 250, 40, 0.5f, 1f)]
    [InlineData(new[] { Hall }, 1500, 5, 0f, 0f)]
    public void FullnessIsHeldOverCapacityClampedAndZeroWithoutStorage(int[] rooms, int gold, int crystals, float goldFull, float crystalFull)
    {
        var profile = PlayerFixture.Profile([C(KeepCard), C(HallCard)], rooms);
        profile.Gold = gold;
        profile.Crystals = crystals;

        CoreUtilities.CalculateFortressFullness(profile, out var goldFullness, out var crystalFullness);
        Assert.Equal((goldFull, crystalFull), (goldFullness, crystalFullness));
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 450)]
    [InlineData(3, 0)]
    public void StoneCapacityUsesTheLevelOfTheLocalPlayersOwnCard(int quarryLevel, int expected)
    {
        fixture.Use(PlayerFixture.Profile([C(QuarryCard, quarryLevel), C(TowerCard)]));
        // The placed entries name only a card, so the level has to come from the profile. The
        // tower adds nothing, and the null entry must be skipped.
        var placed = new List<KingdomCardsPlaced?> { new() { CardId = QuarryCard }, new() { CardId = TowerCard }, null };

        CoreUtilities.CalculateStoneCapacity(placed, out var stone);
        Assert.Equal(expected, stone);
    }

    [Fact]
    public void StoneCapacityCountsNothingWithoutAListOrForACardThePlayerLacks()
    {
        fixture.Use(PlayerFixture.Profile([C(TowerCard)]));
        CoreUtilities.CalculateStoneCapacity(null, out var none);
        // The quarry is placed but missing from the player's deck, so no level can be found and it
        // counts as zero.
        CoreUtilities.CalculateStoneCapacity([new KingdomCardsPlaced { CardId = QuarryCard }], out var notHeld);
        Assert.Equal((0, 0), (none, notHeld));
    }

    // The gold mine at level 1: rate 60 s, amount 5, capacity 100; the harvester already held 10.
    [Theory]
    [InlineData(59, 10)]
    [InlineData(60, 15)]
    [InlineData(1200, 100)]
    public void HarvesterHoldsItsStorePlusOneAmountPerWholePeriodSinceItsStart(int secondsAgo, int expected)
    {
        // At 59 s no period is complete and only the stored 10 remain; at 60 s one period adds 5;
        // at 1200 s twenty periods would give 110, which the capacity cuts to 100.
        var harvester = new Harvester { RoomId = GoldMine, LocalStorage = 10, StartTime = PlayerFixture.Ago(TimeSpan.FromSeconds(secondsAgo)) };
        var row = HarvesterProgressionDataFacade.Instance.GetTableIndex(GoldMine, 1);

        var running = CoreUtilities.HarvesterRunningTime(harvester);
        // The comparison is exact, so the clock must stand still between setting the start and
        // reading the running time.
        Assert.Equal(TimeSpan.FromSeconds(secondsAgo), running);
        Assert.Equal(expected, CoreUtilities.GetCurrencyCountInHarvester(harvester, row, running));
    }

    [Fact]
    public void NextProductionOfAHarvesterRowFollowsItsRate()
    {
        var row = HarvesterProgressionDataFacade.Instance.GetTableIndex(GoldMine, 1);
        // With a 60 s rate, two periods end at 120 s and the third at 180 s, which leaves 50 s
        // from 130 s.
        Assert.Equal(TimeSpan.FromSeconds(50), CoreUtilities.GetTimeUntilNextHarvest(row, TimeSpan.FromSeconds(130)));
        // Row 2 first produces at 600 s, hence 470 s to go.
        Assert.Equal(TimeSpan.FromSeconds(470), CoreUtilities.GetTimeUntilNextHarvest(2, TimeSpan.FromSeconds(130)));
    }

    [Fact]
    public void AKingdomHarvesterRunsFromItsStartOnTheServerClock()
    {
        var harvester = new KingdomHarvester { StartTime = PlayerFixture.Ago(TimeSpan.FromMinutes(3)) };
        Assert.Equal(TimeSpan.FromMinutes(3), CoreUtilities.HarvesterRunningTime(harvester));
    }

    [Fact]
    public void AHarvesterWithoutAProgressionRowCountsOnlyWhatItStoredAndIsReported()
    {
        var harvester = new Harvester { RoomId = GoldMine, LocalStorage = 12 };
        // An index of -1 means no row was found, so the five hours of running add nothing to the
        // stored 12 and the error is logged.
        Assert.Equal(12, CoreUtilities.GetCurrencyCountInHarvester(harvester, -1, TimeSpan.FromHours(5)));
        Assert.Contains(fixture.Log.Errors, e => e.Contains("no progression row"));
    }

    /// <summary>
    /// A hatch is paid for like a room, and a value outside the enum falls back to Invalid instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(ZorvCore.BuildItemType.Room, CardType.Room)]
    [InlineData(ZorvCore.BuildItemType.Hatch, CardType.Room)]
    [InlineData(ZorvCore.BuildItemType.Spell, CardType.Spell)]
    [InlineData(ZorvCore.BuildItemType.Invalid, CardType.Invalid)]
    [InlineData((ZorvCore.BuildItemType)9, CardType.Invalid)]
    public void BuildItemsArePaidWithTheCardTypeOfTheirKind(ZorvCore.BuildItemType type, CardType expected)
    {
        Assert.Equal(expected, CoreUtilities.GetCardType(type));
    }
}
