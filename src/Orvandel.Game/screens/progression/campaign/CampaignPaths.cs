using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>One path of a chapter map: from a prerequisite level's marker into the level that needs it.</summary>
public readonly record struct CampaignPath(int FromLevelId, int ToLevelId, CampaignPathState State);

/// <summary>How one of the three kinds of path is drawn on the world map: line width, colour under the tint, texture.</summary>
public sealed record CampaignPathTemplate(CampaignPathState State, float Width, Color Color, string? TextureName);

/// <summary>
/// The paths between a chapter's levels: one from each prerequisite's marker into the level needing it, drawn as a
/// curve that rises 16 units above the chord's middle, its look decided by the level it leads into: complete once
/// that level has a star, closed while it is locked or any level vault of the map waits to be opened, open otherwise.
/// Every path carries the same tint, (9, 183, 255), over its template's own colour; its texture repeats every
/// <see cref="TextureRepeat"/> units along it.
/// </summary>
public static class CampaignPaths
{
    /// <summary>How high above the chord's middle the curve's middle control point stands (the curve itself rises half that).</summary>
    public const float Rise = 16f;

    /// <summary>World units along the path per repeat of its texture.</summary>
    public const float TextureRepeat = 5f;

    /// <summary>How far above the ground (towards the camera) the paths are drawn on the world map, so the ground never hides them.</summary>
    public static readonly Vector3 Above = new(0f, 0f, -1.5f);

    /// <summary>The object name of the paths' parent under the world map.</summary>
    public const string RootName = "CampaignPaths";

    /// <summary>The tint of every path, (9, 183, 255) in 0..1 colour components.</summary>
    public static readonly Color Tint = new(9 / 255f, 183 / 255f, 255 / 255f);

    /// <summary>The templates in use (<see cref="CampaignPathTemplates"/>): the content's, or <see cref="Fallback"/>.</summary>
    public static IReadOnlyDictionary<CampaignPathState, CampaignPathTemplate> Templates => CampaignPathTemplates.Current.Templates;

    /// <summary>
    /// The plain templates drawn when the content's path templates are missing or refused: a broad bright line, a
    /// narrower one, a thin dim one, untextured.
    /// </summary>
    public static readonly IReadOnlyDictionary<CampaignPathState, CampaignPathTemplate> Fallback = new Dictionary<CampaignPathState, CampaignPathTemplate>
    {
        [CampaignPathState.Complete] = new(CampaignPathState.Complete, 3.2f, Color.White, null),
        [CampaignPathState.Open] = new(CampaignPathState.Open, 2.6f, Color.White, null),
        [CampaignPathState.Closed] = new(CampaignPathState.Closed, 2f, new Color(0.45f, 0.45f, 0.45f), null),
    };

    /// <summary>The look of a path into <paramref name="to"/>.</summary>
    public static CampaignPathState Look(LevelMarkerView to, bool anyVault) =>
        to.Stars >= 1 ? CampaignPathState.Complete
        : to.Locked || anyVault ? CampaignPathState.Closed
        : CampaignPathState.Open;

    /// <summary>
    /// The paths of a map's markers: per marker in order, per prerequisite id in order, one from every marker of that
    /// id (a prerequisite with no marker draws nothing).
    /// </summary>
    public static List<CampaignPath> Between(IReadOnlyList<LevelMarkerView> markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        var anyVault = markers.Any(m => m.HasVault);
        var paths = new List<CampaignPath>();
        foreach (var to in markers)
        {
            var look = Look(to, anyVault);
            foreach (var id in to.Prerequisites)
            {
                foreach (var from in markers)
                {
                    if (from.LevelId == id)
                        paths.Add(new CampaignPath(from.LevelId, to.LevelId, look));
                }
            }
        }

        return paths;
    }

    /// <summary>The path's curve from <paramref name="from"/> to <paramref name="to"/>: 9 points of the Bézier curve over the raised middle.</summary>
    public static Vector3[] Curve(Vector3 from, Vector3 to) =>
        BezierCurve.Smooth([from, from + (to - from) * 0.5f + new Vector3(0f, Rise, 0f), to], 3f);

    /// <summary>The point a fraction <paramref name="t"/> along the quadratic curve of <see cref="Curve"/>.</summary>
    public static Vector3 PointAt(Vector3 from, Vector3 to, float t)
    {
        var middle = from + (to - from) * 0.5f + new Vector3(0f, Rise, 0f);
        var u = 1f - t;
        return u * u * from + 2f * u * t * middle + t * t * to;
    }

    /// <summary>The summed length of the segments between consecutive points.</summary>
    public static float Length(IReadOnlyList<Vector3> points)
    {
        var length = 0f;
        for (var i = 1; i < points.Count; i++)
            length += Vector3.Distance(points[i], points[i - 1]);
        return length;
    }

    /// <summary>The colour a path of this look is drawn in along its centre: the tint over its template's colour and its texture's middle.</summary>
    public static Color DrawnColor(CampaignPathState state) => Templates[state].Color * CampaignPathTemplates.CentreOf(state) * Tint;

    /// <summary>A path's line under <paramref name="parent"/>: its template's width and texture, the tint over the template's colour.</summary>
    public static LineRenderer Draw(GameObject parent, CampaignPath path, Vector3[] curve)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var template = Templates[path.State];
        CampaignPathTemplates.Register(GameEngine.Current);
        var go = new GameObject($"Path{path.FromLevelId}_{path.ToLevelId}", parent.Scene);
        go.SetParent(parent, false);
        go.Layer = parent.Layer;
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Width = template.Width;
        line.StartColor = line.EndColor = template.Color;
        line.Color = Tint;
        line.TextureName = template.TextureName;
        line.TextureScale = new Vector2(Length(curve) / TextureRepeat, 1f);
        line.SetPositions(curve);
        return line;
    }
}
