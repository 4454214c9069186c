/*
 * Checks the prices and budgets that PlayerGamePointsCounter reports for fortress, might and
 * kingdom placements. A test places rooms, hatches and spells through static creators, or lists
 * kingdom cards in the profile, and then reads the static counter. Nothing is passed to the
 * counter directly: placements and profile reach it through process-wide state, which the two
 * fixtures set up and take down around each test case.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PlayerRules;

namespace Orvandel.Game.Tests.Player;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which these tests need
/// because placements and the current profile are static.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GamePointsTests : IDisposable
{
    readonly PlayerFixture player = new();
    readonly FortressFixture fortress;

    /// <summary>
    /// Field initialisers run before this body, so the player fixture exists by the time the
    /// fortress fixture is built. xUnit makes a new instance per test case, so no placement carries
    /// over.
    /// </summary>
    public GamePointsTests() => fortress = new FortressFixture(RoomRulesDataAdapter.Instance);

    public void Dispose()
    {
        // Taken down in reverse order of creation.
        fortress.Dispose();
        player.Dispose();
    }

    static Card C(int cardId, int level = 1) => PlayerFixture.Card(cardId, level);

    // Hall: 5 points and 3 per earlier copy; gold mine: 3 and 2; trapdoor (a hatch): 2 and 1; fireball: 4 and 2.
    [Theory]
    [InlineData(new int[0], new int[0], 0)]
    [InlineData(new[] { Hall }, new int[0], 5)]
    [InlineData(new[] { Hall, Hall }, new int[0], 13)]
    [InlineData(new[] { Hall, GoldMine, Hall, Hall }, new int[0], 5 + 3 + 8 + 11)]
    [InlineData(new[] { Hall }, new[] { Trapdoor, Trapdoor }, 5 + 2 + 3)]
    // The stairs the fortress builds itself cost nothing.
    [InlineData(new[] { Stairs, Stairs, Hall }, new int[0], 5)]
    public void FortressPointsPriceEachCopyWithTheCopiesOfItsTypeBeforeIt(int[] rooms, int[] hatches, int expected)
    {
        foreach (var id in rooms)
            Room.CreateRoom(id);
        foreach (var id in hatches)
            Hatch.CreateHatch(id);

        // Copies are counted per type. In the row with a gold mine between the halls, the halls
        // cost 5, 8 and 11 and the mine its base 3, 27 in all.
        Assert.Equal(expected, PlayerGamePointsCounter.FortressPoints);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(3, 4 + 6 + 8)]
    public void MightPointsPriceThePlacedSpells(int spells, int expected)
    {
        for (var i = 0; i < spells; i++)
            SpellBuildItem.CreateSpell(Fireball);

        // Three fireballs cost 4, 6 and 8, since each earlier copy adds 2.
        Assert.Equal(expected, PlayerGamePointsCounter.MightPoints);
    }

    public static TheoryData<int[], int> KingdomPlacements => new()
    {
        // Quarry: 3 and 2 per earlier copy; tower: 4 and 1.
        { [], 0 },
        { [QuarryCard], 3 },
        { [QuarryCard, TowerCard, QuarryCard, TowerCard], 3 + 4 + 5 + 5 },
    };

    [Theory]
    [MemberData(nameof(KingdomPlacements))]
    public void KingdomPointsPriceThePlacedKingdomCardsInListOrder(int[] placed, int expected)
    {
        var profile = player.Use(PlayerFixture.Profile([C(QuarryCard), C(TowerCard)]));
        // Set after Use on the same profile object, so the counter sees it. The four-card row
        // gives 3, 4, 3 + 2 and 4 + 1, 17 in all.
        profile.KingdomMap = new KingdomMapPlayerData
        {
            FortressInfo = new FortressInfo { KingdomCardsPlaced = placed.Select(id => new KingdomCardsPlaced { CardId = id }).ToList() },
        };

        Assert.Equal(expected, PlayerGamePointsCounter.KingdomPoints);
    }

    [Fact]
    public void KingdomPointsAreZeroOffTheKingdomMapAndCountCardsThePlayerNoLongerHolds()
    {
        var profile = player.Use(PlayerFixture.Profile([]));
        Assert.Equal(0, PlayerGamePointsCounter.KingdomPoints);

        profile.KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo() };
        Assert.Equal(0, PlayerGamePointsCounter.KingdomPoints);

        // The profile holds no cards, yet the tower still counts its base 4: the price follows the
        // placement, not ownership.
        profile.KingdomMap.FortressInfo.KingdomCardsPlaced = [new KingdomCardsPlaced { CardId = TowerCard }];
        Assert.Equal(4, PlayerGamePointsCounter.KingdomPoints);
    }

    [Theory]
    // Level 1 allows 20 fortress, 6 might and 10 kingdom points; level 2 allows 30, 10 and 12.
    [InlineData(1, CardType.Room, 20 - 13)]
    [InlineData(1, CardType.Spell, 6 - 4)]
    [InlineData(1, CardType.Kingdom, 10 - 3)]
    [InlineData(2, CardType.Room, 30 - 13)]
    [InlineData(2, CardType.Spell, 10 - 4)]
    [InlineData(1, CardType.Hero, 0)]
    [InlineData(1, CardType.Ability, 0)]
    [InlineData(9, CardType.Room, -13)]
    public void PointsLeftAreTheLevelsMaximumLessWhatIsPlaced(int level, CardType type, int expected)
    {
        // The placements are the same for each row: halls 5 + 8, one fireball 4, one quarry 3.
        // Level 9 gives -13, so its maximum counts as 0 and the result is not raised to zero.
        var profile = player.Use(PlayerFixture.Profile([C(QuarryCard)]));
        profile.Level = level;
        profile.KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { KingdomCardsPlaced = [new KingdomCardsPlaced { CardId = QuarryCard }] } };
        Room.CreateRoom(Hall);
        Room.CreateRoom(Hall);
        SpellBuildItem.CreateSpell(Fireball);

        Assert.Equal(expected, PlayerGamePointsCounter.PointsLeft(type));
    }

    [Fact]
    public void ACardIsAffordableWhileItsNextCopyFitsThePointsLeft()
    {
        player.Use(PlayerFixture.Profile([C(HallCard), C(SpellCard)]));
        Room.CreateRoom(Hall);
        Room.CreateRoom(Hall);

        // 7 fortress points left; the third hall costs 11, a gold mine 3.
        Assert.False(PlayerGamePointsCounter.CanAfford(C(HallCard)));
        // The profile has no gold mine card, so affordability does not depend on holding the card.
        Assert.True(PlayerGamePointsCounter.CanAfford(C(GoldMineCard)));

        // 6 might points: the first fireball costs 4, which leaves 2 for the second at 6.
        Assert.True(PlayerGamePointsCounter.CanAfford(C(SpellCard)));
        // This raises the next fireball to 4 + 2 while lowering the points left to 6 - 4, so the
        // same card stops being affordable.
        SpellBuildItem.CreateSpell(Fireball);
        Assert.Equal(6, CardUtilities.GetDynamicBuildModeCost(C(SpellCard)));
        Assert.False(PlayerGamePointsCounter.CanAfford(C(SpellCard)));
    }
}
