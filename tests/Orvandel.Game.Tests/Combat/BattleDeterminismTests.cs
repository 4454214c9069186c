using System.Security.Cryptography;
using System.Text;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

[Collection(FortressCollection.Name)]
public class BattleDeterminismTests
{
    const int Seed = 20261227;

    /// <summary>
    /// The digests and final state of the standard battle (seed 20261227, 300 turns) as an earlier process computed
    /// them. A change to the simulation's rules changes these on purpose; then record them again and say why in the
    /// commit. A change that was not meant to alter battles must leave them as they are.
    /// </summary>
    const string RecordedDigests = """
        1 88be97514a5de2b8afb1e234039c7a79aef15377
        2 7e7f0c5164e1f51d09705adac06c0a633531db8d
        3 7397979d2353ad251f0a9e0ed4aaca9f76e186ea
        4 c02de00812e8667e35f6788ad228cece8ad9f90c
        5 3e9da5ecd8210fc78dd7aba9a90966f0ca6a573c
        6 7c4f383116bd8eec38a7c827d72bbf4cf3a5ab37
        7 15a7180efca4ccc3d416c60576bc5991f633b25f
        8 b77966e53bd40ae6e00625ae53d1454b2d81d7e4
        9 e75049d825661e5d3168b10c87bf53dc174ae8c1
        10 3c25d4b2ee11871a2072a6960122bf2c14afd2bd
        11 cb70f9387f8c49c35e978acf5af0ace2a12c97df
        12 d7479b808a0415c799e9a58ca58969061c1d0879
        13 87861238cf34a068805091b0f1f4740adc8945f7
        14 31fd4c8b4e70468cc6f8c37819157fdd1b705bc6
        15 1d5143a5439dc8490f01089b3de8bf56255459d8
        16 211e04d9b24ab42470fc77a6c65a477f8efc0b61
        17 a7514021fb19887df58b875110a0c256b1c5f02c
        18 5992258440258d90617df8e5ee12b4272a30ca3c
        19 f5c52dc743e946cc070f68289c7b8c770b74bb2c
        20 cd2f7d5a534eb9648af922a5ff28307491a26605
        21 2004d4db33efcf06fa303cffe73df959df53379a
        22 41ce215b149851899a0aa37717a536e950c40fc2
        23 a25d64eb89b56aaf0703b74922264800049bb072
        24 9d8b146607bd145167c44d1a8f94003a3b438dd8
        25 9f461212259666e19394fe3ab0f1f41e0dcb79b7

        """;

    const string RecordedFinalDigest = "c0ba1bd7037c47c00ec25d61f44db8a6e2ec2300";
    const string RecordedFinalStateHash = "0489bdfdad79ef22b292c157262a5ad89ca9491a";

    static string Hash(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void TheSameBattleTwiceInOneProcessGivesTheSameDigestsAndStateEveryTick()
    {
        BattleFixture.LoadRules();
        var first = HeadlessBattle.Run(BattleFixture.Standard(Seed, 120, recordStates: true));
        var second = HeadlessBattle.Run(BattleFixture.Standard(Seed, 120, recordStates: true));

        Assert.Empty(first.Errors);
        Assert.Equal(first.DigestLines(), second.DigestLines());
        Assert.Null(CombatStateComparer.FirstDifference(first.TickStates, second.TickStates));
        Assert.Equal(first.FinalState, second.FinalState);
    }

    [Fact]
    public void TheStandardBattleMatchesTheDigestsAnotherProcessRecorded()
    {
        BattleFixture.LoadRules();
        var result = HeadlessBattle.Run(BattleFixture.Standard(Seed, 300));

        Assert.Empty(result.Errors);
        Assert.Equal(RecordedDigests.ReplaceLineEndings("\n"), result.DigestLines());
        Assert.Equal(RecordedFinalDigest, Convert.ToHexStringLower(CombatSim.Digest(result.FinalDigestText)));
        Assert.Equal(RecordedFinalStateHash, Hash(result.FinalState));
    }

    [Fact]
    public void AnotherSeedIsAnotherBattleOnlyWhereTheGeneratorIsDrawn()
    {
        // Nothing in this battle draws from the generator yet, so the seed must not change a thing.
        BattleFixture.LoadRules();
        var a = HeadlessBattle.Run(BattleFixture.Standard(1, 60));
        var b = HeadlessBattle.Run(BattleFixture.Standard(2, 60));

        Assert.Equal(a.DigestLines(), b.DigestLines());
    }

    [Fact]
    public void ADesyncNamesItsFirstTickCombatantAndField()
    {
        BattleFixture.LoadRules();
        var left = HeadlessBattle.Run(BattleFixture.Standard(Seed, 50, recordStates: true));

        using var battle = HeadlessBattle.Create(BattleFixture.Standard(Seed, 50, recordStates: true));
        while (battle.Step())
        {
            if (battle.Sim.Turn == 30)
                battle.Sim.State!.Combatants[12].CombatStats.Health -= 1;
        }

        var difference = CombatStateComparer.FirstDifference(left.TickStates, battle.Result.TickStates);

        Assert.NotNull(difference);
        // Changed after tick 30 was written down: tick 31 is the first to differ.
        Assert.Equal(31, difference.Tick);
        Assert.Equal($"combatant {battle.Sim.State!.Combatants[12].Id}", difference.Subject);
        Assert.Equal("health", difference.Field);
        Assert.StartsWith("tick 31, combatant", difference.ToString());
    }
}
