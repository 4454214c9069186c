/*
 * Appends the geometry of sliced and partly filled images to the mesh the caller passes in;
 * nothing is kept between calls. Sliced cuts the rectangle and the sprite's texture area at the
 * borders and pairs the pieces in a three by three grid. Filled cuts rectangle and texture area by
 * the same fraction along one axis, or hands over to Radial. Radial walks an angle round the
 * centre, and AddBoundary turns each angle into a vertex on the rectangle's edge. Angles are in
 * degrees, anticlockwise from +x.
 */
namespace Orvandel.Engine;

/// <summary>The triangles of sliced and filled images.</summary>
internal static class ImageGeometry
{
    /// <summary>
    /// Nine pieces: the sprite's borders (in its pixels, times the rectangle's units) kept at their size and
    /// shrunk together when the rectangle is smaller than they are.
    /// </summary>
    public static void Sliced(UiMesh mesh, Rect rect, UiSprite sprite, Vector2 unitScale, Color32 color, bool fillCenter)
    {
        var b = sprite.Border;
        // The border holds left, bottom, right, top in X, Y, Z, W.
        float left = b.X * unitScale.X, bottom = b.Y * unitScale.Y, right = b.Z * unitScale.X, top = b.W * unitScale.Y;
        var w = MathF.Abs(rect.Width);
        var h = MathF.Abs(rect.Height);
        if (left + right > w && left + right > 0f)
        {
            // Borders of 30 and 10 in a width of 20 give k = 0.5, so 15 and 5, and the middle
            // column has no width. Each axis has its own factor.
            var k = w / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > h && bottom + top > 0f)
        {
            var k = h / (bottom + top);
            bottom *= k;
            top *= k;
        }

        var uv = sprite.UvRect;
        var du = 1f / sprite.TextureWidth;
        var dv = 1f / sprite.TextureHeight;
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        // Texture cuts use the unshrunk border, so a shrunk border still shows all its pixels,
        // squeezed.
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X * du, uv.XMax - b.Z * du, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.Y * dv, uv.YMax - b.W * dv, uv.YMax };
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                    continue;
                mesh.AddQuad(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    public static void Filled(UiMesh mesh, Rect rect, Rect uv, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        if (amount <= 0f)
            return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var uw = uv.Width * amount;
                // Origin 1 fills from the far edge: a width of 100 at 0.25 covers the last 25
                // units with the last quarter of the texture, so the image is uncovered, not
                // squeezed.
                if (origin == 1)
                    mesh.AddQuad(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color);
                else
                    mesh.AddQuad(new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var uh = uv.Height * amount;
                if (origin == 1)
                    mesh.AddQuad(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), color);
                else
                    mesh.AddQuad(new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), color);
                return;
            }
            default:
                // Every method not handled above, including one added later, is drawn as a turn
                // round the centre.
                Radial(mesh, rect, uv, color, origin, amount, clockwise);
                return;
        }
    }

    // A fan round the centre from the start direction, through every corner the sweep passes, to its end.
    static void Radial(UiMesh mesh, Rect rect, Rect uv, Color32 color, int origin, float amount, bool clockwise)
    {
        if (amount >= 1f)
        {
            mesh.AddQuad(rect, uv, color);
            return;
        }

        // Start angles (degrees, anticlockwise from +x): bottom, right, top, left.
        var start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        // A quarter clockwise from the bottom runs from 270 to 180 degrees.
        var sweep = 360f * amount * (clockwise ? -1f : 1f);
        var center = mesh.AddVertex(rect.Center, uv.Center, color);
        var previous = AddBoundary(mesh, rect, uv, color, start);
        // Corners at 45, 135, 225, 315 degrees for a square; for others at the corner's own angle.
        Span<float> corners = stackalloc float[4];
        // A 200 by 100 rectangle has its first corner at about 26.6 degrees.
        corners[0] = Angle(rect.XMax - rect.Center.X, rect.YMax - rect.Center.Y);
        corners[1] = Angle(rect.XMin - rect.Center.X, rect.YMax - rect.Center.Y);
        corners[2] = Angle(rect.XMin - rect.Center.X, rect.YMin - rect.Center.Y);
        corners[3] = Angle(rect.XMax - rect.Center.X, rect.YMin - rect.Center.Y);
        var travelled = 0f;
        var total = MathF.Abs(sweep);
        while (travelled < total)
        {
            var here = Normalize(start + (clockwise ? -travelled : travelled));
            // The step is the rest of the sweep unless a corner comes sooner. For a square, a
            // clockwise quarter from 270 stops at 225, then ends at 180: two triangles.
            var next = total - travelled;
            for (var i = 0; i < 4; i++)
            {
                var d = clockwise ? Normalize(here - corners[i]) : Normalize(corners[i] - here);
                // The corner just reached lies at distance 0; without the lower bound the walk
                // would stay there.
                if (d > 1e-3f && d < next)
                    next = d;
            }

            travelled += next;
            var vertex = AddBoundary(mesh, rect, uv, color, start + (clockwise ? -travelled : travelled));
            mesh.AddTriangle(center, previous, vertex);
            previous = vertex;
        }
    }

    static float Angle(float x, float y) => Normalize(MathF.Atan2(y, x) * 180f / MathF.PI);

    static float Normalize(float degrees)
    {
        // The remainder keeps the sign of its input: -90 stays -90 here and becomes 270 below.
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    static int AddBoundary(UiMesh mesh, Rect rect, Rect uv, Color32 color, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var dx = MathF.Cos(radians);
        var dy = MathF.Sin(radians);
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        // A ray almost parallel to a side gets a huge distance, so the other side decides and
        // nothing is divided by almost zero.
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        // The nearer side stops the ray: at 45 degrees in a 200 by 100 rectangle, the top edge is
        // met 50 right of and 50 above the centre.
        var t = MathF.Min(tx, ty);
        var p = new Vector2(rect.Center.X + dx * t, rect.Center.Y + dy * t);
        // Texture coordinates follow the point's place in the rectangle, so the picture stays
        // still as the amount changes.
        var n = rect.PointToNormalized(p);
        return mesh.AddVertex(p, new Vector2(uv.X + n.X * uv.Width, uv.Y + n.Y * uv.Height), color);
    }
}
