/*
 * Drives the collections screen, card details, currency bar and badges inside a MenuScope engine,
 * with no backend behind them. The constructor loads five cards into the shared data facades and
 * replaces CardDetailsScreen.SendUpgrade, so a request lands in sent and its answer waits in
 * replies until a test invokes it. A typical test adjusts the profile or rules, calls Show, clicks
 * through with OpenDetails and uses Step to let the layouts settle. Profile changes that the
 * service would make have to be written before the reply is invoked, because the screens read the
 * profile when the answer arrives.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Layout;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Cards;

/// <summary>
/// The collections screen and the card details on their templates, over a small card set: tabs, counts, sorts,
/// pooled faces, locked cards, and the upgrade's waiting, refusal and success.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CollectionsScreenTests : IDisposable
{
    /// <summary>
    /// The ids also appear as text in requests: an upgrade of Knight is sent as "11".
    /// </summary>
    const int Knight = 11, Archer = 12, Mage = 13, Hidden = 14, Fireball = 21;

    /// <summary>
    /// Field initializers run before the constructor body, so the menu and its engine exist by the
    /// time the player component is created.
    /// </summary>
    readonly MenuScope fixture = new();
    /// <summary>
    /// 1000 gold covers the knight's upgrade at 500 but not the archer's at 2000; several tests
    /// depend on that gap.
    /// </summary>
    readonly PlayerProfile profile = new() { Gold = 1000, PEP = 0 };
    /// <summary>
    /// Card ids in the order their upgrades were requested. The callback for each sits at the same
    /// index in replies.
    /// </summary>
    readonly List<string> sent = [];
    /// <summary>
    /// Held back until a test invokes one, so that the waiting state can be looked at first.
    /// Passing null means that no answer came.
    /// </summary>
    readonly List<Action<BackendResponse?>> replies = [];

    public CollectionsScreenTests()
    {
        // Target type 1 puts a card on the heroes tab and 2 on the spells tab. Status 0 is handed
        // out, 3 is listed even though nobody owns it, and 1 keeps the unowned Hidden off the
        // list. Knight's league level of 2 makes the league order differ from the id order.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, targetid = 1, targettype = 1, status = 0, rarity = 1, leaguelevel = 2 },
            new { cardid = Archer, targetid = 2, targettype = 1, status = 0, rarity = 2, leaguelevel = 1 },
            new { cardid = Mage, targetid = 3, targettype = 1, status = 3, rarity = 1, leaguelevel = 1 },
            new { cardid = Hidden, targetid = 4, targettype = 1, status = 1, rarity = 1, leaguelevel = 1 },
            new { cardid = Fireball, targetid = 600, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 }));
        // Without a string table the names stay as keys, so sorting by name compares the keys, and
        // a face's initial is the first letter after the dollar sign.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, displayname = "$KNIGHT" },
            new { cardid = Archer, displayname = "$ARCHER" },
            new { cardid = Mage, displayname = "$MAGE" },
            new { cardid = Hidden, displayname = "$HIDDEN" },
            new { cardid = Fireball, displayname = "$FIREBALL" }));
        // A row prices the step up to its level and is found by the card's rarity. Only level 2
        // has rows, so a level 1 card can be upgraded once and a level 2 card counts as being at
        // its maximum.
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 10, upgradeCostGold = 500, upgradeXpGain = 8, upgradeCostPEP = 0 },
            new { rarity = 2, level = 2, cardsToThisLevel = 4, upgradeCostGold = 2000, upgradeXpGain = 20, upgradeCostPEP = 0 }));
        // Knight holds 12 copies of the 10 needed, Archer exactly 4 of 4, and Fireball is already
        // at the top level. Mage and Hidden are not owned and cover the locked and the left-out
        // case.
        profile.PlayerCards =
        [
            new Card { CardId = Knight, Level = 1, Count = 12 },
            new Card { CardId = Archer, Level = 1, Count = 4 },
            new Card { CardId = Fireball, Level = 2, Count = 3 },
        ];
        // No unlock level unless a test sets one (the rules sets outlive a test): every counter shows.
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows());
        // The screens reach the profile through this component, so it has to be set before the
        // first Show.
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        // The hook is static, while xUnit builds a new instance of this class for each test case,
        // so it is pointed at the new instance's lists every time.
        CardDetailsScreen.SendUpgrade = (id, reply) =>
        {
            sent.Add(id);
            replies.Add(reply);
        };
    }

    public void Dispose() => fixture.Dispose();

    FluidLayoutStack Screens => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    /// <summary>
    /// Two frames of a thirtieth of a second, enough for a pushed or popped layout to take effect
    /// before a test checks it.
    /// </summary>
    void Step() => fixture.Scope.Engine.Advance(1.0 / 30, 2);

    /// <summary>
    /// Empties the stack first, so the screen ends up on top whatever a test had open before, then
    /// runs the engine so that rectangles and badges settle.
    /// </summary>
    CollectionsScreen Show()
    {
        var screen = fixture.Menu.GetLayout<CollectionsScreen>();
        Screens.PopAllAndPushLayout(screen, true, true);
        Step();
        return screen;
    }

    /// <summary>
    /// Gives the ids in display order. A face in Cards must hold an entry, or the Value access
    /// throws; spare faces are counted apart, in PooledCards.
    /// </summary>
    static int[] Ids(CollectionsScreen screen) => [.. screen.Cards.Select(c => c.Entry!.Value.CardId)];

    [Fact]
    public void TheHeroesTabListsHandedOutCardsWithTheOwnedCountAndLocksTheMissing()
    {
        var screen = Show();

        // the hero withheld from distribution and not owned is left out; the visible-only one shows, locked
        Assert.Equal([Mage, Archer, Knight], Ids(screen)); // league, then rarity
        // Two owned out of three listed, each padded to two digits. Hidden counts in neither
        // number.
        Assert.Equal("02/03", screen.CountText);
        var mage = screen.Cards.Single(c => c.Entry!.Value.CardId == Mage);
        Assert.True(mage.Locked);
        Assert.False(mage.Status.BarShown);
        var knight = screen.Cards.Single(c => c.Entry!.Value.CardId == Knight);
        Assert.False(knight.Locked);
        // Copies held over copies needed, without a cap: 12 of 10 is not cut down to 10/10.
        Assert.Equal("12/10", knight.BarText);
        Assert.True(knight.Status.IsUpgradable);

        screen.GetTab(1)!.OnClick.Invoke();
        Assert.Equal([Fireball], Ids(screen));
        Assert.Equal("01/01", screen.CountText);
        // Three hero faces were handed back and Fireball took one: 3 - 1 = 2.
        Assert.Equal(2, screen.PooledCards); // the heroes' faces went back to the pool and one was reused
    }

    [Theory]
    [InlineData("en-us")]
    [InlineData("zh-cn")]
    public void ALockedFacesLabelStaysOnItsBandBelowTheDarkenedPictureInTheShippedFontsWidth(string language)
    {
        TextFit.UseStrings(language);
        // Set before the screen is shown, so that its labels are laid out with the wide measure
        // from the start.
        fixture.Scope.Engine.Ui.TextMeasure = new WideTextMeasure();
        var screen = Show();
        Step();

        var mage = screen.Cards.Single(c => c.Entry!.Value.CardId == Mage);
        Assert.True(mage.Locked);
        Assert.True(mage.ArtGrey);
        var face = mage.Face!;
        var label = face.LockText!;
        // A dollar sign would mean that the key was not found, and the width check below would
        // then measure the wrong text.
        Assert.DoesNotContain("$", label.Text);
        Assert.NotEqual("Not found yet", label.Text);
        // The band is the image on the label's direct parent, so the template must keep the two
        // nested that way.
        var band = label.GameObject.Parent!.GetComponent<UiImage>()!.ScreenRect;
        Assert.True(TextFit.Inside(label, band), $"\"{label.Text}\" reaches out of its band {band}");
        // The band sits along the picture's lower edge, so the picture shows above it.
        var art = face.Art!.ScreenRect;
        // Half the picture's height is the limit for the band. The next check ties its lower edge
        // to the picture's, within one unit.
        Assert.True(band.Height < art.Height / 2f, $"band {band} covers the picture {art}");
        Assert.Equal(art.YMin, band.YMin, 1f);
    }

    [Theory]
    [InlineData("en-us")]
    [InlineData("zh-cn")]
    public void EveryCurrencyCountStaysInsideItsCounterHoweverLongItGrows(string language)
    {
        TextFit.UseStrings(language);
        fixture.Scope.Engine.Ui.TextMeasure = new WideTextMeasure();
        (profile.Gold, profile.Crystals, profile.Stone, profile.Crowns, profile.PEP) = (12_345_678, 1_234_567, 123_456, 9_876_543, 654_321);
        var screen = Show();

        var bar = screen.GameObject.FindDescendant("CurrencyBar")!;
        // These are names of nodes in the template, so renaming a counter there makes the lookup
        // below fail.
        foreach (var counter in new[] { "Gold", "Crystals", "Stone", "Crowns", "Pep" })
        {
            var node = bar.FindDescendant(counter)!;
            var value = node.FindDescendant("Value")!.GetComponent<UiText>()!;
            Assert.NotEmpty(value.Text);
            // First the number is held against its own rectangle, then the whole counter is
            // searched for any text that spills.
            Assert.True(TextFit.Inside(value, value.ScreenRect), $"{counter} \"{value.Text}\" spills out of {value.ScreenRect}");
            Assert.Empty(TextFit.Spills(node));
        }
    }

    [Fact]
    public void AFaceTakesItsRarityFrameAndKindArtAndAReusedFaceTakesTheNextCardsOwn()
    {
        var screen = Show();
        var frames = CardFrameSet.Of(fixture.Scope.Engine);
        Assert.NotSame(CardFrameSet.Default, frames); // the shipped file read
        CollectionsScreen.CardView Face(int id) => screen.Cards.Single(c => c.Entry!.Value.CardId == id);
        var hero = frames.Kind(CardType.Hero);
        var spell = frames.Kind(CardType.Spell);

        var archer = Face(Archer);
        // Rarity decides the frame's colour, while the card's kind decides the frame sprite, the
        // picture's scale and its tint. The final false says that an owned card is not grey.
        Assert.Equal((frames.Rarity(CardRarity.Rare).Frame, hero.Frame, hero.PictureScale, CardFrames.KindColor(CardType.Hero), "A", false),
            (archer.FrameColor, archer.FrameSprite, archer.ArtScale, archer.ArtColor, archer.Glyph, archer.ArtGrey));
        // This position already includes the hero's picture offset, which is subtracted again
        // below to get back to the layout's own place.
        var heroPlace = archer.ArtPosition;
        var mage = Face(Mage);
        Assert.Equal((frames.Rarity(CardRarity.Common).Frame, "M", true), (mage.FrameColor, mage.Glyph, mage.ArtGrey)); // locked: grey art

        // Spells, heroes and spells again makes the faces change kind more than once. An offset
        // added to the previous position instead of the layout's place would build up here and
        // fail the position check.
        screen.GetTab(1)!.OnClick.Invoke();
        screen.GetTab(0)!.OnClick.Invoke();
        screen.GetTab(1)!.OnClick.Invoke();

        // the reused face drops the hero's rare frame and locked grey, and its picture sits at the spell's offset
        // from the layout's place however often the face was reused
        var fireball = Face(Fireball);
        Assert.Equal((frames.Rarity(CardRarity.Common).Frame, spell.Frame, spell.PictureScale, CardFrames.KindColor(CardType.Spell), "F", false),
            (fireball.FrameColor, fireball.FrameSprite, fireball.ArtScale, fireball.ArtColor, fireball.Glyph, fireball.ArtGrey));
        // Taking the hero's offset off gives the layout's place, and adding the spell's offset
        // once gives the expected position.
        Assert.Equal(heroPlace - hero.PictureOffset + spell.PictureOffset, fireball.ArtPosition);
    }

    [Fact]
    public void AFaceShowsItsCardsRenderedPictureGreyWhileLockedAndAReusedFaceWithoutOneFallsBackToThePlaceholder()
    {
        // The content build draws "Knight" and "Sorceress"; the archer's image name is one it never drew.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, displayname = "$KNIGHT", imagename = "Knight" },
            new { cardid = Archer, displayname = "$ARCHER", imagename = "NoSuchPicture" },
            new { cardid = Mage, displayname = "$MAGE", imagename = "Sorceress" },
            new { cardid = Hidden, displayname = "$HIDDEN", imagename = "" },
            new { cardid = Fireball, displayname = "$FIREBALL", imagename = "" }));
        // Shown only after the picture names are loaded, because the faces take their pictures
        // from that data when they are filled.
        var screen = Show();
        CollectionsScreen.CardView Face(int id) => screen.Cards.Single(c => c.Entry!.Value.CardId == id);

        var knight = Face(Knight);
        // A card with a picture has no initial and a white tint, which leaves the picture's own
        // colours unchanged.
        Assert.Equal((true, "Knight", "", false, Orvandel.Engine.Color.White), (knight.HasPicture, knight.ArtSprite?.Name, knight.Glyph, knight.ArtGrey, knight.ArtColor));
        Assert.Equal(CardArt.AtlasName, knight.ArtSprite!.AtlasName);
        var mage = Face(Mage);
        Assert.Equal((true, "Sorceress", true), (mage.HasPicture, mage.ArtSprite?.Name, mage.ArtGrey));
        var archer = Face(Archer);
        // An image name that matches no drawn picture ends in the same placeholder as an empty
        // name: the kind's colour and the initial.
        Assert.Equal((false, "A", CardFrames.KindColor(CardType.Hero)), (archer.HasPicture, archer.Glyph, archer.ArtColor));

        // The details show the same picture in the card's rarity frame, grey for the locked card.
        var details = OpenDetails(screen, Mage);
        Assert.Equal((true, "Sorceress", true), (details.HasPortrait, details.Portrait!.Sprite?.Name, details.Portrait.Greyscale));
        // The open details are switched to an owned card in place, so the grey of the locked one
        // has to be cleared as well.
        details.SetData(Knight);
        Assert.Equal((true, "Knight", false), (details.HasPortrait, details.Portrait.Sprite?.Name, details.Portrait.Greyscale));

        // The spells tab reuses the knight's face for a card with no picture: the kind's colour and initial come back.
        screen.GetTab(1)!.OnClick.Invoke();
        var fireball = Face(Fireball);
        // The sprite has to be null and not merely hidden behind the flag, since the reused face
        // last carried a hero's art.
        Assert.Equal((false, null, "F", CardFrames.KindColor(CardType.Spell)), (fireball.HasPicture, fireball.ArtSprite, fireball.Glyph, fireball.ArtColor));
    }

    [Fact]
    public void TheSortButtonStepsThroughTheOrdersAndBackToLeague()
    {
        var screen = Show();
        var orders = new List<int[]>();
        // Four presses run through the whole cycle: rarity, level, name and back to league, where
        // the screen started.
        for (int i = 0; i < 4; i++)
        {
            screen.SortButton!.OnClick.Invoke();
            orders.Add(Ids(screen));
        }

        Assert.Equal([Knight, Mage, Archer], orders[0]); // rarity, then name key
        // Knight and Archer are both level 1, so the descending name key puts Knight first. Mage
        // is not owned and comes after them.
        Assert.Equal([Knight, Archer, Mage], orders[1]); // level down, then name key down
        Assert.Equal([Archer, Knight, Mage], orders[2]); // name key
        Assert.Equal([Mage, Archer, Knight], orders[3]); // league again
        Assert.Equal(CollectionSort.League, screen.Sort);
        Assert.Equal("$SORT_LEAGUE", screen.SortLabel);
        // Reordering takes faces through the pool, and none of those in use may be left switched
        // off.
        Assert.True(screen.Cards.All(c => c.Root.ActiveSelf));
    }

    /// <summary>
    /// Opens the details as a player does, by clicking the card's face. The card must be on the
    /// current tab, because Single throws when it is not listed; tests therefore switch to tab 1
    /// before opening Fireball.
    /// </summary>
    CardDetailsScreen OpenDetails(CollectionsScreen screen, int cardId)
    {
        screen.Cards.Single(c => c.Entry!.Value.CardId == cardId).Button!.OnClick.Invoke();
        Step();
        var details = Assert.IsType<CardDetailsScreen>(Screens.TopLayout);
        Assert.Equal(cardId, details.CardId);
        return details;
    }

    [Theory]
    [InlineData(Knight, CardRarity.Common)]
    [InlineData(Archer, CardRarity.Rare)]
    [InlineData(Fireball, CardRarity.Common)]
    public void TheDetailsFrameThePortraitByTypeAndColourTheRarityByTheCardFrames(int cardId, CardRarity rarity)
    {
        var screen = Show();
        if (cardId == Fireball)
            screen.GetTab(1)!.OnClick.Invoke();
        var details = OpenDetails(screen, cardId);
        var frames = CardFrameSet.Of(fixture.Scope.Engine);
        var kind = frames.Kind(cardId == Fireball ? CardType.Spell : CardType.Hero);

        // Sprite and scale follow the card's type and the colour follows its rarity, so Knight and
        // Fireball share a colour but are framed by their own kind.
        Assert.Equal((kind.Frame, frames.Rarity(rarity).Frame, kind.PictureScale), details.PortraitFraming);
        Assert.Equal(frames.Rarity(rarity).Text, details.RarityTextColor);
    }

    [Theory]
    [InlineData("en-us", "+8 XP")]
    [InlineData("zh-cn", "+8 经验值")]
    public void TheUpgradeButtonsPriceShowsTheGoldPictureAndItsExperienceSaysWhatItIs(string language, string xp)
    {
        // The strings have to be loaded before the screens are shown, since the labels are written
        // from them at that point.
        TextFit.UseStrings(language);
        var details = OpenDetails(Show(), Knight);

        Assert.Equal("<sprite=20>500", details.PriceText);
        // The tag must turn into exactly one picture piece. The width check then catches a tag
        // that was recognised but found no picture to draw.
        var gold = Assert.Single(details.PriceLabel!.Pieces, p => p.IsSprite);
        Assert.True(gold.Width > 0f, "the gold sprite draws no picture");
        // The 8 is upgradeXpGain from the progression row for rarity 1, level 2; the unit comes
        // from the loaded language.
        Assert.Equal(xp, details.XpText);
    }

    [Fact]
    public void AnUpgradeWaitsForTheServiceThenShowsTheNewLevel()
    {
        var screen = Show();
        var details = OpenDetails(screen, Knight);
        Assert.Equal("$TEXT_LEVEL 1", details.LevelText);
        Assert.Equal("12/10", details.CountText);
        Assert.Equal("<sprite=20>500", details.PriceText);
        Assert.True(details.UpgradeButton!.Interactable);
        int? raised = null;
        // Two signals report an upgrade: this event on the screen carries the new level, and
        // CardUpgraded below carries the card with its gold, PEP and experience amounts.
        CardDetailsScreen.CardUpgraded += (id, level) => raised = level;
        (int Card, int Gold, int Pep, int Xp)? upgraded = null;
        Action<Card, int, int, int> onUpgraded = (card, gold, pep, xp) => upgraded = (card.CardId, gold, pep, xp);
        // The handler is kept in a variable because taking it off again needs the same delegate; a
        // second lambda with the same body would not match.
        CardUpgraded.AddListener(onUpgraded);

        details.UpgradeButton.OnClick.Invoke();
        details.UpgradeButton.OnClick.Invoke(); // held while the answer is out: one request
        Assert.Equal(["11"], sent);
        Assert.True(details.Waiting);
        // sparks fly from the button to the card's level while the answer is out, one after another
        for (int i = 0; i < 6; i++)
            Step();
        // A range and not an exact number, because how many sparks are in the air depends on the
        // moment they are counted.
        Assert.InRange(details.Particles!.Flying, 1, UpgradeParticles.Count);
        Assert.False(details.UpgradeButton.Interactable);
        Assert.Equal(CardDetailsScreen.WaitingKey, details.StatusText);

        // the service's change arrives with the answer
        var knight = profile.GetPlayerCard(Knight)!;
        // The reply itself carries no card, so the profile is changed by hand: 12 - 10 = 2 copies
        // and 1000 - 500 = 500 gold. If this came after the reply, the screen would still read
        // level 1.
        knight.Level = 2;
        knight.Count = 2;
        profile.Gold = 500;
        replies[0](new BackendResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));

        Assert.False(details.Waiting);
        // The sparks stop within the reply itself; no Step runs in between.
        Assert.Equal(0, details.Particles.Flying);
        CardUpgraded.RemoveListener(onUpgraded);
        // The gold, PEP and experience match the progression row for rarity 1, level 2.
        Assert.Equal((Knight, 500, 0, 8), upgraded); // a hero pays no PEP
        Assert.Equal("$TEXT_LEVEL 2", details.LevelText);
        Assert.Equal(CardDetailsScreen.UpgradedKey, details.StatusText);
        Assert.Equal(2, raised);
        Assert.False(details.UpgradeButton.GameObject.ActiveSelf); // no level 3 row: nothing more to buy

        // True means that the screen dealt with the press itself, here by closing and uncovering
        // the collection.
        Assert.True(details.HandleBackButtonPressed());
        Step();
        Assert.Same(screen, Screens.TopLayout);
        // The face in the collection has followed the upgrade too. With no row for level 3 it
        // shows the maximum text instead of a copy count.
        Assert.Equal("$TEXT_MAXLEVEL", screen.Cards.Single(c => c.Entry!.Value.CardId == Knight).BarText);
    }

    [Fact]
    public void AnUpgradeThatUsedTheCopiesTakesTheCardsUpgradableBadgeAndTheCollectionsButtonsOff()
    {
        // The badges get a delegate and not a copy, so later changes to the profile's cards and
        // gold are visible to them.
        using var badges = new SettledCardBadges(() => profile);
        var store = badges.Store;
        {
            var flag = CTAEnumHelper.ToFlags(CTATypeCollection.Upgradable);
            var knightKey = CTAKey.Create(CTACategory.HeroCards, Knight);
            var root = CTAKey.Create(CTACategory.CollectionsRootButton, CTAIdentifierCollectionsButton.Root);
            // Knight has both the copies and the gold, which lights its own key and the
            // collections button above it.
            Assert.True(store.Check(knightKey, flag) && store.Check(root, flag));

            var details = OpenDetails(Show(), Knight);
            details.UpgradeButton!.OnClick.Invoke();
            var knight = profile.GetPlayerCard(Knight)!;
            knight.Level = 2;
            knight.Count = 2;
            profile.Gold = 500;
            replies[0](new BackendResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));

            Assert.False(store.Check(knightKey, flag));
            // The button goes out only if no other card counts as upgradable. Archer has its 4
            // copies but lacks the 2000 gold, and Fireball has no next level.
            Assert.False(store.Check(root, flag));
        }
    }

    [Fact]
    public void ANewCardsMarkGoesOnlyOnceItWasInViewAndClosedAndItsDotOnlyWhenTapped()
    {
        using var badges = new SettledCardBadges(() => profile);
        var store = badges.Store;
        // Two separate bits on one key: unseen drives the "new" mark and untouched drives the dot.
        // Viewing clears the first, tapping the second.
        int unseen = CTAEnumHelper.ToFlags(CTATypeCollection.NewUnseen), untouched = CTAEnumHelper.ToFlags(CTATypeCollection.NewUntouched);
        CTAKey knightKey = CTAKey.Create(CTACategory.HeroCards, Knight), archerKey = CTAKey.Create(CTACategory.HeroCards, Archer);
        // two heroes fresh from a vault; the archer stays below the fold (out of view) the whole time
        store.Set(knightKey, unseen | untouched, sessionOnly: false);
        store.Set(archerKey, unseen | untouched, sessionOnly: false);
        // Show is not used here because it steps the engine, and Archer's SeenHeight has to be set
        // before the first frame can count that card as seen.
        var screen = fixture.Menu.GetLayout<CollectionsScreen>();
        Screens.PopAllAndPushLayout(screen, true, true);
        // Reads the screen variable at each call, so once Show has assigned it again, the helpers
        // look at the faces now on display.
        CollectionsScreen.CardView View(int id) => screen!.Cards.Single(c => c.Entry!.Value.CardId == id);
        (bool New, bool Dot) Marks(CollectionsScreen.CardView view) => (view.Badge.Indicators[0]!.ActiveSelf, view.Badge.Indicators[1]!.ActiveSelf);
        (bool New, bool Dot) TabMarks(int tab) => (screen!.GetTabBadge(tab)!.Indicators[0]!.ActiveSelf, screen!.GetTabBadge(tab)!.Indicators[1]!.ActiveSelf);
        int New(CTAKey key) => store.Get(key) & (unseen | untouched); // the knight is upgradable too
        // A height no card can reach, which keeps Archer out of view until the default is put
        // back.
        View(Archer).Badge.SeenHeight = int.MaxValue;
        Step();

        // A card shows both marks side by side, whereas a tab shows one of them, as the checks
        // below tell apart.
        Assert.Equal((true, true), Marks(View(Knight)));
        Assert.Equal((false, false), Marks(View(Mage)));        Assert.Equal((true, false), TabMarks(0)); // "new" wins over the dot
        Assert.Equal((false, false), TabMarks(1));

        // closing the screen takes the seen knight's "new" off, not the archer's
        Screens.PopLayout(true, true);
        Step();
        // Knight was in view for the Step above and still showed its mark then; the unseen bit
        // goes when the screen closes, and the untouched bit stays.
        Assert.Equal(untouched, New(knightKey));
        Assert.Equal(unseen | untouched, New(archerKey));

        // the archer is scrolled into view and the screen closed again: the tab falls back to the dot
        screen = Show();
        // Viewing is not tapping, so Knight comes back without "new" but with its dot.
        Assert.Equal((false, true), Marks(View(Knight)));
        // With the default height back on each badge, the next Step can count Archer as seen.
        foreach (var view in screen.Cards)
            view.Badge.SeenHeight = CTADisplayCollectionsCard.DefaultSeenHeight;
        Step();
        Screens.PopLayout(true, true);
        Step();
        Assert.Equal(untouched, New(archerKey));
        screen = Show();
        // No hero is unseen any more, so nothing outranks the dot on the tab.
        Assert.Equal((false, true), TabMarks(0));
        var root = CTAKey.Create(CTACategory.CollectionsRootButton, CTAIdentifierCollectionsButton.Root);
        // The root gathers the bits of the cards below it, and both heroes are still untouched.
        Assert.Equal(untouched, New(root));

        // tapping each takes its dot off; with the last the tab and the home button go out
        OpenDetails(screen, Knight);
        // Opening the details counts as the tap and clears the bit at once, before the details are
        // closed again.
        Assert.Equal(0, New(knightKey));
        Screens.PopLayout(true, true);
        Step();
        Assert.Equal((false, false), Marks(View(Knight)));
        // The tab keeps its dot for Archer, which has not been tapped yet.
        Assert.Equal((false, true), TabMarks(0));
        OpenDetails(screen, Archer);
        Screens.PopLayout(true, true);
        Step();
        Assert.Equal((false, false), TabMarks(0));
        // New masks the value to the two novelty bits, because Knight can still be upgraded and
        // that bit may stay on the root.
        Assert.Equal(0, New(root));
    }

    [Fact]
    public void AnUpgradesExperienceFliesIntoThePlayersBarShownLargeUntilItHasFilled()
    {
        // Level 1 needs 100 experience, so 20 fills the bar to 0.2, and the 8 gained from the
        // upgrade brings it to 28 / 100 = 0.28.
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 1, xpToNextLevel = 100 }, new { level = 2, xpToNextLevel = 200 }));
        profile.Level = 1;
        profile.NextLevelXp = 20;
        var details = OpenDetails(Show(), Knight);
        var hud = details.ProfileHud!;
        // The head shows the level and the bar only: no details, no way into the profile.
        Assert.False(hud.ShowDetails);
        Assert.False(hud.PlumpXPBar);
        Assert.Equal(0.2f, hud.LastFill.Fill, 3);

        details.UpgradeButton!.OnClick.Invoke();
        Assert.True(hud.PlumpXPBar);
        // The sparks aim at the fill of the bar in use at that moment, which is the large one
        // since the click.
        Assert.Same(hud.ExpBarFillActive!.GameObject.GetComponent<RectTransform>(), details.Particles!.Target);

        profile.GetPlayerCard(Knight)!.Level = 2;
        profile.NextLevelXp = 28;
        replies[0](new BackendResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));
        // The large bar must outlast the answer, or the gain would have no bar to run in.
        Assert.True(hud.PlumpXPBar);
        // Rounded because a tuple compares its floats exactly. Immediate being false means that
        // the fill runs to its new value instead of jumping there.
        Assert.Equal((0.28f, false), (MathF.Round(hud.LastFill.Fill, 3), hud.LastFill.Immediate));

        // Once the large bar has run to its new fill it gives way to the small one, which holds the same fill.
        fixture.Scope.Engine.Advance(1.0 / 30, 40);
        // The 40 frames above make about 1.3 seconds, which has to be longer than the fill takes.
        Assert.False(hud.PlumpXPBar);
        Assert.Equal(0.28f, hud.MiniFill, 3);
    }

    /// <summary>
    /// Pairs an error code with the status key the details should show. BadData has no message of
    /// its own and ends in the same general failure as a missing answer.
    /// </summary>
    public static TheoryData<string?, string> Refusals => new()
    {
        { "CannotAffordCost", CardDetailsScreen.CannotAffordKey },
        { "InBattle", CardDetailsScreen.InBattleKey },
        { "BadData", CardDetailsScreen.FailedKey },
        { null, CardDetailsScreen.FailedKey }, // no answer at all
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedOrLostUpgradeShowsWhyAndLetsThePlayerTryAgain(string? code, string expected)
    {
        var details = OpenDetails(Show(), Knight);
        details.UpgradeButton!.OnClick.Invoke();
        Step();
        Assert.True(details.Particles!.Running);
        // Stays null when the row has no code, which is how a lost request reaches the callback.
        BackendResponse? reply = null;
        if (code != null)
        {
            var errors = new ErrorContainer { Code = code, Level = ErrorContainer.LevelError };
            reply = new BackendResponse(new BackendResponse.BaseResponseData(true, errors));
        }

        replies[0](reply);

        Assert.False(details.Waiting);
        Assert.Equal((false, 0), (details.Particles.Running, details.Particles.Flying)); // the refusal ends the sparks
        Assert.False(details.ProfileHud!.PlumpXPBar); // and the large bar
        Assert.Equal(expected, details.StatusText);
        Assert.Equal("$TEXT_LEVEL 1", details.LevelText);
        // The profile was not changed, so the copies and gold are still there and the button opens
        // for another try.
        Assert.True(details.UpgradeButton.Interactable);
    }

    [Fact]
    public void CopiesWithoutTheGoldLeaveTheButtonClosed()
    {
        var details = OpenDetails(Show(), Archer); // 4 of 4 copies, 2000 gold needed, 1000 held
        Assert.Equal("<sprite=20>2000", details.PriceText);
        Assert.False(details.UpgradeButton!.Interactable);
        // Goes around the button on purpose of the check: Upgrade itself must refuse when the gold
        // is missing, not rely on the button being closed.
        details.Upgrade();
        Assert.Empty(sent);
    }

    [Fact]
    public void TheCurrencyBarCountsAndEachCounterTogglesItsPopup()
    {
        profile.Crowns = 42;
        profile.PEP = 7;
        profile.Stone = 0;
        // Loaded before the bar is shown. "Kingdom points" differs from the enum name Pep, so the
        // check below proves that the names come from the table.
        GameComponentFactory.Instance.CreateComponent<StringTableComponent>().OnLocalizationBundleLoaded("""
            { "$CURRENCY_NAME_GOLD": { "value": "Gold" }, "$CURRENCY_NAME_CRYSTALS": { "value": "Crystals" },
              "$CURRENCY_NAME_STONE": { "value": "Stone" }, "$CURRENCY_NAME_CROWNS": { "value": "Crowns" },
              "$CURRENCY_NAME_PEP": { "value": "Kingdom points" } }
            """);
        var bar = Show().Currencies!;

        Assert.Equal("42", bar.Text(CurrencyBar.Currency.Crowns));
        Assert.Equal("7", bar.Text(CurrencyBar.Currency.Pep));
        Assert.Equal("0/0", bar.Text(CurrencyBar.Currency.Stone)); // no kingdom fortress: no capacity, read as full
        // Only the held amount is fixed; the test sets no gold capacity, so any number is accepted
        // after the slash.
        Assert.Matches(@"^1000/\d+$", bar.Text(CurrencyBar.Currency.Gold));
        // Each counter names its currency in the string table's words.
        Assert.Equal(["Gold", "Crystals", "Stone", "Crowns", "Kingdom points"],
            Enum.GetValues<CurrencyBar.Currency>().Select(bar.NameOf));

        bar.ButtonOf(CurrencyBar.Currency.Gold)!.OnClick.Invoke();
        Assert.Equal(CurrencyBar.Currency.Gold, bar.OpenPopup);
        // The gold popup has no store button, while the crowns popup checked below does.
        Assert.False(bar.StoreButtonShown);
        bar.ButtonOf(CurrencyBar.Currency.Crowns)!.OnClick.Invoke(); // another counter swaps the popup
        Assert.Equal(CurrencyBar.Currency.Crowns, bar.OpenPopup);
        Assert.True(bar.StoreButtonShown);
        bar.ButtonOf(CurrencyBar.Currency.Crowns)!.OnClick.Invoke(); // the same counter again closes it
        Assert.Null(bar.OpenPopup);
    }

    [Fact]
    public void TheCountersFollowAProfileChangeThatMovesACurrencyAndCrystalsShowFromTheirLevel()
    {
        // Replaces the empty tuning set from the constructor. Crystals now need level 3, and the
        // profile is at level 2.
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows(new { key = UnlocksTuningFacade.HideJuicingBelowLevel, value = 3 }));
        profile.Level = 2;
        var bar = Show().Currencies!;
        Assert.False(bar.Shows(CurrencyBar.Currency.Crystals));
        Assert.True(bar.Shows(CurrencyBar.Currency.Gold));

        // Only the PEP moved: the counters are written again from the new profile, crystals now unlocked.
        var after = new PlayerProfile { Level = 3, Gold = profile.Gold, Crowns = profile.Crowns, PEP = 9 };
        // The event carries the profile before and after, and the bar compares their currencies:
        // PEP going from 0 to 9 is enough to rewrite the counters.
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(profile, after, null, false));
        Assert.Equal("9", bar.Text(CurrencyBar.Currency.Pep));
        Assert.True(bar.Shows(CurrencyBar.Currency.Crystals));

        // A change that moves no currency leaves the counters as they were.
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(after, new PlayerProfile { Level = 2, PEP = 9, Gold = after.Gold }, null, false));
        // The second event drops to level 2, which would hide the crystals if the counters were
        // written again. PEP and gold are the same on both sides, so the bar skips it.
        Assert.True(bar.Shows(CurrencyBar.Currency.Crystals));
    }

    /// <summary>
    /// StoreOffered is handed a predicate that tells whether a given state type is the current one.
    /// For null no type matches, and the store is offered.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(typeof(ZorvCore.GameModes.GameModeYourFortressState), true)]
    [InlineData(typeof(ZorvCore.GameModes.GameModeStoreState), false)]
    [InlineData(typeof(ZorvCore.GameModes.GameModeAttackPlanningState), false)]
    public void TheCrownsPopupOffersTheStoreExceptFromTheStoreOrAnAttacksPlanning(Type? state, bool offered) =>
        Assert.Equal(offered, CurrencyBar.StoreOffered(s => s == state));

    /// <summary>
    /// The hours become milliseconds from the server-adjusted clock, so 2.0 puts the reset
    /// 7,200,000 ahead. With -1.0 the stored 2500 gold and 5 crystals belong to a day that is over,
    /// and both read as 0.
    /// </summary>
    [Theory]
    [InlineData(2.0, "2500/2500", 1f, true, "5/25", 0.2f)] // gold's cap reached: the timer to the reset shows
    [InlineData(-1.0, "0/2500", 0f, false, "0/25", 0f)] // the day's reset has passed: nothing earned yet today
    public void TheDailyLimitPopupsShowTodaysBattleEarningsAgainstTheLevelsCap(double hoursToReset, string gold, float goldFill, bool timer, string crystals, float crystalFill)
    {
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 1, maxBattleGoldPerDay = 2500, maxBattleCrystalsPerDay = 25, maxBattlePEPPerDay = 10 }));
        profile.Level = 1;
        profile.DailyAccumulators = new DailyAccumulators
        {
            RaidGold = 2500,
            RaidCrystals = 5,
            ExpirationTs = BackendManager.UtcNowServerAdjustedTs + (long)(hoursToReset * 3_600_000),
        };
        var bar = Show().Currencies!;

        bar.ButtonOf(CurrencyBar.Currency.Gold)!.OnClick.Invoke();
        Assert.Equal((gold, goldFill, timer), (bar.LimitText, bar.LimitFill, bar.TimerText.Length > 0));
        bar.ButtonOf(CurrencyBar.Currency.Crystals)!.OnClick.Invoke();
        // In the first case 5 of 25 crystals is under the cap, so the fill is 0.2 and no timer
        // shows even though the reset is still ahead.
        Assert.Equal((crystals, false), (bar.LimitText, bar.TimerText.Length > 0));
        Assert.Equal(crystalFill, bar.LimitFill, 3);
        bar.ButtonOf(CurrencyBar.Currency.Pep)!.OnClick.Invoke();
        // The accumulators set no PEP, so both cases show zero against the cap of 10.
        Assert.Equal("0/10", bar.LimitText);

        // crowns and stone have no daily limit
        bar.ButtonOf(CurrencyBar.Currency.Crowns)!.OnClick.Invoke();
        // A currency without a limit gives empty text and null figures, which differs from a limit
        // of zero.
        Assert.Equal(("", (DailyLimitFigures?)null), (bar.LimitText, bar.ShownLimit));
    }

    [Fact]
    public void ALevelWithoutAProgressionRowReadsAsACapOfZeroWithNoNaN()
    {
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        // There are no accumulators and no row for level 7, so nothing is earned against a cap of
        // zero. The fill has to be set to 0 explicitly, since 0f / 0f is NaN, and zero of zero
        // counts as reached.
        var figures = DailyLimits.Of(CurrencyBar.Currency.Gold, null, 7, 0)!.Value;
        Assert.Equal(("0/0", 0f, true), (figures.Text, figures.Fill, figures.Reached));
    }

    [Fact]
    public void AnAnswerAfterTheDetailsClosedChangesNothing()
    {
        var screen = Show();
        var details = OpenDetails(screen, Knight);
        bool raised = false;
        CardDetailsScreen.CardUpgraded += (_, _) => raised = true;
        details.UpgradeButton!.OnClick.Invoke();
        // Closes the details while the request is still out, so the answer below arrives for a
        // screen that has left the stack.
        Assert.True(details.HandleBackButtonPressed());
        Step();
        replies[0](new BackendResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));
        // A late answer may neither raise the event nor, as checked next, write the success text
        // into the closed details.
        Assert.False(raised);
        Assert.NotEqual(CardDetailsScreen.UpgradedKey, details.StatusText);
        Assert.Same(screen, Screens.TopLayout);
    }
}
