/*
 * Checks the screen component that shows a hero with one view per ability, driving it through
 * SetData and Sort and reading back its views, names and card faces. xUnit builds a new instance
 * for each test case, so the two fixtures are fresh each time and Dispose tears them down
 * afterwards. A test first prepares what the set depends on, then calls Create, then SetData, and
 * only then asserts or sorts. Rendering data sits in a process-wide singleton, so the test that
 * loads it also has to empty it.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Player;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;

namespace Orvandel.Game.Tests.Screens.Party;

/// <summary>The hero-and-ability set from its template: the hero and one view per ability, views reused from its pool, and sorting.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HeroAndAbilitySetTests : IDisposable
{
    /// <summary>
    /// No test reads this field; it is held so that its setup lasts as long as the test.
    /// </summary>
    readonly PeripheryFixture player = new();
    readonly MenuScope menu = new();

    public void Dispose()
    {
        // Torn down in reverse of construction, as field initializers run from top to bottom.
        menu.Dispose();
        player.Dispose();
    }

    HeroAndAbilitySet Create() => HeroAndAbilitySet.Create(menu.Menu.GetCanvas(ZorvClient.UI.GameMenuCanvasID.Loading)!.GameObject)!;

    static Card C(int id, int level = 1) => new() { CardId = id, Level = level, Count = 1 };

    /// <summary>
    /// Dereferences every view's card, so it also relies on AbilityViews leaving out pooled views
    /// whose card was cleared.
    /// </summary>
    static int[] Shown(HeroAndAbilitySet set) => [.. set.AbilityViews.Select(v => v.Card!.CardId)];

    [Fact]
    public void TheSetHoldsItsHeroAndShowsOneViewPerAbilityWithTheHeroAsParent()
    {
        var set = Create();
        Assert.False(set.HasCardData);
        var hero = C(HeroA, 3);
        set.SetData(hero, [C(Ability), C(SpellA), C(SpellB)]);

        Assert.True(set.HasCardData);
        Assert.Same(hero, set.Card);
        Assert.Equal([Ability, SpellA, SpellB], Shown(set));
        Assert.All(set.AbilityViews, v => Assert.Same(hero, v.ParentHero));
        Assert.All(set.AbilityViews, v => Assert.True(v.Root.ActiveSelf && v.HasCardData));
        Assert.NotEqual(string.Empty, set.NameShown);
    }

    [Fact]
    public void WithoutTheCardFaceTemplateTheHeroAndItsAbilitiesShowTheirOwnPictureAndName()
    {
        // Must exist before Create, so that the set is built while the template is absent; the
        // using declaration ends it when the test method returns.
        using var noFace = new NoCardFaceTemplate(menu.Scope.Engine);
        var set = Create();
        set.SetData(C(HeroA, 3), [C(Ability), C(SpellA)]);

        Assert.Null(set.HeroFace);
        // Wraps the set's own game object in a second layout to reach parts that the set is not
        // asked for directly.
        var layout = new HeroAndAbilitySetLayout(set.GameObject);
        Assert.Equal((true, true, true), (layout.HeroArt!.GameObject.ActiveSelf, layout.HeroName!.GameObject.ActiveSelf, layout.Level!.GameObject.ActiveSelf));
        Assert.NotEqual(string.Empty, set.NameShown);
        Assert.All(set.AbilityViews, v =>
        {
            var parts = new HeroAndAbilitySetLayout.AbilityTemplatePart(v.Root);
            Assert.Null(v.Face);
            Assert.Equal((true, true), (parts.Art!.GameObject.ActiveSelf, parts.Name!.GameObject.ActiveSelf));
            Assert.NotEqual(string.Empty, v.NameShown);
        });
    }

    [Fact]
    public void RefreshingReusesTheViewsItMadeAndHidesTheSpareOnes()
    {
        var set = Create();
        set.SetData(C(HeroA), [C(Ability), C(SpellA), C(SpellB)]);
        var first = set.AbilityViews.ToList();

        set.SetData(C(HeroB), [C(SpellC)]);
        Assert.Equal([SpellC], Shown(set));
        Assert.Equal(3, set.ViewsMade);
        // Of the three views made, one now shows SpellC; the other two must be both inactive and
        // without a card.
        Assert.Equal(2, first.Count(v => !v.Root.ActiveSelf && !v.HasCardData));

        set.SetData(C(HeroB), [C(SpellA), C(SpellB), C(SpellC), C(SpellD)]);
        Assert.Equal([SpellA, SpellB, SpellC, SpellD], Shown(set));
        // Four abilities against a pool of three: three views are reused and one is made, so the
        // total is 4 and not 3 + 1 + 4 = 8.
        Assert.Equal(4, set.ViewsMade);
        set.SetData(null, null);
        Assert.Empty(set.AbilityViews);
        Assert.False(set.HasCardData);
    }

    [Fact]
    public void TheHeroAndEachAbilityDrawTheCardFaceWithItsPictureAndRarityFrame()
    {
        // Rendering rows in the order of the rules rows, which share their index; SpellB has no picture in the atlas.
        int[] ids = [HeroA, HeroB, HeroC, HeroD, HeroE, SpellA, SpellB, SpellC, SpellD, Ability, RoomCard];
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. ids.Select(id => (object)new { cardid = id, displayname = "Card" + id, imagename = "P" + id })]));
        try
        {
            var engine = menu.Scope.Engine;
            var atlas = new Orvandel.Engine.SpriteAtlas(CardArt.AtlasName, "cards.tex");
            // Only these three ids get a sprite, named like the imagename in their row, which is
            // how a card finds its picture.
            foreach (var id in new[] { HeroE, SpellA, Ability })
                atlas.Add(new Orvandel.Engine.UiSprite("P" + id, "cards.tex", new Orvandel.Engine.Rect(id, 0, 1, 1), 256, 16));
            engine.Ui.Atlases.Register(atlas);
            var set = Create();

            set.SetData(C(HeroE, 2), [C(Ability), C(SpellA), C(SpellB)]);

            Color Frame(CardRarity rarity) => CardFrames.RarityColor(engine, rarity);
            var hero = set.HeroFace!;
            Assert.Equal(("P" + HeroE, Frame(CardRarity.Epic), CardFrameSet.Of(engine).Kind(CardType.Hero).Frame), (hero.ArtSprite?.Name, hero.Frame!.Color, hero.Frame.SpriteName));
            var faces = set.AbilityViews.Select(v => v.Face!).ToList();
            Assert.Equal(["P" + Ability, "P" + SpellA, null], faces.Select(f => f.ArtSprite?.Name));
            // The third face is SpellB's: it has no picture but still gets its Rare frame colour.
            Assert.Equal([Frame(CardRarity.Common), Frame(CardRarity.Rare), Frame(CardRarity.Rare)], faces.Select(f => f.Frame!.Color));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not see these rows in the
            // shared facade.
            CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    [Theory]
    [InlineData(new[] { SpellC, SpellA, SpellB }, true, new[] { SpellA, SpellB, SpellC })]
    [InlineData(new[] { SpellC, SpellA, SpellB }, false, new[] { SpellC, SpellB, SpellA })]
    public void SortOrdersTheAbilityViewsByTheComparison(int[] abilities, bool ascending, int[] expected)
    {
        var set = Create();
        set.SetData(C(HeroA), [.. abilities.Select(id => C(id))]);
        // Multiplying by -1 reverses the order: SpellC against SpellA compares positive, turns
        // negative, and SpellC comes first.
        set.Sort((a, b) => (ascending ? 1 : -1) * a.Card!.CardId.CompareTo(b.Card!.CardId));
        Assert.Equal(expected, Shown(set));

        // Equal keys keep the order they had.
        set.Sort((_, _) => 0);
        // Needs a stable sort, which List.Sort does not promise. In the descending case it also
        // shows that the views do not fall back to the order given to SetData.
        Assert.Equal(expected, Shown(set));
    }
}
