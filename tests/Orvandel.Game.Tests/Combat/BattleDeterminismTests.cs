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
        3 f123a28d88f885369735020d6ad197bcbe62cf9a
        4 f94853dfac535ad50b6f37fd765b91547e980d3a
        5 fb03025204f89939303d49ad92c9a5515cc9683d
        6 76bb9aa2d352b1bce8d0d18cd751402098708621
        7 dc7fc8f6d7ad9b3c43ab879abb015a46fbba00ed
        8 76e1f640d48c8f46e04cbf855bf4d4987819ed69
        9 432f6e317b3d64f0c4901d2bd45e939905c41544
        10 5e16abbfac70359fb84334859c75dc0689f46a34
        11 dd6d267a506d62f36ad73b42100c96f3886593bc
        12 85717f8149b7ac984ffc8768788579776451ee6d
        13 6b5b527cfcedeea29affcab8725cbb2b7494fc5e
        14 80160fde9d4332548d0ab128030b9fe264e070e2
        15 ffd2579538f5c5247d74b76b679381f2240d0796
        16 39409bb7dc31ca14a334dae76ed387efefee94e2
        17 cf18de10f79d95f566e52f45bf2a70f187e9193c
        18 641f385c0635df1bfad36ae555bda5acacbeae43
        19 9ec10490a8553b5da9382e9a8a657b4eb1f713fb
        20 72c5ca855fba438958e091a207e69fc21e701d1d
        21 932a0cd536710cb45a22fac07267fdcbf62074fb
        22 ea47a359a3d0f939d2721ed18f8b8612903efed9
        23 614d542e16893085f00ec94ef1a3a8f3cdda44c0
        24 8680ee488f6b9458908f712631d6f69a5ae563e2
        25 5ea281687167727146858c890ab9fad4617a803e

        """;

    const string RecordedFinalDigest = "228a17bc9a97a9839fd2332a7b7aec0776a388c5";
    const string RecordedFinalStateHash = "69cd570e130c4fcf89a8b3f8a76d8b65c49f830d";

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
