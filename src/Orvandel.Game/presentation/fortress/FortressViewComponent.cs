using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;
using BrenkCommon.Client.RulesDataSets;

namespace ZorvClient;

/// <summary>
/// The player's fortress on screen while the fortress view is up: every placed room as its model, hatches and
/// spells as build items, floors as slabs under the rooms (stairwells left clear), the earth below ground and the
/// ground the fortress stands on; the world camera switched to the pan-and-zoom camera and framed so the whole
/// fortress fits the window. Desktop keys pan the view (arrows, WASD). The camera event handler shows it when the
/// fortress view state is entered and clears it when that state is left.
/// </summary>
public sealed class FortressViewComponent : IGameComponent
{
    public const string RootName = "Fortress View";

    public static readonly Color TeamColor = Color.TryParseHtml("#26C6DA", out var c) ? c : Color.Cyan;
    /// <summary>The dusk sky behind the fortress.</summary>
    public static readonly Color Backdrop = Color.TryParseHtml("#232A42", out var d) ? d : new Color(0.14f, 0.16f, 0.26f);

    static readonly Color slab_color = new(0.46f, 0.44f, 0.47f);
    static readonly Color earth_color = new(0.27f, 0.2f, 0.15f);
    static readonly Color deep_earth_color = new(0.19f, 0.14f, 0.11f);
    static readonly Color grass_color = new(0.36f, 0.55f, 0.24f);
    static readonly Color hatch_color = new(0.45f, 0.32f, 0.2f);
    static readonly Color spell_color = new(0.55f, 0.75f, 1f);

    /// <summary>World units a second the view pans under the arrow keys or WASD at the far zoom.</summary>
    public const float KeyPanSpeed = 300f;

    GameObject? root;
    readonly List<RoomRenderObject> rooms = new();
    readonly FortressProgression progression = new();
    Bounds fortressBounds;
    Bounds? roomBounds;

    public static FortressViewComponent? Instance => LiveInstance<FortressViewComponent>.Current;

    public IReadOnlyList<RoomRenderObject> Rooms => rooms;

    /// <summary>The world box the fortress's grid cells cover.</summary>
    public Bounds FortressBounds => fortressBounds;

    /// <summary>The world box the placed rooms cover, with a margin of a room on each side: what the camera frames at the start.</summary>
    public Bounds FramedBounds
    {
        get
        {
            if (roomBounds is not { } b)
                return fortressBounds;
            var framed = new Bounds();
            framed.SetMinMax(b.Min - new Vector3(48f, 36f, 0f), b.Max + new Vector3(48f, 36f, 0f));
            return framed;
        }
    }

    public bool IsShown => root != null;

    /// <summary>The scenery, league props and locked areas that follow the owner's levels.</summary>
    public FortressProgression Progression => progression;

