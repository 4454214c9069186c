/*
 * Checks how the kingdoms entry is decided from the feature switch, the player's level and the
 * unlock level.
 */
using ZorvClient.Kingdoms;

namespace Orvandel.Game.Tests.Kingdom;

public class KingdomsHUDWidgetTests
{
    /// <summary>
    /// With the feature off, even level 40 gives ComingSoon; with it on, level 6 meets an unlock
    /// level of 6 and enters.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 6, KingdomsEntry.ComingSoon)]
    [InlineData(false, 40, 6, KingdomsEntry.ComingSoon)]
    [InlineData(true, 5, 6, KingdomsEntry.Locked)]
    [InlineData(true, 0, 1, KingdomsEntry.Locked)]
    [InlineData(true, 6, 6, KingdomsEntry.Enter)]
    [InlineData(true, 7, 6, KingdomsEntry.Enter)]
    [InlineData(true, 1, -1, KingdomsEntry.Enter)]
    public void TheFeatureDecidesBeforeTheLevelAndTheUnlockLevelItselfEnters(bool feature, int level, int unlock, KingdomsEntry expected) =>
        Assert.Equal(expected, KingdomsHUDWidget.Decide(feature, level, unlock));
}
