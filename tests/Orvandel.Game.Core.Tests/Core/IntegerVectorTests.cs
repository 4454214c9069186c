/*
 * Pins the arithmetic of the integer and float vector types, the bounding box and Lerp to exact
 * results. Int3 components are 16-bit: floats round half to even and anything too large wraps,
 * whereas Int2 wraps at 32 bits. The tests are independent of one another and share no mutable
 * state, so they need no set-up or process-state collection.
 */
using XnaGeometry;

namespace Orvandel.Game.Tests.Core;

public sealed class IntegerVectorTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Values beyond 16 bits keep
    /// their low bits: 40000 - 65536 = -25536.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.4999f, 2)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(40000.0f, -25536)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, -1)] // saturates to int.MaxValue, whose low 16 bits are -1
    [InlineData(float.NegativeInfinity, 0)] // int.MinValue keeps 0 in its low 16 bits
    public void FloatComponentRoundsHalfToEvenAndWraps(float value, short expected) =>
        Assert.Equal(expected, Int3.FromFloat(value));

    /// <summary>
    /// Each pair is a computed value and its expected result. 70000 wraps to 70000 - 65536 = 4464.
    /// Scaling (3, 5, -3) by 0.5 gives 1.5, 2.5 and -1.5, which round to 2, 2 and -2. Negating
    /// -32768 gives 32768, which wraps back to -32768.
    /// </summary>
    public static TheoryData<Int3, Int3> Arithmetic => new()
    {
        { new Int3(32768, -32769, 70000), new Int3(-32768, 32767, 4464) },
        { new Int3(30000, 0, 0) + new Int3(10000, 0, 0), new Int3(-25536, 0, 0) },
        { new Int3(3, 5, -3) * 0.5f, new Int3(2, 2, -2) },
        { new Int3(1, 0, 0) * 2.5f, new Int3(2, 0, 0) },
        { new Int3(7, 0, 0) / 2f, new Int3(4, 0, 0) },
        { new Int3(20000, 1, -1) * (short)2, new Int3(-25536, 2, -2) },
        { -new Int3(-32768, 1, 0), new Int3(-32768, -1, 0) },
        { new Int3(1, 2, 3) - new Int3(4, 4, 4), new Int3(-3, -2, -1) },
        { (Int3)new Vector3(0.5f, 1.5f, -0.5f), new Int3(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void Int3ArithmeticTruncatesTo16Bits(Int3 actual, Int3 expected) => Assert.Equal(expected, actual);

    /// <summary>
    /// Hashes are pinned as exact numbers, so any change to how the components are mixed fails
    /// here.
    /// </summary>
    [Theory]
    [InlineData(1, -2, 3, -147163718)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-32768, 32767, 4464, -576538511)]
    public void Int3Hash(int x, int y, int z, int expected) => Assert.Equal(expected, new Int3(x, y, z).GetHashCode());

    [Theory]
    [InlineData(1, 2, 245791)]
    [InlineData(70000, 70000, 1733245408)]
    public void Int2Hash(int x, int y, int expected) => Assert.Equal(expected, new Int2(x, y).GetHashCode());

    [Fact]
    public void TextForms()
    {
        Assert.Equal("( 1, -2, 3)", new Int3(1, -2, 3).ToString());
        // The declared type string is what triggers the implicit conversion; var would leave an
        // Int3.
        string implicitText = new Int3(4, 5, 6);
        Assert.Equal("( 4, 5, 6)", implicitText);
        Assert.Equal("(-1, 20)", new Int2(-1, 20).ToString());
    }

    /// <summary>
    /// Three squares of 32768 add up to 3221225472, more than an int can hold, so the sum has to be
    /// taken in a wider type.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, 5f)]
    [InlineData(-32768, -32768, -32768, 56755.84f)]
    public void MagnitudeIsTakenInDouble(int x, int y, int z, float expected) =>
        Assert.Equal(expected, new Int3(x, y, z).magnitude, 2);

    [Fact]
    public void Int2WrapsAndComparesByComponents()
    {
        Assert.Equal(new Int2(int.MinValue, 6), new Int2(int.MaxValue, 2) + new Int2(1, 4));
        Assert.Equal(new Int2(6, -8), new Int2(2, 4) * new Int2(3, -2));
        Assert.True(new Int2(1, 2) != new Int2(2, 1));
        Assert.False(new Int2(1, 2).Equals(null));
        Assert.False(new Int2(1, 2).Equals("(1, 2)"));
    }

    [Fact]
    public void FloatVectorEqualityIsExact()
    {
        var v = new Vector3(0.1f, 0.2f, 0.3f);
        // Adding one to the bit pattern gives the next float above 0.3, the smallest difference
        // that equality could miss if it used a tolerance.
        var nudged = new Vector3(0.1f, 0.2f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.3f) + 1));

        Assert.True(v == new Vector3(0.1f, 0.2f, 0.3f));
        Assert.False(v == nudged);
        Assert.Equal(new Vector3(2, 6, 12), Vector3.Multiply(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
    }

    [Fact]
    public void BoundingBoxFromPoints()
    {
        var one = BoundingBox.CreateFromPoints([new Vector3(1, 2, 3)]);
        Assert.Equal(new Vector3(1, 2, 3), one.Min);
        Assert.Equal(new Vector3(1, 2, 3), one.Max);

        var box = BoundingBox.CreateFromPoints([new Vector3(1, -2, 3), new Vector3(-1, 5, 0)]);
        Assert.Equal(new Vector3(-1, -2, 0), box.Min);
        Assert.Equal(new Vector3(1, 5, 3), box.Max);

        // An empty list and a null one fail differently: there are no points to bound in the
        // first, and no list at all in the second.
        Assert.Throws<ArgumentException>(() => BoundingBox.CreateFromPoints([]));
        Assert.Throws<ArgumentNullException>(() => BoundingBox.CreateFromPoints(null!));
    }

    /// <summary>
    /// t is used as given, outside 0 to 1 as well: 4 + (2 - 4) * -1 = 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 15f)]
    [InlineData(4f, 2f, -1f, 6f)]
    public void LerpIsUnclamped(float a, float b, float t, float expected) => Assert.Equal(expected, MathHelper.Lerp(a, b, t));
}
