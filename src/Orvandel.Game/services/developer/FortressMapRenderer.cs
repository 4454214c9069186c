using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient;

/// <summary>
/// The fortress grid as translucent cubes in the gizmo pass, for developers: while active and the debug-draw switch
/// <see cref="Constants.DrawGizmos.CombatDebugDraw"/> is on, every room cell gets a red cube, every cell of a room
/// being placed a green one and every underground cell an orange one (a cell with several of them gets each, in
/// that order). The fortress's state switches it on when its fortress is read, build mode and battles while they
/// last; each activation adds the drawing once more and each deactivation takes one away.
/// </summary>
public sealed class FortressMapRenderer : IGameComponent
{
    public static readonly Color RoomsColor = new(1f, 0f, 0f, 0.5f);
    public static readonly Color RoomPlacingColor = new(0f, 1f, 0f, 0.5f);
    public static readonly Color UndiggableColor = new(0.8f, 0.5f, 0f, 0.5f);

    /// <summary>World units per navigation node.</summary>
    public const float NodeSize = 4f;

    public static FortressMapRenderer? Instance => LiveInstance<FortressMapRenderer>.Current;

    /// <summary>How many times the drawing is hooked up now.</summary>
    public int Activations { get; private set; }

    public void Create()
    {
        LiveInstance<FortressMapRenderer>.Publish(this);
        EventManager.Instance.AddListener<GameStateDeserialized>(HandleDeserializedCompleted);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<GameStateDeserialized>(HandleDeserializedCompleted);
        while (Activations > 0)
            Deactivate();
        LiveInstance<FortressMapRenderer>.Withdraw(this);
    }

    void HandleDeserializedCompleted(object? sender, EventArgs e) => Activate();

    public void Activate()
    {
        Activations++;
        GameLoopEventInvoker.Instance.OnDebugDrawEvent += OnDrawGizmos;
    }

    public void Deactivate()
    {
        if (Activations == 0)
            return;
        Activations--;
        GameLoopEventInvoker.Instance.OnDebugDrawEvent -= OnDrawGizmos;
    }

    /// <summary>The cube over a cell spanning <paramref name="scale"/> navigation nodes from <paramref name="node"/>: centre and size in world units.</summary>
    public static (Vector3 Center, Vector3 Size) CubeOf(Int2 node, Int2 scale) =>
        ((new Vector3(node.x, node.y, 0f) + new Vector3(scale.x * 0.5f, scale.y * 0.5f, 0.5f)) * NodeSize,
            new Vector3(scale.x, scale.y, 1f) * NodeSize);

    /// <summary>Every cube the grid gets under the switches <paramref name="flags"/>, through <paramref name="draw"/>.</summary>
    public static void Draw(uint flags, Grid? grid, Action<Vector3, Vector3, Color> draw)
    {
        if ((flags & (uint)Constants.DrawGizmos.CombatDebugDraw) == 0 || grid == null)
            return;
        Grid.CellRectIterator(0, 0, grid.Width, grid.Height, (x, y) =>
        {
            var cell = grid.Cell(x, y);
            var (center, size) = CubeOf(ZorvCore.FortressMap.GridSpaceConvertor.ToNavNodeSpace(new Int2(x, y)), cell.ToNavNodeScaler);
            if (cell.HasProperty(GridCell.PropertiesMasks.Room))
                draw(center, size, RoomsColor);
            if (cell.HasProperty(GridCell.PropertiesMasks.RoomPlacing))
                draw(center, size, RoomPlacingColor);
            if (cell.HasProperty(GridCell.PropertiesMasks.Underground))
                draw(center, size, UndiggableColor);
        });
    }

    static readonly Action<Vector3, Vector3, Color> toGizmos = static (center, size, color) =>
    {
        Gizmos.Color = color;
        Gizmos.DrawCube(center, size);
    };

    void OnDrawGizmos(object? sender, GameLoopEventArgs args) => Draw(args.DrawGizmoFlags, Grid.Instance, toGizmos);
}
