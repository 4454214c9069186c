/*
 * Tests KingdomsBattleScreen, whose summary shows the party beside a library grid of the player's
 * cards. Pressing a party card opens the details and marks it for editing; a tap on a free card in
 * the grid then takes its place and saves the deck at once. The screen uses the static hooks of
 * KingdomsBattleScreenGlobal, which the constructor sets before anything opens, with hex (3, 4) as
 * target. As in the fixture's other tests, the profile comes first, then the screen, and heals and
 * sends wait for the communicator's Answer.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;
using static Orvandel.Game.Tests.Player.PeripheryFixture;
using Fixture = Orvandel.Game.Tests.Kingdom.RaidParty.KingdomRaidPartyFixture;

namespace Orvandel.Game.Tests.Kingdom.RaidParty;

/// <summary>The second kingdom raid-party layout and its party summary, on the game menu with their template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomsBattleScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly Fixture fixture = new();
    readonly MenuScope menu = new();
    readonly List<Type> states = [];

    /// <summary>
    /// The hooks sit on KingdomsBattleScreenGlobal, but this screen sends, heals and leaves through
    /// them too.
    /// </summary>
    public KingdomsBattleScreenTests()
    {
        KingdomsBattleScreenGlobal.RequestState = states.Add;
        KingdomsBattleScreenGlobal.Communicator = () => fixture.Communicator;
        KingdomsBattleScreenGlobal.Target = () => (3, 4);
    }

    /// <summary>
    /// The rendering facade is shared by the process, so it is emptied even after tests that loaded
    /// nothing. The menu is closed while the fixture's player still exists.
    /// </summary>
    public void Dispose()
    {
        BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows());
        menu.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Passing fixture.Use as the argument installs the player before the screen is shown.
    /// </summary>
    KingdomsBattleScreen Open(PlayerProfile profile) => menu.ShowScreen<KingdomsBattleScreen>(2);

    [Fact]
    public void TheSummaryShowsThePartyAndShadesTheHalfAWaitingCardGoesInto()
    {
        var screen = Open(fixture.Use(Fixture.Deck));
        var summary = screen.Summary!;

        Assert.Equal([HeroA, HeroB, HeroC], summary.HeroSlots.Select(s => s.Hero?.CardId ?? 0));
        Assert.Equal([SpellA, SpellB, SpellC], summary.SpellCards.Select(s => s.Card?.CardId ?? 0));
        // The resting state: neither half is shaded and the spells are visible.
        Assert.Equal((false, false, true), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));

        // A waiting hero shades the hero half and hides the spells, leaving the hero places and
        // their cancel button to choose from.
        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent { Card = new Card { CardId = HeroD } });
        Assert.Equal((true, false, false), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));
        Assert.True(summary.CancelHeroesButton!.GameObject.ActiveSelf);

        // Cancel clears the shading through the events the summary sends itself.
        summary.CancelHeroesButton.OnClick.Invoke();
        Assert.Equal((false, false, true), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));
        Assert.False(summary.CancelHeroesButton.GameObject.ActiveSelf);
        Assert.False(summary.CancelSpellsButton!.GameObject.ActiveSelf);
        // Cancelling also drops the card chosen for editing, so a later tap in the grid can't
        // replace it.
        Assert.Null(screen.RaidDeck!.CardSelectedForEdit);

        // A waiting spell shades its own half, and the spells stay visible because one of them is
        // to be replaced.
        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent { Card = new Card { CardId = SpellD } });
        Assert.Equal((false, true, true), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));
    }

    [Fact]
    public void ASummaryBuiltForTwoSpellPlacesShowsTwoOfThreeSpells()
    {
        // Loaded before Open, because the summary makes its places from this count when it is
        // built.
        GameTuningDataFacadeRows(heroes: 3, spells: 2);
        var summary = Open(fixture.Use(Fixture.Deck)).Summary!;

        // The deck still holds three spells; the third simply has no place to be shown in.
        Assert.Equal([SpellA, SpellB], summary.SpellCards.Select(s => s.Card?.CardId ?? 0));
    }

    static void GameTuningDataFacadeRows(int heroes, int spells) =>
        BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { key = "raidPartyHeroCount", value = heroes },
            new { key = "raidPartySpellCount", value = spells }));

    /// <summary>
    /// Sorted by id, so the checks don't depend on the order of the grid.
    /// </summary>
    static int[] Ids(IEnumerable<KingdomRaidDeckConfigSelectCard> cards) => [.. cards.Select(c => c.Card!.CardId).Order()];

    [Fact]
    public void ATappedPartySpellOpensItsDetailsWhereATapOnTheGridPutsACardInAtOnce()
    {
        var profile = fixture.Use(Fixture.Deck);
        var screen = Open(profile);
        // Forgets saves made while opening, so the single update expected below is the swap.
        fixture.Communicator.DeckUpdates.Clear();

        // The third spell becomes the edited card, so the swap further down must change the last
        // place.
        screen.Summary!.SpellCards[2].Press();
        Assert.Equal((KingdomsBattleScreen.ScreenState.Details, CardType.Spell), (screen.CurrentScreenState, screen.CurrentCardType));
        Assert.Equal((true, false), (screen.SpellDetailShown, screen.HeroDetailShown));
        Assert.Equal(SurrenderWidget.Localize(KingdomsBattleScreen.SpellsTitleKey), screen.TitleShown);
        Assert.StartsWith(ZorvClient.UI.Cards.CardTexts.Localize("$TEXT_LEVEL"), screen.SpellStatsShown, StringComparison.Ordinal);
        // Every spell of the player shows; those in the party carry the check mark.
        Assert.Equal([SpellA, SpellB, SpellC, SpellD], Ids(screen.LibraryCards));
        // The check mark follows the party: spell D is listed but not checked.
        Assert.Equal([SpellA, SpellB, SpellC], Ids(screen.LibraryCards.Where(KingdomsBattleScreen.Checked)));

        // A card the party holds changes nothing; a free one takes the edited card's place at once.
        screen.LibraryCards.Single(c => c.Card!.CardId == SpellA).Press();
        // Spell A is already in the party; putting it in again would duplicate it, so the tap
        // saves nothing.
        Assert.Empty(fixture.Communicator.DeckUpdates);
        // One tap is enough here, while KingdomsBattleScreenGlobal previews on the first tap and
        // swaps on the second.
        screen.LibraryCards.Single(c => c.Card!.CardId == SpellD).Press();
        Assert.Equal([SpellA, SpellB, SpellD], screen.Summary.SpellCards.Select(s => s.Card?.CardId ?? 0));
        Assert.Equal([HeroA, HeroB, HeroC, SpellA, SpellB, SpellD], fixture.Communicator.DeckUpdates.Single().CardIds);
        // The edited card moves on to the newcomer, so another tap would replace spell D and not
        // look for the departed spell C.
        Assert.Equal(SpellD, screen.RaidDeck!.CardSelectedForEdit!.CardId);
        Assert.Equal([SpellA, SpellB, SpellD], Ids(screen.LibraryCards.Where(KingdomsBattleScreen.Checked)));

        // Back shows the party as the details left it.
        screen.BackButton!.OnClick.Invoke();
        Assert.Equal(KingdomsBattleScreen.ScreenState.RaidParty, screen.CurrentScreenState);
        Assert.Equal([SpellA, SpellB, SpellD], screen.Summary.SpellCards.Select(s => s.Card?.CardId ?? 0));
        // The swap has reached the player's stored deck as well, not just the view.
        Assert.Contains(SpellD, profile.KingdomRaidParty[0].Cards.Select(c => c?.CardId ?? 0));
    }

    [Fact]
    public void PartySpellsLibraryCardsAndTheLookedAtSpellDrawTheCardFaceWithItsPictureAndRarityFrame()
    {
        // Rendering rows in the order of the rules rows, which share their index.
        int[] ids = [HeroA, HeroB, HeroC, HeroD, HeroE, SpellA, SpellB, SpellC, SpellD, Ability, RoomCard];
        BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            [.. ids.Select(id => (object)new { cardid = id, imagename = "S" + id })]));
        var atlas = new SpriteAtlas(ZorvClient.UI.Cards.CardArt.AtlasName, "cards.tex");
        // Spell D has an image name but no sprite here, which gives the placeholder case below.
        foreach (var id in new[] { SpellA, SpellB, SpellC })
            atlas.Add(new UiSprite("S" + id, "cards.tex", new Rect(id, 0, 1, 1), 256, 16));
        menu.Scope.Engine.Ui.Atlases.Register(atlas);
        var screen = Open(fixture.Use(Fixture.Deck));
        var engine = menu.Scope.Engine;
        // The frame sprite and the rare colour are compared as one value, the same for spells with
        // and without a picture.
        var frame = (ZorvClient.UI.Cards.CardFrameSet.Of(engine).Kind(CardType.Spell).Frame,
            ZorvClient.UI.Cards.CardFrames.RarityColor(engine, BrenkCommon.Client.RulesDataSets.CardRarity.Rare));

        var party = screen.Summary!.SpellCards.Select(s => s.Face!).ToList();
        Assert.Equal(["S21", "S22", "S23"], party.Select(f => f.ArtSprite?.Name));
        Assert.All(party, f => Assert.Equal(frame, (f.Frame!.SpriteName, f.Frame.Color)));

        // The library's spell without a picture of its own shows the placeholder in the same frame; the details'
        // face of the edited spell shows its picture without the level badge.
        screen.Summary.SpellCards[2].Press();
        // Keyed by card id, so each face is looked up by its card and not by its place in the
        // grid; a card listed twice would throw here.
        var library = screen.LibraryCards.ToDictionary(c => c.Card!.CardId, c => c.Face!);
        Assert.Equal(("S22", true), (library[SpellB].ArtSprite?.Name, library[SpellB].LevelShown));
        Assert.Equal((false, frame), (library[SpellD].HasPicture, (library[SpellD].Frame!.SpriteName, library[SpellD].Frame!.Color)));
        var detail = screen.SpellDetailFace!;
        Assert.Equal(("S23", false), (detail.ArtSprite?.Name, detail.LevelShown));
    }

    [Theory]
    [InlineData("KingdomsBattleScreen")]
    [InlineData("KingdomsBattleScreenGlobal")]
    public void EveryHealButtonsCrownIsTheCrownsPicture(string template)
    {
        // Built straight from the template, with no screen code run, so the check covers the
        // pictures the template itself carries.
        var view = menu.Scope.Engine.Ui.Views.Instantiate(template)!;
        var crowns = view.GetComponentsInChildren<UiImage>(includeInactive: true).Where(i => i.GameObject.Name == "Crown").ToList();

        // Assert.All passes on an empty list, so a template without any crown has to fail here.
        Assert.NotEmpty(crowns);
        Assert.All(crowns, c => Assert.Equal(ZorvClient.UI.RewardPictures.CurrencySprite(ZorvCore.Backend.Model.RewardType.Crowns), c.Sprite?.Path));
        // The view was never put on the menu, so the test has to remove it itself.
        view.Destroy();
    }

    [Fact]
    public void WithoutTheCardFaceTemplateThePartyAndLibraryCardsKeepTheirOwnNames()
    {
        // Must come before Open, so that the cards are built while the template is missing; it is
        // disposed at the end of the test.
        using var noFace = new NoCardFaceTemplate(menu.Scope.Engine);
        var screen = Open(fixture.Use(Fixture.Deck));
        screen.Summary!.SpellCards[0].Press();

        var cards = screen.Summary.SpellCards.Concat(screen.LibraryCards).ToList();
        // Checked on its own, because the party's spells would keep the joined list from being
        // empty.
        Assert.NotEmpty(screen.LibraryCards);
        // With no face to draw, Face is null and the template's own name line stays visible in its
        // place.
        Assert.All(cards, c => Assert.Equal((true, null, true), (c.Card != null, c.Face, c.NameLineShown)));
        Assert.All(cards, c => Assert.NotEqual(string.Empty, c.NameShown));
    }

    [Fact]
    public void TheHeroGridLeavesOutHeroesOnTheMapAndAWoundedHeroGoesInButHoldsTheSendBack()
    {
        // 30 - 10 leaves hero D at 20, under the minimum for sending.
        var profile = fixture.Use(Fixture.Deck, (HeroD, Fixture.MinimumPercent - 10));
        profile.KingdomMap!.RaidParties!.Add(new KingdomRaidParty { Status = RaidPartyStatus.attacking, Cards = [HeroE] });
        var screen = Open(profile);
        // Hero D is not in the party yet, so its wound doesn't matter.
        Assert.True(screen.SendButton!.Interactable);

        screen.Summary!.HeroSlots[0].Press();
        Assert.Equal((true, false), (screen.HeroDetailShown, screen.SpellDetailShown));
        Assert.Equal(SurrenderWidget.Localize(KingdomsBattleScreen.HeroesTitleKey), screen.TitleShown);
        // Hero E is attacking and left out, but wounded hero D is listed, unlike in
        // KingdomsBattleScreenGlobal, whose list drops heroes that are too weak.
        Assert.Equal([HeroA, HeroB, HeroC, HeroD], Ids(screen.LibraryCards));
        var wounded = screen.LibraryCards.Single(c => c.Card!.CardId == HeroD);
        Assert.Equal([HeroD], Ids(screen.LibraryCards.Where(screen.ShowsKnockedOut)));
        // The details show hero A, who has no health record and so nothing to heal.
        Assert.False(screen.HealShown);

        wounded.Press();
        Assert.Equal([HeroD, HeroB, HeroC], screen.Summary.HeroSlots.Select(s => s.Hero?.CardId ?? 0));
        Assert.Equal(HeroD, screen.RaidDeck!.CardSelectedForEdit!.CardId);
        // The send button follows the new party on the next frame.
        menu.Scope.Engine.Advance(Frame, 1);
        Assert.False(screen.SendButton.Interactable);
        // The details' own heal prices the hero's missing health: 80 points at 20 a crown.
        Assert.True(screen.HealShown);
        Assert.Equal("<sprite=21>4", screen.HealPrice!.PriceText);

        screen.HealButton!.OnClick.Invoke();
        // Pressed again while the heal is unanswered; a single request must go out.
        screen.HealButton.OnClick.Invoke();
        Assert.Equal([HeroD], fixture.Communicator.Heals.Single());
        // The test raises the record itself, since the communicator changes no health. It does so
        // before the answer, so the screen reads 100 when the reply arrives.
        profile.KingdomMap.CardHealth!.Single(h => h.CardId == HeroD).Health = 100;
        fixture.Communicator.Answer();
        menu.Scope.Engine.Advance(Frame, 1);
        Assert.True(screen.SendButton.Interactable);
        Assert.False(screen.HealShown);
        Assert.DoesNotContain(screen.LibraryCards, screen.ShowsKnockedOut);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(2, false)]
    public void BothHealsArePricedInCrownsAndShutWhileTheCrownsFallShort(int crowns, bool payable)
    {
        var profile = fixture.Use(Fixture.Deck, (HeroA, 50));
        // Use has set 100 crowns, so the amount under test must come after it.
        profile.Crowns = crowns;
        // The theme the game loads with its interface gives the prices their two colours.
        Assert.True(menu.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", UiTheme.FileName)));
        var screen = Open(profile);

        // 50 points missing at 20 a crown: 3 crowns, for heal all and for the hero's own heal alike.
        screen.Summary!.HeroSlots[0].Press();
        // Lets the prices and buttons take in the chosen hero before they are read.
        menu.Scope.Engine.Advance(Frame, 1);
        foreach (var (button, price) in new[] { (screen.HealAllButton, screen.HealAllPrice), (screen.HealButton, screen.HealPrice) })
        {
            Assert.True(button!.GameObject.ActiveSelf);
            Assert.Equal("<sprite=21>3", price!.PriceText);
            Assert.Equal(payable ? price.AvailableColor : price.UnavailableColor, price.PriceColor);
            // Too few crowns shut the button and fade its title as well as changing the price
            // colour; the price itself stays readable.
            Assert.Equal((payable, payable ? 1f : UpgradeButton.UnavailableTitleAlpha), (button.Interactable, price.TitleAlpha));
        }

        // A click while the crowns fall short sends nothing.
        screen.HealAllButton!.Press();
        Assert.Equal(payable ? 1 : 0, fixture.Communicator.Heals.Count);
    }

    [Fact]
    public void OnePressOfHealAllSendsOneRequestForTheParty()
    {
        // Only hero B is hurt, yet the request below carries all three heroes of the party.
        var screen = Open(fixture.Use(Fixture.Deck, (HeroB, 50)));
        Assert.True(screen.HealAllButton!.GameObject.ActiveSelf);

        screen.HealAllButton.OnClick.Invoke();
        // The first request is still held, so this press must be ignored.
        screen.HealAllButton.OnClick.Invoke();
        Assert.Equal([HeroA, HeroB, HeroC], fixture.Communicator.Heals.Single());
    }

    [Fact]
    public void TheBackKeyLeavesTheDetailsFirstAndThenTheScreen()
    {
        var screen = Open(fixture.Use(Fixture.Deck));
        screen.Summary!.HeroSlots[1].Press();
        Assert.Equal(KingdomsBattleScreen.ScreenState.Details, screen.CurrentScreenState);

        // True means the screen has dealt with the key itself; in the details that only returns to
        // the party view.
        Assert.True(screen.HandleBackButtonPressed());
        Assert.Equal(KingdomsBattleScreen.ScreenState.RaidParty, screen.CurrentScreenState);
        Assert.Empty(states);
        Assert.True(screen.HandleBackButtonPressed());
        Assert.Equal([typeof(GameModeKingdoms)], states);
    }

    [Fact]
    public void SendSendsTheDeckToTheTargetAndAGoodReplyReturnsToTheMap()
    {
        var screen = Open(fixture.Use(Fixture.Deck));
        screen.SendButton!.OnClick.Invoke();
        var send = fixture.Communicator.Sends.Single();
        // The coordinates come from the Target hook, read through the other screen class.
        Assert.Equal((3, 4), (send.X, send.Y));

        // An accepted send, and not the click, is what asks for the map.
        fixture.Communicator.Answer();
        Assert.Equal([typeof(GameModeKingdoms)], states);
    }
}
