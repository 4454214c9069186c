using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using EngineVector3 = Orvandel.Engine.Vector3;
using SimVector3 = XnaGeometry.Vector3;

namespace ZorvClient;

/// <summary>The route line was drawn (also by a battle screen's preview drawing on its own line).</summary>
public sealed class NavRouteRenderComplete : StaticBaseEvent<NavRouteRenderComplete>
{
}

/// <summary>The fortress starts changing (build mode holds an item): routes and path previews stop showing paths.</summary>
public sealed class KillPathPreview : StaticBaseEvent<KillPathPreview>
{
}

/// <summary>
/// The route attackers entering the selected portal will walk to their objective, drawn as a tiled line over the
/// fortress. It asks the simulation's targeting manager for the best path from the portal (the answer the battle
/// takes), and when that is not known yet, draws it when the targeting manager's path requests have finished.
/// </summary>
public sealed class NavRouteRendererComponent : IGameComponent
{
    /// <summary>World units the line floats above a path point.</summary>
    public const float YOffset = 2f;

    /// <summary>The depth of every line point: in front of the rooms.</summary>
    public const float FixedZ = -5f;

    /// <summary>Texture repeats per world unit of line.</summary>
    public const float TilesPerMeter = 0.2f;

    /// <summary>The name of the line's template in the loaded bundles.</summary>
    public const string VisPrefab = "PathVisualization";

    /// <summary>The route's colour when no template is loaded: the attackers' gold.</summary>
    public static readonly Color RouteColor = new(0xF2 / 255f, 0xB7 / 255f, 0x05 / 255f, 1f);

    readonly Action<IPortal?> onPortalSelected;
    readonly Action onKillPathPreview;
    readonly Action onRestored;
    readonly Action onCombatInitialized;
    readonly OnClosestObjectiveSet onClosestObjective;
    bool setUp;
    bool canShowPath;
    GameObject? navRouteVis;
    LineRenderer? lineRenderer;
    List<EngineVector3>? vectorArrayDoublePath;

    public NavRouteRendererComponent()
    {
        onPortalSelected = PortalSelectedEventHandler;
        onKillPathPreview = OnKillPathPreview;
        onRestored = OnFortressEnvSimRestored;
        onCombatInitialized = OnCombatGameModeInitialized;
        onClosestObjective = ClosestPortalObjectiveSet;
    }

    public static NavRouteRendererComponent? Instance => LiveInstance<NavRouteRendererComponent>.Current;

    /// <summary>The points of the route drawn last (empty after a recalculation that drew nothing).</summary>
    public IReadOnlyList<EngineVector3> VectorArrayDoublePath => (IReadOnlyList<EngineVector3>?)vectorArrayDoublePath ?? Array.Empty<EngineVector3>();

    public bool CanShowPath => canShowPath;

    /// <summary>The targeting manager asked for routes; none asks the running simulation's.</summary>
    public Func<CombatTargetingManager?>? Targeting { get; set; }

    CombatTargetingManager? CurrentTargeting() => Targeting != null ? Targeting() : CombatSimDriver.Of(ZorvCore.Accessors.Sim)?.TargetingManager;

    /// <summary>The line the route is drawn on; none without an engine or template.</summary>
    public LineRenderer? Line => lineRenderer;

    public void Create()
    {
        if (PortalPlacementRegister.Instance == null)
            return;
        setUp = true;
        vectorArrayDoublePath = new List<EngineVector3>(128);
        canShowPath = true;
        if (GameEngine.Current != null)
        {
            navRouteVis = BundleAssetRegister.Instance?[VisPrefab] is GameObject template ? GameObject.Instantiate(template) : MakeLine(RouteColor, 1.6f);
            navRouteVis.Name = VisPrefab;
            lineRenderer = navRouteVis.GetComponentInChildren<LineRenderer>(includeInactive: true);
            navRouteVis.SetActive(false);
        }

        PortalSelectedEvent.AddListener(onPortalSelected);
        KillPathPreview.AddListener(onKillPathPreview);
        FortressEnvSimRestored.AddListener(onRestored);
        CombatGameModeInitializedEvent.AddListener(onCombatInitialized);
        LiveInstance<NavRouteRendererComponent>.Publish(this);
        if (PortalPlacementRegister.Instance?.SelectedPortal != null)
            Recalc();
    }

    public void Destroy()
    {
        if (!setUp)
            return;
        setUp = false;
        PortalSelectedEvent.RemoveListener(onPortalSelected);
        KillPathPreview.RemoveListener(onKillPathPreview);
        FortressEnvSimRestored.RemoveListener(onRestored);
        CombatGameModeInitializedEvent.RemoveListener(onCombatInitialized);
        lineRenderer = null;
        vectorArrayDoublePath = null;
        navRouteVis?.Destroy();
        navRouteVis = null;
        LiveInstance<NavRouteRendererComponent>.Withdraw(this);
    }

