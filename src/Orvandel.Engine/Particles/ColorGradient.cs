namespace Orvandel.Engine;

/// <summary>A colour that changes over 0..1 through keys (colour and alpha together), linear between them.</summary>
public sealed class ColorGradient
{
    GradientKey[] keys;

    public ColorGradient(params GradientKey[] keys)
    {
        this.keys = Sorted(keys);
    }

    /// <summary>A gradient from one colour to another.</summary>
    public static ColorGradient Between(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public GradientKey[] Keys
    {
        get => (GradientKey[])keys.Clone();
        set => keys = Sorted(value);
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to 0..1); white with no keys.</summary>
    public Color Evaluate(float t)
    {
        if (keys.Length == 0)
            return Color.White;
        t = FloatMath.Clamp01(t);
        if (t <= keys[0].Time)
            return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
            }
        }

        return keys[^1].Color;
    }

    static GradientKey[] Sorted(GradientKey[]? source)
    {
        var copy = source == null ? Array.Empty<GradientKey>() : (GradientKey[])source.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }
}

/// <summary>One key of a <see cref="ColorGradient"/>: a colour at a point of 0..1.</summary>
public readonly record struct GradientKey(float Time, Color Color);
