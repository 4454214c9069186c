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
        1 292382dd27c06c0485aec3b31e6f6cbfeb6a5be8
        2 8061ac09bec2465c72b831ba15390a721339deff
        3 a2f307db404e68a9f7df4f1aa0635bf0e77881c2
        4 5a43ce2f7299d1373efa8736ff93f00be0935b54
        5 4d1ba179b10e3e6393669142d7fc13a759971691
        6 f1b90d72912d31f003441b2fd6822b1383dda5ef
        7 794c49f978fd8df9473501b373cc8cdc377058b0
        8 9b10f5ad9f59c15387a330bcaf630480bfb59cd7
        9 6efaaa2d2c9c2a71e9f8f28c5ae2cb0195c319bd
        10 204ba3186a5b4c1d226a73b068857735c87ca541
        11 437a5747062863683923e28e192983e7383d0227
        12 32bfef0f453076e223acfdfc608a8c39c177f315
        13 908cb31595f57ba734091287c735b1c0a18a4d22
        14 81cee4c72cd5e40b9dfd5613c4812200bbd57391
        15 1bef55d513fc5a908b6ebbdc6eaf266f66523204
        16 1eafee61994be9bd8f982c185c30fcdb874d154e
        17 bbf70346339a2f38bf5b6ac2f02b4cc27637295c
        18 eaa856f92644c86de57746b7292270ce5e1650b0
        19 0840e89acb485ebddaf280b21f89df96f1b0d94d
        20 d1e1ff19010f191c11b38ead554c74f4c355a6f5
        21 d8c6d2ca6387a134a1e306ae85b653dc8bffe6d3
        22 e0105ce34592c5ea7a98e7c8c72ee14f96587995
        23 3e545518a63032593999211c034f406b363714c9
        24 919480fa61707bfcc40d1d714a03b5c85bf732d7
        25 8b0d6072c00688c63d5383b8c6cadd1ffec68932

        """;

    const string RecordedFinalDigest = "25d8c9ac63e9a0e3240d3e25a8015ccfd18a2a36";
    const string RecordedFinalStateHash = "73b380d19d1363872716f85653f887ef0a8a8a94";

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