    public void Create()
    {
        LiveInstance<FortressViewComponent>.Publish(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        Clear();
        LiveInstance<FortressViewComponent>.Withdraw(this);
    }

    /// <summary>Builds the view of the fortress now in the grid and the registers, and frames the camera on it.</summary>
    public void Show()
    {
        Clear();
        if (GameEngine.Current == null)
            return;
        var grid = Grid.Instance;
        if (grid == null || grid.Width <= 0 || grid.Height <= 0)
        {
            Log.Error("fortress view: no fortress grid is loaded; nothing to show");
            return;
        }

        root = new GameObject(RootName);
        BuildGround(grid);
        BuildRooms();
        BuildHatches();
        BuildSpells();
        progression.BuildScenery(root, FramedBounds, GroundLine(grid));
        FrameCamera();
        Log.Info($"fortress view: {rooms.Count} room(s) shown");
        BrenkCommon.Client.UI.ScreenEvents.RaiseBuilt(this);
    }

    /// <summary>
    /// Builds only the ground under the fortress now in the grid (earth, grass, the cut-away underground): a battle at
    /// the player's own fortress draws its rooms itself but stands on the same ground. The next <see cref="Show"/> or
    /// <see cref="Clear"/> takes it away.
    /// </summary>
    public void ShowGround()
    {
        Clear();
        if (GameEngine.Current == null || Grid.Instance is not { Width: > 0, Height: > 0 } grid)
            return;
        root = new GameObject(RootName);
        BuildGround(grid);
        if (CameraControllerComponent.Instance is { } controller)
            controller.WorldCamera.BackgroundColor = Backdrop;
    }

    /// <summary>
    /// Where a screenshot of the view as framed now must show rooms: the middle of each room's front, as screen
    /// rectangles (origin top left) where most pixels are unlike the sky; and a band of sky above the fortress.
    /// </summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        if (CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return list;
        var height = camera.PixelHeight;
        foreach (var room in rooms)
        {
            if (room.Room is not { } r)
                continue;
            var corner = GridSpaceConvertor.ToWorldSpacePosition(r);
            var size = GridSpaceConvertor.ToWorldSpaceScale(r);
            var a = camera.WorldToScreenPoint(new Vector3(corner.X + size.X * 0.2f, corner.Y + size.Y * 0.25f, 0f));
            var b = camera.WorldToScreenPoint(new Vector3(corner.X + size.X * 0.8f, corner.Y + size.Y * 0.75f, 0f));
            var x0 = FloatMath.RoundToInt(MathF.Min(a.X, b.X));
            var x1 = FloatMath.RoundToInt(MathF.Max(a.X, b.X));
            var y0 = height - FloatMath.RoundToInt(MathF.Max(a.Y, b.Y));
            var y1 = height - FloatMath.RoundToInt(MathF.Min(a.Y, b.Y));
            var w = Math.Max(1, x1 - x0);
            var h = Math.Max(1, y1 - y0);
            list.Add((room.GameObject.Name, x0, y0, w, h, Backdrop, 16, Math.Max(1, w * h / 2), true));
        }

        // Above the fortress the sky shows: the picture is the framed fortress, not something filling the window.
        var top = camera.WorldToScreenPoint(new Vector3(FramedBounds.Center.X, FramedBounds.Max.Y, 0f));
        var skyY = Math.Clamp(height - FloatMath.RoundToInt(top.Y) - 8, 0, height - 1);
        if (skyY > 44)
            list.Add(("sky", camera.PixelWidth * 3 / 10, skyY - 4, camera.PixelWidth * 4 / 10, 4, Backdrop, 16, camera.PixelWidth * 4 / 10 * 4 * 9 / 10, false));
        return list;
    }

    public void Clear()
    {
        progression.Destroy();
        rooms.Clear();
        root?.Destroy();
        root = null;
    }

