namespace Orvandel.Engine;

/// <summary>
/// A soft band of light that sweeps across an image on a loop: the look of an image whose
/// <see cref="UiImage.Material"/> is a shine material (<see cref="Create"/>). The band is cut out of the image's own
/// triangles, so it covers only what the image covers (a slice, a fill), and it is drawn through a white copy of
/// the image's texture (<see cref="UiImage.ResolveShineTexture"/>), so it lights only the picture's opaque pixels.
/// Where the band is follows the engine's unscaled frame time, so a fake clock gives the same picture on every run.
/// </summary>
public static class UiShine
{
    /// <summary>The material tag that names an interface effect, and its value for the shine.</summary>
    public const string EffectTag = "UiEffect";

    public const string EffectName = "Shine";

    /// <summary>Seconds of one loop: a sweep across the image, then a rest without a band.</summary>
    public const string PeriodProperty = "_ShinePeriod";

    /// <summary>The part of the loop (0..1) the sweep takes.</summary>
    public const string SweepProperty = "_ShineSweep";

    /// <summary>Half the band's width, as a part of the image's width.</summary>
    public const string WidthProperty = "_ShineWidth";

    /// <summary>How far the band leans: its horizontal shift per pixel of height.</summary>
    public const string SlantProperty = "_ShineSlant";

    /// <summary>The light's opacity along the band's middle (0..1); it fades to nothing at the band's edges.</summary>
    public const string StrengthProperty = "_ShineStrength";

    /// <summary>A shine material: a band of a quarter of the image's width each side, leaning right, every 3 s.</summary>
    public static Material Create(string name)
    {
        var material = new Material(name);
        material.SetOverrideTag(EffectTag, EffectName);
        material.SetFloat(PeriodProperty, 3f);
        material.SetFloat(SweepProperty, 0.6f);
        material.SetFloat(WidthProperty, 0.25f);
        material.SetFloat(SlantProperty, 0.35f);
        material.SetFloat(StrengthProperty, 0.45f);
        return material;
    }

    public static bool IsShine(Material? material) => material != null && material.GetTag(EffectTag) == EffectName;

    /// <summary>How far the sweep has come at <paramref name="time"/> (0 at the start, 1 at the end); null while it rests.</summary>
    public static float? Progress(Material material, double time)
    {
        var period = Positive(material, PeriodProperty, 3f);
        var sweep = Math.Clamp(Positive(material, SweepProperty, 0.6f), 0.01f, 1f);
        var phase = (float)((time % period + period) % period / period);
        return phase < sweep ? phase / sweep : null;
    }

    /// <summary>
    /// Fills <paramref name="band"/> with the light over <paramref name="image"/>'s triangles at
    /// <paramref name="time"/>: texture coordinates carried over from the image's, white vertices whose opacity rises
    /// from the band's edges to its middle. Empty while the loop rests or the image has no triangles.
    /// </summary>
    public static void Build(UiMesh image, UiMesh band, Material material, double time)
    {
        band.Clear();
        if (image.Indices.Count == 0 || Progress(material, time) is not { } progress)
            return;
        var bounds = image.Bounds();
        var slant = material.TryGetFloat(Material.PropertyToId(SlantProperty), out var s) ? s : 0.35f;
        var halfWidth = MathF.Max(1f, Positive(material, WidthProperty, 0.25f) * bounds.Width);
        var strength = Math.Clamp(Positive(material, StrengthProperty, 0.45f), 0f, 1f);

        // The band is the set of points whose lean-corrected x (x + slant * y) is near its centre; the centre runs
        // from wholly left of the image to wholly right of it.
        float low = float.MaxValue, high = float.MinValue;
        foreach (var y in (ReadOnlySpan<float>)[bounds.YMin, bounds.YMax])
        {
            foreach (var x in (ReadOnlySpan<float>)[bounds.XMin, bounds.XMax])
            {
                low = MathF.Min(low, x + slant * y);
                high = MathF.Max(high, x + slant * y);
            }
        }

        var centre = low - halfWidth + (high - low + 2f * halfWidth) * progress;
        var positions = image.Positions;
        var uvs = image.Uvs;
        var indices = image.Indices;
        Span<Corner> triangle = stackalloc Corner[3];
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = positions[indices[i + k]];
                triangle[k] = new Corner(p, uvs[indices[i + k]], p.X + slant * p.Y);
            }

