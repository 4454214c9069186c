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

/// <summary>What abilities bring into play, on a small set of rules: what each ability spawns or chains to.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CombatDependencyChainTests : IDisposable
{
    // Characters 100 + i; character i uses ability Primary[i]; ability k has id 500 + k, except the reflection ability.
    sealed class ChainRules : ICombatDependencyRules
    {
        static readonly int[] Primary = [7, 1, 2, 3, 4, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5];
        const int Reflection = 6;

        public int CharacterCount => Primary.Length;
        public int IndexOf(CombatantType type, int id) => type == CombatantType.Character && id >= 100 && id < 100 + Primary.Length ? id - 100 : -1;
        public int CharacterId(int index) => 100 + index;
        public bool IsReplicatorTarget(int characterIndex) => characterIndex >= 5;
        public (int Primary, int Secondary, int Death) AbilitiesOf(CombatantType type, int index) => (Primary[index], -1, -1);
        public bool IsRandomTroopSpawn(int abilityIndex) => false;

        public int AbilityIndexOf(int abilityId) =>
            abilityId == Constants.ReflectionAbilityID ? Reflection : abilityId >= 500 && abilityId < 508 ? abilityId - 500 : -1;

        public AbilityDependency AbilityOf(int abilityIndex) => abilityIndex switch
        {
            0 => new(AbilitySpawnType.Character, 103, 2, AbilityBehaviorID.Targeted, 0, 500),         // summons 103, two levels up
            1 => new(AbilitySpawnType.Character, 0, 0, AbilityBehaviorID.DeathSummon, 104, 501),      // leaves 104 behind
            2 => new(AbilitySpawnType.None, 503, 0, AbilityBehaviorID.AbilityChainMovement, 0, 502), // chains to ability 3
            3 => new(AbilitySpawnType.StatusEffect, 31, 0, AbilityBehaviorID.Targeted, 0, 503),      // a damage transfer
            4 => new(AbilitySpawnType.None, 0, 0, AbilityBehaviorID.RandomAbility, 0, 504),          // draws from group 504
            7 => new(AbilitySpawnType.None, 0, 1, AbilityBehaviorID.RandomTroopSpawn, 0, 507),       // random troops, a level up
            _ => new(AbilitySpawnType.None, 0, 0, AbilityBehaviorID.Targeted, 0, 500 + abilityIndex),
        };

        public IReadOnlyList<int> AbilityGroup(int groupId) => groupId == 504 ? [505] : [];
    }

    readonly CombatDependencyBuilder builder = new();

    public CombatDependencyChainTests()
    {
        CombatDependencyHooks.Rules = new ChainRules();
        builder.Create();
    }

    public void Dispose()
    {
        builder.Destroy();
        CombatDependencyHooks.Reset();
        OnDemandLoadHooks.Reset();
    }

    static int K(int index, int level) => CombatDependencyBuilder.KeyFor(index, level);

    IEnumerable<int> Abilities => Enumerable.Range(0, builder.AbilityCount).Select(builder.AbilityKey);

    IEnumerable<int> Characters => Enumerable.Range(0, builder.CharacterCount).Select(builder.CharacterIndex);

    public static TheoryData<int, int, int[], int[]> Chains => new()
    {
        // A summon brings its combatant at the summon's level; that one's transfer status brings the reflection ability at level 1.
        { 0, 1, [K(0, 1), K(3, 3), K(6, 1)], [3] },
        // A death summon brings what it leaves behind; a random ability brings its whole group.
        { 1, 2, [K(1, 2), K(4, 2), K(5, 2)], [4] },
        // A chain brings the next ability at the same level.
        { 2, 4, [K(2, 4), K(3, 4), K(6, 1)], [] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void AnAbilityBringsWhatItSpawnsAndWhatItChainsTo(int ability, int level, int[] abilities, int[] characters)
    {
        builder.AddForAbility(ability, level);

        Assert.Equal(abilities, Abilities);
        Assert.Equal(characters, Characters);

        // Collected once: a second time adds nothing.
        builder.AddForAbility(ability, level);
        Assert.Equal(abilities, Abilities);
    }

    [Fact]
    public void ARandomTroopAbilityCollectsEveryPooledCharactersAbilitiesAtItsLevelOnce()
    {
        var random = new SeededRandom(99);
        CombatDependencyHooks.Random = () => random;

        builder.AddRaid([(100, 1)]);

        // Nine of the ten replicators are drawn, one draw each, to fill the pool of ten.
        Assert.Equal(10, builder.CharacterCount);
        Assert.Equal(9, random.DrawCount);
        Assert.All(Characters.Skip(1), i => Assert.InRange(i, 5, 14));

        // Every pooled character's abilities at the troops' level (1 + 1); the raider's own random troop ability at
        // that level records one more level, which waits for the next pass instead of running on.
        Assert.Equal([K(7, 1), K(7, 2), K(5, 2)], Abilities);
        Assert.Equal([new LevelInfo(2, CardRarity.Common), new LevelInfo(3, CardRarity.Common)], builder.AdditionalCharacterLevels);

        // A clear empties the sets but keeps the levels.
        builder.Clear(false);
        Assert.Equal((0, 0, false), (builder.CharacterCount, builder.AbilityCount, builder.RaidLoaded));
        Assert.Equal(2, builder.AdditionalCharacterLevels.Count);
    }

    [Fact]
    public void WhileItLivesTheBuilderIsTheDependencySetOfTheOnDemandLoadsTheFortressLoadAndTheAbilityManager()
    {
        Assert.Same(builder, OnDemandLoadHooks.CombatDependencies);
        Assert.Same(builder, ZorvCore.FortressJSONSerialization.DependencyBuilder);

        builder.AddForAbility(5, 2);
        Assert.Equal([K(5, 2)], CombatAbilityHooks.DependencyAbilityKeys!());

        builder.Destroy();
        Assert.Null(CombatAbilityHooks.DependencyAbilityKeys);
        Assert.Null(OnDemandLoadHooks.CombatDependencies);
        Assert.Null(ZorvCore.FortressJSONSerialization.DependencyBuilder);
        builder.Create();
    }
}
