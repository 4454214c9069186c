using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Combat.Abilities;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// An attack whose hero spawns random troops (hero 1001's basic attack made a random troop spawn, on a copy of the
/// shipped rules): the pool the service works out for its terms holds the fortress's and the raid's characters and
/// the random picks; the battle fought under the terms with that pool spawns from it, and the check of its upload,
/// which builds the battle from the same terms, gives the same battle. Terms without a pool (as terms were before
/// they carried one) spawn nothing at random and check as they always did; played without the pool, the same upload
/// is another battle.
/// </summary>
public sealed class RandomSpawnPoolBattleTests : IDisposable
{
    const int RandomTroops = 9201;
    readonly OwnWorld world = new(ownRules: true);

    public RandomSpawnPoolBattleTests()
    {
        // The basic attack's row as shipped (5111), with the random troop spawn's behaviour and one character spawned.
        AbilityArena.AddAbilityRows(AbilityRow.Make(RandomTroops, AbilityBehaviorID.RandomTroopSpawn, range: 2, trigger: 2, duration: 4, enemyPower: 42,
            spawnType: AbilitySpawnType.Character, spawnTuning2: 1));
        var path = Path.Combine(FolderRulesDataSource.DefaultRoot, "characterSimData.json");
        var document = JsonNode.Parse(File.ReadAllText(path))!;
        foreach (var row in document["data"]!["rows"]!.AsArray())
        {
            if (row!["characterid"]!.GetValue<int>() == 1001)
                row["primarybasicability"] = RandomTroops;
        }

        CharacterSimDataFacade.Instance.OnLoadSet(document.ToJsonString());
    }

    public void Dispose()
    {
        CombatReplaySerialization.Clear();
        world.Dispose();
    }

