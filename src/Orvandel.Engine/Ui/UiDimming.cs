namespace Orvandel.Engine;

/// <summary>
/// A rectangle of one colour with up to two superellipse cut-outs, for dimming a screen around what a player should
/// look at. Its material ("UI/Dimming") carries the shapes as vectors the host's fragment shader reads:
/// <see cref="FocusProperty"/> and <see cref="TargetProperty"/> each hold a cut-out's centre and half extents in screen
/// pixels (origin lower left; half extents 0 for none), <see cref="ShapeProperty"/> the focus's exponent and falloff
/// then the target's. The vectors are kept as colours' four components, and written only when they change.
/// An exponent of 0 makes the cut-out a rectangle; 2 an ellipse. The element catches no pointers itself.
/// </summary>
public sealed class UiDimming : UiElement
{
    public const string MaterialName = "UI/Dimming";
    public const string FocusProperty = "_v0";
    public const string TargetProperty = "_v1";
    public const string ShapeProperty = "_v2";

    Color focus, target, shape;

    public UiDimming()
    {
        RaycastTarget = false;
        Material.SetColor(FocusProperty, focus);
        Material.SetColor(TargetProperty, target);
        Material.SetColor(ShapeProperty, shape);
    }

    public Material Material { get; } = new(MaterialName);

    public Color FocusVector => focus;

    public Color TargetVector => target;

    public Color ShapeVector => shape;

    /// <summary>A cut-out's vector: centre and half extents of <paramref name="rect"/>; all zero for none.</summary>
    public static Color CutOutVector(Rect? rect) =>
        rect is { } r && r.Width > 0f && r.Height > 0f ? new Color(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width * 0.5f, r.Height * 0.5f) : new Color(0f, 0f, 0f, 0f);

    public void SetFocus(Rect? rect, float exponent, float falloff)
    {
        Write(FocusProperty, ref focus, CutOutVector(rect));
        Write(ShapeProperty, ref shape, new Color(exponent, falloff, shape.B, shape.A));
    }

    public void SetTarget(Rect? rect, float exponent, float falloff)
    {
        Write(TargetProperty, ref target, CutOutVector(rect));
        Write(ShapeProperty, ref shape, new Color(shape.R, shape.G, exponent, falloff));
    }

    void Write(string name, ref Color field, Color value)
    {
        if (field.Equals(value))
            return;
        field = value;
        Material.SetColor(name, value);
    }

    /// <summary>How much of a cut-out's dimming covers <paramref name="point"/>: 0 inside, 1 outside, eased over the falloff.</summary>
    public static float CutOut(Color vector, float exponent, float falloff, Vector2 point)
    {
        if (!(vector.B > 0f) || !(vector.A > 0f))
            return 1f;
        var dx = MathF.Abs((point.X - vector.R) / vector.B);
        var dy = MathF.Abs((point.Y - vector.G) / vector.A);
        var s = exponent > 0f ? MathF.Pow(dx, exponent) + MathF.Pow(dy, exponent) : MathF.Max(dx, dy);
        if (falloff > 0f)
            return FloatMath.SmoothStep(0f, 1f, (s - 1f) / falloff);
        return s >= 1f ? 1f : 0f;
    }

    /// <summary>The dimming's cover at <paramref name="point"/>, as the host's shader computes it (0 to 1).</summary>
    public float CoverAt(Vector2 point) =>
        MathF.Min(CutOut(focus, shape.R, shape.G, point), CutOut(target, shape.B, shape.A, point));
}
