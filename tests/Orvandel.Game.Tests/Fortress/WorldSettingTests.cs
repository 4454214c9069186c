/*
 * Checks that replacing fortress content sources in the process's world does not leak into battles
 * that run in a world of their own. One test fights the same battle before and after a replacement
 * and compares fingerprints. The other follows a single source through its levels: a world's own
 * value, then the shared one, then the built-in loader. The replaced members outlive a test, so
 * Dispose puts them back.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Combat.Status;
using Orvandel.Game.Tests.FortressPathing;
using ZorvCore;

namespace Orvandel.Game.Tests.Fortress;

/// <summary>
/// The fortress content seams the fortress tests replace in the process's world (where grids come from, the rooms
/// table, the spell rows, the stair type ids looked up from the rooms table) reach no battle fought in a world of
/// its own on another thread, so such a battle runs beside those tests as it runs alone.
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class WorldSettingTests : IDisposable
{
    public WorldSettingTests() => BattleFixture.LoadRules();

    public void Dispose()
    {
        FortressGridManager.GridAssetSource = null!;
        RoomRules.Data = null!;
        BuildItemRules.SpellIndexFromId = null!;
        // The stair type ids may have been looked up from the test rooms table, and the cached
        // values would outlast it.
        StairPlacementOperations.ResetCachedTypeIds();
    }

    public static TheoryData<string> Replacements => ["no grids", "a test grid named like the default", "a test rooms table", "no spell rows"];

    static void Replace(string replacement)
    {
        switch (replacement)
        {
            case "no grids":
                FortressGridManager.GridAssetSource = _ => null;
                break;
            case "a test grid named like the default":
                var grid = TestGrids.Bytes(NavigationFixture.OneStairwell);
                FortressGridManager.GridAssetSource = name => name == "defaultGrid" ? grid : null;
                break;
            case "a test rooms table":
                RoomRules.Data = NavigationFixture.Rules;
                // The reset discards ids cached from the earlier table, and the read after it
                // forces a new lookup while the test table is in place. Without that read the
                // cache might stay empty and the case would prove nothing about it.
                StairPlacementOperations.ResetCachedTypeIds();
                _ = StairPlacementOperations.StairsRoomTypeHashId;
                break;
            default:
                BuildItemRules.SpellIndexFromId = _ => -1;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Replacements))]
    public void AReplacementInTheProcessWorldLeavesABattleOfItsOwnWorldAsItIsAlone(string replacement)
    {
        // The reference battle must run before the replacement, with the same number of turns as
        // the second one.
        var alone = BattleInstance.Run(BattleFixture.Standard(turns: 40));
        Assert.True(alone.Started, string.Join("; ", alone.Errors));

        Replace(replacement);
        HeadlessBattleResult beside = null!;
        // Join makes the result visible here before it is read. The battles do not overlap: the
        // replacement is simply in force throughout the second one.
        var thread = new Thread(() => beside = BattleInstance.Run(BattleFixture.Standard(turns: 40)));
        thread.Start();
        thread.Join();

        Assert.True(beside.Started, string.Join("; ", beside.Errors));
        Assert.Equal(ManyBattlesDeterminismTests.Fingerprint(alone), ManyBattlesDeterminismTests.Fingerprint(beside));
    }

    /// <summary>
    /// Three distinct delegates let Assert.Same tell which level answered. The isolated world must
    /// see the shared source, not the process's own, until it sets one itself, and its setting must
    /// not show outside.
    /// </summary>
    [Fact]
    public void AWorldsOwnReplacementHoldsThereAndTheSharedSourceEverywhereElse()
    {
        Func<string, byte[]?> own = _ => null, shared = _ => [], processOwn = _ => [1];
        try
        {
            FortressGridManager.SharedGridAssetSource = shared;
            FortressGridManager.GridAssetSource = processOwn;
            var seen = BattleInstance.Isolated(() =>
            {
                var before = FortressGridManager.GridAssetSource;
                FortressGridManager.GridAssetSource = own;
                return (before, after: FortressGridManager.GridAssetSource);
            });

            Assert.Same(shared, seen.before);
            Assert.Same(own, seen.after);
            Assert.Same(processOwn, FortressGridManager.GridAssetSource);

            FortressGridManager.GridAssetSource = null!;
            Assert.Same(shared, FortressGridManager.GridAssetSource);
        }
        finally
        {
            // Dispose does not reset the shared source, so it is cleared here even when an
            // assertion fails.
            FortressGridManager.SharedGridAssetSource = null!;
        }

        // With both levels unset the built-in loader answers. Equal is used because a method group
        // may become a new delegate object, and delegates compare by method and target.
        Assert.Equal(FortressGridManager.LoadGridAsset, FortressGridManager.GridAssetSource);
    }
}
