namespace XnaGeometry;

/// <summary>Small float helpers of the core math.</summary>
public static class MathHelper
{
    /// <summary>(b - a) · t + a in single precision; <paramref name="t"/> is not clamped.</summary>
    public static float Lerp(float a, float b, float t) => (b - a) * t + a;
}
