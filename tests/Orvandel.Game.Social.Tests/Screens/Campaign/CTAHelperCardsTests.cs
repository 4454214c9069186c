/*
 * Runs the card helper on the shipped rules and reads the badge bits it writes to a call-to-action
 * store. The constructor loads the rules, installs an in-memory preference store and publishes the
 * badge store before creating the helper; Dispose undoes this in reverse. Tests fill the shared
 * profile, rebuild the helper's cache and step EvaluateFrame until nothing is pending, then check
 * the bits on a card's key and on the collection buttons above it.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Screens.Campaign;

/// <summary>The card helper on the shipped rules: which cards are upgradable, the gold boundary, the roll-up and its pace.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CTAHelperCardsTests : IDisposable
{
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly CTAComponent store = new();
    readonly CTAHelperCards helper = new();
    readonly PlayerProfile profile = new();

    static readonly int Upgradable = CTAEnumHelper.ToFlags(CTATypeCollection.Upgradable);

    public CTAHelperCardsTests()
    {
        BattleFixture.LoadRules();
        Preferences.Store = new MemoryPreferenceStore();
        LiveInstance<CTAComponent>.Publish(store);
        // The helper asks for the profile through this delegate, so changes a test makes to the
        // profile's gold or cards are seen without creating the helper again.
        helper.Profile = () => profile;
        helper.Create();
    }

    public void Dispose()
    {
        helper.Destroy();
        LiveInstance<CTAComponent>.Withdraw(store);
        Preferences.Store = previousPreferences;
    }

    /// <summary>The first normal card of the type with a level-2 row, with the copies and gold that row asks.</summary>
    static (int CardId, int Copies, int Cost) CardOf(CardType type)
    {
        var cards = CardSimDataFacade.Instance;
        var progression = CardProgressionDataFacade.Instance;
        for (var i = 0; i < cards.Count; i++)
        {
            // The row lookup comes last, so it runs only for normal cards of the wanted type. A
            // negative index means there is no such row; past this line, row is a valid index.
            if (cards.GetCardType(i) != type || cards.GetStatus(i) != CardStatus.Normal || progression.GetIndex(cards.GetRarity(i), 2) is var row && row < 0)
                continue;
            return (cards.GetCardID(i), progression.GetCardsToThisLevel(row), progression.GetUpgradeCostGold(row));
        }

        throw new InvalidOperationException($"the shipped rules have no {type} card with a level-2 row");
    }

    /// <summary>
    /// Replaces the whole card list and works the queue down to empty. The loop ends only because
    /// every EvaluateFrame call lowers PendingCount, so that must stay true while cards wait.
    /// </summary>
    void Evaluate(params Card[] cards)
    {
        profile.PlayerCards = [.. cards];
        helper.RebuildCache();
        while (helper.PendingCount > 0)
            helper.EvaluateFrame();
    }

    [Fact]
    public void AGoldRiseToTheCostFlagsTheCardAndItsButtonsAndAFallBelowClearsThem()
    {
        var (hero, copies, cost) = CardOf(CardType.Hero);
        // One gold short, with the copies exactly enough, so gold is the only thing holding the
        // card back.
        profile.Gold = cost - 1;
        Evaluate(new Card { CardId = hero, Level = 1, Count = copies });
        var key = CTAKey.Create(CTACategory.HeroCards, hero);
        var root = CTAKey.Create(CTACategory.CollectionsRootButton, CTAIdentifierCollectionsButton.Root);
        var heroTab = CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.HeroTab);
        Assert.False(store.Check(key, Upgradable)); // cached, but short of gold
        Assert.False(helper.HasUpgradable(CardType.Hero));

        profile.Gold = cost;
        // The profile is changed before the call, so the helper finds the new gold whichever of
        // the two it reads. A rise from cost - 1 to cost shows that having exactly the cost is
        // enough.
        helper.OnGoldChanged(cost - 1, cost);
        Assert.True(store.Check(key, Upgradable));
        Assert.True(store.Check(root, Upgradable) && store.Check(heroTab, Upgradable));
        // The roll-up follows the card's type: a hero card lights the root and the hero tab, never
        // the spell tab.
        Assert.False(store.Check(CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.SpellTab), Upgradable));
        Assert.True(helper.HasUpgradable(CardType.Hero));

        helper.OnGoldChanged(cost, cost + 500); // the cost was crossed already: nothing changes
        Assert.True(store.Check(key, Upgradable));

        profile.Gold = cost - 1;
        helper.OnGoldChanged(cost + 500, cost - 1);
        Assert.Equal(0, store.Get(key));
        // The two values are joined with OR, so the result is 0 only when both buttons have lost
        // all their bits.
        Assert.Equal(0, store.Get(root) | store.Get(heroTab));
    }

    [Theory]
    // level offset from the highest level the rules have a row for, copies short → upgradable
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)] // at the highest level: no next row, never cached
    public void ACardIsUpgradableOnlyWithANextLevelAndItsCopies(bool atTop, bool shortOfCopies, bool upgradable)
    {
        var (spell, copies, _) = CardOf(CardType.Spell);
        var progression = CardProgressionDataFacade.Instance;
        var rarity = CardSimDataFacade.Instance.GetRarity(CardSimDataFacade.Instance.GetIndex(spell));
        // Climbs from level 1 while a row for the next level exists. If the last row were for
        // level 13, the loop would stop with top at 13, since the lookup for 14 is negative.
        var top = 1;
        while (progression.GetIndex(rarity, top + 1) >= 0)
            top++;
        // Gold is ample in every case, and so are the copies in the top-level case, which leaves
        // the missing row as the only reason for a refusal there.
        profile.Gold = 10_000_000;
        Evaluate(new Card { CardId = spell, Level = atTop ? top : 1, Count = shortOfCopies ? copies - 1 : 100_000 });

        Assert.Equal(upgradable, store.Check(CTAKey.Create(CTACategory.SpellCards, spell), Upgradable));
        Assert.Equal(upgradable, helper.HasUpgradable(CardType.Spell));
    }

    [Fact]
    public void FortyFiveCardsAreEvaluatedInThreeFramesAndRolledUpAtTheEnd()
    {
        var (hero, copies, _) = CardOf(CardType.Hero);
        profile.Gold = 10_000_000;
        // All 45 entries share one card id, so the counts below also show that the queue holds
        // cards and does not merge equal ids.
        profile.PlayerCards = [.. Enumerable.Range(0, 45).Select(_ => new Card { CardId = hero, Level = 1, Count = copies })];
        helper.RebuildCache();
        var root = CTAKey.Create(CTACategory.CollectionsRootButton, CTAIdentifierCollectionsButton.Root);

        // Each frame takes up to 20 cards: 45, 25, 5, then the last 5.
        helper.EvaluateFrame();
        Assert.Equal(25, helper.PendingCount);
        helper.EvaluateFrame();
        Assert.Equal(5, helper.PendingCount);
        helper.EvaluateFrame();
        Assert.Equal(0, helper.PendingCount);
        Assert.True(store.Check(root, Upgradable));

        // A card still waiting is evaluated at once and not again.
        helper.RebuildCache();
        helper.UpdateInCache(profile.PlayerCards[0]);
        // Only the card passed in has left the refilled queue of 45, though the others have the
        // same id.
        Assert.Equal(44, helper.PendingCount);
    }
}
