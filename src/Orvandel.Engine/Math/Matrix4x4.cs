/*
 * Builds, combines and applies 4x4 transforms for points, directions and homogeneous vectors.
 * Factory methods produce translation, rotation, scale and projection matrices; the product
 * operator chains them, and the Multiply methods or the Vector4 operator apply the result.
 * Determinant and inverse are delegated to System.Numerics, whose layout is the transpose of this
 * one, so values cross over through ToNumerics and come back through FromNumerics. The struct is
 * mutable, but only the indexer setter, SetRow, SetColumn and direct field writes change an
 * instance; the other operations return new values.
 */
using System.Globalization;

namespace Orvandel.Engine;

/// <summary>
/// A 4x4 float matrix that multiplies column vectors (<c>M * v</c>): the translation sits in the last column and
/// <c>A * B</c> applies B first. Fields are named by row then column. Projection matrices follow the usual
/// graphics-library clip convention (camera looks down -z, depth -1..1), so the host can hand them over unchanged.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// M03 is row 0, column 3. The fields are declared row by row, so code that needs columns in
    /// sequence must go through CopyColumnMajor rather than rely on field order.
    /// </summary>
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    /// <summary>
    /// Builds a fresh value on each read, so callers such as Translate can edit their copy freely.
    /// </summary>
    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };

    public static Matrix4x4 Zero => default;

    public float this[int row, int column]
    {
        readonly get => row switch
        {
            0 => column switch { 0 => M00, 1 => M01, 2 => M02, 3 => M03, _ => throw new IndexOutOfRangeException() },
            1 => column switch { 0 => M10, 1 => M11, 2 => M12, 3 => M13, _ => throw new IndexOutOfRangeException() },
            2 => column switch { 0 => M20, 1 => M21, 2 => M22, 3 => M23, _ => throw new IndexOutOfRangeException() },
            3 => column switch { 0 => M30, 1 => M31, 2 => M32, 3 => M33, _ => throw new IndexOutOfRangeException() },
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (row * 4 + column)
            {
                case 0: M00 = value; break;
                case 1: M01 = value; break;
                case 2: M02 = value; break;
                case 3: M03 = value; break;
                case 4: M10 = value; break;
                case 5: M11 = value; break;
                case 6: M12 = value; break;
                case 7: M13 = value; break;
                case 8: M20 = value; break;
                case 9: M21 = value; break;
                case 10: M22 = value; break;
                case 11: M23 = value; break;
                case 12: M30 = value; break;
                case 13: M31 = value; break;
                case 14: M32 = value; break;
                case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>
    /// Reads through the indexer, so a row outside 0..3 throws IndexOutOfRangeException.
    /// </summary>
    public readonly Vector4 GetRow(int row) => new(this[row, 0], this[row, 1], this[row, 2], this[row, 3]);

    public readonly Vector4 GetColumn(int column) => new(this[0, column], this[1, column], this[2, column], this[3, column]);

    public void SetRow(int row, Vector4 v)
    {
        this[row, 0] = v.X;
        this[row, 1] = v.Y;
        this[row, 2] = v.Z;
        this[row, 3] = v.W;
    }

    public void SetColumn(int column, Vector4 v)
    {
        this[0, column] = v.X;
        this[1, column] = v.Y;
        this[2, column] = v.Z;
        this[3, column] = v.W;
    }

    /// <summary>The translation part (last column).</summary>
    public readonly Vector3 Translation => new(M03, M13, M23);

    /// <summary>
    /// The names on the right read this instance, not the one being built, so no entry is
    /// overwritten before use. For a pure rotation the result is also the inverse.
    /// </summary>
    public readonly Matrix4x4 Transposed => new()
    {
        M00 = M00, M01 = M10, M02 = M20, M03 = M30,
        M10 = M01, M11 = M11, M12 = M21, M13 = M31,
        M20 = M02, M21 = M12, M22 = M22, M23 = M32,
        M30 = M03, M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>
    /// Transposing does not change a determinant, so the value from the System.Numerics layout
    /// needs no correction.
    /// </summary>
    public readonly float Determinant => ToNumerics().GetDeterminant();

    /// <summary>The inverse; the zero matrix when this one has none.</summary>
    public readonly Matrix4x4 Inverse =>
        System.Numerics.Matrix4x4.Invert(ToNumerics(), out var inverse) ? FromNumerics(inverse) : Zero;

    /// <summary>Transforms a point, dividing by w (correct for projections too).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        // The point is taken as (x, y, z, 1), which is why the last column is added whole.
        var x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        var y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        var z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        var w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        // With w at 1 the division would change nothing, and with w at 0 it would give infinities
        // or NaN, so in both cases the coordinates are returned undivided. Under a Perspective
        // matrix a point at z = -5 has w = 5, so its x, y and z are divided by 5.
        if (w != 0f && w != 1f)
        {
            x /= w;
            y /= w;
            z /= w;
        }

        return new Vector3(x, y, z);
    }

    /// <summary>Transforms a point by an affine matrix (ignores the bottom row); faster than <see cref="MultiplyPoint"/>.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    public static Matrix4x4 Translate(Vector3 t)
    {
        var m = Identity;
        m.M03 = t.X;
        m.M13 = t.Y;
        m.M23 = t.Z;
        return m;
    }

    /// <summary>
    /// M33 must be 1 to keep w at 1; otherwise a later translation would be lost or scaled.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 s) => new() { M00 = s.X, M11 = s.Y, M22 = s.Z, M33 = 1f };

    /// <summary>
    /// Expands the quaternion into a matrix and expects unit length, since nothing here normalises
    /// it. A 90 degree yaw has Y and W near 0.7071, so yy and wy are about 1: M00 and M22 become 0,
    /// M02 becomes 1 and M20 becomes -1, which turns +z onto +x.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        // Doubling the components first puts the factor 2 of the matrix formula into each product
        // below.
        float x = q.X * 2f, y = q.Y * 2f, z = q.Z * 2f;
        float xx = q.X * x, yy = q.Y * y, zz = q.Z * z;
        float xy = q.X * y, xz = q.X * z, yz = q.Y * z;
        float wx = q.W * x, wy = q.W * y, wz = q.W * z;
        return new Matrix4x4
        {
            M00 = 1f - (yy + zz), M01 = xy - wz, M02 = xz + wy,
            M10 = xy + wz, M11 = 1f - (xx + zz), M12 = yz - wx,
            M20 = xz - wy, M21 = yz + wx, M22 = 1f - (xx + yy),
            M33 = 1f,
        };
    }

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        // Scaling the columns of the rotation equals multiplying by a scale matrix on the right,
        // which saves two full products. The translation is written afterwards and stays unscaled:
        // with no rotation, scale 2 and translation 5, x = 1 maps to 2 + 5 = 7.
        var m = Rotate(rotation);
        m.M00 *= scale.X; m.M10 *= scale.X; m.M20 *= scale.X;
        m.M01 *= scale.Y; m.M11 *= scale.Y; m.M21 *= scale.Y;
        m.M02 *= scale.Z; m.M12 *= scale.Z; m.M22 *= scale.Z;
        m.M03 = translation.X;
        m.M13 = translation.Y;
        m.M23 = translation.Z;
        return m;
    }

    /// <summary>A perspective projection; <paramref name="fieldOfView"/> is the vertical angle in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        // The cotangent of half the angle: 90 degrees gives about 1, and a narrower angle gives a
        // larger value and so a bigger image. The aspect is width over height, since only x is
        // divided by it.
        var f = 1f / MathF.Tan(fieldOfView * FloatMath.DEG_TO_RAD * 0.5f);
        // Negative when far exceeds near; the two must differ. With near 1 and far 3 it is -2,
        // making M22 = -2 and M23 = -3. Then z = -1 gives -1 / 1 = -1 and z = -3 gives 3 / 3 = 1.
        // The divisor is w = -z, set by M32, while M33 stays 0.
        var depth = near - far;
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (far + near) / depth,
            M23 = 2f * far * near / depth,
            M32 = -1f,
        };
    }

    /// <summary>
    /// Maps the box linearly onto -1..1 per axis and leaves w at 1, so size does not depend on
    /// depth. With left 0 and right 800, M00 is 0.0025 and M03 is -1, so x = 0 gives -1 and x = 800
    /// gives 1. Opposite bounds must differ, or the float divisions yield infinities or NaN.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        M00 = 2f / (right - left),
        M11 = 2f / (top - bottom),
        M22 = -2f / (far - near),
        M03 = -(right + left) / (right - left),
        M13 = -(top + bottom) / (top - bottom),
        M23 = -(far + near) / (far - near),
        M33 = 1f,
    };

    /// <summary>
    /// Each entry is a row of a times a column of b, so order matters: Translate by 5 times Scale
    /// by 2 keeps M03 at 5, while Scale times Translate makes it 10.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = default(Matrix4x4);
        r.M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30;
        r.M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31;
        r.M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32;
        r.M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33;
        r.M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30;
        r.M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31;
        r.M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32;
        r.M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33;
        r.M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30;
        r.M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31;
        r.M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32;
        r.M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33;
        r.M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30;
        r.M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31;
        r.M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32;
        r.M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33;
        return r;
    }

    /// <summary>
    /// Does not divide by w, so a projection yields clip coordinates. A vector with W = 0 ignores
    /// the translation column.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// The same matrix in the row-vector layout of <see cref="System.Numerics.Matrix4x4"/> (that is, transposed), so
    /// <c>Vector4.Transform(v, m.ToNumerics())</c> gives the same result as <c>m * v</c>.
    /// </summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        M00, M10, M20, M30,
        M01, M11, M21, M31,
        M02, M12, M22, M32,
        M03, M13, M23, M33);

    /// <summary>
    /// Transposes back, undoing ToNumerics: the translation in M41, M42 and M43 returns to the last
    /// column. Inverse relies on this, because the inverse of a transpose is the transpose of the
    /// inverse.
    /// </summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        M00 = n.M11, M10 = n.M12, M20 = n.M13, M30 = n.M14,
        M01 = n.M21, M11 = n.M22, M21 = n.M23, M31 = n.M24,
        M02 = n.M31, M12 = n.M32, M22 = n.M33, M32 = n.M34,
        M03 = n.M41, M13 = n.M42, M23 = n.M43, M33 = n.M44,
    };

    /// <summary>The sixteen values column by column (the order graphics libraries upload).</summary>
    public readonly void CopyColumnMajor(Span<float> destination)
    {
        // Checked before the first write, so a short span is left untouched. In a longer one,
        // elements from 16 on keep their values.
        if (destination.Length < 16)
            throw new ArgumentException("needs room for 16 values", nameof(destination));
        destination[0] = M00; destination[1] = M10; destination[2] = M20; destination[3] = M30;
        destination[4] = M01; destination[5] = M11; destination[6] = M21; destination[7] = M31;
        destination[8] = M02; destination[9] = M12; destination[10] = M22; destination[11] = M32;
        destination[12] = M03; destination[13] = M13; destination[14] = M23; destination[15] = M33;
    }

    /// <summary>
    /// Exact comparison without tolerance, so matrices reached by different arithmetic may differ
    /// in the last bits. NaN entries count as equal to each other.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other) =>
        M00.Equals(other.M00) && M01.Equals(other.M01) && M02.Equals(other.M02) && M03.Equals(other.M03) &&
        M10.Equals(other.M10) && M11.Equals(other.M11) && M12.Equals(other.M12) && M13.Equals(other.M13) &&
        M20.Equals(other.M20) && M21.Equals(other.M21) && M22.Equals(other.M22) && M23.Equals(other.M23) &&
        M30.Equals(other.M30) && M31.Equals(other.M31) && M32.Equals(other.M32) && M33.Equals(other.M33);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// HashCode.Combine takes at most eight values, so two halves are hashed and then joined.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(HashCode.Combine(M00, M01, M02, M03, M10, M11, M12, M13), HashCode.Combine(M20, M21, M22, M23, M30, M31, M32, M33));

    /// <summary>
    /// Prints row by row with three decimals, so unequal matrices can print alike.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[{0:F3} {1:F3} {2:F3} {3:F3}; {4:F3} {5:F3} {6:F3} {7:F3}; {8:F3} {9:F3} {10:F3} {11:F3}; {12:F3} {13:F3} {14:F3} {15:F3}]",
        M00, M01, M02, M03, M10, M11, M12, M13, M20, M21, M22, M23, M30, M31, M32, M33);
}
