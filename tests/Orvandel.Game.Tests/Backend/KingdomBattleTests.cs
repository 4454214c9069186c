using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// A kingdom assault: the game fights it with the kingdom flags its flow installs, the service checks the upload
/// under the assault's terms, which carry the same flags; both must apply the kingdom's rules and agree.
/// </summary>
[Collection(FortressCollection.Name)]
public class KingdomBattleTests
{
    static AttackTerms Terms(bool inKingdoms = false, int attackType = BattleInputs.NoKingdomAttack) => new()
    {
        Seed = 777,
        FortressJson = BattleFixture.DefaultFortress,
        Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1), new(20003, 1, 1), new(20004, 1, 2)],
        DefenderGold = 4000,
        DefenderCrystals = 200,
        InKingdoms = inKingdoms,
        KingdomAttackType = attackType,
    };

    static readonly string[] Compared =
    [
        "completeCondition", "attackerStars", "defenderStars", "attackerStorageGoldRecovered", "attackerStorageCrystalsRecovered",
        "defenderStorageGoldRecovered", "turnCount",
    ];

    /// <summary>The game's own battle, with the flags the game's flow installs for a kingdom attack of that type.</summary>
    static BackendCombatResults FightAsTheGame(KingdomAttackType type)
    {
        var inKingdoms = CombatEntryExitHooks.IsInKingdoms;
        var attackType = CombatVictoryConditionsHooks.KingdomAttackType;
        CombatEntryExitHooks.IsInKingdoms = () => true;
        CombatVictoryConditionsHooks.KingdomAttackType = () => (int)type;
        try
        {
            var (results, battle) = ScriptedAttack.Fight(Terms(), ScriptedAttack.CardsOnObjective, "a", "outpost", "k1");
            Assert.True(battle.Started, string.Join("; ", battle.Errors));
            return results;
        }
        finally
        {
            CombatEntryExitHooks.IsInKingdoms = inKingdoms;
            CombatVictoryConditionsHooks.KingdomAttackType = attackType;
        }
    }

    [Theory]
    [InlineData(KingdomAttackType.Camp)]
    [InlineData(KingdomAttackType.CrystalCave)]
    public void AnOutpostAssaultGivesTheKingdomsLootAndTheServicesCheckAgrees(KingdomAttackType type)
    {
        BattleFixture.LoadRules();
        var results = FightAsTheGame(type);

        // The kingdom's rules reached the battle: no stars, the destruction share taken as the outpost's loot.
        Assert.Equal(0, results.AttackerStars);
        Assert.True((type == KingdomAttackType.Camp ? results.AttackerStorageGoldRecovered : results.AttackerStorageCrystalsRecovered) > 0);

        // The service's check, in a world of its own as the service runs it, under the assault's terms.
        var upload = results.ReplayData!.Data!;
        var check = JsonNode.Parse(BattleInstance.Isolated(() => BattleCheck.Run(Terms(true, (int)type).ToJson(), upload)))!.AsObject();
        Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
        var sent = JsonNode.Parse(GameSparksCommunicator.SerializeCombatResults(results))!.AsObject();
        foreach (var key in Compared)
            Assert.True(sent[key]!.GetValue<int>() == check[key]!.GetValue<int>(), $"{key}: {sent[key]} fought, {check[key]} checked");

        // Terms without the flags are another battle: the check of the same upload does not give these results.
        var ordinary = JsonNode.Parse(BattleInstance.Isolated(() => BattleCheck.Run(Terms().ToJson(), upload)))!.AsObject();
        Assert.False(ordinary["ok"]!.GetValue<bool>() && ordinary["attackerStars"]!.GetValue<int>() == results.AttackerStars);
    }

    [Fact]
    public void TheTermsCarryTheKingdomFlagsToTheBattlesInputs()
    {
        BattleFixture.LoadRules();
        var terms = AttackTerms.FromJson(Terms(true, (int)KingdomAttackType.GateKeeper).ToJson(), out var problem);
        Assert.True(terms != null, problem);
        using var battle = BattleInstance.Create(terms!.ToSetup());
        Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
        Assert.True(battle.Sim.Inputs!.InKingdoms);
        Assert.Equal((int)KingdomAttackType.GateKeeper, battle.Sim.Inputs.KingdomAttackType);

        // An ordinary attack's terms read as they always did and say nothing of the kingdoms.
        var plain = Terms().ToJson();
        Assert.DoesNotContain("kingdom", plain, StringComparison.OrdinalIgnoreCase);
        using var ordinary = BattleInstance.Create(AttackTerms.FromJson(plain, out _)!.ToSetup());
        Assert.False(ordinary.Sim.Inputs!.InKingdoms);
        Assert.Equal(BattleInputs.NoKingdomAttack, ordinary.Sim.Inputs.KingdomAttackType);
    }

    [Theory]
    [InlineData("\"inKingdoms\":1", "inKingdoms")]
    [InlineData("\"kingdomAttackType\":\"camp\"", "kingdomAttackType")]
    [InlineData("\"revengeBattleId\":5", "revengeBattleId")]
    public void TermsWithAKingdomFlagOfTheWrongKindAreRefused(string member, string named)
    {
        var json = Terms().ToJson().TrimEnd('}') + "," + member + "}";
        Assert.Null(AttackTerms.FromJson(json, out var problem));
        Assert.Contains(named, problem);
    }
}
