/*
 * Checks which rooms, characters, stationaries and abilities the builder gathers for a battle,
 * which events it sends meanwhile and which cards it deals. The constructor loads the rules,
 * subscribes to the three dependency events and only then calls Create, so whatever the builder
 * announces lands in the two lists that the tests read. The raid tests share one profile and party
 * and open a bare simulation before they call the builder, because they compare its deck and
 * random generator afterwards. The fortress test loads a whole battle instead and collects a
 * second time from an emptied builder.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Combat;

/// <summary>The dependency builder on the shipped rules: a raid party's cards and deck, and the default fortress.</summary>
[Collection(FortressCollection.Name)]
public sealed class CombatDependencyCollectionTests : IDisposable
{
    const int HeroCard = 10001;      // hero 1001: triggered abilities 5112 (card 30001) and 5113 (card 30002)
    const int SpellCard = 20001;     // spell 6001
    const int OtherAbility = 30003;  // ability 5122, of another hero

    readonly CombatDependencyBuilder builder = new();
    /// <summary>
    /// One entry per added or built event, in order of arrival; Built is true only for those that
    /// came through the built event.
    /// </summary>
    readonly List<(int[] Items, CombatDependencyType Type, CombatDependencySource Source, bool Built)> announced = [];
    readonly List<CombatDependencySource> completed = [];
    /// <summary>
    /// Kept in fields so that Dispose can pass RemoveListener the same delegates that were added.
    /// </summary>
    readonly Action<List<int>, CombatDependencyType, CombatDependencySource> onAdded, onBuilt;
    readonly Action<CombatDependencySource> onSet;

    public CombatDependencyCollectionTests()
    {
        BattleFixture.LoadRules();
        // The items are copied into a new array, so a later change to the sender's list can't
        // alter what was recorded.
        onAdded = (items, type, source) => announced.Add(([.. items], type, source, false));
        onBuilt = (items, type, source) => announced.Add(([.. items], type, source, true));
        onSet = completed.Add;
        CombatDependenciesAddedEvent.AddListener(onAdded);
        CombatDependenciesBuiltEvent.AddListener(onBuilt);
        CombatDependenciesSetEvent.AddListener(onSet);
        builder.Create();
    }

    public void Dispose()
    {
        builder.Destroy();
        CombatDependenciesAddedEvent.RemoveListener(onAdded);
        CombatDependenciesBuiltEvent.RemoveListener(onBuilt);
        CombatDependenciesSetEvent.RemoveListener(onSet);
        // The hooks are static: rules or a generator set by one test would otherwise still be in
        // place for the next.
        CombatDependencyHooks.Reset();
        OnDemandLoadHooks.Reset();
    }

    /// <summary>The shipped rules, but every ability summons random troops and every character may be summoned.</summary>
    sealed class SummoningRules : ICombatDependencyRules
    {
        /// <summary>
        /// All but the two fixed answers is forwarded, so indexes and ability ids remain those of
        /// the shipped rules.
        /// </summary>
        readonly ICombatDependencyRules rules = RulesDataDependencyRules.Instance;
        public int CharacterCount => rules.CharacterCount;
        public int IndexOf(CombatantType type, int id) => rules.IndexOf(type, id);
        public int CharacterId(int index) => rules.CharacterId(index);
        public bool IsReplicatorTarget(int characterIndex) => true;
        public (int Primary, int Secondary, int Death) AbilitiesOf(CombatantType type, int index) => rules.AbilitiesOf(type, index);
        public bool IsRandomTroopSpawn(int abilityIndex) => true;
    }

    static Card C(int id, int level) => new() { CardId = id, Level = level, Count = 1 };

    /// <summary>
    /// The profile has a card for ability 5113 but none for 5112, so both the owned and the missing
    /// case occur. The party adds an empty slot and an ability card of another hero, neither of
    /// which may reach the deck.
    /// </summary>
    static (PlayerProfile Profile, RaidParty Party) Raider() => (
        new PlayerProfile { PlayerCards = [C(30002, 3), C(HeroCard, 2)] },
        new RaidParty { Cards = [C(HeroCard, 2), null, C(SpellCard, 1), C(OtherAbility, 4)] });

    /// <summary>
    /// The key is made from the ability's table index, not its id, together with the level, so a
    /// test has to name the level it expects as well.
    /// </summary>
    static int AbilityKey(int abilityId, int level) =>
        CombatDependencyBuilder.KeyFor(AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId), level);

    [Fact]
    public void TheInitialDeckIsTheHeroesThenTheOtherCardsThenTheHeroesAbilitiesAndTheDeckPartGoesToTheBattle()
    {
        var (profile, party) = Raider();
        // With shuffling off, the draw pile keeps the order of the deal and can be compared card
        // by card.
        using var bare = new BareSim(new CombatConfig { ShuffleRaidDeck = false });

        var cards = CombatDependencyBuilder.SetInitialCardsInDeck(profile, party);

        // The player's own card for 5113 (level 3), a new level-1 card for 5112; the party's own ability card never.
        Assert.Equal([(HeroCard, 2), (SpellCard, 1), (30002, 3), (30001, 1)], cards.Select(c => (c.CardId, c.Level)));
        // The hero card is among the four cards returned but not in the pile: only the three
        // others are dealt.
        Assert.Equal([SpellCard, 30002, 30001], bare.Sim.CombatState!.CombatDeck!.GetPile(CombatDeckPile.Draw).Select(c => c.CardId));
    }

    [Fact]
    public void CollectingARaidPartyWithoutDealingBringsItsDependenciesAndLeavesTheBattlesDeckAndGeneratorAlone()
    {
        var (profile, party) = Raider();
        using var bare = new BareSim();
        // A second generator started from the battle's seed. If collecting drew from the battle's
        // generator, the two would be out of step when their next numbers are compared below.
        var expected = new SeededRandom(bare.Sim.Random!.Seed);
        // Gives the builder a generator of its own to draw from, apart from the battle's.
        CombatDependencyHooks.Random = () => new SeededRandom(7);

        builder.AddRaidPartyDependencies(profile, party);

        var characters = Enumerable.Range(0, builder.CharacterCount).Select(builder.CharacterIndex).ToList();
        var abilities = Enumerable.Range(0, builder.AbilityCount).Select(builder.AbilityKey).ToList();
        Assert.Equal([BareSim.CharacterRow(1001)], characters);
        Assert.Contains(AbilityKey(5113, 3), abilities);
        Assert.Contains(AbilityKey(5112, 1), abilities);
        Assert.Empty(bare.Sim.CombatState!.CombatDeck!.GetPile(CombatDeckPile.Draw));
        Assert.Equal(expected.Next(1_000_000), bare.Sim.Random.Next(1_000_000));
        Assert.True(builder.RaidLoaded);
        Assert.Equal([CombatDependencySource.Raid], completed);
    }

    [Fact]
    public void TheFlowsDeckStepCollectsTheRaidAndDealsTheTermsDeckDrawingTheBattlesGeneratorOnlyForTheDeal()
    {
        var (profile, party) = Raider();
        var config = new CombatConfig { ShuffleRaidDeck = true, DeckHandSize = 2 };
        var terms = new AttackTerms { Cards = AttackTerms.CardsOf(party) }.ToSetup();
        List<int> expectedDeck;
        int expectedNext;
        // The expected pile and next random number come from a separate simulation with the same
        // configuration, disposed before the tested one opens. The comparison relies on both
        // starting from the same seed.
        using (var alone = new BareSim(config))
        {
            // The terms' deck dealt alone, as the battle's check deals it.
            var deck = alone.Sim.DeckManager!;
            deck.SetCardsInDeck(terms.Cards.Select(c => new CombatDeckCard(c)).ToList());
            // The opening hand is drawn as well, so the pile recorded next holds only what is left
            // after it.
            deck.Draw(deck.MaxPlayerHandSize, false);
            expectedDeck = alone.Sim.CombatState!.CombatDeck!.GetPile(CombatDeckPile.Draw).Select(c => c.CardId).ToList();
            // The next number marks the generator's position: a draw too many or too few during
            // the deal would shift it.
            expectedNext = alone.Sim.Random!.Next(1_000_000);
        }

        // The raid summons random troops, so collecting it fills the random pool with seeded draws.
        CombatDependencyHooks.Rules = new SummoningRules();
        ZorvClient.GameModes.CombatFlowHooks.Reset();
        using var bare = new BareSim(config);
        ZorvClient.GameModes.CombatFlowHooks.SetAttackerDeck(profile, party);

        var characters = Enumerable.Range(0, builder.CharacterCount).Select(builder.CharacterIndex).ToList();
        // The party's hero is collected first; the rows after it come from the random pool.
        Assert.Equal(BareSim.CharacterRow(1001), characters[0]);
        Assert.True(characters.Count > 1, "the random pool was not filled");
        Assert.True(builder.RaidLoaded);
        Assert.Equal(expectedDeck, bare.Sim.CombatState!.CombatDeck!.GetPile(CombatDeckPile.Draw).Select(c => c.CardId));
        Assert.Equal(expectedNext, bare.Sim.Random!.Next(1_000_000));
        // The hook hands out the battle's own generator object, so the equal number above shows
        // that filling the pool left it where the deal alone would.
        Assert.Same(CombatDependencyHooks.Random(), bare.Sim.Random);
    }

    [Fact]
    public void ARaidPartyCollectsItsHeroTheHeroesAbilitiesAndItsSpellsAbilityOnceAndAnnouncesTheRaid()
    {
        var (profile, party) = Raider();
        using var bare = new BareSim();

        builder.AddDependenciesAndSetDeck(profile, party);

        var characters = Enumerable.Range(0, builder.CharacterCount).Select(builder.CharacterIndex).ToList();
        var abilities = Enumerable.Range(0, builder.AbilityCount).Select(builder.AbilityKey).ToList();
        Assert.Equal([BareSim.CharacterRow(1001)], characters);
        Assert.Contains(AbilityKey(5111, 2), abilities);   // the hero's basic at its card's level
        Assert.Contains(AbilityKey(5113, 3), abilities);   // its triggered abilities at their cards' levels
        Assert.Contains(AbilityKey(5112, 1), abilities);
        Assert.DoesNotContain(AbilityKey(5122, 4), abilities);
        // The spell's ability is looked up in the rules and expected at the level of the party's
        // spell card, 1.
        int spellAbility = SpellDataFacade.Instance.GetBasicAbilityID(SpellDataFacade.Instance.IndexFromID(6001), true);
        Assert.Contains(AbilityKey(spellAbility, 1), abilities);
        Assert.Equal(abilities.Count, abilities.Distinct().Count());
        Assert.True(builder.RaidLoaded);
        Assert.Equal([CombatDependencySource.Raid], completed);
        Assert.All(announced, a => Assert.Equal((CombatDependencySource.Raid, false), (a.Source, a.Built)));

        // The same cards again bring nothing new and send nothing.
        int events = announced.Count;
        Assert.False(builder.Refresh(CombatDependencyBuilder.SetInitialCardsInDeck(profile, party)));
        Assert.Equal(events, announced.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFortressCollectsItsRoomsTroopsAndStationariesAndThePathPreviewsAbilitiesOnly(bool buildOnly)
    {
        // Loading the fortress collects it already: the builder is the fortress load's dependency set.
        using var battle = HeadlessBattle.Create(BattleFixture.Standard(turns: 0));
        Assert.True(builder.FortressLoaded);
        Assert.Equal([CombatDependencySource.Fortress], completed);
        // Without emptying the builder and both lists, what the load already collected would
        // satisfy the checks below, whatever the second run did.
        builder.Clear(false);
        announced.Clear();
        completed.Clear();

        if (buildOnly)
            builder.BuildDependenciesOnly(false);
        else
            builder.BuildAndMessageDependencies();

        // Rooms come first, then hatches, each type once at its first appearance, and the builder
        // must list them in that order. Types with no row in the room rules (a negative index) are
        // left out. The values compared are type ids, not table indexes.
        var rooms = RoomPlacementRegister.Instance!.Enumerator.Select(r => r.TypeId)
            .Concat(HatchPlacementRegister.Instance!.Enumerator.Select(h => h.TypeId))
            .Where(id => RoomRulesDataFacade.Instance.GetTableIndex(id) >= 0).Distinct();
        Assert.Equal(rooms, Enumerable.Range(0, builder.RoomCount).Select(builder.RoomIndex));
        Assert.True(builder.FortressLoaded);
        Assert.True(builder.CharacterCount > 0 && builder.StationaryCount > 0 && builder.AbilityCount > 0);
        // The path preview contributes abilities, but its character row must stay out of the
        // collected characters.
        Assert.DoesNotContain(CharacterSimDataFacade.Instance.IndexFromID(Constants.PathPreviewID),
            Enumerable.Range(0, builder.CharacterCount).Select(builder.CharacterIndex));

        // Build-only collection announces with build events and sends no set event.
        Assert.All(announced, a => Assert.Equal((CombatDependencySource.Fortress, buildOnly), (a.Source, a.Built)));
        Assert.Equal(buildOnly ? [] : [CombatDependencySource.Fortress], completed);

        // A fortress starting to load clears everything.
        EventManager.Instance.SendEvent(new FortressJSONPreDeserialize());
        // The test doesn't call the builder here; the reset reaches it through the event manager.
        Assert.Equal((0, 0, false), (builder.RoomCount, builder.CharacterCount, builder.FortressLoaded));
    }
}