    /// <summary>
    /// A line object made in code when no template is loaded: a flat-coloured polyline in world space, in front of
    /// the rooms.
    /// </summary>
    internal static GameObject MakeLine(Color color, float width)
    {
        var go = new GameObject(VisPrefab);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Width = width;
        line.StartColor = line.EndColor = color;
        line.SortingOrder = 50;
        return go;
    }

    void PortalSelectedEventHandler(IPortal? selectedPortal) => Recalc();

    void OnCombatGameModeInitialized() => Recalc();

    void OnKillPathPreview()
    {
        canShowPath = false;
        HidePath();
    }

    void OnFortressEnvSimRestored()
    {
        canShowPath = true;
        Recalc();
    }

    public void HidePath() => navRouteVis?.SetActive(false);

    /// <summary>Draws the route from the selected portal, or hides it when the portal has no way to an objective.</summary>
    public void Recalc()
    {
        vectorArrayDoublePath?.Clear();
        if (!canShowPath)
            return;
        var portal = PortalPlacementRegister.Instance?.SelectedPortal;
        if (PortalPlacementRegister.Instance != null && PortalPlacementRegister.PortalHasValidPathToObjective(portal))
        {
            if (CurrentTargeting() is not { } targeting)
                return;
            var path = targeting.GetBestPathFromPortal(portal!, ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal!), onClosestObjective);
            if (path is { Count: > 0 })
                Set(path);
            return;
        }

        HidePath();
    }

    /// <summary>The targeting manager found the portal's closest objective: draws that portal's path.</summary>
    public void ClosestPortalObjectiveSet(IPortal portal)
    {
        if (CurrentTargeting() is not { } targeting)
            return;
        var path = targeting.GetBestPathFromPortal(portal, ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal), null);
        if (path is { Count: > 0 } && setUp && canShowPath)
            Set(path);
    }

    /// <summary>Draws <paramref name="pathToObjective"/> on the component's own line, when paths may be shown.</summary>
    public void Set(IReadOnlyList<SimVector3>? pathToObjective)
    {
        if (canShowPath && vectorArrayDoublePath != null)
            Set(pathToObjective, lineRenderer, vectorArrayDoublePath);
    }

    /// <summary>
    /// Turns a path into line points on <paramref name="lineRender"/>: each path point but the last, lifted by
    /// <see cref="YOffset"/> at depth <see cref="FixedZ"/>, equal neighbours once; between points of different
    /// height the navigation nodes in between (4 units apart) are added unlifted, so climbs follow the stairwell.
    /// The texture is tiled by the length of the lifted points. Announces <see cref="NavRouteRenderComplete"/>.
    /// </summary>
    /// <returns>The line's length in world units; 0 when nothing was drawn.</returns>
    public static float Set(IReadOnlyList<SimVector3>? vectorPath, LineRenderer? lineRender, List<EngineVector3> tempList)
    {
        tempList.Clear();
        if (vectorPath == null || lineRender == null)
            return 0f;
        var length = FillPoints(vectorPath, tempList);
        lineRender.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tempList));
        lineRender.TextureScale = new Vector2(length * TilesPerMeter, 1f);
        lineRender.GameObject.SetActive(true);
        NavRouteRenderComplete.SendMessage();
        return length;
    }

    /// <summary>The line points of a path (see <see cref="Set(IReadOnlyList{SimVector3}?, LineRenderer?, List{EngineVector3})"/>) and their length.</summary>
    public static float FillPoints(IReadOnlyList<SimVector3> vectorPath, List<EngineVector3> points)
    {
        points.Clear();
        var previous = new EngineVector3(0f, 1f, 0f);
        var length = 0f;
        for (var i = 0; i < vectorPath.Count - 1; i++)
        {
            var here = vectorPath[i];
            var next = vectorPath[i + 1];
            var p = new EngineVector3(here.X, here.Y + YOffset, FixedZ);
            if (p != previous)
            {
                points.Add(p);
                if (points.Count > 1)
                    length += EngineVector3.Distance(previous, p);
            }

            previous = p;
            if (here.Y != next.Y)
            {
                var n = (int)MathF.Abs((here.Y - next.Y) * 0.25f) - 1;
                var step = next.Y > here.Y ? 4f : -4f;
                for (var k = 1; k <= n; k++)
                    points.Add(new EngineVector3(here.X, here.Y + k * step, FixedZ));
            }
        }

        return length;
    }
}
