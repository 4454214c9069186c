using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>
/// The corners of particle quads and the look of wide lines along their length: plain geometry, kept apart from
/// the drawing so it can be checked without a window.
/// </summary>
public static class EffectGeometry
{
    /// <summary>
    /// The four corners (counter-clockwise from bottom-left as the viewer sees them) of a particle's quad of side
    /// <paramref name="size"/> facing the camera, turned by <paramref name="rotationDegrees"/> about the view
    /// direction. A stretched particle is drawn out along its on-screen velocity by speed × <paramref name="speedScale"/>.
    /// </summary>
    public static void Corners(Vector3 centre, float size, float rotationDegrees, Vector3 cameraRight, Vector3 cameraUp,
        bool stretched, Vector3 velocity, float speedScale, Span<Vector3> corners)
    {
        var half = size * 0.5f;
        Vector3 right;
        Vector3 up;
        if (stretched)
        {
            // Along the velocity as it lies in the view plane; a particle moving straight at the viewer stays square.
            var across = cameraRight * Vector3.Dot(velocity, cameraRight) + cameraUp * Vector3.Dot(velocity, cameraUp);
            var speed = across.Length;
            if (speed > 1e-5f)
            {
                var along = across / speed;
                var side = Vector3.Cross(along, Vector3.Cross(cameraRight, cameraUp)).Normalized;
                up = along * (half + speed * speedScale * 0.5f);
                right = side * half;
                Fill(centre, right, up, corners);
                return;
            }
        }

        if (rotationDegrees != 0f)
        {
            var (s, c) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
            right = (cameraRight * c + cameraUp * s) * half;
            up = (cameraUp * c - cameraRight * s) * half;
        }
        else
        {
            right = cameraRight * half;
            up = cameraUp * half;
        }

        Fill(centre, right, up, corners);
    }

    static void Fill(Vector3 centre, Vector3 right, Vector3 up, Span<Vector3> corners)
    {
        corners[0] = centre - right - up;
        corners[1] = centre + right - up;
        corners[2] = centre + right + up;
        corners[3] = centre - right + up;
    }

    /// <summary>
    /// Gives quads built at width 1 and white the line's own width and colour at each end of each quad (the width
    /// curve and colour gradient when it has them).
    /// </summary>
    public static void Restyle(List<LineQuad> quads, LineRenderer line)
    {
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var startMid = (q.StartLeft + q.StartRight) * 0.5f;
            var endMid = (q.EndLeft + q.EndRight) * 0.5f;
            var startSide = (q.StartRight - startMid) * line.WidthAt(q.StartU);
            var endSide = (q.EndRight - endMid) * line.WidthAt(q.EndU);
            quads[i] = q with
            {
                StartLeft = startMid - startSide,
                StartRight = startMid + startSide,
                EndRight = endMid + endSide,
                EndLeft = endMid - endSide,
                StartColor = line.ColorAt(q.StartU),
                EndColor = line.ColorAt(q.EndU),
            };
        }
    }
}
