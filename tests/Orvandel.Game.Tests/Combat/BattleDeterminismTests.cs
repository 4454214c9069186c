/*
 * Checks that a battle's outcome follows from its setup, by running headless battles and comparing
 * their digest lines, recorded tick states and final state. One test compares two runs fought side
 * by side, one compares a run with the constants stored here, one varies the seed, and one alters
 * a single health value mid-battle to check what the comparer reports. Each test enters the shared
 * rules copy before it creates a battle, because the battles read the rules from that copy.
 */
using System.Security.Cryptography;
using System.Text;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

[StartEarly]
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
        8 8dd3f254210df5ef9e90a3869cbdb1e8b8284a61
        9 d1a72f3504f0290e527c9098130c4244d1c2257a
        10 8e32e4f3802d5f7b6871ce3b8df9d66ef56c1393
        11 0c73f2296e8906421392df5e21ee64fc35dd0340
        12 169ac648ebf6d77ce5d477afc3a96968b038f205
        13 86ab1506fa9686e5bbf316a1ad62359952067887
        14 1808063c8b795a45eb0b4831a4c7bd451429feb3
        15 65d4b52897c7e7b64e1955b909e41b4641f61a3b
        16 1eab2fdc5061d24c3d056b095d0c62fddbe596ac
        17 9244768144a130ad6d0fb3d53c69e988666d99e5
        18 ef68a370f49d347d908344ab6fd41b53147b0489
        19 37adb3895d413640f27a80b5e8fc6c324fa8e54a
        20 292386b167e55692235571b84bb305bf942629db
        21 d79cf56283ca21b5df90cd7aebebfa671e2c1596
        22 8fdb1022dd36a58d958649809025efd7b52f2b5b
        23 6125649a8743e8e87f7f7cedda0275dfa480ca21
        24 d62d332a83657b3ab96557c8b2185f6cc243464b
        25 8821a985f4eea21bb474e1f193da970fe4b71c66

        """;

    /// <summary>
    /// Compared with CombatSim.Digest of the final digest text, while the hash below is the SHA-1
    /// of the final state's text. Both belong to the same 300-turn run as the table above, so
    /// record all three together.
    /// </summary>
    const string RecordedFinalDigest = "f0837a2aeece121706dea239fc1dcf6292a080eb";
    const string RecordedFinalStateHash = "7f291c3e506bb946025c4583f3e0fa1380ff133e";

    /// <summary>
    /// Lower-case hex, because the recorded hashes are lower-case and the string comparison is
    /// case-sensitive.
    /// </summary>
    static string Hash(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void TheSameBattleTwiceInOneProcessGivesTheSameDigestsAndStateEveryTick()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var (first, second) = BattleFixture.SideBySide(
            () => BattleInstance.Run(BattleFixture.Standard(Seed, 120, recordStates: true)),
            () => BattleInstance.Run(BattleFixture.Standard(Seed, 120, recordStates: true)));

        Assert.Empty(first.Errors);
        Assert.Equal(first.DigestLines(), second.DigestLines());
        // Null means that no recorded tick differs. The comparison reads TickStates, so both
        // setups turn recordStates on.
        Assert.Null(CombatStateComparer.FirstDifference(first.TickStates, second.TickStates));
        Assert.Equal(first.FinalState, second.FinalState);
    }

    [Fact]
    public void TheStandardBattleMatchesTheDigestsAnotherProcessRecorded()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var result = BattleInstance.Run(BattleFixture.Standard(Seed, 300));

        Assert.Empty(result.Errors);
        // The raw string takes the line endings of its source file, so they are normalised first.
        // The empty line that ends the literal gives row 25 its newline; without it the texts
        // would not match.
        Assert.Equal(RecordedDigests.ReplaceLineEndings("\n"), result.DigestLines());
        Assert.Equal(RecordedFinalDigest, Convert.ToHexStringLower(CombatSim.Digest(result.FinalDigestText)));
        Assert.Equal(RecordedFinalStateHash, Hash(result.FinalState));
    }

    [Fact]
    public void AnotherSeedIsAnotherBattleOnlyWhereTheGeneratorIsDrawn()
    {
        // Nothing in this battle draws from the generator yet, so the seed must not change a thing.
        using var rules = BattleFixture.ShippedRulesCopy();
        var (a, b) = BattleFixture.SideBySide(
            () => BattleInstance.Run(BattleFixture.Standard(1, 60)),
            () => BattleInstance.Run(BattleFixture.Standard(2, 60)));

        Assert.Equal(a.DigestLines(), b.DigestLines());
    }

    [Fact]
    public void ADesyncNamesItsFirstTickCombatantAndField()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var left = BattleInstance.Run(BattleFixture.Standard(Seed, 50, recordStates: true));

        // Stepped by hand, unlike the untouched run in left, so that a value can change between
        // two steps. It stays undisposed to the end because the assertions still read its
        // Sim.State.
        using var battle = BattleInstance.Create(BattleFixture.Standard(Seed, 50, recordStates: true));
        while (battle.Step())
        {
            if (battle.Sim.Turn == 30)
                battle.Inside(() => battle.Sim.State!.Combatants[12].CombatStats.Health -= 1);
        }

        var difference = CombatStateComparer.FirstDifference(left.TickStates, battle.Result.TickStates);

        Assert.NotNull(difference);
        // Changed after tick 30 was written down: tick 31 is the first to differ.
        Assert.Equal(31, difference.Tick);
        // The 12 is a position in the state's list, whereas the difference names a combatant by
        // Id, so the Id is looked up.
        Assert.Equal($"combatant {battle.Sim.State!.Combatants[12].Id}", difference.Subject);
        Assert.Equal("health", difference.Field);
        Assert.StartsWith("tick 31, combatant", difference.ToString());
    }
}
