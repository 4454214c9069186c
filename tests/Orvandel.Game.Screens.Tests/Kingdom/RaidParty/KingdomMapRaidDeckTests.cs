/*
 * Tests the kingdom raid decks and the rules around sending them. The first class builds a profile
 * through the shared fixture, then constructs a KingdomMapRaidDeck, which already picks or builds
 * the active deck and may upload it; the tests compare the profile with the recorded uploads. The
 * second class checks prices, averages, sending limits and healing as plain calculations, then
 * drives a HealthRegenerationBar with a clock the test controls. Some tests load tuning or rules
 * into shared state, so both classes belong to the process-state collection and dispose their
 * fixture after each test.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;
using Fixture = Orvandel.Game.Tests.Kingdom.RaidParty.KingdomRaidPartyFixture;

namespace Orvandel.Game.Tests.Kingdom.RaidParty;

/// <summary>The kingdom raid decks: choosing or building the active deck, the deck-building order, replacing and saving.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomMapRaidDeckTests : IDisposable
{
    readonly Fixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each upload is stored as card ids at the moment of the call, so later changes to the deck
    /// don't alter earlier entries.
    /// </summary>
    readonly List<(int Index, int[] Cards)> uploads = [];

    KingdomMapRaidDeck Deck(PlayerProfile profile) => new(() => profile, () => Now, (i, d) => uploads.Add((i, Ids(d.Cards))));

    static void AddDeck(PlayerProfile profile, params int[] ids)
    {
        // The full name is needed because RaidParty alone would mean the enclosing namespace here,
        // not the type.
        var party = new ZorvCore.Backend.Model.RaidParty();
        party.Cards.AddRange(ids.Select(id => profile.GetPlayerCard(id)));
        profile.KingdomRaidParty.Add(party);
    }

    /// <summary>
    /// Puts cards out on the map in an attacking party, which makes them unavailable to the decks.
    /// The profile must already have a kingdom map with a party list.
    /// </summary>
    static void Away(PlayerProfile profile, params int[] ids) =>
        profile.KingdomMap!.RaidParties!.Add(new KingdomRaidParty { Cards = [.. ids], Status = RaidPartyStatus.attacking });

    // Two stored decks: the first has a card out on the map, the second a hero below the minimum.
    [Theory]
    [InlineData(2, 1, 2, new[] { HeroC, HeroD, HeroE, SpellC, SpellD, SpellB })]
    [InlineData(3, 2, 3, new[] { HeroE, SpellB, HeroB, SpellC, HeroD, SpellD })]
    public void AnUnusableAndAnInjuredDeckLeadToTheInjuredOneOrANewOne(int raidPartyCount, int active, int decks, int[] activeCards)
    {
        // With room for two decks, the injured one at index 1 is chosen as it stands, HeroC
        // included. With room for three, a new deck is built at index 2 without HeroA and SpellA,
        // which are away, and without HeroC, whose health is only 10.
        Fixture.LoadTuning(Fixture.PerCrown, raidPartyCount);
        var profile = fixture.Use([HeroA, HeroB, SpellA, SpellB], (HeroC, 10));
        AddDeck(profile, HeroC, HeroD, HeroE, SpellC, SpellD, SpellB);
        Away(profile, HeroA, SpellA);

        var deck = Deck(profile);

        Assert.Equal((active, decks), (profile.ActiveKingdomRaidPartyIndex, profile.KingdomRaidParty.Count));
        // Constructing the deck is the only action so far, so the single upload comes from the
        // constructor.
        var (index, cards) = Assert.Single(uploads);
        Assert.Equal(active, index);
        // Saved: heroes by slot, then spells.
        var expected = activeCards.Where(id => id < 20).Concat(activeCards.Where(id => id > 20)).ToArray();
        Assert.Equal(expected, cards);
        Assert.Equal(expected, Ids(deck.SlotCards()));
    }

    [Fact]
    public void WithEveryStoredDeckAwayTheLastIsRebuiltFromFreeCards()
    {
        Fixture.LoadTuning(Fixture.PerCrown, 1);
        var profile = fixture.Use([HeroA, HeroB, HeroC, SpellA, SpellB, SpellC]);
        // One card away is enough to make the whole stored deck unusable. With a limit of one deck
        // there is no room for another, so index 0 is rebuilt in place with six free cards.
        Away(profile, HeroA);

        Deck(profile);

        Assert.Equal((0, 1), (profile.ActiveKingdomRaidPartyIndex, profile.KingdomRaidParty.Count));
        Assert.DoesNotContain(HeroA, Ids(profile.KingdomRaidParty[0].Cards));
        Assert.Equal(6, profile.KingdomRaidParty[0].Cards.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ARaidPartyCountBelowOneCountsAsOneAndANewPlayerGetsADeck(int raidPartyCount)
    {
        // Zero and negative counts are both raised to one; otherwise a new player would have no
        // place for a deck.
        Fixture.LoadTuning(Fixture.PerCrown, raidPartyCount);
        var profile = fixture.Use([]);

        var deck = Deck(profile);

        Assert.Equal(1, deck.MaxDecks);
        Assert.Equal((0, 1), (profile.ActiveKingdomRaidPartyIndex, profile.KingdomRaidParty.Count));
        Assert.Equal(3, deck.RaidPartyData.Heroes.Count());
    }

    [Fact]
    public void WithFewerThanThreeFreeHeroesAndSpellsTheDeckHoldsWhatExists()
    {
        var profile = fixture.Use([]);
        // Leaves HeroA and SpellA as the free cards of their kinds, too few for three places each.
        profile.PlayerCards.RemoveAll(c => c.CardId is HeroB or HeroC or HeroD or HeroE or SpellB or SpellC or SpellD);

        var deck = Deck(profile);

        // An empty place reads as id 0 in the slots but is left out of the upload, which holds
        // just the two real cards.
        Assert.Equal([HeroA, 0, 0], Ids(deck.RaidPartyData.HeroSummaries.Select(s => s.Hero)));
        Assert.Equal([SpellA, 0, 0], Ids(deck.RaidPartyData.Spells));
        Assert.Equal([HeroA, SpellA], Assert.Single(uploads).Cards);
        // Later questions and changes over the short deck do not fault; an empty place takes a card of its kind.
        Assert.False(deck.IsCardInCurrentRaidParty(new Card { CardId = SpellB }));
        // With no card to replace, the new spell goes to the first empty spell place, so the
        // upload grows to three cards.
        deck.Replace(null, new Card { CardId = SpellB, Level = 1 });
        Assert.Equal([HeroA, SpellA, SpellB], uploads[^1].Cards);
        deck.SetActiveIndex();
        Assert.Equal(0, profile.ActiveKingdomRaidPartyIndex);
    }

    [Fact]
    public void ReplaceKeepsTheSlotSavesHeroesThenSpellsAndIgnoresOtherKinds()
    {
        var profile = fixture.Use(Fixture.Deck);
        var deck = Deck(profile);
        // Drops anything uploaded during construction, so that the empty check below speaks for
        // Replace alone.
        uploads.Clear();

        // A hero can't give way to a spell: the call changes nothing and uploads nothing.
        deck.Replace(profile.GetPlayerCard(HeroA), profile.GetPlayerCard(SpellD)!);
        Assert.Empty(uploads);

        // HeroE takes over the second hero place and SpellD the first spell place. The other cards
        // keep their positions, in the upload and in the profile alike.
        deck.Replace(profile.GetPlayerCard(HeroB), profile.GetPlayerCard(HeroE)!);
        deck.Replace(profile.GetPlayerCard(SpellA), profile.GetPlayerCard(SpellD)!);
        Assert.Equal([HeroA, HeroE, HeroC, SpellD, SpellB, SpellC], uploads[^1].Cards);
        Assert.Equal([HeroA, HeroE, HeroC, SpellD, SpellB, SpellC], Ids(profile.KingdomRaidParty[0].Cards));
    }

    [Fact]
    public void AHeroAtExactlyTheMinimumMayJoinButIsNotTakenWhenBuilding()
    {
        var profile = fixture.Use([], (HeroE, Fixture.MinimumPercent), (HeroA, Fixture.MinimumPercent + 1));
        var deck = Deck(profile);

        // The limit is inclusive when the player adds a hero but exclusive when a deck is built,
        // so a hero exactly at the minimum passes here and is missing from the list below. Passing
        // true to GetSortedCards brings it back.
        Assert.True(deck.CanHeroBeAddedToRaidParty(profile.GetPlayerCard(HeroE)!));
        Assert.DoesNotContain(HeroE, Ids(deck.GetSortedCards(CardType.Hero, false)));
        Assert.Contains(HeroA, Ids(deck.GetSortedCards(CardType.Hero, false)));
        Assert.Contains(HeroE, Ids(deck.GetSortedCards(CardType.Hero, true)));
    }

    /// <summary>
    /// The expected numbers are positions in the row's card list. The first row puts Epic 9 before
    /// Common 12 before Rare 9, so neither level nor rarity decides alone. The second returns two
    /// cards of four: Legendary 6 and Common 14 are left out.
    /// </summary>
    public static TheoryData<(CardRarity, int)[], int[]> Orders => new()
    {
        { [(CardRarity.Epic, 9), (CardRarity.Rare, 9), (CardRarity.Common, 12)], [0, 2, 1] },
        { [(CardRarity.Common, 1), (CardRarity.Legendary, 6), (CardRarity.Common, 14), (CardRarity.Legendary, 1)], [3, 0] },
        { [(CardRarity.Rare, 10), (CardRarity.Legendary, 4), (CardRarity.Epic, 7)], [1, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheDeckBuildingOrderTakesTopLevelsFirstAndNeverListsOthers((CardRarity, int)[] cards, int[] order)
    {
        // The position becomes the card id, which lets the rarity lookup and the expected order
        // both refer back to the row.
        var list = cards.Select((c, i) => new Card { CardId = i, Level = c.Item2 }).ToList();
        var sorted = KingdomMapRaidDeck.OrderForDeck(list, card => cards[card.CardId].Item1);
        Assert.Equal(order, sorted.Select(c => c.CardId));
    }

    [Fact]
    public void TheMinimumHealthIsTheTuningPercentOverOneHundredInFloatingPoint()
    {
        // Whole-number division would turn 30 over 100 into zero. A negative percent passes
        // through without being clamped.
        Assert.Equal(0.3f, KingdomMapRaidDeck.MinimumHealthFraction(30));
        Assert.Equal(-0.01f, KingdomMapRaidDeck.MinimumHealthFraction(-1));
        // The profile callback returns null, so neither the constructor nor MinimumHealth may
        // depend on a profile. The sum 0.55 means a minimum of 0.3.
        Assert.Equal(0.55f, new KingdomMapRaidDeck(() => null, () => Now, (_, _) => { }).MinimumHealth + 0.25f, 5);
    }
}

/// <summary>The kingdom raid-party screens' arithmetic and the health bar.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomRaidPartyRulesTests : IDisposable
{
    readonly Fixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// 41 missing at 20 per crown is 2.05 and costs 3, while 50 at 10 is exactly 5. An amount per
    /// crown of zero or less gives null instead of a division.
    /// </summary>
    [Theory]
    [InlineData(41f, 20, 3)]
    [InlineData(50f, 10, 5)]
    [InlineData(0f, 20, 0)]
    [InlineData(41f, 0, null)]
    [InlineData(41f, -1, null)]
    public void TheHealPriceRoundsUpAndAMissingAmountHidesIt(float missing, int perCrown, int? cost) =>
        Assert.Equal(cost, KingdomRaidPartyRules.HealCost(missing, perCrown));

    /// <summary>
    /// Having exactly the price is enough. A price of zero or null can't be pressed however many
    /// crowns there are.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 100, false)]
    [InlineData(null, 100, false)]
    public void AHealIsPressableForAPositivePriceThePlayerCanPay(int? cost, int crowns, bool can) =>
        Assert.Equal(can, KingdomRaidPartyRules.CanAfford(cost, crowns));

    /// <summary>
    /// The rows fit the sum divided by the number of cards and then by 100: 1800 over 3 spells and
    /// 3 heroes is 300, shown as 3.0, and 650 over 6 is about 108.3, shown as 1.1. With no cards
    /// the result is 0.0, whatever the sum.
    /// </summary>
    [Theory]
    [InlineData(1800f, 3, 1, 3, "3.0")]
    [InlineData(0f, 3, 1, 3, "0.0")]
    [InlineData(0f, 0, 0, 0, "0.0")]
    [InlineData(500f, 0, 0, 0, "0.0")]
    [InlineData(650f, 3, 1, 3, "1.1")]
    public void TheAverageCostHasOneDecimalAndNeverShowsNaN(float sum, int spells, int perHero, int heroes, string shown) =>
        Assert.Equal(shown, KingdomRaidPartyRules.AverageCost(sum, spells, perHero, heroes));

    /// <summary>
    /// Sending needs health strictly above the minimum, unlike adding a hero to a deck, where the
    /// minimum itself is enough. The second hero is there to show that one wounded hero blocks the
    /// whole party.
    /// </summary>
    [Theory]
    [InlineData(Fixture.MinimumPercent, false)]
    [InlineData(Fixture.MinimumPercent + 1, true)]
    [InlineData(100, true)]
    public void AWoundedHeroExactlyAtTheMinimumBlocksSending(int health, bool canSend)
    {
        var profile = fixture.Use([], (HeroA, health));
        var info = KingdomHeroHealth.Of(profile, profile.GetPlayerCard(HeroA), () => Now);
        Assert.Equal(canSend, KingdomRaidPartyRules.CanSend([info, KingdomHeroHealth.Of(profile, profile.GetPlayerCard(HeroB), () => Now)], 0.3f));
    }

    // Two kingdom cards speed healing by 15 % and 10 %; card 7009 has no kingdom row and adds nothing.
    [Theory]
    [InlineData(new int[0], 70)]
    [InlineData(new[] { 7009 }, 70)]
    [InlineData(new[] { 7002 }, 74)]
    [InlineData(new[] { 7002, 7005 }, 77)]
    public void PlacedKingdomCardsSpeedUpAHerosRegeneration(int[] placed, int healthAfterHalfAnHour)
    {
        // The hero starts at 40 and regains 30 points in half an hour without a bonus. With 15
        // percent more that is 34.5, and 74.5 is reported as 74, so the fraction is dropped.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = HeroA, targetid = 1000 + HeroA, targettype = 1, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 7002, targetid = 7002, targettype = 5, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 7005, targetid = 7005, targettype = 5, status = 0, rarity = 1, leaguelevel = 1 },
            new { cardid = 7009, targetid = 7009, targettype = 5, status = 0, rarity = 1, leaguelevel = 1 }));
        KingdomCardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { targetId = 7002, heroHealtRegenRatePercentIncrease = 15 },
            new { targetId = 7005, heroHealtRegenRatePercentIncrease = 10 }));
        try
        {
            var profile = fixture.Use([], (HeroA, 40));
            profile.KingdomMap!.FortressInfo = new FortressInfo { KingdomCardsPlaced = [.. placed.Select(id => new KingdomCardsPlaced { CardId = id })] };

            var health = KingdomHeroHealth.Of(profile, profile.GetPlayerCard(HeroA), () => Now.AddMinutes(30));

            Assert.Equal(healthAfterHalfAnHour, health.CurrentHealth);
        }
        finally
        {
            // The facade is one shared instance, so its rows are emptied even when the assertion
            // fails; otherwise the bonuses would reach later tests.
            KingdomCardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    [Fact]
    public void SendIdsAreAscendingInAnArrayOfThePartysPlaces()
    {
        // Ids are sorted and the array is filled up to the requested six places with zeros at the
        // end.
        Assert.Equal([11, 12, 21, 23, 0, 0], KingdomRaidPartyRules.SendIds([23, 11, 21, 12], 6));
        Assert.Equal(3, KingdomRaidPartyRules.BrowseSize(5));
        Assert.Equal(0, KingdomRaidPartyRules.BrowseSize(1));
    }

    [Fact]
    public void TheCountdownRedrawsOnlyWhenItsWholeSecondsChangeAndHidesBelowOne()
    {
        // The bar's clock lambda captures this variable, so each assignment in the loop moves the
        // time the next Update sees.
        var at = Now;
        var profile = fixture.Use([], (HeroA, 50));
        using var engine = new EngineScope();
        var (fill, time) = Bar(engine);
        var bar = new HealthRegenerationBar(fill, time, () => profile, () => at);
        bar.SetData(profile.GetPlayerCard(HeroA));
        var info = bar.RegenerationInfo!;
        // Changes the object the bar itself holds, which gives exact times without going through
        // the profile. With the end at 90.9 seconds, 0.5 leaves 90.4 and shows 90, 0.95 leaves
        // 89.95 and shows 89, and 90.4 leaves half a second, which hides the text.
        info.StartTime = Now.AddSeconds(-100);
        info.EndTime = Now.AddSeconds(90.9);

        var shown = new List<(int, bool)>();
        foreach (var seconds in new[] { 0.0, 0.5, 0.95, 1.8, 2.0, 90.4 })
        {
            at = Now.AddSeconds(seconds);
            bar.Update();
            shown.Add((bar.SecondsShown, bar.CountdownShown.Length > 0));
        }

        Assert.Equal([(90, true), (90, true), (89, true), (89, true), (88, true), (0, false)], shown);
        // The same card again redraws its text even with the seconds unchanged.
        bar.SetData(profile.GetPlayerCard(HeroA));
        // Setting the card reads the regeneration from the profile again, so the times set by hand
        // are gone. The sum gives whole seconds with hours included, because TotalMinutes does not
        // wrap at sixty.
        Assert.Equal(bar.RegenerationInfo!.TimeUntilFull.Seconds + (int)bar.RegenerationInfo.TimeUntilFull.TotalMinutes * 60, bar.SecondsShown);
    }

    /// <summary>
    /// Builds the fill image and the time text under one root in the engine's active scene. The
    /// caller must keep the engine scope open while it uses them.
    /// </summary>
    static (Orvandel.Engine.UiImage Fill, Orvandel.Engine.UiText Time) Bar(EngineScope engine)
    {
        var root = new Orvandel.Engine.GameObject("Bar", engine.Engine.ActiveScene);
        var fill = new Orvandel.Engine.GameObject("HealthFill", engine.Engine.ActiveScene);
        fill.Transform.SetParent(root.Transform, false);
        var image = fill.AddComponent<Orvandel.Engine.UiImage>()!;
        var time = new Orvandel.Engine.GameObject("HealthTime", engine.Engine.ActiveScene);
        time.Transform.SetParent(root.Transform, false);
        return (image, time.AddComponent<Orvandel.Engine.UiText>()!);
    }

    [Fact]
    public void ABarWithoutDataShowsFullAndAnEmptyCountdownAndDropsTheEarlierCard()
    {
        var profile = fixture.Use([], (HeroA, 50));
        using var engine = new EngineScope();
        var (fill, time) = Bar(engine);
        {
            var bar = new HealthRegenerationBar(fill, time, () => profile, () => Now);

            bar.SetData(profile.GetPlayerCard(HeroA));
            Assert.Equal(0.5f, bar.FillShown, 3);
            Assert.NotEqual(string.Empty, bar.CountdownShown);

            // Null data must clear the earlier hero entirely. The Update that follows would bring
            // back the half-full bar if the old card were still held.
            bar.SetData(null);
            Assert.Equal((1f, ""), (bar.FillShown, bar.CountdownShown));
            Assert.Null(bar.RegenerationInfo);
            bar.Update();
            Assert.Equal(1f, bar.FillShown);

            // Without a kingdom map there is no health to read, so even the wounded hero shows as
            // full with no countdown.
            profile.KingdomMap = null;
            bar.SetData(profile.GetPlayerCard(HeroA));
            Assert.Equal((1f, ""), (bar.FillShown, bar.CountdownShown));
        }
    }
}
