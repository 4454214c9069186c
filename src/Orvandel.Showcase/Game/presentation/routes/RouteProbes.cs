using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// For the window smoke run: once the fortress view is shown, selects a portal (the game argument "--select-portal",
/// an index, 0 by default) as a click would, waits until its route is drawn and its path preview has finished, lets
/// the camera settle, and writes where a screenshot must show the route, the preview's segments and the portals'
/// glow ("--route-probes FILE").
/// </summary>
public sealed class RouteProbes
{
    public const string SelectOption = "--select-portal";
    public const string ProbesOption = "--route-probes";

    /// <summary>Frames the view is given after the preview has finished, so the camera has come to rest.</summary>
    public const int SettleFrames = 20;

    readonly string path;
    readonly int portalIndex;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    bool selected;
    int settle = -1;

    RouteProbes(string path, int portalIndex)
    {
        this.path = path;
        this.portalIndex = portalIndex;
        onUpdate = OnUpdate;
    }

    /// <summary>Starts watching when <paramref name="arguments"/> ask for the route probes.</summary>
    public static void InstallIfAsked(IReadOnlyList<string> arguments)
    {
        var file = Option(arguments, ProbesOption);
        if (string.IsNullOrEmpty(file))
            return;
        var index = int.TryParse(Option(arguments, SelectOption), out var i) ? i : 0;
        var probes = new RouteProbes(file, index);
        GameLoopEventInvoker.Instance.OnUpdateEvent += probes.onUpdate;
    }

    /// <summary>The value of "--name value" or "--name=value", the last one given; none when absent.</summary>
    static string? Option(IReadOnlyList<string> arguments, string name) =>
        LaunchArguments.TryGetOption(arguments, name, out var value) ? value : null;

    void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        if (FortressViewComponent.Instance is not { IsShown: true } || PortalPlacementRegister.Instance is not { } register)
            return;
        if (!selected)
        {
            if (register.Count == 0)
                return;
            selected = true;
            var portal = register.PortalByIndex(Math.Clamp(portalIndex, 0, register.Count - 1));
            Log.Info($"route probes: portal {portalIndex} of {register.Count} selected at {portal?.GridPos}");
            register.SelectedPortal = portal;
            return;
        }

        var route = NavRouteRendererComponent.Instance;
        var preview = PathPreview.Instance;
        if (route?.Line is not { } line || !line.GameObject.ActiveInHierarchy || preview is { CurrentStatus: not PathPreview.Status.Stopped })
            return;
        if (settle < 0)
            settle = SettleFrames;
        if (settle-- > 0)
            return;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
        if (ScreenProbeFile.Write(path, Probes(line, preview)) is { } problem)
            Log.Error($"route probes: cannot write {path} ({problem})");
        else
            Log.Info($"route probes: written to {path}");
    }

    /// <summary>Small squares on the route line's points, on the middle of each preview segment and on each portal's glow.</summary>
    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(LineRenderer route, PathPreview? preview)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return list;
        var points = route.Positions.ToArray();
        // Three points along the route, not its ends (where a portal's arch stands over it).
        for (var k = 1; k <= 3 && points.Length >= 2; k++)
        {
            var i = Math.Clamp(points.Length * k / 4, 1, points.Length - 1);
            var mid = Vector3.LerpUnclamped(points[i - 1], points[i], 0.5f);
            list.Add(Square(camera, $"route {k}", mid, NavRouteRendererComponent.RouteColor));
        }

        if (preview != null)
        {
            for (var s = 0; s < preview.LineRenderers.Count; s++)
            {
                var segment = preview.LineRenderers[s].Positions;
                if (segment.Length >= 2)
                    list.Add(Square(camera, $"preview segment {s + 1}", Vector3.LerpUnclamped(segment[0], segment[1], 0.5f), PathPreview.SegmentColor));
            }
        }

        if (PortalsRenderer.Instance is { } portals)
        {
            foreach (var portal in portals.RenderObjects)
            {
                if (portal.PortalObject is { ActiveInHierarchy: true } arch)
                    list.Add(Square(camera, "portal glow", arch.Transform.Position + new Vector3(0f, PortalRenderObject.ArchHeight, -3f), PortalRenderObject.Glow));
            }
        }

        // Only what the window shows can be probed (a portal past the framed fortress is not).
        list.RemoveAll(p => p.Item2 < 0 || p.Item3 < 0 || p.Item2 + p.Item4 > camera.PixelWidth || p.Item3 + p.Item5 > camera.PixelHeight);
        return list;
    }

    static (string, int, int, int, int, Color, int, int, bool) Square(Camera camera, string name, Vector3 world, Color color)
    {
        var p = camera.WorldToScreenPoint(world);
        var x = FloatMath.RoundToInt(p.X) - 4;
        var y = camera.PixelHeight - FloatMath.RoundToInt(p.Y) - 4;
        return (name, x, y, 9, 9, color, 48, 3, false);
    }
}
