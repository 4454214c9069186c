using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

[Collection(ProcessStateCollection.Name)]
public sealed class CombatDependencyBuilderTests : IDisposable
{
    /// <summary>Characters with id = 100 + index; each has one basic ability at its own index; index 0's summons random troops.</summary>
    sealed class FakeRules(int characters, Func<int, bool> replicator) : ICombatDependencyRules
    {
        public int CharacterCount => characters;
        public int IndexOf(CombatantType type, int id) =>
            type == CombatantType.Character && id >= 100 && id < 100 + characters ? id - 100 : -1;
        public int CharacterId(int index) => 100 + index;
        public bool IsReplicatorTarget(int characterIndex) => replicator(characterIndex);
        public (int Primary, int Secondary, int Death) AbilitiesOf(CombatantType type, int index) => (index, -1, -1);
        public bool IsRandomTroopSpawn(int abilityIndex) => abilityIndex == 0;
    }

    readonly List<(List<int> Items, CombatDependencyType Type, CombatDependencySource Source)> added = [];
    readonly Action<List<int>, CombatDependencyType, CombatDependencySource> onAdded;
    readonly CombatDependencyBuilder builder = new();

    public CombatDependencyBuilderTests()
    {
        onAdded = (items, type, source) => added.Add(([.. items], type, source));
        CombatDependenciesAddedEvent.AddListener(onAdded);
        builder.Create();
    }

    public void Dispose()
    {
        builder.Destroy();
        CombatDependenciesAddedEvent.RemoveListener(onAdded);
        CombatDependencyHooks.Reset();
        OnDemandLoadHooks.Reset();
    }

    static IEnumerable<int> Characters(CombatDependencyBuilder b) =>
        Enumerable.Range(0, b.CharacterCount).Select(b.CharacterIndex);

    [Fact]
    public void A_random_troop_ability_fills_the_pool_to_ten_with_seven_seeded_draws_in_candidate_order()
    {
        const int seed = 12345;
        var random = new SeededRandom(seed);
        CombatDependencyHooks.Rules = new FakeRules(30, i => i % 3 != 2);
        CombatDependencyHooks.Random = () => random;

        builder.AddRaid([(100, 1), (101, 1), (102, 1)]);

        // The candidates are the replicator targets not yet collected, in table order; each pick leaves the list.
        var candidates = Enumerable.Range(0, 30).Where(i => i % 3 != 2 && i > 2).ToList();
        var reference = new SeededRandom(seed);
        var expected = new List<int> { 0, 1, 2 };
        for (int n = 0; n < 7; n++)
        {
            int pick = reference.Next(0, candidates.Count);
            expected.Add(candidates[pick]);
            candidates.RemoveAt(pick);
        }

        Assert.Equal(expected, Characters(builder));
        Assert.Equal(7, random.DrawCount);
        Assert.True(builder.RaidLoaded);
        var characterEvent = Assert.Single(added, e => e.Type == CombatDependencyType.Character);
        Assert.Equal(CombatDependencySource.Raid, characterEvent.Source);
        Assert.Equal(expected, characterEvent.Items);
    }

    [Theory]
    [InlineData(0, 3)] // no candidate: nothing drawn, nothing thrown
    [InlineData(1, 4)] // one candidate: taken without a draw
    [InlineData(4, 7)] // fewer candidates than needed: all of them
    public void The_random_pool_stops_when_the_candidates_run_out(int candidateCount, int expectedCharacters)
    {
        var random = new SeededRandom(7);
        CombatDependencyHooks.Rules = new FakeRules(3 + candidateCount, i => i >= 3);
        CombatDependencyHooks.Random = () => random;

        builder.AddRaid([(100, 1), (101, 1), (102, 1)]);

        Assert.Equal(expectedCharacters, builder.CharacterCount);
        Assert.Equal(Enumerable.Range(0, expectedCharacters), Characters(builder).Order());
        Assert.Equal(Math.Max(0, candidateCount - 1), random.DrawCount);
    }

    [Fact]
    public void Collecting_the_same_combatants_twice_sends_no_second_event()
    {
        CombatDependencyHooks.Rules = new FakeRules(5, _ => false);

        Assert.True(builder.Refresh([(101, 2), (102, 2)]));
        int events = added.Count;
        Assert.False(builder.Refresh([(102, 2), (101, 2)]));

        Assert.Equal(events, added.Count);
        Assert.Equal([1, 2], Characters(builder));
        Assert.Equal(
            [CombatDependencyBuilder.KeyFor(1, 2), CombatDependencyBuilder.KeyFor(2, 2)],
            Enumerable.Range(0, builder.AbilityCount).Select(builder.AbilityKey));

        // The same combatant at another level brings only its abilities at that level.
        Assert.True(builder.Refresh([(101, 3)]));
        Assert.Equal(CombatDependencyType.Ability, added[^1].Type);
        Assert.Equal([CombatDependencyBuilder.KeyFor(1, 3)], added[^1].Items);
    }

    [Fact]
    public void An_unknown_combatant_adds_nothing_and_clear_empties_everything()
    {
        CombatDependencyHooks.Rules = new FakeRules(5, _ => false);
        int cleared = 0;
        Action onCleared = () => cleared++;
        CombatDependenciesClearedEvent.AddListener(onCleared);
        try
        {
            Assert.False(builder.Refresh([(999, 1)]));
            Assert.Equal(0, builder.AbilityCount);

            builder.AddRaid([(101, 1)]);
            builder.Clear(true);

            Assert.Equal(0, builder.CharacterCount);
            Assert.Equal(0, builder.AbilityCount);
            Assert.False(builder.RaidLoaded);
            Assert.Equal(1, cleared);
        }
        finally
        {
            CombatDependenciesClearedEvent.RemoveListener(onCleared);
        }
    }
}
