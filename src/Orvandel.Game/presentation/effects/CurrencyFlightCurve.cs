using Orvandel.Engine;

namespace BrenkCommon.Client.Vfx;

/// <summary>
/// A path through three points at two given times under constant acceleration: p(t) = p0 + v0 t + a t² / 2 with
/// p(0) = p0, p(t1) = p1, p(t2) = p2. Reward screens throw items along it from a start point through a scattered
/// middle point to their target.
/// </summary>
public sealed class ThreePointKinematicCurve
{
    Vector3 v0;
    Vector3 a;
    Vector3 p0;
    Vector3 p1;
    Vector3 p2;
    float t1 = 1f;
    float t2 = 2f;

    public Vector3 InitialVelocity => v0;

    public Vector3 Acceleration => a;

    public float Time1 => t1;

    public float Time2 => t2;

    /// <summary>
    /// Stores the points and times and solves for the acceleration and initial velocity. The times must satisfy
    /// 0 &lt; time1 &lt; time2; other times leave the curve a straight stay at <paramref name="point0"/> (no
    /// division by zero, no infinite points).
    /// </summary>
    public void RecalculateCurve(Vector3 point0, Vector3 point1, Vector3 point2, float time1, float time2)
    {
        p0 = point0;
        p1 = point1;
        p2 = point2;
        t1 = time1;
        t2 = time2;
        if (!(time1 > 0f) || !(time2 > time1) || float.IsInfinity(time2))
        {
            a = Vector3.Zero;
            v0 = Vector3.Zero;
            t2 = MathF.Max(0f, float.IsFinite(time2) ? time2 : 0f);
            return;
        }

        CalculateAcceleration();
        CalculateInitialVelocity();
    }

    void CalculateAcceleration()
    {
        var d1 = p1 - p0;
        var d2 = p2 - p0;
        a = (d2 * (2f * t1) - d1 * (2f * t2)) / (t2 * t2 * t1 - t1 * t1 * t2);
    }

    void CalculateInitialVelocity()
    {
        var d1 = p1 - p0;
        v0 = d1 / t1 - a * (t1 * 0.5f);
    }

    /// <summary>The point at <paramref name="t"/> clamped to 0..t2.</summary>
    public Vector3 Evaluate(float t) => CalculatePosition(Math.Clamp(t, 0f, t2));

    public Vector3 EvaluateUnbounded(float t) => CalculatePosition(t);

    /// <summary>The direction of motion at <paramref name="t"/> clamped to 0..t2 (zero when the curve stands still).</summary>
    public Vector3 EvaluateTangent(float t) => CalculateVelocity(Math.Clamp(t, 0f, t2)).Normalized;

    public Vector3 EvaluateTangentUnbounded(float t) => CalculateVelocity(t).Normalized;

    public Vector3 CalculatePosition(float t) => a * 0.5f * t * t + v0 * t + p0;

    public Vector3 CalculateVelocity(float t) => a * t + v0;
}
