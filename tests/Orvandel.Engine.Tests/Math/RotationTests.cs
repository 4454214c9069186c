/*
 * Checks the conventions of Quaternion and the agreement between it, Transform and Matrix4x4.
 * Expected results are mostly given as rotated vectors, because the same rotation can be written
 * with different angles. The cases include those where an axis or angle is not unique, such as
 * pitch straight down, a direction parallel to up and exactly opposite vectors.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Math;

public sealed class RotationTests
{
    /// <summary>
    /// Compares within a tolerance because rotations carry float error, and prints both vectors,
    /// which a bare true-or-false check would hide.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Approximately(expected, actual, tolerance), $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row fixes the order. Roll takes +x to +y, which yaw leaves alone, whereas yaw first
    /// would take +x to -z, which roll leaves alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)] // yaw turns forward towards +x
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)] // positive pitch tips forward down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)] // roll turns +x towards +y
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)] // roll is applied before yaw
    public void Euler_rotates_axes_as_documented(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        AssertClose(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z) * new Vector3(vx, vy, vz));

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 181f, 5f)]
    [InlineData(80f, 200f, 300f)]
    [InlineData(90f, 45f, 0f)] // straight down: yaw and roll fold into yaw
    [InlineData(270f, 10f, 0f)]
    public void Euler_angles_read_back_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // The angles themselves may differ from the input, so the rotation rebuilt from them is
        // compared instead. At a pitch of 90 or 270 degrees, yaw and roll turn about the same line
        // and cannot be told apart.
        var back = Quaternion.Euler(q.EulerAngles);
        Assert.True(Quaternion.Approximately(q, back, 0.05f), $"{q.EulerAngles}");
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)] // parallel to up: still a valid rotation
    [InlineData(0.3f, -0.5f, 0.8f)]
    public void Look_rotation_points_forward_at_the_direction(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        var q = Quaternion.LookRotation(direction, Vector3.Up);
        // The direction need not have unit length, so it is normalised before the comparison.
        AssertClose(direction.Normalized, q * Vector3.Forward);
        // The dot product of a quaternion with itself is its squared length, so this checks that
        // the result is a unit quaternion.
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 4);
    }

    [Fact]
    public void Transform_look_at_and_from_to()
    {
        using var engine = GameEngine.CreateForTests();
        var go = new GameObject("eye");
        go.Transform.Position = new Vector3(1, 1, 1);
        // From (1, 1, 1) this target lies straight along +z, and the next one along +x.
        go.Transform.LookAt(new Vector3(1, 1, 5));
        AssertClose(Vector3.Forward, go.Transform.Forward);
        go.Transform.LookAt(new Vector3(4, 1, 1));
        AssertClose(Vector3.Right, go.Transform.Forward);
        AssertClose(Vector3.Up, go.Transform.Up);

        // Opposite vectors leave the turning axis open, so only the end result is checked.
        AssertClose(Vector3.Down, Quaternion.FromToRotation(Vector3.Up, Vector3.Down) * Vector3.Up);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.Identity, Quaternion.Euler(0, 90, 0)), 2);
    }

    [Fact]
    public void Slerp_halfway_and_matrices_agree_with_quaternions()
    {
        var a = Quaternion.Euler(0, 0, 0);
        var b = Quaternion.Euler(0, 90, 0);
        // Halfway between 0 and 90 degrees both methods must give 45. The midpoint is symmetric,
        // so this says nothing about them agreeing at other factors.
        Assert.Equal(45f, Quaternion.Slerp(a, b, 0.5f).EulerAngles.Y, 2);
        Assert.Equal(45f, Quaternion.Lerp(a, b, 0.5f).EulerAngles.Y, 2);

        var q = Quaternion.Euler(30, 60, 90);
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), q, new Vector3(2, 2, 2));
        var p = new Vector3(0.5f, -1f, 2f);
        // Fixes the order inside TRS: scale first, then rotate, then translate.
        AssertClose(new Vector3(1, 2, 3) + q * (p * 2f), m.MultiplyPoint3x4(p));
        // Going through the matrix and its inverse adds rounding error, hence the wider tolerance.
        AssertClose(p, m.Inverse.MultiplyPoint(m.MultiplyPoint(p)), 1e-3f);
    }
}
