namespace ZorvClient;

/// <summary>A moment in game time and real time (seconds), as recorded by a drift tracker.</summary>
public readonly struct TimePair : IEquatable<TimePair>
{
    public TimePair(float scaled, float unscaled)
    {
        Scaled = scaled;
        Unscaled = unscaled;
    }

    public float Scaled { get; }

    public float Unscaled { get; }

    public bool Equals(TimePair other) => Approximately(Scaled, other.Scaled) && Approximately(Unscaled, other.Unscaled);

    public override bool Equals(object? obj) => obj is TimePair other && Equals(other);

    public override int GetHashCode() => Scaled.GetHashCode() + Unscaled.GetHashCode();

    public static bool operator ==(TimePair a, TimePair b) => a.Equals(b);

    public static bool operator !=(TimePair a, TimePair b) => !a.Equals(b);

    // A relative comparison with a floor near the smallest normal float, as engine float comparisons do.
    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
