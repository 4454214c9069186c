using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Player;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;

namespace Orvandel.Game.Tests.Screens.Party;

/// <summary>The hero-and-ability set from its template: the hero and one view per ability, views reused from its pool, and sorting.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HeroAndAbilitySetTests : IDisposable
{
    readonly PeripheryFixture player = new();
    readonly MenuScope menu = new();

    public void Dispose()
    {
        menu.Dispose();
        player.Dispose();
    }

    HeroAndAbilitySet Create() => HeroAndAbilitySet.Create(menu.Menu.GetCanvas(ZorvClient.UI.GameMenuCanvasID.Loading)!.GameObject)!;

    static Card C(int id, int level = 1) => new() { CardId = id, Level = level, Count = 1 };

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
    public void RefreshingReusesTheViewsItMadeAndHidesTheSpareOnes()
    {
        var set = Create();
        set.SetData(C(HeroA), [C(Ability), C(SpellA), C(SpellB)]);
        var first = set.AbilityViews.ToList();

        set.SetData(C(HeroB), [C(SpellC)]);
        Assert.Equal([SpellC], Shown(set));
        Assert.Equal(3, set.ViewsMade);
        Assert.Equal(2, first.Count(v => !v.Root.ActiveSelf && !v.HasCardData));

        set.SetData(C(HeroB), [C(SpellA), C(SpellB), C(SpellC), C(SpellD)]);
        Assert.Equal([SpellA, SpellB, SpellC, SpellD], Shown(set));
        Assert.Equal(4, set.ViewsMade);
        set.SetData(null, null);
        Assert.Empty(set.AbilityViews);
        Assert.False(set.HasCardData);
    }

    [Theory]
    [InlineData(new[] { SpellC, SpellA, SpellB }, true, new[] { SpellA, SpellB, SpellC })]
    [InlineData(new[] { SpellC, SpellA, SpellB }, false, new[] { SpellC, SpellB, SpellA })]
    public void SortOrdersTheAbilityViewsByTheComparison(int[] abilities, bool ascending, int[] expected)
    {
        var set = Create();
        set.SetData(C(HeroA), [.. abilities.Select(id => C(id))]);
        set.Sort((a, b) => (ascending ? 1 : -1) * a.Card!.CardId.CompareTo(b.Card!.CardId));
        Assert.Equal(expected, Shown(set));

        // Equal keys keep the order they had.
        set.Sort((_, _) => 0);
        Assert.Equal(expected, Shown(set));
    }
}
