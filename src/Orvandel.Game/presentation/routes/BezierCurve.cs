using Orvandel.Engine;

namespace ZorvClient;

/// <summary>Bézier curves through control points, for the paths the maps draw (the campaign's, the kingdom's).</summary>
public static class BezierCurve
{
    /// <summary>
    /// The Bézier curve through <paramref name="points"/> as control points, with points × round(max(1, smoothness))
    /// output points; the first and last output points are the first and last control points.
    /// </summary>
    public static Vector3[] Smooth(Vector3[] points, float smoothness)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Length;
        if (n == 0)
            return [];
        var k = (int)MathF.Round(MathF.Max(1f, smoothness), MidpointRounding.ToEven);
        var m = n * k;
        var result = new Vector3[m];
        var work = new Vector3[n];
        for (var i = 0; i < m; i++)
        {
            var t = m == 1 ? 0f : i / (float)(m - 1);
            Array.Copy(points, work, n);
            for (var level = n - 1; level >= 1; level--)
            {
                for (var j = 0; j < level; j++)
                    work[j] = (1f - t) * work[j] + t * work[j + 1];
            }

            result[i] = work[0];
        }

        return result;
    }
}
