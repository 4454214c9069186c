namespace Orvandel.Engine;

/// <summary>
/// One live particle. Position and velocity are in world space or in the system's local space, as the system's
/// <see cref="ParticleSystem.SimulationSpace"/> says.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public float StartSize;
    public Color StartColor;

    /// <summary>Turn of the quad about the view direction, in degrees.</summary>
    public float Rotation;

    public float AngularVelocity;

    /// <summary>How far through its life it is, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? FloatMath.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start and which way they go.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Point,

    /// <summary>From inside a ball of <see cref="ParticleSystem.Radius"/>, outwards.</summary>
    Sphere,

    /// <summary>From inside the upper half ball (+y), outwards.</summary>
    Hemisphere,

    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/> across z, along +z spread by <see cref="ParticleSystem.Angle"/>.</summary>
    Cone,

    /// <summary>From inside a box of <see cref="ParticleSystem.BoxSize"/>, along +z.</summary>
    Box,

    /// <summary>From a ring of <see cref="ParticleSystem.Radius"/> in the x-z plane, outwards in that plane.</summary>
    Circle,
}

/// <summary>How particle colours meet what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Drawn over by alpha.</summary>
    Alpha,

    /// <summary>Added to what is behind: glows, fire, sparks.</summary>
    Additive,
}

/// <summary>Which way a particle's quad is laid.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard,

    /// <summary>Facing the camera but drawn out along its velocity: streaks, sparks, bolts' trails.</summary>
    Stretched,
}
