/*
 * Feeds screen boxes to the label spacing and checks which panels it keeps. Each case gives the
 * panels, the boxes of the screen's own parts and the expected answer for each panel.
 */
using ZorvClient.Kingdoms;
using Box = ZorvClient.Kingdoms.KingdomMapLabelSpacing.Box;
using Rank = ZorvClient.Kingdoms.KingdomMapLabelSpacing.Rank;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>Which map panels the spacing keeps: by rank, then depth, never over the screen's own parts.</summary>
public sealed class KingdomMapLabelSpacingTests
{
    /// <summary>
    /// All boxes share one height and are 100 wide, so two overlap exactly when their x values
    /// differ by less than 100.
    /// </summary>
    static Box At(float x, Rank rank = Rank.Fortress, float depth = 10f) => new(x, 100f, 100f, 40f, rank, depth);

    /// <summary>
    /// In the last case the own fortress at 0 is hidden by the part at 60. The outpost at -90
    /// overlaps only that hidden panel, so it stays.
    /// </summary>
    public static TheoryData<string, Box[], Box[], bool[]> Cases => new()
    {
        { "apart, both kept", [At(0f), At(200f)], [], [true, true] },
        { "overlapping, the own fortress over another's", [At(0f), At(50f, Rank.OwnFortress)], [], [false, true] },
        { "overlapping, a fortress over an outpost", [At(0f, Rank.Outpost), At(50f)], [], [false, true] },
        { "overlapping in one rank, the nearer kept", [At(0f, depth: 20f), At(50f, depth: 5f)], [], [false, true] },
        { "a screen part hides even the own fortress", [At(0f, Rank.OwnFortress), At(300f)], [At(40f, Rank.Outpost)], [false, true] },
        { "a panel hidden by a screen part leaves room for one behind it", [At(0f, Rank.OwnFortress), At(-90f, Rank.Outpost)], [At(60f)], [false, true] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePanelsKeptGoByRankAndDepthAndStayClearOfTheScreensParts(string what, Box[] panels, Box[] blockers, bool[] expected)
    {
        var kept = new List<bool>();
        // The answers come in the order of the panels, not by rank.
        KingdomMapLabelSpacing.Apply([], panels, kept, blockers, camera: null);
        Assert.True(expected.SequenceEqual(kept), $"{what}: kept {string.Join(", ", kept)}");
    }
}
