using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

/// <summary>
/// Kingdom battles: the flags reach the simulation through the battle's inputs (from the flow's installation, or
/// from the attack terms), and the service's check of a kingdom assault under its terms agrees with the game's battle.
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

    /// <summary>
    /// A battle the game fights without attack terms (a shown replay, a defence), with the kingdom flags as the game's
    /// flow installs them: the battle reads them once, into its inputs.
    /// </summary>
    [Theory]
    [InlineData(KingdomAttackType.Camp)]
    [InlineData(KingdomAttackType.CrystalCave)]
    public void TheFlowsKingdomFlagsReachABattleThroughItsInputs(KingdomAttackType type)
    {
        BattleFixture.LoadRules();
        var inKingdoms = CombatEntryExitHooks.IsInKingdoms;
        var attackType = CombatVictoryConditionsHooks.KingdomAttackType;
        CombatEntryExitHooks.IsInKingdoms = () => true;
        CombatVictoryConditionsHooks.KingdomAttackType = () => (int)type;
        try
        {
            var setup = Terms().ToSetup();
            setup.Inputs = null;
            setup.SquadPortal = 0;
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            Assert.True(battle.Sim.Inputs!.InKingdoms);
            Assert.Equal((int)type, battle.Sim.Inputs.KingdomAttackType);
            battle.RunToEnd();

            // The kingdom's rules: no stars, the destruction share taken as the outpost's loot of its kind.
            var r = battle.Result.Results!;
            Assert.Equal(0, r.AttackerStars);
            Assert.True((type == KingdomAttackType.Camp ? r.AttackerStorageGoldRecovered : r.AttackerStorageCrystalsRecovered) > 0);
        }
        finally
        {
            CombatEntryExitHooks.IsInKingdoms = inKingdoms;
            CombatVictoryConditionsHooks.KingdomAttackType = attackType;
        }
    }

    [Theory]
    [InlineData(KingdomAttackType.Fortress)]
    [InlineData(KingdomAttackType.Camp)]
    [InlineData(KingdomAttackType.GateKeeper)]
    public void TheServicesCheckOfAKingdomAssaultAgreesWithTheGamesBattle(KingdomAttackType type)
    {
        BattleFixture.LoadRules();
        var terms = Terms(true, (int)type);
        // The game's battle under the assault's terms, the flow's own flags saying otherwise: the terms decide.
        var inKingdoms = CombatEntryExitHooks.IsInKingdoms;
        CombatEntryExitHooks.IsInKingdoms = () => false;
        BackendCombatResults results;
        try
        {
            (results, var battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, "a", "d", "k1");
            Assert.True(battle.Started, string.Join("; ", battle.Errors));
        }
        finally
        {
            CombatEntryExitHooks.IsInKingdoms = inKingdoms;
        }

        // The service's check, in a world of its own as the service runs it, under the same terms.
        var upload = results.ReplayData!.Data!;
        var check = JsonNode.Parse(BattleInstance.Isolated(() => BattleCheck.Run(terms.ToJson(), upload)))!.AsObject();
        Assert.True(check["ok"]!.GetValue<bool>(), check["problem"]?.ToString());
        var sent = JsonNode.Parse(OnlineCommunicator.SerializeCombatResults(results))!.AsObject();
        foreach (var key in Compared)
            Assert.True(sent[key]!.GetValue<int>() == check[key]!.GetValue<int>(), $"{key}: {sent[key]} fought, {check[key]} checked");
        if (type != KingdomAttackType.Fortress)
        {
            // Outside a fortress the kingdom's rules give no stars, and terms without the flags are another battle.
            Assert.Equal(0, results.AttackerStars);
            var ordinary = JsonNode.Parse(BattleInstance.Isolated(() => BattleCheck.Run(Terms().ToJson(), upload)))!.AsObject();
            Assert.False(ordinary["ok"]!.GetValue<bool>() && ordinary["attackerStars"]!.GetValue<int>() == results.AttackerStars);
        }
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

    [Fact]
    public void ACheckBesideAGameInTheKingdomsTakesNothingFromTheGamesInstallation()
    {
        BattleFixture.LoadRules();
        var (results, battle) = ScriptedAttack.Fight(Terms(), ScriptedAttack.CardsOnObjective, "a", "d", "b1");
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        var upload = results.ReplayData!.Data!;
        var alone = BattleInstance.Isolated(() => BattleCheck.Run(Terms().ToJson(), upload));

        // The game sharing the process is in a kingdom camp attack with its own raid party: an ordinary attack's check
        // on another thread's world sees none of it.
        var inKingdoms = CombatEntryExitHooks.IsInKingdoms;
        var attackType = CombatVictoryConditionsHooks.KingdomAttackType;
        CombatEntryExitHooks.IsInKingdoms = () => true;
        CombatVictoryConditionsHooks.KingdomAttackType = () => (int)KingdomAttackType.Camp;
        try
        {
            Assert.True(BattleInputs.FromHooks().InKingdoms);
            string? beside = null;
            var thread = new Thread(() => beside = BattleInstance.Isolated(() => BattleCheck.Run(Terms().ToJson(), upload)));
            thread.Start();
            thread.Join();
            Assert.Equal(alone, beside);
        }
        finally
        {
            CombatEntryExitHooks.IsInKingdoms = inKingdoms;
            CombatVictoryConditionsHooks.KingdomAttackType = attackType;
        }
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