    void BuildGround(Grid grid)
    {
        Bounds? all = null;
        var groundY = float.NaN;
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var cell = grid.Cell(x, y);
                var pos = new XnaGeometry.Int2(x, y);
                var corner = GridSpaceConvertor.ToWorldSpacePosition(pos, 0);
                var scale = GridSpaceConvertor.ToWorldSpaceScale(pos);
                var size = new Vector3(scale.X, scale.Y, 0f);
                var min = new Vector3(corner.X, corner.Y, 0f);
                var max = min + size;
                if (all is { } a)
                {
                    a.Encapsulate(min);
                    a.Encapsulate(max);
                    all = a;
                }
                else
                {
                    var b = new Bounds();
                    b.SetMinMax(min, max);
                    all = b;
                }

                var mask = (GridCell.PropertiesMasks)cell.PropertiesMask;
                if ((mask & GridCell.PropertiesMasks.Underground) != 0)
                {
                    // The cut-away earth behind the underground rows, in bands that darken with depth.
                    Block("earth", min + new Vector3(0f, 0f, 12f), new Vector3(size.X, size.Y, 8f), y % 2 == 0 ? deep_earth_color : earth_color);
                }
            }
        }

        groundY = GroundLine(grid);

        fortressBounds = all ?? new Bounds(Vector3.Zero, Vector3.One);
        if (float.IsNaN(groundY))
            groundY = fortressBounds.Max.Y;

        // The ground the fortress stands on: earth beside the fortress up to the ground line, grass on top, and a
        // deep earth wall behind the underground rows.
        var margin = 600f;
        var depth = groundY - fortressBounds.Min.Y + 120f;
        var bottom = groundY - depth;
        Block("terrain", new Vector3(fortressBounds.Min.X - margin, bottom, -2f), new Vector3(margin, depth, 26f), earth_color);
        Block("terrain", new Vector3(fortressBounds.Max.X, bottom, -2f), new Vector3(margin, depth, 26f), earth_color);
        Block("terrain", new Vector3(fortressBounds.Min.X, bottom, -2f), new Vector3(fortressBounds.Size.X, fortressBounds.Min.Y - bottom, 26f), earth_color);
        Block("terrain back", new Vector3(fortressBounds.Min.X - margin, bottom, 20f), new Vector3(fortressBounds.Size.X + 2f * margin, depth, 10f), deep_earth_color);
        Block("grass", new Vector3(fortressBounds.Min.X - margin, groundY - 1.5f, -3f), new Vector3(margin, 2.5f, 28f), grass_color);
        Block("grass", new Vector3(fortressBounds.Max.X, groundY - 1.5f, -3f), new Vector3(margin, 2.5f, 28f), grass_color);
    }

    static void Encapsulate(ref Bounds? bounds, Vector3 min, Vector3 max)
    {
        if (bounds is { } b)
        {
            b.Encapsulate(min);
            b.Encapsulate(max);
            bounds = b;
            return;
        }

        var made = new Bounds();
        made.SetMinMax(min, max);
        bounds = made;
    }

    /// <summary>
    /// The world height the fortress stands on: the bottom of the lowest row above every underground row that is
    /// not a crust row (a thin band between floors).
    /// </summary>
    static float GroundLine(Grid grid)
    {
        var topUnderground = -1;
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                if ((((GridCell.PropertiesMasks)grid.Cell(x, y).PropertiesMask) & GridCell.PropertiesMasks.Underground) != 0)
                    topUnderground = y;
            }
        }

        for (var y = topUnderground + 1; y < grid.Height; y++)
        {
            if ((((GridCell.PropertiesMasks)grid.Cell(0, y).PropertiesMask) & GridCell.PropertiesMasks.Crust) == 0)
                return GridSpaceConvertor.ToWorldSpacePosition(new XnaGeometry.Int2(0, y), 0).Y;
        }

        return GridSpaceConvertor.ToWorldSpacePosition(new XnaGeometry.Int2(0, grid.Height - 1), 0).Y;
    }

    void BuildRooms()
    {
        roomBounds = null;
        if (RoomPlacementRegister.Instance is not { } register)
            return;
        foreach (var room in register.Enumerator)
        {
            if (room == null)
                continue;
            var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
            var size = GridSpaceConvertor.ToWorldSpaceScale(room);
            // The rooms renderer of the fortress, when it runs, owns the rooms (they stay for battles in it).
            var render = RoomsRenderer.Instance?.EnsureRenderObject(room);
            if (render == null)
            {
                var go = new GameObject($"Room {room.TypeId}@{room.GridPos.x},{room.GridPos.y}", root!.Scene);
                go.Transform.SetParent(root.Transform, false);
                go.Transform.LocalPosition = new Vector3(corner.X, corner.Y, 0f);
                render = go.AddComponent<RoomRenderObject>();
                render.Build(room, PrefabName(room.TypeId), new Vector3(size.X, size.Y, 12f), TeamColor);
            }

            // The room's floor: a stone slab under it, a little wider and deeper than the room.
            Block("slab", new Vector3(corner.X - 0.5f, corner.Y - 2f, -1f), new Vector3(size.X + 1f, 2f, 14f), slab_color);
            Encapsulate(ref roomBounds, new Vector3(corner.X, corner.Y, 0f), new Vector3(corner.X + size.X, corner.Y + size.Y, 0f));
            if (room.IsHarvester)
                render.SetStorageFill(0.5f, new Vector3(size.X, size.Y, 12f));
            rooms.Add(render);
        }
    }

    void BuildHatches()
    {
        if (HatchPlacementRegister.Instance is not { } register)
            return;
        foreach (var hatch in register.Enumerator)
        {
            if (hatch == null)
                continue;
            var corner = GridSpaceConvertor.ToWorldSpacePosition(hatch);
            var size = GridSpaceConvertor.WorldSpaceScaleForHatch();
            var model = FortressModels.Get(PrefabName(hatch.TypeId));
            if (model != null)
            {
                var go = model.Instantiate(root!.Scene, root.Transform);
                go.Name = $"Hatch {hatch.TypeId}@{hatch.GridPos.x},{hatch.GridPos.y}";
                go.Transform.LocalPosition = new Vector3(corner.X, corner.Y, 0f);
            }
            else
            {
                Block($"Hatch {hatch.TypeId}@{hatch.GridPos.x},{hatch.GridPos.y}", new Vector3(corner.X + 2f, corner.Y, 1f), new Vector3(size.X - 4f, 2.5f, 10f), hatch_color);
            }
        }
    }

    void BuildSpells()
    {
        if (SpellPlacementRegister.Instance is not { } register)
            return;
        foreach (var spell in register.Enumerator)
        {
            if (spell == null)
                continue;
            var corner = GridSpaceConvertor.ToWorldSpacePosition(spell);
            var size = GridSpaceConvertor.ToWorldSpaceScale(spell);
            // A glowing rune on the floor of the cell the spell guards.
            Block($"Spell {spell.TypeId}@{spell.GridPos.x},{spell.GridPos.y}", new Vector3(corner.X + size.X * 0.3f, corner.Y + 0.2f, 2f), new Vector3(MathF.Max(2f, size.X * 0.4f), 1.2f, 6f), spell_color, lit: false);
        }
    }

    static string PrefabName(int typeId)
    {
        var facade = RoomRulesDataFacade.Instance;
        var row = facade.GetTableIndex(typeId);
        return row < 0 ? "" : facade.GetPrefabFileName(row);
    }

    GameObject Block(string name, Vector3 min, Vector3 size, Color color, bool lit = true)
    {
        var go = new GameObject(name, root!.Scene);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = min + size / 2f;
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.CreateBox(size);
        mesh.Lit = lit;
        mesh.Color = color;
        return go;
    }

    /// <summary>Switches the world camera to the fortress camera, centred on the fortress and zoomed to fit all of it.</summary>
    void FrameCamera()
    {
        if (CameraControllerComponent.Instance is not { } controller)
            return;
        controller.SetDraggingEnabled(true);
        controller.SetZoomingEnabled(true);
        if (controller.SwitchCamera(CameraBehaviorID.Fortress, false, false, 0f) is not PanZoomCameraBehavior camera)
            return;
        var b = FramedBounds;
        controller.WorldCamera.BackgroundColor = Backdrop;
        var rect = new Rect(b.Min.X, b.Min.Y, b.Size.X, b.Size.Y);
        var fit = camera.CalculateZoomInterpolant(rect, rect.Center, controller.WorldCamera.Aspect);
        camera.Frame(new Vector3(b.Center.X, b.Center.Y, 0f), fit);
        controller.UpdateCamera(0f);
    }

    void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        if (root == null || CameraControllerComponent.Instance?.ActiveCameraBehavior is not PanZoomCameraBehavior camera)
            return;
        var x = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1f : 0f);
        var y = (Input.GetKey(Key.Up) || Input.GetKey(Key.W) ? 1f : 0f) - (Input.GetKey(Key.Down) || Input.GetKey(Key.S) ? 1f : 0f);
        if (x == 0f && y == 0f)
            return;
        // Slower when zoomed in, so a key press moves about the same part of the screen.
        var speed = KeyPanSpeed * FloatMath.Lerp(0.25f, 1f, camera.CurrentZoomInterpolant);
        camera.TranslateCamera(new Vector3(x, y, 0f).Normalized * speed * Time.UnscaledDeltaTime, 0f);
    }
}
