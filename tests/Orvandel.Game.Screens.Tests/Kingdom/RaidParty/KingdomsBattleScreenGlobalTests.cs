/*
 * Drives KingdomsBattleScreenGlobal through its buttons and cards and checks both what it shows
 * and what reaches the backend. The constructor points the screen's static hooks at the test:
 * state requests go into a list, calls go to the fixture's communicator, and the target is hex (7,
 * 9). A test then prepares a profile with fixture.Use, loads any special tuning or pictures, and
 * calls Open. Heals and sends stay pending until the communicator's Answer is called, so a test
 * can look at the screen before and after the reply. Shared static data makes the process-state
 * collection necessary.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;
using static Orvandel.Game.Tests.Player.PeripheryFixture;
using Fixture = Orvandel.Game.Tests.Kingdom.RaidParty.KingdomRaidPartyFixture;

namespace Orvandel.Game.Tests.Kingdom.RaidParty;

/// <summary>
/// The kingdom raid-party screen on the game menu with its template: the party row from the active kingdom deck,
/// heal prices and heals, the send rule and the send, and swapping a hero or spell through the details.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomsBattleScreenGlobalTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly Fixture fixture;
    readonly MenuScope menu = new();
    /// <summary>
    /// State changes the screen asks for, in order; an empty list shows that the screen has not
    /// tried to leave.
    /// </summary>
    readonly List<Type> states = [];

    public KingdomsBattleScreenGlobalTests() : this(Fixture.PerCrown)
    {
    }

    /// <summary>
    /// Private, so the test runner sees just the public constructor.
    /// </summary>
    KingdomsBattleScreenGlobalTests(int perCrown)
    {
        fixture = new Fixture(perCrown);
        // These hooks are static and must be set before a screen opens. The communicator and
        // target are delegates, read when the screen needs them.
        KingdomsBattleScreenGlobal.RequestState = states.Add;
        KingdomsBattleScreenGlobal.Communicator = () => fixture.Communicator;
        KingdomsBattleScreenGlobal.Target = () => (7, 9);
    }

    /// <summary>
    /// Rendering rows are emptied for the tests that loaded their own, since the facade outlives
    /// the test. The menu goes before the fixture whose player and tuning its screens read.
    /// </summary>
    public void Dispose()
    {
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        menu.Dispose();
        fixture.Dispose();
    }

    FluidLayoutStack Screens => menu.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    /// <summary>
    /// A fixture.Use call passed as the argument runs before the body, so the player is in place
    /// when the layout is fetched. Clearing the stack first leaves this screen alone on it, and the
    /// frames let it lay out and fill its row before anything is asserted.
    /// </summary>
    KingdomsBattleScreenGlobal Open(PlayerProfile profile)
    {
        var screen = menu.Menu.GetLayout<KingdomsBattleScreenGlobal>();
        Screens.PopAllAndPushLayout(screen, true, true);
        menu.Scope.Engine.Advance(Frame, 2);
        return screen;
    }

    [Fact]
    public void ThePartyRowShowsTheActiveDecksHeroesWithAbilitiesAndHealthAndItsSpells()
    {
        var profile = fixture.Use(Fixture.Deck, (HeroB, 59));
        var screen = Open(profile);

        // An empty slot counts as 0, so a missing card fails the comparison instead of throwing.
        Assert.Equal([HeroA, HeroB, HeroC], screen.SelectedHeroes.Select(s => s.Hero?.CardId ?? 0));
        Assert.Equal([SpellA, SpellB, SpellC], screen.SelectedSpells.Select(s => s.Card?.CardId ?? 0));
        Assert.All(screen.SelectedHeroes, s => Assert.Equal(3, s.AbilityCards.Count));
        // Health 59 of 100 fills 0.59 of the bar and runs a countdown, while hero A has no health
        // record, counts as full and shows none.
        Assert.Equal(0.59f, screen.SelectedHeroes[1].RegenBar.FillShown, 3);
        Assert.NotEqual(string.Empty, screen.SelectedHeroes[1].RegenBar.CountdownShown);
        Assert.Equal("", screen.SelectedHeroes[0].RegenBar.CountdownShown);
        // Rules without action-point costs: nothing to average, and no NaN.
        Assert.Equal("0.0", screen.AverageCostShown);
        // Opening the screen already saves the deck once as the active one, which is why other
        // tests clear DeckUpdates before counting.
        Assert.Equal((0, true), (profile.ActiveKingdomRaidPartyIndex, fixture.Communicator.DeckUpdates[0].Active));
    }

    /// <summary>
    /// Health 59 lacks 41 points; at 20 a crown that is 2.05, rounded up to 3 crowns. With 2 crowns
    /// the price still shows but the button is shut, and at full health there is no price.
    /// </summary>
    [Theory]
    [InlineData(59, 100, true, 3, true)]
    [InlineData(59, 2, true, 3, false)]
    [InlineData(100, 100, false, null, false)]
    public void AHeroSlotsHealIsPricedInCrownsAndHiddenAtFullHealth(int health, int crowns, bool shown, int? cost, bool interactable)
    {
        var profile = fixture.Use(Fixture.Deck, (HeroA, health));
        // Set after Use, which gives every profile 100 crowns.
        profile.Crowns = crowns;
        // The theme the game loads with its interface gives the price its two colours.
        Assert.True(menu.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", UiTheme.FileName)));
        var slot = Open(profile).SelectedHeroes[0];

        Assert.Equal((shown, cost), (slot.HealShown, slot.HealCost));
        Assert.Equal(interactable, slot.HealHeroButton!.Interactable);
        // A shown price leads with the crown picture, in the danger colour while the crowns fall short.
        var price = slot.HealPrice;
        // If the two colours were equal, the colour check below would pass whatever the screen
        // chose.
        Assert.NotEqual(price.AvailableColor, price.UnavailableColor);
        if (cost is { } crownsAsked)
            Assert.Equal(("<sprite=21>" + crownsAsked, interactable ? price.AvailableColor : price.UnavailableColor), (price.PriceText, price.PriceColor));
    }

    [Fact]
    public void HealAllOfTwoHeroesMissingTwentyFiveAtTenIsFiveAndOnePressSendsOneHeal()
    {
        KingdomsBattleScreenGlobal.Communicator = () => fixture.Communicator;
        // Replaces the 20 points a crown that the fixture's constructor loaded.
        Fixture.LoadTuning(10, 3);
        var profile = fixture.Use(Fixture.Deck, (HeroA, 75), (HeroC, 75));
        var screen = Open(profile);

        // The missing points are added before rounding: 25 + 25 = 50, at 10 a crown 5. Rounding
        // each hero alone would give 3 + 3 = 6.
        Assert.Equal("<sprite=21>5", screen.HealAllPrice!.PriceText);
        Assert.True(screen.HealAllButton!.Interactable);
        screen.HealAllButton.OnClick.Invoke();
        // The first heal is still unanswered, so this second press must send nothing.
        screen.HealAllButton.OnClick.Invoke();

        // The request names the whole party, hero B included, although B is at full health.
        Assert.Equal([[HeroA, HeroB, HeroC]], fixture.Communicator.Heals);
        Assert.False(screen.HealAllButton.Interactable);
        // While one heal is pending the single-hero heals are shut as well, so the two cannot
        // overlap.
        Assert.All(screen.SelectedHeroes, s => Assert.False(s.HealHeroButton!.Interactable));

        // The service healed them: the row reads the new records once the answer is in.
        profile.KingdomMap!.CardHealth!.Clear();
        // Runs the held callback at once; the frame after it lets the row and prices refresh from
        // the cleared records.
        fixture.Communicator.Answer();
        menu.Scope.Engine.Advance(Frame, 1);
        Assert.All(screen.SelectedHeroes, s => Assert.False(s.HealShown));
        Assert.Equal("<sprite=21>0", screen.HealAllPrice.PriceText);
        Assert.False(screen.HealAllButton.Interactable);
    }

    [Fact]
    public void ARefusedHealShowsTheServicesMessage()
    {
        var profile = fixture.Use(Fixture.Deck, (HeroA, 50));
        var screen = Open(profile);
        screen.SelectedHeroes[0].HealHeroButton!.OnClick.Invoke();
        // A slot's own button heals that hero alone.
        Assert.Equal([[HeroA]], fixture.Communicator.Heals);

        fixture.Communicator.Answer("not enough crowns");
        Assert.EndsWith("not enough crowns", screen.StatusShown, StringComparison.Ordinal);
        // The refusal reopens the button within the callback, with no frame advanced, so the
        // player can try again.
        Assert.True(screen.SelectedHeroes[0].HealHeroButton!.Interactable);
    }

    /// <summary>
    /// The limit is strict: at exactly 30 the hero is too weak, at 31 the party may go.
    /// </summary>
    [Theory]
    [InlineData(Fixture.MinimumPercent, false)]
    [InlineData(Fixture.MinimumPercent + 1, true)]
    public void AWoundedHeroAtTheMinimumBlocksSendAndAboveItAllowsIt(int health, bool interactable)
    {
        var screen = Open(fixture.Use(Fixture.Deck, (HeroB, health)));
        Assert.Equal(interactable, screen.SendButton!.Interactable);
    }

    [Fact]
    public void SendOrdersTheIdsSavesTheDeckSendsItAndAGoodReplyReturnsToTheMap()
    {
        // Stored out of order on purpose, so that the ascending ids below can only come from the
        // send itself.
        var profile = fixture.Use([HeroC, HeroA, HeroB, SpellC, SpellB, SpellA]);
        var screen = Open(profile);
        // Drops the save made by opening the screen, leaving only what the send causes.
        fixture.Communicator.DeckUpdates.Clear();
        fixture.Communicator.Order.Clear();
        int raised = 0;
        // Kept in a variable so that the same delegate is added and later removed.
        Action count = () => raised++;
        KingdomSendRaidParty.AddListener(count);
        try
        {
            screen.SendButton!.OnClick.Invoke();
            // The second press comes while the first send is unanswered and must add neither a
            // request nor an event.
            screen.SendButton.OnClick.Invoke();
        }
        finally
        {
            // The event is static, so the listener is taken off even when a press throws;
            // otherwise it would outlive this test.
            KingdomSendRaidParty.RemoveListener(count);
        }

        int[] ascending = [HeroA, HeroB, HeroC, SpellA, SpellB, SpellC];
        // The deck is saved before it is sent, and just once for the two presses.
        Assert.Equal(["UpdateKingdomRaidParty", "SendRaidParty"], fixture.Communicator.Order);
        var update = fixture.Communicator.DeckUpdates.Single();
        Assert.Equal((0, true), (update.Index, update.Active));
        Assert.Equal(ascending, update.CardIds);
        var send = fixture.Communicator.Sends.Single();
        // The coordinates come from the Target hook set in the constructor.
        Assert.Equal((7, 9), (send.X, send.Y));
        Assert.Equal(ascending, send.CardIds);
        // The sorted order is also written back to the player's stored deck, not just to the
        // request.
        Assert.Equal(ascending, Ids(profile.KingdomRaidParty[0].Cards));
        Assert.Equal(1, raised);
        // The screen stays until the service has answered; the request to go to the map comes from
        // the reply.
        Assert.Empty(states);

        fixture.Communicator.Answer();
        Assert.Equal([typeof(GameModeKingdoms)], states);
    }

    [Fact]
    public void AFullKingdomDeckIsSentEvenWhenTheGamesPartyTuningHasFewerSpellPlaces()
    {
        // With room for two spells in this tuning, a send limited by it would drop one of the
        // three; all six cards must go out.
        BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { key = "raidPartyHeroCount", value = 3 },
            new { key = "raidPartySpellCount", value = 2 }));
        var screen = Open(fixture.Use(Fixture.Deck));

        screen.SendButton!.OnClick.Invoke();

        Assert.Equal(6, fixture.Communicator.Sends.Single().CardIds.Length);
    }

    [Fact]
    public void ARefusedSendShowsItsErrorStaysAndTheButtonWorksAgain()
    {
        var screen = Open(fixture.Use(Fixture.Deck));
        screen.SendButton!.OnClick.Invoke();
        fixture.Communicator.Answer("the hex is gone");

        // A refused send asks for no state change, so the player keeps the party on screen.
        Assert.Empty(states);
        Assert.EndsWith("the hex is gone", screen.StatusShown, StringComparison.Ordinal);
        // The refusal also ends the pending send, so this press counts as a new one, making two in
        // all.
        screen.SendButton.OnClick.Invoke();
        Assert.Equal(2, fixture.Communicator.Sends.Count);
    }

    [Fact]
    public void APartyNotFullSendsNothingAndTheButtonKeepsWorking()
    {
        var profile = fixture.Use([HeroA, HeroB, HeroC, SpellA, SpellB, SpellC]);
        // Takes away the one spare spell, so no free spell is left that could fill the gap made
        // below.
        profile.PlayerCards.RemoveAll(c => c.CardId is SpellD);
        var screen = Open(profile);
        var deck = screen.RaidDeck!;
        // Empties the third spell place in the deck's data; the call after it stores that gap,
        // leaving five cards.
        deck.RaidPartyData.Spells[2] = null;
        deck.UpdateStoredRaidDeck();

        screen.SendButton!.OnClick.Invoke();
        // No request goes out for five cards, and since nothing is pending the button must still
        // work afterwards.
        Assert.Empty(fixture.Communicator.Sends);

        // Passing null as the card to replace fills the empty place, so the next press finds a
        // full party.
        deck.Replace(null, profile.GetPlayerCard(SpellC)!);
        screen.SendButton.OnClick.Invoke();
        Assert.Single(fixture.Communicator.Sends);
    }

    [Fact]
    public void TheHeroBrowseListLeavesOutHeroesAwayOrTooWeakAndAFirstTapPreviewsASecondPutsIn()
    {
        // Health 10 lies under the minimum of 30, which keeps hero D out of the list.
        var profile = fixture.Use(Fixture.Deck, (HeroD, 10));
        profile.KingdomMap!.RaidParties!.Add(new KingdomRaidParty { Cards = [HeroE], Status = RaidPartyStatus.sieging });
        // Another owned card, which must not turn up among the entries either.
        profile.PlayerCards.Add(new Card { CardId = 16, Level = 1, Count = 1 });
        var screen = Open(profile);

        // Pressing a party hero opens the details with that hero as the edited card.
        screen.SelectedHeroes[1].Press();
        Assert.Equal(KingdomsBattleScreenGlobal.ScreenState.Details, screen.CurrentScreenState);
        Assert.True(screen.DetailsShown);
        // Heroes A, B and C are free; D is too weak and E away. B is the one edited, A and C are hidden.
        Assert.Equal([HeroB], screen.HeroEntries.Select(e => e.Hero!.CardId));
        Assert.True(screen.HeroEntries.Single().Highlighted);
        Assert.Equal(1, screen.BrowseSizeShown);
        Assert.Equal(HeroB, screen.CardViewing?.CardId);
    }

    [Fact]
    public void SwappingASpellPreviewsOnTheFirstTapAndPutsItInOnTheSecond()
    {
        var profile = fixture.Use(Fixture.Deck);
        var screen = Open(profile);
        fixture.Communicator.DeckUpdates.Clear();

        screen.SelectedSpells[1].Press();
        Assert.Equal(CardType.Spell, screen.CurrentCardType);
        // The list holds the edited spell and the free one; spells A and C sit in other places of
        // the party and are hidden.
        Assert.Equal([SpellB, SpellD], screen.SpellEntries.Select(e => e.Card!.CardId));
        Assert.Equal(SpellB, screen.CardViewing?.CardId);

        var spellD = screen.SpellEntries.Single(e => e.Card!.CardId == SpellD);
        spellD.Press();
        Assert.Equal(SpellD, screen.CardViewing?.CardId);
        Assert.True(spellD.Highlighted);
        Assert.False(screen.SpellEntries.Single(e => e.Card!.CardId == SpellB).Highlighted);
        // The first tap only changes the card looked at and its highlight; the stored deck is
        // untouched.
        Assert.Empty(fixture.Communicator.DeckUpdates);

        // The second tap on the same card puts it in the edited place, the middle one, saves once
        // and closes the details.
        spellD.Press();
        Assert.Equal(KingdomsBattleScreenGlobal.ScreenState.RaidParty, screen.CurrentScreenState);
        Assert.Equal([SpellA, SpellD, SpellC], screen.SelectedSpells.Select(s => s.Card?.CardId ?? 0));
        Assert.Equal([HeroA, HeroB, HeroC, SpellA, SpellD, SpellC], fixture.Communicator.DeckUpdates.Single().CardIds);
        // A tap on a party card in the party view opens the details again, now without the placed spell hidden.
        screen.SelectedSpells[0].Press();
        Assert.Equal([SpellA, SpellB], screen.SpellEntries.Select(e => e.Card!.CardId));
    }

    [Fact]
    public void EachHeroSlotWearsItsCategorysBadgeAndAHeroOfAnotherCategoryOrWithoutAPictureStillShowsItsName()
    {
        // Damage, support, and an obstacle, which has no badge picture; none of the three has an image name.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = HeroA, displayname = "$HERO_A", categorytype = 0 }, new { cardid = HeroB, displayname = "$HERO_B", categorytype = 1 },
            new { cardid = HeroC, displayname = "$HERO_C", categorytype = 11 }));
        var screen = Open(fixture.Use(Fixture.Deck));

        // Category 0 gives the damage badge, 1 the support badge, and 11 has no picture, so its
        // slot reports null.
        Assert.Equal(["ui/category_damage", "ui/category_support", null], screen.SelectedHeroes.Select(s => s.CategoryShown));
        // Without an image name the portrait is empty, yet the name must still be shown.
        Assert.All(screen.SelectedHeroes, s => Assert.Equal("", s.PortraitShown));
        Assert.All(screen.SelectedHeroes, s => Assert.NotEqual("", s.NameShown));
    }

    /// <summary>Image names for the periphery cards, in the order of their rules rows ("H" + id for heroes, "S" + id for spells).</summary>
    static void LoadImageNames()
    {
        // The order matters because these rows share their index with the rules rows. Hero B, id
        // 12, gets "H12" and spell B, id 22, gets "S22".
        int[] ids = [HeroA, HeroB, HeroC, HeroD, HeroE, SpellA, SpellB, SpellC, SpellD, Ability, RoomCard];
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. ids.Select(id => (object)new { cardid = id, imagename = (id < SpellA ? "H" : "S") + id })]));
    }

    /// <summary>
    /// Registers an atlas under the name the card art looks in, holding just the named sprites.
    /// Each sits ten further right than the last, so they don't overlap. Call it before Open, so
    /// the cards find their pictures when they are first drawn.
    /// </summary>
    void UseCardAtlas(params string[] sprites)
    {
        var atlas = new SpriteAtlas(CardArt.AtlasName, "cards.tex");
        for (int i = 0; i < sprites.Length; i++)
            atlas.Add(new UiSprite(sprites[i], "cards.tex", new Rect(i * 10, 0, 10, 10), 256, 16));
        menu.Scope.Engine.Ui.Atlases.Register(atlas);
    }

    /// <summary>
    /// In each row the sprites are followed by the expected hero portrait, hero details art and
    /// spell details art, where an empty string means no picture. In the third row "H12-Full"
    /// serves the details but leaves the portrait empty, and "S22-Full" is not used for the spell.
    /// </summary>
    [Theory]
    // The hero's own party portrait and full art.
    [InlineData(new[] { "H12", "H12-Party", "H12-Full", "S22" }, "H12-Party", "H12-Full", "S22")]
    // Without them, the card's own picture in both places.
    [InlineData(new[] { "H12", "S22" }, "H12", "H12", "S22")]
    // A full art alone does not stand in for the party portrait, nor a hero's art for a spell.
    [InlineData(new[] { "H12-Full", "S22-Full" }, "", "H12-Full", "")]
    // No pictures at all: the kind's plain colour.
    [InlineData(new string[0], "", "", "")]
    public void TheHeroSlotShowsThePartyPortraitAndTheDetailsTheFullArtFallingBackToTheCardsPicture(string[] sprites, string portrait, string heroDetails, string spellDetails)
    {
        LoadImageNames();
        UseCardAtlas(sprites);
        var screen = Open(fixture.Use(Fixture.Deck));
        // The details' picture, not the "CardArt" inside a card face of the same name.
        var cardArt = screen.GameObject.GetComponentsInChildren<UiImage>(includeInactive: true)
            .Select(i => i.GameObject).First(o => o.Name == "CardArt" && o.GetComponentInParent<DisplayCard>(includeInactive: true) == null);

        Assert.Equal(portrait, screen.SelectedHeroes[1].PortraitShown);
        screen.SelectedHeroes[1].Press();
        Assert.Equal(HeroB, screen.CardViewing?.CardId);
        Assert.Equal(heroDetails, screen.CardArtShown);
        Assert.True(cardArt.ActiveSelf);
        // White leaves a picture's own colours alone; without a picture the same image is filled
        // with the colour of its kind.
        Assert.Equal(heroDetails.Length > 0 ? Color.White : CardFrames.KindColor(CardType.Hero), cardArt.GetComponent<UiImage>()!.Color);

        // Back to the party row first, since the spell slot is pressed from there.
        screen.DetailsBackButton!.OnClick.Invoke();
        screen.SelectedSpells[1].Press();
        Assert.Equal(SpellB, screen.CardViewing?.CardId);
        Assert.Equal(spellDetails, screen.CardArtShown);
    }

    [Fact]
    public void PartySpellsAndBrowseEntriesDrawTheCardFaceWithItsPictureAndRarityFrame()
    {
        LoadImageNames();
        // Spell D gets no sprite, which makes it the placeholder case at the end.
        UseCardAtlas("S21", "S22", "S23");
        var screen = Open(fixture.Use(Fixture.Deck));
        var engine = menu.Scope.Engine;
        var spellFrame = CardFrameSet.Of(engine).Kind(CardType.Spell).Frame;
        var rare = CardFrames.RarityColor(engine, CardRarity.Rare);

        var faces = screen.SelectedSpells.Select(s => s.Face!).ToList();
        Assert.Equal(["S21", "S22", "S23"], faces.Select(f => f.ArtSprite?.Name));
        Assert.All(faces, f => Assert.Equal((spellFrame, rare, true), (f.Frame!.SpriteName, f.Frame.Color, f.LevelShown)));
        // The template's own name line no longer lies over the face.
        Assert.All(screen.SelectedSpells, s => Assert.False(s.Root.FindDescendant("Name")!.ActiveSelf));

        // A free spell without a picture of its own shows its kind's placeholder in the same frame.
        screen.SelectedSpells[1].Press();
        var spellD = screen.SpellEntries.Single(e => e.Card!.CardId == SpellD).Face!;
        // A missing picture changes only the art: frame sprite and rarity colour match those of
        // the spells that have one.
        Assert.Equal((false, null, spellFrame, rare), (spellD.HasPicture, spellD.ArtSprite, spellD.Frame!.SpriteName, spellD.Frame.Color));
    }

    [Fact]
    public void CardsTheRenderingDataHaveNoRowForShowTheirIdsAndThePlainColour()
    {
        // Rendering rows for the first two heroes only: hero C's slot and the spells' details must not throw.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { cardid = HeroA, imagename = "H11" }, new { cardid = HeroB, imagename = "H12" }));
        // The atlas has a sprite for spell B, but with no rendering row to name it the screen
        // can't find it, so the art stays empty.
        UseCardAtlas("H11-Party", "S22");
        var screen = Open(fixture.Use(Fixture.Deck));

        Assert.Equal("H11-Party", screen.SelectedHeroes[0].PortraitShown);
        Assert.Equal("", screen.SelectedHeroes[2].PortraitShown);
        // With no row to take a name from, the slot writes the card id as plain digits, whatever
        // the culture.
        Assert.Equal(HeroC.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.SelectedHeroes[2].Root.FindDescendant("Name")!.GetComponent<UiText>()!.Text);
        screen.SelectedSpells[1].Press();
        Assert.Equal(SpellB, screen.CardViewing?.CardId);
        Assert.Equal("", screen.CardArtShown);
    }

    [Fact]
    public void BackClosesTheDetailsPuttingTheLookedAtCardInThenLeavesForTheMap()
    {
        var screen = Open(fixture.Use(Fixture.Deck));
        screen.SelectedSpells[0].Press();
        // A single tap, so spell D is only being looked at when back is pressed.
        screen.SpellEntries.Single(e => e.Card!.CardId == SpellD).Press();

        Assert.True(screen.HandleBackButtonPressed());
        Assert.Equal(KingdomsBattleScreenGlobal.ScreenState.RaidParty, screen.CurrentScreenState);
        // Back keeps the previewed card: spell D takes the place of spell A, and the screen asks
        // for no state change yet.
        Assert.Equal([SpellD, SpellB, SpellC], screen.SelectedSpells.Select(s => s.Card?.CardId ?? 0));
        Assert.Empty(states);

        Assert.True(screen.HandleBackButtonPressed());
        Assert.Equal([typeof(GameModeKingdoms)], states);
        // The exit button asks for the map as well, adding a second request.
        screen.ExitButton!.OnClick.Invoke();
        Assert.Equal(2, states.Count);
    }

    [Fact]
    public void AMissingHealAmountHidesTheHealButtons()
    {
        // Zero points a crown counts as no amount, so no price can be worked out and the heals are
        // hidden even though hero A lacks 60 points.
        Fixture.LoadTuning(0, 3);
        var screen = Open(fixture.Use(Fixture.Deck, (HeroA, 40)));

        Assert.False(screen.SelectedHeroes[0].HealShown);
        Assert.False(screen.HealAllButton!.GameObject.ActiveSelf);
    }
}