    static AttackTerms Terms(int seed) => new()
    {
        Seed = seed,
        FortressJson = BattleFixture.DefaultFortress,
        Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1), new(20003, 1, 1)],
        DefenderGold = 4000,
        DefenderCrystals = 200,
    };

    static (string Upload, HeadlessBattleResult Battle, int Spawned) Fight(AttackTerms terms)
    {
        int spawned = 0;
        void OnCreated(Combatant combatant)
        {
            if (combatant.Type == CombatantType.Character && combatant.TeamId == Constants.AttackerTeamID && combatant.OwnerId != 0)
                spawned++;
        }

        CombatEventsCombatantCreated.AddListener(OnCreated);
        try
        {
            var (results, battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, "a", "d", "b1");
            Assert.True(battle.Started, string.Join("; ", battle.Errors));
            return (results.ReplayData!.Data!, battle, spawned);
        }
        finally
        {
            CombatEventsCombatantCreated.RemoveListener(OnCreated);
        }
    }

    static JsonObject Check(AttackTerms terms, string upload) => JsonNode.Parse(BattleCheck.Run(terms.ToJson(), upload))!.AsObject();

    [Fact]
    public void TheServicesPoolHoldsTheCollectedCharactersThenItsPicksAndIsTheSameForTheSameSeed()
    {
        var terms = Terms(4242);
        var pool = RandomSpawnPool.Of(terms.FortressJson, terms.Cards, terms.Seed);

        // The raid's heroes in card order, after the fortress's characters; the random picks fill up to the pool's
        // size from the characters that may be drawn, each once.
        int first = pool.ToList().IndexOf(1001), second = pool.ToList().IndexOf(1002);
        Assert.True(first >= 0 && second > first, string.Join(", ", pool));
        Assert.Equal(pool.Count, pool.Distinct().Count());
        Assert.Contains(pool, id => CharacterSimDataFacade.Instance.HasOptions(CharacterSimDataFacade.Instance.IndexFromID(id), CharacterOptions.ReplicatorTarget));
        Assert.Equal(pool, RandomSpawnPool.Of(terms.FortressJson, terms.Cards, terms.Seed));
        // The terms carry it as they are stored and read again.
        Assert.Equal(pool, AttackTerms.FromJson(terms.WithRandomCharacters(pool).ToJson(), out _)!.RandomCharacters);
    }

    [Fact]
    public void APoolFromTheFortressItemsReadOnceIsThePoolOfTheDocumentForEverySeedAndDeck()
    {
        var items = RandomSpawnPool.ItemsOf(BattleFixture.DefaultFortress, 1);
        Assert.NotNull(items);
        Assert.NotEmpty(items.Rooms);
        AttackCard[][] decks = [Terms(0).Cards.ToArray(), [new(10001, 3, 1)], []];
        foreach (var deck in decks)
        {
            foreach (var seed in new[] { 1, 4242, -77, int.MaxValue })
                Assert.Equal(RandomSpawnPool.Of(BattleFixture.DefaultFortress, deck, seed), RandomSpawnPool.Of(items, deck, seed));
        }

        Assert.Null(RandomSpawnPool.ItemsOf("{\"not\":\"a fortress\"}", 1));
        Assert.Empty(RandomSpawnPool.Of("{\"not\":\"a fortress\"}", decks[0], 1));
    }

    [Fact]
    public void ABattleUnderTheTermsPoolSpawnsFromItAndItsCheckBuildsTheSameBattle()
    {
        var old = Terms(4242);
        var terms = old.WithRandomCharacters(RandomSpawnPool.Of(old.FortressJson, old.Cards, old.Seed));

        var (upload, battle, spawned) = Fight(terms);
        Assert.True(spawned > 0, "the hero spawned nothing from the pool");
        var check = Check(terms, upload);
        Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
        Assert.Equal((int)battle.Results!.CompleteCondition, check["completeCondition"]!.GetValue<int>());
        Assert.Equal(battle.Results.TurnCount, check["turnCount"]!.GetValue<int>());

        // Older terms without a pool: nothing spawns at random, and their battle checks as before.
        var (oldUpload, _, oldSpawned) = Fight(old);
        Assert.Equal(0, oldSpawned);
        Assert.DoesNotContain("randomCharacters", old.ToJson(), StringComparison.Ordinal);
        var oldCheck = Check(old, oldUpload);
        Assert.True(oldCheck["ok"]!.GetValue<bool>(), oldCheck["problem"]?.ToString());

        // The pool is part of the battle: the same upload played under terms without it is another battle, whose
        // results the check would give instead.
        var other = Check(old, upload);
        Assert.NotEqual((check["completeCondition"]!.GetValue<int>(), check["attackerStars"]!.GetValue<int>()),
            (other["completeCondition"]!.GetValue<int>(), other["attackerStars"]!.GetValue<int>()));
    }

    [Theory]
    [InlineData("""{"randomCharacters":"2001"}""")]
    [InlineData("""{"randomCharacters":[2001,"x"]}""")]
    [InlineData("""{"randomCharacters":[2001,1.5]}""")]
    public void TermsWhosePoolIsNotAListOfCharacterIdsAreRefused(string member)
    {
        var json = JsonNode.Parse(Terms(1).ToJson())!.AsObject();
        json["randomCharacters"] = JsonNode.Parse(member)!["randomCharacters"]!.DeepClone();

        Assert.Null(AttackTerms.FromJson(json.ToJsonString(), out var problem));
        Assert.Contains("randomCharacters", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AHeadlessBattleDrawsFromItsOwnPoolAndPutsTheOneBeforeItBack()
    {
        Func<IReadOnlyList<int>> before = () => [0];
        CombatResolutionHooks.RandomCharacterIndexes = before;
        var setup = Terms(7).WithRandomCharacters([2001, 1002]).ToSetup();
        Assert.Equal([CharacterSimDataFacade.Instance.IndexFromID(2001), CharacterSimDataFacade.Instance.IndexFromID(1002)], setup.RandomCharacterIndexes);
        using (var battle = HeadlessBattle.Create(setup))
        {
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            Assert.Equal(setup.RandomCharacterIndexes, CombatResolutionHooks.RandomCharacterIndexes!());
        }

        Assert.Same(before, CombatResolutionHooks.RandomCharacterIndexes);
    }
}
