namespace Orvandel.Engine;

/// <summary>Draws a polyline through its points, in world space or in the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = Array.Empty<Vector3>();
    int count;

    /// <summary>True: points are world positions; false: they move with the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Sets both widths; reads the start width.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Multiplies the width along the line (0 at the first point, 1 at the last); null keeps it.</summary>
    public AnimationCurve? WidthCurve { get; set; }

    /// <summary>Colour along the line (0 first point, 1 last), used instead of the start and end colours when set.</summary>
    public ColorGradient? ColorGradient { get; set; }

    /// <summary>Drawn added to what is behind (glowing beams) rather than over it.</summary>
    public bool Additive { get; set; }

    /// <summary>The width at a fraction <paramref name="t"/> of the line's length.</summary>
    public float WidthAt(float t)
    {
        t = FloatMath.Clamp01(t);
        var width = FloatMath.LerpUnclamped(StartWidth, EndWidth, t);
        return WidthCurve is { } curve ? width * MathF.Max(0f, curve.Evaluate(t)) : width;
    }

    /// <summary>The colour at a fraction <paramref name="t"/> of the line's length, tinted by <see cref="Renderer.Color"/>.</summary>
    public Color ColorAt(float t) =>
        (ColorGradient is { } gradient ? gradient.Evaluate(t) : Color.Lerp(StartColor, EndColor, t)) * Color;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public string? TextureName { get; set; }

    /// <summary>Texture repeats along and across the line (the host tiles by it).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length)
                Array.Resize(ref points, value);
            for (var i = count; i < value; i++)
                points[i] = Vector3.Zero;
            count = value;
        }
    }

    /// <summary>The points in use (a view; do not keep it past a change).</summary>
    public ReadOnlySpan<Vector3> Positions => points.AsSpan(0, count);

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            Log.Error($"line \"{Name}\": point {index} is outside its {count} points");
            return;
        }

        points[index] = position;
    }

    /// <summary>A copy of the points in use; setting replaces them all (how descriptions give a line its points).</summary>
    public Vector3[] Points
    {
        get => Positions.ToArray();
        set => SetPositions(value ?? Array.Empty<Vector3>());
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));
}
