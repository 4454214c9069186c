using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>One segment of a wide line: a quad turned to face the viewer.</summary>
public readonly record struct LineQuad(Vector3 StartLeft, Vector3 StartRight, Vector3 EndRight, Vector3 EndLeft, Color StartColor, Color EndColor, float StartU, float EndU);

/// <summary>
/// Turns a polyline into quads of its width that face the camera. Width and colour change along the line's
/// length from the start values to the end values; U runs 0..1 along it (for textures). Segments of no length,
/// or pointing straight at the viewer, are left out.
/// </summary>
public static class LineStrip
{
    public static void Build(ReadOnlySpan<Vector3> points, bool loop, float startWidth, float endWidth, Color startColor, Color endColor,
        Vector3 eye, Vector3 viewForward, bool orthographic, List<LineQuad> quads)
    {
        quads.Clear();
        var count = points.Length;
        if (count < 2)
            return;
        var segments = loop && count > 2 ? count : count - 1;

        var total = 0f;
        for (var i = 0; i < segments; i++)
            total += Vector3.Distance(points[i], points[(i + 1) % count]);
        if (!(total > 0f))
            return;

        var along = 0f;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % count];
            var length = Vector3.Distance(a, b);
            var t0 = along / total;
            along += length;
            var t1 = along / total;
            if (!(length > 0f))
                continue;

            var view = orthographic ? viewForward : (a + b) * 0.5f - eye;
            var side = Vector3.Cross(b - a, view).Normalized;
            if (side == Vector3.Zero)
                continue;

            var w0 = FloatMath.Lerp(startWidth, endWidth, t0) * 0.5f;
            var w1 = FloatMath.Lerp(startWidth, endWidth, t1) * 0.5f;
            quads.Add(new LineQuad(
                a - side * w0, a + side * w0, b + side * w1, b - side * w1,
                Color.Lerp(startColor, endColor, t0), Color.Lerp(startColor, endColor, t1), t0, t1));
        }
    }
}
