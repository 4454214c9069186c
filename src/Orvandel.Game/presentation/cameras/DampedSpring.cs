using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// A point that chases a goal on a spring: acceleration = -k (p - goal) - c v, one fourth-order Runge-Kutta step
/// per update. With critical damping (c = 2 sqrt(k)) it settles without overshoot.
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
        var p = Position;
        var v = Velocity;
        var (k1p, k1v) = (v, Acceleration(p, v, goal));
        var (k2p, k2v) = (v + k1v * (deltaTime * 0.5f), Acceleration(p + k1p * (deltaTime * 0.5f), v + k1v * (deltaTime * 0.5f), goal));
        var (k3p, k3v) = (v + k2v * (deltaTime * 0.5f), Acceleration(p + k2p * (deltaTime * 0.5f), v + k2v * (deltaTime * 0.5f), goal));
        var (k4p, k4v) = (v + k3v * deltaTime, Acceleration(p + k3p * deltaTime, v + k3v * deltaTime, goal));
        Position = p + (k1p + k2p * 2f + k3p * 2f + k4p) * (deltaTime / 6f);
        Velocity = v + (k1v + k2v * 2f + k3v * 2f + k4v) * (deltaTime / 6f);
    }

    Vector3 Acceleration(Vector3 p, Vector3 v, Vector3 goal) => (p - goal) * -SpringConstant - v * Damping;
}
