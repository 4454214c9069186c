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
        6 2deae7dfa51d0b7d10a903b4416aedd91b2f3ced
        7 0648542d6c0339ec53b95e0f3c7d51ec8a94ae75
        8 53ffc329a9595b7a043f65eef941dbb1b5a550c3
        9 576edea9ffae32c061c784ae972bde285fc29f1b
        10 470afba46de8a45b16268ebee4d5e1dc97511556
        11 bd3c30ce70ffd210f7a1689b1ea0924e28ca665d
        12 e7ac06a52812df668ff9d91e401ed4b1b82b3a79
        13 98cf8a61a09135615e050caa535b591ea5bf3d49
        14 a32878c571b4cd429cc47460d52dd3a3868d301d
        15 70e19a6b5cb2b2a31f6b6e0d43f345eb3a55f82d
        16 4f6171b96e05a8dad20cf69a1effae9e25c80aaf
        17 8104e46c3f034b1d0890901ef3f4897cd8926278
        18 92541e231b087e633abb25647a1d064ead27e5c5
        19 5ccc3a53446060e614d368dd8c9b9387d641f07d
        20 a59f99ef0b994ebaae542e8998d95c789e258dcf
        21 a5c3265468693d2da18a568b37f61ce76383bc15
        22 cbbf0fb3684d5be1b860bb483f757e2672e1e427
        23 9cbcf09084715fc02466a6f5cad62012bd41da2c
        24 678a5033320addcee01403656709bbd6982c5d02
        25 7b0544738267497a283ac34e95b9af167e7f1e5a

        """;

    const string RecordedFinalDigest = "e328a2cdae0126d4f69bccb53dfe45b077ee2ca4";
    const string RecordedFinalStateHash = "ea30e777c97f3f3af7988d94f9281a152a9ad19a";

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