            AddStrip(band, triangle, centre - halfWidth, centre, 0f, strength);
            AddStrip(band, triangle, centre, centre + halfWidth, strength, 0f);
        }
    }

    static float Positive(Material material, string property, float fallback) =>
        material.TryGetFloat(Material.PropertyToId(property), out var v) && v > 0f ? v : fallback;

    readonly record struct Corner(Vector2 Position, Vector2 Uv, float Lean);

    // The part of one triangle between two lean values, its opacity running linearly from one edge to the other.
    static void AddStrip(UiMesh band, ReadOnlySpan<Corner> triangle, float from, float to, float alphaFrom, float alphaTo)
    {
        Span<Corner> a = stackalloc Corner[5];
        Span<Corner> b = stackalloc Corner[5];
        triangle.CopyTo(a);
        var n = Clip(a[..3], b, from, keepAbove: true);
        n = Clip(b[..n], a, to, keepAbove: false);
        if (n < 3)
            return;
        var first = -1;
        for (var k = 0; k < n; k++)
        {
            var t = (a[k].Lean - from) / (to - from);
            var alpha = (byte)Math.Clamp((int)((alphaFrom + (alphaTo - alphaFrom) * t) * 255f + 0.5f), 0, 255);
            var v = band.AddVertex(a[k].Position, a[k].Uv, new Color32(255, 255, 255, alpha));
            if (k == 0)
                first = v;
            else if (k >= 2)
                band.AddTriangle(first, v - 1, v);
        }
    }

    // One step of polygon clipping against the line lean = limit, keeping the side asked for.
    static int Clip(ReadOnlySpan<Corner> polygon, Span<Corner> result, float limit, bool keepAbove)
    {
        var n = 0;
        for (var k = 0; k < polygon.Length; k++)
        {
            var here = polygon[k];
            var next = polygon[(k + 1) % polygon.Length];
            var hereIn = keepAbove ? here.Lean >= limit : here.Lean <= limit;
            var nextIn = keepAbove ? next.Lean >= limit : next.Lean <= limit;
            if (hereIn)
                result[n++] = here;
            if (hereIn != nextIn && n < result.Length)
            {
                var t = (limit - here.Lean) / (next.Lean - here.Lean);
                result[n++] = new Corner(
                    here.Position + (next.Position - here.Position) * t, here.Uv + (next.Uv - here.Uv) * t, limit);
            }
        }

        return n;
    }
}

/// <summary>White copies of textures for the shine's light (colour white, the source's opacity), registered as "name#shine".</summary>
internal static class ShineTextures
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, object> SourceVersion = new();

    // Each source's copy name, made once: the renderer asks for the copy of every shining image every frame.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, string> names = new();

    public static Texture Of(Texture source, TextureRegistry registry)
    {
        var name = names.GetValue(source, static s => s.Name + "#shine");
        var white = registry.Find(name);
        if (white != null && white.Width == source.Width && white.Height == source.Height
            && SourceVersion.TryGetValue(white, out var v) && (int)v == source.Version)
            return white;
        white ??= registry.Register(new Texture(name, source.Width, source.Height));
        white.Filter = source.Filter;
        var from = source.Pixels;
        var to = white.Pixels;
        for (var i = 0; i + 3 < from.Length && i + 3 < to.Length; i += 4)
        {
            to[i] = 255;
            to[i + 1] = 255;
            to[i + 2] = 255;
            to[i + 3] = from[i + 3];
        }

        white.Apply();
        SourceVersion.AddOrUpdate(white, source.Version);
        return white;
    }
}
