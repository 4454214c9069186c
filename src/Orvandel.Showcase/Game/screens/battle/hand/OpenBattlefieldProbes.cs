using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// Spots of a battle's picture where neither the battle (its fortress, characters, effects, previews) nor the
/// interface draws anything, so a screenshot must show the world camera's backdrop colour there, every pixel. The
/// fortress's background scene is left out of what covers a spot on purpose: it is scenery behind the battle, and
/// whatever it draws in the open must be the backdrop itself, never a shape of its own over the battlefield.
/// </summary>
public static class OpenBattlefieldProbes
{
    public const string NamePrefix = "open battlefield";

    /// <summary>The side of a probed spot, in pixels.</summary>
    public const int SpotSize = 8;

    /// <summary>How far apart candidate spots are, in pixels.</summary>
    public const int Spacing = 40;

    /// <summary>The clear band kept around every drawn thing before a spot counts as open.</summary>
    public const float Margin = 10f;

    /// <summary>Around a drawn thing with no bounds of its own (a world text, a particle system), this many pixels count as covered.</summary>
    public const float UnboundedRadius = 80f;

    /// <summary>How many spots at most, spread over the open ones.</summary>
    public const int MaximumSpots = 12;

    /// <summary>
    /// The open spots of the current frame as probes (top-left origin), each expecting <paramref name="camera"/>'s
    /// backdrop colour on every pixel; none without a running engine.
    /// </summary>
    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Find(Camera camera)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (GameEngine.Current is not { } engine)
            return list;
        int width = engine.Device.ScreenWidth, height = engine.Device.ScreenHeight;
        var covered = Covered(engine, camera);
        var open = new List<(int X, int Y)>();
        for (int y = Spacing / 2; y + SpotSize < height; y += Spacing)
        {
            for (int x = Spacing / 2; x + SpotSize < width; x += Spacing)
            {
                var spot = new Rect(x - Margin, y - Margin, SpotSize + 2f * Margin, SpotSize + 2f * Margin);
                if (!covered.Exists(r => r.Overlaps(spot)))
                    open.Add((x, y));
            }
        }

        int step = Math.Max(1, (open.Count + MaximumSpots - 1) / MaximumSpots);
        for (int i = 0; i < open.Count; i += step)
        {
            var (x, y) = open[i];
            // Screen rectangles have their origin at the lower left; the screenshot's at the top left.
            list.Add(($"{NamePrefix} {x},{y}", x, height - y - SpotSize, SpotSize, SpotSize, camera.BackgroundColor, 6, SpotSize * SpotSize, false));
        }

        return list;
    }

    /// <summary>The screen rectangles (lower-left origin) something of the battle or the interface is drawn in.</summary>
    static List<Rect> Covered(GameEngine engine, Camera camera)
    {
        var rects = new List<Rect>();
        var background = BundleScenes.FindByPath(FortressJSONSerialization.Scene);
        var roots = new List<GameObject>();
        foreach (var scene in engine.Scenes)
        {
            if (scene.IsRunning)
                scene.GetRootObjects(roots);
        }

        var components = new List<Component>();
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var root in roots)
        {
            components.Clear();
            root.GetComponentsInChildren(components);
            foreach (var component in components)
            {
                if (component is UiElement element)
                {
                    if (element.IsVisible && element.DrawColor.A > 0.01f)
                        rects.Add(element.ScreenRect);
                }
                else if (component is Renderer renderer && renderer.GameObject.Scene != background)
                {
                    if (Bounds(renderer, camera, corners) is { } r)
                        rects.Add(r);
                }
            }
        }

        return rects;
    }

    /// <summary>Where <paramref name="renderer"/> shows on screen, as a rectangle around its projected corners; null when it is behind the camera.</summary>
    static Rect? Bounds(Renderer renderer, Camera camera, Span<Vector3> corners)
    {
        int count;
        float pad = 0f;
        switch (renderer)
        {
            case BoxRenderer box:
                count = Corners(box.LocalBounds, renderer.WorldMatrix, corners);
                break;
            case MeshRenderer { Mesh: { } mesh }:
                count = Corners(mesh.Bounds, renderer.WorldMatrix, corners);
                break;
            case SpriteRenderer sprite:
                sprite.GetLocalCorners(corners);
                for (int i = 0; i < 4; i++)
                    corners[i] = renderer.Transform.TransformPoint(corners[i]);
                count = 4;
                break;
            case LineRenderer line when line.PositionCount > 0:
                count = 0;
                var first = camera.WorldToScreenPoint(line.GetWorldPosition(0));
                float xMin = first.X, xMax = first.X, yMin = first.Y, yMax = first.Y;
                for (int i = 1; i < line.PositionCount; i++)
                {
                    var p = camera.WorldToScreenPoint(line.GetWorldPosition(i));
                    xMin = MathF.Min(xMin, p.X);
                    xMax = MathF.Max(xMax, p.X);
                    yMin = MathF.Min(yMin, p.Y);
                    yMax = MathF.Max(yMax, p.Y);
                }

                // The line's width, as the camera shows it where the line starts.
                var edge = camera.WorldToScreenPoint(line.GetWorldPosition(0) + new Vector3(MathF.Max(line.StartWidth, line.EndWidth), 0f, 0f));
                pad = MathF.Abs(edge.X - first.X);
                return first.Z <= 0f ? null : Rect.MinMaxRect(xMin - pad, yMin - pad, xMax + pad, yMax + pad);
            default:
                corners[0] = renderer.Transform.Position;
                count = 1;
                pad = UnboundedRadius;
                break;
        }

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool seen = false;
        for (int i = 0; i < count; i++)
        {
            var p = camera.WorldToScreenPoint(corners[i]);
            if (p.Z <= 0f)
                continue;
            seen = true;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return seen ? Rect.MinMaxRect(x0 - pad, y0 - pad, x1 + pad, y1 + pad) : null;
    }

    static int Corners(Bounds bounds, Matrix4x4 world, Span<Vector3> corners)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            corners[i] = world.MultiplyPoint3x4(local);
        }

        return 8;
    }
}
