/*
 * Tests the card deck and the action points of a simulation through its two managers. Deck tests
 * fill the piles, let DeckManager shuffle, draw or discard, and compare the card ids of each pile
 * in order. Shuffle tests also compare the simulation's random generator with a second one of the
 * same seed, because one draw too many or too few would shift every later random result. The
 * action point test listens to the events and checks both the count and what was announced.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>The deck manager's shuffle, draws and hero loss, and the action points' awards and clamps.</summary>
public sealed class DeckAndActionPointTests : IDisposable
{
    readonly OwnWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Order matters in both helpers: the first id given is the first card of the pile, and drawing
    /// takes from that end.
    /// </summary>
    static CombatDeckCard[] Cards(params int[] ids) => ids.Select(id => new CombatDeckCard(id)).ToArray();

    static int[] Ids(CombatDeck deck, CombatDeckPile pile) => deck.GetPile(pile).Select(c => c.CardId).ToArray();

    // NOTE: the orders come from a separate short script written from the generator's algorithm and the shuffle
    // rule (k from n down to 3, j = Next(k), exchange k − 1 and j when they differ), seed 42, cards 101.. in order.
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 101 })]
    [InlineData(2, new[] { 101, 102 })]
    [InlineData(6, new[] { 104, 103, 106, 101, 102, 105 })]
    [InlineData(8, new[] { 104, 107, 105, 108, 103, 101, 102, 106 })]
    public void AShuffleOfNCardsTakesNMinusTwoDrawsAndGivesTheReferenceOrder(int n, int[] expected)
    {
        using var bare = new BareSim(new CombatConfig { RandomSeed = 42, ShuffleRaidDeck = true, DeckHandSize = 4 });
        bare.Sim.DeckManager!.SetCardsInDeck(Cards(Enumerable.Range(101, n).ToArray()));

        Assert.Equal(expected, Ids(bare.Sim.CombatState!.CombatDeck!, CombatDeckPile.Draw));
        // A second generator with the same seed skips the draws the shuffle should have made: 4
        // for 6 cards, none for 2 or fewer. If the next samples agree, the simulation has used
        // exactly that many.
        var reference = new SeededRandom(42);
        for (int i = 0; i < Math.Max(0, n - 2); i++)
            reference.Sample();
        Assert.Equal(reference.Sample(), bare.Sim.Random!.Sample());
    }

    [Fact]
    public void ThreeCardsTakeExactlyOneDrawWithBoundThree()
    {
        using var bare = new BareSim(new CombatConfig { RandomSeed = 42, ShuffleRaidDeck = true });
        var swaps = new List<(int, int)>();
        void OnSwap(CombatDeckPile pile, int a, int b) => swaps.Add((a, b));
        CombatEventsCombatDeckCardsSwapped.AddListener(OnSwap);
        try
        {
            bare.Sim.DeckManager!.SetCardsInDeck(Cards(1, 2, 3));
        }
        finally
        {
            CombatEventsCombatDeckCardsSwapped.RemoveListener(OnSwap);
        }

        // Next(3) gives 0, 1 or 2. With 2 the last card would change places with itself, so no
        // swap is expected or announced; otherwise the one swap is between index 2 and j.
        int j = new SeededRandom(42).Next(3);
        var reference = new SeededRandom(42);
        reference.Sample();
        Assert.Equal(reference.Sample(), bare.Sim.Random!.Sample());
        Assert.Equal(j == 2 ? [] : new[] { (2, j) }, swaps);
    }

    [Fact]
    public void DrawsStopAtAFullHandAndAnEmptyPileAndRefillOnlyWhenAsked()
    {
        using var bare = new BareSim(new CombatConfig { DeckHandSize = 3 });
        var deck = bare.Sim.CombatState!.CombatDeck!;
        var manager = bare.Sim.DeckManager!;
        manager.SetCardsInDeck(Cards(1, 2, 3, 4));

        // Five cards are asked for, but the hand holds three, so cards 1, 2 and 3 are drawn and 4
        // stays in the pile.
        Assert.Equal(3, manager.Draw(5, false));
        Assert.Null(manager.Draw(false)); // the hand is full
        // The argument is a number of cards, not an id: the first two in the hand go to the
        // discards and 3 stays.
        manager.Discard(2);
        Assert.Equal(new[] { 3 }, Ids(deck, CombatDeckPile.Hand));
        Assert.Equal(new[] { 1, 2 }, Ids(deck, CombatDeckPile.Discard));
        Assert.Equal(4, manager.Draw(false)!.CardId);
        Assert.Null(manager.Draw(false)); // empty draw pile, no refill: nothing changes
        Assert.Equal(new[] { 1, 2 }, Ids(deck, CombatDeckPile.Discard));
        Assert.Equal(1, manager.Draw(true)!.CardId); // the discards, in order, become the draw pile
        Assert.Equal(new[] { 2 }, Ids(deck, CombatDeckPile.Draw));
        // At the end the hand holds 3, 4 and 1 and the draw pile holds 2, so no card was lost or
        // doubled by the refill.
        Assert.Equal(4, deck.GetCardsInDeckCount());
    }

    // Hero 1001 brings the ability cards 30001 and 30002.
    [Theory]
    [InlineData(new[] { 30001, 7, 30002, 8 }, new[] { 9, 10 }, new[] { 7, 8, 9 }, new int[0])]
    [InlineData(new[] { 5, 6, 7, 8 }, new[] { 30001, 9 }, new[] { 6, 7, 8 }, new[] { 5 })]
    public void AHeroLeavingTakesItsCardsOutOfPlayAndTheHandOneSmaller(int[] hand, int[] draw, int[] handAfter, int[] discardAfter)
    {
        using var bare = new BareSim(new CombatConfig { DeckHandSize = 4 });
        var deck = bare.Sim.CombatState!.CombatDeck!;
        deck.SetCardsInDeck(CombatDeckPile.Draw, Cards(draw));
        // The hand is filled directly, without draws, so a row can start from any mix of hero
        // cards and others.
        deck.GetPileInternal(CombatDeckPile.Hand).AddRange(Cards(hand));
        var hero = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(1001), new Int3(40, 8, 0));
        Assert.True(hero.IsHero);

        // The hand limit drops from 4 to 3. In the first row the hero's two cards leave the hand,
        // and 9 is drawn to fill it up to 7, 8, 9. In the second row the hand holds none of them
        // but is one card too long, so its first card, 5, is discarded; 30001 leaves the draw
        // pile.
        CombatEvents.Remove(hero);

        Assert.Equal(3, bare.Sim.DeckManager!.CurrentPlayerHandSize);
        Assert.Equal(4, bare.Sim.DeckManager.MaxPlayerHandSize);
        Assert.Equal(handAfter, Ids(deck, CombatDeckPile.Hand));
        Assert.Equal(discardAfter, Ids(deck, CombatDeckPile.Discard));
        Assert.All(Ids(deck, CombatDeckPile.OutOfPlay), id => Assert.Contains(id, new[] { 30001, 30002 }));
        Assert.DoesNotContain(30001, Ids(deck, CombatDeckPile.Draw).Concat(Ids(deck, CombatDeckPile.Hand)));
    }

    [Fact]
    public void AwardsHoldToTheLimitTheBonusStartsOnceAndAClampedZeroIsNotAnnounced()
    {
        using var bare = new BareSim(new CombatConfig
        {
            ActionPointInitialCount = 12, ActionPointLimit = 10, ActionPointCollectionRateBase = 1,
            ActionPointCollectionRateBonus = 2, ActionPointBonusTurnCount = 3,
        });
        var points = bare.Sim.ActionPointManager!;
        var announced = new List<int>();
        int bonusStarted = 0;
        void OnCount(int count, int limit) => announced.Add(count);
        void OnBonus() => bonusStarted++;
        CombatEventsActionPointCountChanged.AddListener(OnCount);
        ActionPointBonusStarted.AddListener(OnBonus);
        try
        {
            Assert.Equal(12, points.ActionPoints); // the start amount is added unclamped
            // 12 plus 1 is cut to the limit of 10 and announced. The next award changes nothing at
            // the limit, so it is not announced.
            points.AwardTurnPoints(1);
            Assert.Equal(10, points.ActionPoints);
            points.AwardTurnPoints(2);
            Assert.True(points.IsFull);
            // Spending takes a negative amount: 10 minus 25 is held at 0. The positive 3 that
            // follows adds nothing and is not announced.
            points.SpendPoints(-25);
            Assert.Equal(0, points.ActionPoints);
            points.SpendPoints(3);
            Assert.Equal(1, points.GetCollectionRate(2));
            Assert.Equal(3, points.GetCollectionRate(3));
            // Turn 2 earns the base rate of 1. From turn 3 the bonus of 2 comes on top, so the
            // count goes 1, 4, 7, and the second bonus turn does not raise the start event again.
            points.AwardTurnPoints(2);
            points.AwardTurnPoints(3);
            points.AwardTurnPoints(4);
        }
        finally
        {
            CombatEventsActionPointCountChanged.RemoveListener(OnCount);
            ActionPointBonusStarted.RemoveListener(OnBonus);
        }

        Assert.Equal(new[] { 10, 0, 1, 4, 7 }, announced);
        Assert.Equal(1, bonusStarted);
    }
}
