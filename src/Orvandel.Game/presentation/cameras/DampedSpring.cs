using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// A point that chases a goal on a spring: acceleration = -k (p - goal) - c v. Each update takes three Euler
/// sub-steps (half, half, whole), each from the previous one's result, and moves position and velocity by the
/// weighted mean of the four states' velocities and accelerations. With critical damping (c = 2 sqrt(k)) it settles
/// without overshoot.
/// </summary>
public sealed class DampedSpring
{
    public Vector3 Position { get; set; }

    public Vector3 Velocity { get; set; }

    public float SpringConstant { get; private set; } = 500f;

    public float Damping { get; private set; } = 2f * MathF.Sqrt(500f);

    /// <param name="criticalDamping">When true the damping is 2 sqrt(k), otherwise <paramref name="damping"/>.</param>
    public void SetSpringConstant(float k, bool criticalDamping = true, float damping = 0f)
    {
        SpringConstant = k;
        Damping = criticalDamping ? 2f * MathF.Sqrt(MathF.Max(0f, k)) : damping;
    }

    public void Update(Vector3 goal, float deltaTime)
    {
        if (deltaTime <= 0f)
            return;
        var x0 = Position - goal;
        var v0 = Velocity;
        var a0 = Acceleration(x0, v0);
        var (x1, v1, a1) = EulerStep(x0, v0, a0, deltaTime * 0.5f);
        var (x2, v2, a2) = EulerStep(x1, v1, a1, deltaTime * 0.5f);
        var (_, v3, a3) = EulerStep(x2, v2, a2, deltaTime);
        Position += (v0 + (v1 + v2) * 2f + v3) * (deltaTime / 6f);
        Velocity += (a0 + (a1 + a2) * 2f + a3) * (deltaTime / 6f);
    }

    (Vector3 X, Vector3 V, Vector3 A) EulerStep(Vector3 x, Vector3 v, Vector3 a, float h)
    {
        var nx = x + v * h;
        var nv = v + a * h;
        return (nx, nv, Acceleration(nx, nv));
    }

    Vector3 Acceleration(Vector3 x, Vector3 v) => x * -SpringConstant - v * Damping;
}
