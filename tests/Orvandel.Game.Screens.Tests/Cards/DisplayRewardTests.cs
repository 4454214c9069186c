/*
 * Checks card pictures where they appear outside the card screens: in the reward view and on the
 * battle draw pile. Rewards are made by Make in the fixture's scene and driven through SetData,
 * which takes either a reward type, giving a picture, or a card id, giving a card face. The
 * expected frames, tints and offsets are read from the engine's frame set and compared with what
 * the view's own face shows. The card data sets are shared singletons, so a test needing other
 * cards loads its own rows before it makes a view or flips the pile.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI.Cards;
using static ZorvClient.UI.Cards.DisplayReward;

namespace Orvandel.Game.Tests.Cards;

/// <summary>Card pictures outside the card screens: the reward display on its template (pictures and cards, the count's form and place, one view switching between them) and the battle draw pile's next face.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DisplayRewardTests : IDisposable
{
    readonly MenuScope fixture = new();

    public DisplayRewardTests()
    {
        // One hero card is enough for the simple reward tests; its id must match in both sets.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { cardid = 10001, targetid = 1, targettype = 1, status = 0, rarity = 3, leaguelevel = 1 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { cardid = 10001, displayname = "$KNIGHT", imagename = "Knight" }));
    }

    public void Dispose() => fixture.Dispose();

    DisplayReward Make()
    {
        // The parent goes into the fixture's active scene, so the view lives in the same engine
        // that the fixture disposes.
        var parent = new Orvandel.Engine.GameObject("RewardParent", fixture.Scope.Engine.ActiveScene);
        return DisplayReward.Create(fixture.Scope.Engine, parent.Transform)!;
    }

    [Theory]
    [InlineData(DisplayType.Gold, 1200, true, "ui/currency_gold")]
    [InlineData(DisplayType.Crowns, 50, false, "ui/currency_crowns")]
    [InlineData(DisplayType.RandomCards, 12, true, "ui/frame")]
    [InlineData(DisplayType.RandomCardRarity2, 3, false, "ui/frame")]
    public void APictureRewardShowsItsTypesPictureAndItsCountInOnePlace(DisplayType type, int count, bool below, string sprite)
    {
        var view = Make();
        view.SetData(type, count, below);

        Assert.Equal((false, sprite, below), (view.ShowsCard, view.PictureSprite, view.CountBelow));
        // crowns and gold in plain digits, every other count through "$TEXT_COUNT"
        var plain = type is DisplayType.Gold or DisplayType.Crowns;
        // An equality of two conditions, so it binds both ways: gold 1200 must read exactly
        // "1200", while 12 random cards must read as something other than a bare "12".
        Assert.Equal(plain, view.CountText == count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // CountOf is the view's own rule, so agreeing with it proves little alone; the next check
        // makes sure that the number itself is in the text.
        Assert.Equal(DisplayReward.CountOf(type, count), view.CountText);
        Assert.Contains(count.ToString(System.Globalization.CultureInfo.InvariantCulture), view.CountText);
    }

    [Fact]
    public void ACardOfEachTypeAndRarityTakesItsFramesFrameTintAndPictureFramingOnOneReusedView()
    {
        var kinds = CardFrameSet.Kinds.Select(k => k.Type).ToList();
        var rarities = CardFrameSet.Rarities.Select(r => r.Rarity).ToList();
        // Builds one card for each pair of kind and rarity. The id is 50000 plus ten for each
        // kind's position plus the rarity, so the second kind at rarity 3 gets 50013. Ids stay
        // distinct only while rarity values are below 10.
        var cards = kinds.SelectMany((type, t) => rarities.Select(rarity => (Id: 50000 + t * 10 + (int)rarity, Type: type, Rarity: rarity))).ToList();
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. cards.Select(c => (object)new { cardid = c.Id, targetid = c.Id, targettype = (int)c.Type, status = 0, rarity = (int)c.Rarity, leaguelevel = 1 })]));
        // Empty picture names keep the drawing to what the kind and rarity decide.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. cards.Select(c => (object)new { cardid = c.Id, displayname = "$C", imagename = "" })]));
        var frames = CardFrameSet.Of(fixture.Scope.Engine);
        // Guards the loop below against comparing the built-in default set with itself.
        Assert.NotSame(CardFrameSet.Default, frames);
        var view = Make();
        // The face is made before it shows a card, so the picture's place is the layout's.
        var frame = view.Face!.Frame!;
        var art = view.Face.Art!.GameObject;
        var place = art.GetComponent<Orvandel.Engine.RectTransform>()!.AnchoredPosition;

        // Twice round, so each card is drawn over a face that showed another type before it.
        foreach (var card in cards.Concat(cards))
        {
            view.SetData(card.Id, 1, showCountBelow: true);
            var kind = frames.Kind(card.Type);
            // The offset is added to the untouched place each time, so a view that added offsets
            // on top of each other would drift and fail by the second card whose kind has one.
            Assert.Equal((kind.Frame, frames.Rarity(card.Rarity).Frame, kind.PictureScale, place + kind.PictureOffset),
                (frame.SpriteName, frame.Color, art.Transform.LocalScale.X, art.GetComponent<Orvandel.Engine.RectTransform>()!.AnchoredPosition));
        }

        // If two kinds shared a frame, or two rarities a tint, the loop could pass with the wrong
        // one chosen. These counts rule that out.
        Assert.Equal(kinds.Count, kinds.Select(k => frames.Kind(k).Frame).Distinct().Count());
        Assert.Equal(rarities.Count, rarities.Select(r => frames.Rarity(r).Frame).Distinct().Count());
    }

    [Fact]
    public void ACardRewardShowsTheCardAtLevelOneWithACardCountAndTheViewSwitchesBackToAPicture()
    {
        var view = Make();
        // An int as first argument selects the card overload. The 2 is how many cards are given,
        // not a level, which is why the card is still expected at level 1.
        view.SetData(10001, 2, showCountBelow: true);
        Assert.Equal((true, 10001, 1), (view.ShowsCard, view.Card!.CardId, view.Card.Level));
        // A given card words its count as the random card rewards do, not in the plain digits used
        // for currency.
        Assert.Equal(DisplayReward.CountOf(DisplayType.RandomCardRarity0, 2), view.CountText);
        Assert.NotEqual("2", view.CountText);
        // A reward card is drawn without its cost, level or count bar.
        Assert.Equal((false, false, false), (view.Face!.CostShown, view.Face.LevelShown, view.Face.BarShown));

        // The same view must drop its card entirely: Card goes back to null and the count to plain
        // digits, now no longer below.
        view.SetData(DisplayType.Gold, 1200, showCountBelow: false);
        Assert.Equal((false, (ZorvCore.Backend.Model.Card?)null, "1200", false), (view.ShowsCard, view.Card, view.CountText, view.CountBelow));
    }

    [Fact]
    public void TheDrawPilesNextFaceShowsTheNextCardsPictureOrItsKindsColourWithout()
    {
        // Loads a second card, a spell without a picture, beside the hero that has one.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = 10001, targetid = 1, targettype = 1, status = 0, rarity = 3, leaguelevel = 1 },
            new { cardid = 20001, targetid = 600, targettype = 2, status = 0, rarity = 1, leaguelevel = 1 }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = 10001, displayname = "$KNIGHT", imagename = "Knight" },
            new { cardid = 20001, displayname = "$FIREBALL", imagename = "" }));
        var canvas = Orvandel.Engine.UiFactory.CreateCanvas(fixture.Scope.Engine.ActiveScene, "Deck");
        var pileRoot = Orvandel.Engine.UiFactory.Create("DrawPile", canvas.GameObject);
        // The face takes its name from the pile's own constant and is in place, with its image,
        // before the pile component is added.
        var face = Orvandel.Engine.UiFactory.Create(ZorvClient.UI.BattleHand.CombatDeckDrawPile.FaceName, pileRoot.GameObject);
        face.GameObject.AddComponent<Orvandel.Engine.UiImage>();
        var pile = pileRoot.GameObject.AddComponent<ZorvClient.UI.BattleHand.CombatDeckDrawPile>()!;

        // The result is read straight after the call with no engine step between, so the flip has
        // to be immediate.
        pile.Flip(new ZorvCore.CombatDeckCard(10001), immediate: true);
        // The picture is the card face's, made on the face the first time it shows a card.
        var image = DisplayCard.In(face.GameObject)!.Art!;
        Assert.Equal(("Knight", CardArt.AtlasName, true), (image.Sprite?.Name, image.Sprite?.AtlasName, image.PreserveAspect));

        // The same image object is checked again, so the hero's sprite must have given way to the
        // plain panel in the spell colour.
        pile.Flip(new ZorvCore.CombatDeckCard(20001), immediate: true);
        Assert.Equal((CardFrames.KindColor(ZorvCore.Backend.Model.CardType.Spell), "ui/panel"), (image.Color, image.SpriteName));
    }
}
