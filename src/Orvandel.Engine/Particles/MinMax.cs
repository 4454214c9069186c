namespace Orvandel.Engine;

/// <summary>A value drawn between two ends (both included) each time it is used; equal ends give a constant.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    public bool IsConstant => Min == Max;

    /// <summary>A draw from the cosmetic generator (none is drawn for a constant).</summary>
    public float Draw() => IsConstant ? Min : CosmeticRandom.Range(Min, Max);
}
