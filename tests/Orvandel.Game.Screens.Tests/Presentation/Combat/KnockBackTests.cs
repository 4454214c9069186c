/*
 * Tests KnockBack alone, with no renderer or simulation: hits go in through ApplyHit, Update
 * advances them, and Offset and Scale hold the combined result. The curves are flat, so expected
 * values do not depend on how far a hit has run.
 */
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation.Combat;

public class KnockBackTests
{
    static KnockBack.Curves Set(float min = 0f, float max = 1f) => new()
    {
        HorizontalHitOffsetX = AnimationCurve.Linear(0f, 2f, 1f, 2f),
        HorizontalHitOffsetY = AnimationCurve.Linear(0f, 1f, 1f, 1f),
        VerticalHitOffsetY = AnimationCurve.Linear(0f, 3f, 1f, 3f),
        VerticalHitScaleY = AnimationCurve.Linear(0f, 0.5f, 1f, 0.5f),
        MinMultiplier = min,
        MaxMultiplier = max,
    };

    static KnockBack Make(KnockBack.Curves? curves = null)
    {
        var k = new KnockBack(3);
        k.SetCurves(curves ?? Set());
        return k;
    }

    /// <summary>
    /// Negative x gives 1 and positive 2; positive y gives 4 and negative 8; z is ignored. So (-3,
    /// 2, 0) encodes to 5 and decodes to (-1, 1, 0): the sizes are lost.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0)]
    [InlineData(-3, 2, 0, 1 | 4)]
    [InlineData(7, -1, 9, 2 | 8)]
    public void DirectionsEncodeByTheSignsOfXAndYAndDecodeBack(int x, int y, int z, int code)
    {
        Assert.Equal(code, KnockBack.EncodeDirection(new XnaGeometry.Int3(x, y, z)));
        Assert.Equal(new Vector3(Math.Sign(x), Math.Sign(y), 0f), KnockBack.DecodeDirection(code));
    }

    /// <summary>
    /// The clamped value's share of the range is spread over min to 1. For 0.2, 0.6 and 0.4 the
    /// share is one half, giving 0.2 + 0.5 * 0.8 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -2f, 0f)]
    [InlineData(0f, 1f, 5f, 1f)]
    [InlineData(0.5f, 1f, 0.75f, 0.75f)]
    [InlineData(0.2f, 0.6f, 0.4f, 0.6f)]
    [InlineData(0.5f, 0.5f, 0.3f, 1f)]
    [InlineData(0.5f, 0.2f, 0.3f, 1f)]
    [InlineData(0f, 1f, float.NaN, 1f)]
    public void MultipliersAreClampedAndMappedOntoMinToOneAndAnEmptyRangeGivesOne(float min, float max, float multiplier, float expected)
    {
        var k = Make(Set(min, max));
        Assert.Equal(expected, k.RemapMultiplier(multiplier), 4);
    }

    [Fact]
    public void ALeftUpHitMovesSidewaysAndUpAndADownwardHitOnlySquashes()
    {
        var k = Make();
        k.ApplyHit((int)(KnockBack.Direction.Left | KnockBack.Direction.Up), 1f);
        Assert.True(k.Update(0.1f));
        Assert.Equal(new Vector3(-2f, 1f + 3f, 0f), k.Offset);
        Assert.Equal(Vector3.One, k.Scale);

        var down = Make();
        down.ApplyHit((int)KnockBack.Direction.Down, 1f);
        down.Update(0.1f);
        Assert.Equal(Vector3.Zero, down.Offset);
        Assert.Equal(0.5f, down.Scale.Y, 4);
    }

    [Fact]
    public void OverlappingHitsAddUpAFourthIsDroppedAndTheLastFrameReturnsToRest()
    {
        var k = Make();
        k.ApplyHit((int)KnockBack.Direction.Right, 1f);
        k.Update(0.1f);
        k.ApplyHit((int)KnockBack.Direction.Right, 1f);
        k.ApplyHit((int)KnockBack.Direction.Right, 1f);
        k.ApplyHit((int)KnockBack.Direction.Left, 1f);
        k.Update(0.1f);
        // The three slots hold the right hits, 2 each. Had the left hit been taken too, the sum
        // would be 4.
        Assert.Equal(3f * 2f, k.Offset.X, 4);

        // Update returns true while a hit is still running, so the loop stops on the frame that
        // ends the last one.
        while (k.Update(0.3f))
        {
        }

        Assert.Equal(Vector3.Zero, k.Offset);
        Assert.Equal(Vector3.One, k.Scale);
        // The slot the next hit takes has run out, so it is applied again.
        k.ApplyHit((int)KnockBack.Direction.Left, 1f);
        k.Update(0.1f);
        Assert.Equal(-2f, k.Offset.X, 4);
    }
}
