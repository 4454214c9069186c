/*
 * Draws build mode's visual feedback: puffs and debris for items being moved, and a backdrop that
 * follows the palette chosen. BuildModeAssets supplies the objects of both components, copying a
 * loaded template or falling back to an empty object that the caller fills in code. Each component
 * builds its objects and registers its listeners in Create, reacts to events after that, and
 * undoes both in Destroy. The effects manager also hooks the game loop's update, but only while an
 * effect is playing, to hide it or return it to the pool once its particles are gone.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvClient;

/// <summary>Template look-up for build mode's effects and backdrop (the loaded assets unless set).</summary>
public static class BuildModeAssets
{
    /// <summary>
    /// Read again on each Instantiate call, so a replaced look-up affects objects made afterwards
    /// and not those already standing.
    /// </summary>
    public static readonly Hook<Func<string, object?>> FindAsset = new(static name => BundleAssetRegister.Instance?[name]);

    /// <summary>A copy of the named template, or a new empty object of that name when no such template is loaded.</summary>
    public static GameObject Instantiate(string name, Transform? parent)
    {
        // A look-up result that is null or not a GameObject takes the same path: an empty object,
        // which callers recognise by what it lacks.
        var go = FindAsset.Value(name) is GameObject template ? GameObject.Instantiate(template, parent) : new GameObject(name);
        // The empty object starts without a parent, so it is attached here; a copy already under
        // the parent is left alone.
        if (go.Transform.Parent != parent)
            go.Transform.SetParent(parent, false);
        go.Name = name;
        return go;
    }

    /// <summary>The object's particle system; a short dust puff is made for an object that has none.</summary>
    public static ParticleSystem ParticlesOf(GameObject go, Color color)
    {
        // Inactive children count too, so a template that ships switched off keeps its own system.
        // An existing system is returned unchanged and the colour is then ignored.
        if (go.GetComponentInChildren<ParticleSystem>(includeInactive: true) is { } existing)
            return existing;
        var ps = go.AddComponent<ParticleSystem>();
        // The puff must end by itself, because the effects manager waits for IsAlive to turn
        // false. At 60 particles a second for 0.4 seconds it emits about 24, and the last is gone
        // after at most 0.4 + 0.6 = 1 second.
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.4f;
        ps.RateOverTime = 60f;
        ps.StartLifetime = new MinMax(0.3f, 0.6f);
        ps.StartSpeed = new MinMax(4f, 10f);
        ps.StartSize = new MinMax(1f, 2.5f);
        ps.StartColor = color;
        ps.StartColorB = color;
        ps.Shape = ParticleShape.Box;
        return ps;
    }
}

/// <summary>
/// The effects of build mode: a puff where an item ends its placement flight, a fall effect where a room ends its
/// slide (ten made in advance, at most ten at once), and debris under the item being dragged.
/// </summary>
public sealed class BuildModeVFXManager : IGameComponent
{
    public const float ZPosition = -5f;
    public const int MaxDropVFX = 10;

    public const string ContainerName = "BuildModeEffects";
    public const string PlaceVFXName = "VFX_SingleWidthRoomPlace";
    public const string DropVFXName = "VFX_SingleWidthRoomFall";
    public const string DebrisName = "VFX_Envir_RoomMovementDebris";

    /// <summary>
    /// Reaches only systems made in code; templates with particles keep their own colours.
    /// </summary>
    static readonly Color dust = new(0.8f, 0.72f, 0.6f, 0.8f);

    /// <summary>
    /// The fall effects now playing, by the item they belong to. The update hook checkDrop is meant
    /// to be attached exactly while this has entries, so adding and removing entries must keep the
    /// two in step.
    /// </summary>
    readonly Dictionary<IBuildItem, ParticleSystem> droppedVFX = new();
    readonly Action<IBuildItem, Transform> onPlaced;
    readonly Action<IBuildItem, Transform, bool> onDropped;
    /// <summary>
    /// The handlers written as lambdas are kept in fields because removal needs the same delegate
    /// instance that was added; a lambda written anew at removal would not match.
    /// </summary>
    readonly EventHandler onDragEditing;
    readonly EventHandler<GameLoopEventArgs> checkPlace;
    readonly EventHandler<GameLoopEventArgs> checkDrop;
    /// <summary>
    /// Scratch list reused by each update check, so that finished entries are gathered first and
    /// removed after the enumeration, without a new list per frame.
    /// </summary>
    readonly List<IBuildItem> finished = new();
    ParticleSystem? placeVFX;
    /// <summary>
    /// True while checkPlace is attached to the update event; it stops a second placement during a
    /// running puff from attaching it twice.
    /// </summary>
    bool checkingPlaceVFX;
    Pool<ParticleSystem>? droppedVFXPool;
    GameObject? movementDebris;
    GameObject? container;

    public BuildModeVFXManager()
    {
        onPlaced = OnBuildModeItemRendererFinishedPlacement;
        onDropped = OnBuildModeItemRendererFinishedDropping;
        onDragEditing = (sender, _) => BuildModeDragEditingEventHandler(sender as BuildModeDragEditingEvent);
        checkPlace = (_, _) => CheckPlaceVFXActive();
        checkDrop = (_, _) => CheckDropVFXActive();
    }

    public GameObject? Container => container;

    public ParticleSystem? PlaceVFX => placeVFX;

    public GameObject? MovementDebris => movementDebris;

    public IReadOnlyDictionary<IBuildItem, ParticleSystem> DroppedVFX => droppedVFX;

    public int PooledDropVFX => droppedVFXPool?.Count ?? 0;

    public void Create()
    {
        // Without an engine nothing is made and no listener is added; container stays null, which
        // makes Destroy return at once.
        if (GameEngine.Current == null)
            return;
        container = BuildModeAssets.Instantiate(ContainerName, null);
        var place = BuildModeAssets.Instantiate(PlaceVFXName, container.Transform);
        placeVFX = BuildModeAssets.ParticlesOf(place, dust);
        place.SetActive(false);
        checkingPlaceVFX = false;
        // Needs the container to be set already, because CreateDropVFX puts its objects under it.
        droppedVFXPool = new Pool<ParticleSystem>(MaxDropVFX, CreateDropVFX);
        droppedVFX.Clear();
        movementDebris = BuildModeAssets.Instantiate(DebrisName, container.Transform);
        // Called for its side effect only: debris without any particle system gets one.
        BuildModeAssets.ParticlesOf(movementDebris, dust);
        movementDebris.SetActive(false);
        BuildModeItemRendererFinishedPlacement.AddListener(onPlaced);
        BuildModeItemRendererFinishedDropping.AddListener(onDropped);
        EventManager.Instance.AddListener<BuildModeDragEditingEvent>(onDragEditing);
    }

    public void Destroy()
    {
        // The container marks that Create has run, so a repeated Destroy does nothing.
        if (container == null)
            return;
        BuildModeItemRendererFinishedPlacement.RemoveListener(onPlaced);
        BuildModeItemRendererFinishedDropping.RemoveListener(onDropped);
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(onDragEditing);
        // Destroyed separately because during a drag it hangs under the item's model, where
        // destroying the container would not reach it.
        movementDebris?.Destroy();
        movementDebris = null;
        // Has to be tested before the dictionary is cleared, since its count tells whether
        // checkDrop is attached.
        if (droppedVFX.Count > 0)
            GameLoopEventInvoker.Instance.OnUpdateEvent -= checkDrop;
        // Playing effects are deleted from here, and the pool then deletes the ones it holds.
        foreach (var vfx in droppedVFX.Values)
            DeleteDropVFX(vfx);
        droppedVFX.Clear();
        droppedVFXPool?.Clear(DeleteDropVFX);
        droppedVFXPool = null;
        if (checkingPlaceVFX)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent -= checkPlace;
            checkingPlaceVFX = false;
        }

        placeVFX?.GameObject.Destroy();
        placeVFX = null;
        container.Destroy();
        container = null;
    }

    ParticleSystem CreateDropVFX()
    {
        var go = BuildModeAssets.Instantiate(DropVFXName, container!.Transform);
        var ps = BuildModeAssets.ParticlesOf(go, dust);
        go.SetActive(false);
        return ps;
    }

    public static void DeleteDropVFX(ParticleSystem dropVFX) => dropVFX.GameObject.Destroy();

    /// <summary>Sizes the effect to the item in room cells, puts it at the renderer (above the item when asked), depth -5, and plays it afresh.</summary>
    public static void UpdateAndPlayVFXTransform(ParticleSystem vfx, IBuildItem buildItem, Transform rendererTransform, bool offsetAboveBuildItem)
    {
        var size = buildItem.NavNodeGridSize;
        var scaler = ZorvCore.FortressMap.GridSpaceConvertor.RoomCellToNavNodeScaler;
        // Converts the size from nav nodes to room cells. The float casts keep fractions: 3 nodes
        // with a scaler of 2 give a scale of 1.5, not 1.
        vfx.Transform.LocalScale = new Vector3(size.x / (float)scaler.x, size.y / (float)scaler.y, 0f);
        var at = rendererTransform.Position;
        // A nav node counts as 4 units of height here, so an item 3 nodes high lifts the effect by
        // 12 when it is asked to sit above.
        vfx.Transform.Position = new Vector3(at.X, offsetAboveBuildItem ? at.Y + size.y * 4f : at.Y, ZPosition);
        // Effects rest inactive between uses, so the object is switched on before playing. Clear
        // drops particles left from a run that was cut short.
        vfx.GameObject.SetActive(true);
        vfx.Clear();
        vfx.Play();
    }

    void OnBuildModeItemRendererFinishedPlacement(IBuildItem item, Transform renderer)
    {
        if (placeVFX == null)
            return;
        if (!checkingPlaceVFX)
        {
            checkingPlaceVFX = true;
            GameLoopEventInvoker.Instance.OnUpdateEvent += checkPlace;
        }

        // There is one placement puff for all items: a second placement while it plays moves it to
        // the new item and restarts it.
        UpdateAndPlayVFXTransform(placeVFX, item, renderer, false);
    }

    void OnBuildModeItemRendererFinishedDropping(IBuildItem item, Transform renderer, bool movingUp)
    {
        // An item that drops again while its effect still plays restarts that effect instead of
        // taking another from the pool.
        if (!droppedVFX.TryGetValue(item, out var vfx))
            vfx = droppedVFXPool?.GetObject();
        // With no pool, or none handed out, the drop simply goes without an effect.
        if (vfx == null)
            return;
        UpdateAndPlayVFXTransform(vfx, item, renderer, movingUp);
        // Checked before the entry is added, so the hook is attached only when the count goes from
        // 0 to 1.
        if (droppedVFX.Count == 0)
            GameLoopEventInvoker.Instance.OnUpdateEvent += checkDrop;
        droppedVFX[item] = vfx;
    }

    void CheckPlaceVFXActive()
    {
        if (placeVFX == null || placeVFX.IsAlive)
            return;
        placeVFX.GameObject.SetActive(false);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= checkPlace;
        checkingPlaceVFX = false;
    }

    void CheckDropVFXActive()
    {
        finished.Clear();
        foreach (var (item, vfx) in droppedVFX)
        {
            if (!vfx.IsAlive)
                finished.Add(item);
        }

        foreach (var item in finished)
        {
            var vfx = droppedVFX[item];
            // Switched off before going back to the pool, so a pooled effect is always idle until
            // UpdateAndPlayVFXTransform wakes it.
            vfx.GameObject.SetActive(false);
            droppedVFXPool?.ReleaseObject(vfx);
            droppedVFX.Remove(item);
        }

        if (droppedVFX.Count == 0)
            GameLoopEventInvoker.Instance.OnUpdateEvent -= checkDrop;
    }

    void BuildModeDragEditingEventHandler(BuildModeDragEditingEvent? e)
    {
        if (e == null || movementDebris == null || container == null)
            return;
        if (!e.Dragging)
        {
            // The end of a drag hides the debris and takes it back under the container, so it no
            // longer depends on the item's model.
            movementDebris.SetActive(false);
            movementDebris.Transform.SetParent(container.Transform, false);
            return;
        }

        // Spells, a missing item and an item without a root model get no debris; whatever state
        // the debris had is left as it was.
        if (e.BuildItem is ISpell or null || BuildItemUtilities.GetRootModelTransform(e.BuildItem) is not { } root)
            return;
        movementDebris.SetActive(true);
        movementDebris.Transform.SetParent(root, false);
        // Half the item's height below its root: 3 nodes are 12 units, so the debris sits at -6.
        movementDebris.Transform.LocalPosition = new Vector3(0f, -(e.BuildItem.NavNodeGridSize.y * 4f) * 0.5f, ZPosition);
    }
}

/// <summary>
/// The backdrop of build mode: the grid model of the fortress's unlock level behind the fortress, with its
/// animation following the rooms or spells palette. Without the templates the backdrop is built from the grid: a
/// dark wall with every cell outlined.
/// </summary>
public sealed class BuildModeBackground : IGameComponent
{
    public const string BackgroundName = "BuildModeBackground";

    public static readonly int SpellsAnimationId = Animator.StringToHash("Spells");

    static readonly Color wall_color = new(0.1f, 0.12f, 0.2f);

    /// <summary>The colour of the backdrop's wall where no template draws it.</summary>
    public static Color WallColor => wall_color;
    static readonly Color spells_wall_color = new(0.14f, 0.1f, 0.24f);
    static readonly Color line_color = new(0.36f, 0.42f, 0.6f);

    readonly EventHandler onCategorySelected;
    GameObject? backgroundParent;
    Animator? animator;
    /// <summary>
    /// Set only when the wall is built in code; null when a template draws the backdrop, and
    /// recolouring is then skipped.
    /// </summary>
    MeshRenderer? wall;

    public BuildModeBackground() => onCategorySelected = (sender, _) => OnBuildModeDeckCategorySelected(sender as BuildModeDeckCategorySelected);

    public GameObject? BackgroundParent => backgroundParent;

    /// <summary>The spells palette is shown.</summary>
    public bool ShowingSpells { get; private set; }

    /// <summary>The grid model for the fortress unlock level: levels 0 and 1 the first, 2 to 4 their own, any other the fifth.</summary>
    public static string ModelNameFor(int fortressUnlockLevel) => fortressUnlockLevel switch
    {
        0 or 1 => "WL_Grid_01",
        2 => "WL_Grid_02",
        3 => "WL_Grid_03",
        4 => "WL_Grid_04",
        _ => "WL_Grid_05",
    };

    /// <summary>
    /// Without a grid the level counts as 0, giving the first model. Create reads this once, so a
    /// later change of level does not swap the model.
    /// </summary>
    public static string ModelName => ModelNameFor(Grid.Instance?.FortressUnlockLevel ?? 0);

    public void Create()
    {
        if (GameEngine.Current == null)
            return;
        backgroundParent = BuildModeAssets.Instantiate(BackgroundName, null);
        // Null when the backdrop has no animator, as with the empty fallback object; category
        // changes then skip the animation.
        animator = backgroundParent.GetComponent<Animator>();
        var model = BuildModeAssets.Instantiate(ModelName, backgroundParent.Transform);
        // No children and no renderer is taken to mean that no template was found, so the grid is
        // drawn in code.
        if (model.Transform.ChildCount == 0 && model.GetComponent<Renderer>() == null)
            BuildGridModel(model);
        EventManager.Instance.AddListener<BuildModeDeckCategorySelected>(onCategorySelected);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<BuildModeDeckCategorySelected>(onCategorySelected);
        // Both references point into the backdrop being destroyed; clearing them keeps the
        // category handler from touching dead components.
        animator = null;
        wall = null;
        backgroundParent?.Destroy();
        backgroundParent = null;
    }

    void OnBuildModeDeckCategorySelected(BuildModeDeckCategorySelected? e)
    {
        // A null event counts as the rooms palette.
        ShowingSpells = e?.Category == CardType.Spell;
        animator?.SetBool(SpellsAnimationId, ShowingSpells);
        if (wall != null)
            wall.Color = ShowingSpells ? spells_wall_color : wall_color;
    }

    void BuildGridModel(GameObject model)
    {
        if (Grid.Instance is not { Width: > 0, Height: > 0 } grid)
            return;
        // These world positions are later used as local ones by Block, so the model and its
        // parents must stay unmoved and unscaled for the lines to meet the cells.
        var min = GridSpaceConvertor.ToWorldSpacePosition(new XnaGeometry.Int2(0, 0), 0);
        var top = new XnaGeometry.Int2(grid.Width - 1, grid.Height - 1);
        // The last cell's corner plus its size gives the far edge; the corner alone would leave
        // the last row and column out.
        var max = GridSpaceConvertor.ToWorldSpacePosition(top, 0) + GridSpaceConvertor.ToWorldSpaceScale(top);
        var size = new Vector3(max.X - min.X, max.Y - min.Y, 0f);
        // The extra 40 extends the wall 20 units past the grid on each side. At depth 30 and 2
        // thick its near face is at 29, clear of the lines at 28.
        wall = Block(model, "wall", new Vector3(min.X + size.X / 2f, min.Y + size.Y / 2f, 30f), new Vector3(size.X + 40f, size.Y + 40f, 2f), wall_color);
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var pos = new XnaGeometry.Int2(x, y);
                // Crust cells get no lines, so the bare wall shows there.
                if (grid.Cell(x, y).HasProperty(GridCell.PropertiesMasks.Crust))
                    continue;
                var corner = GridSpaceConvertor.ToWorldSpacePosition(pos, 0);
                var cell = GridSpaceConvertor.ToWorldSpaceScale(pos);
                // Each cell draws two edges, at its low y and low x sides; the next cells supply
                // the others. Lines are 0.5 thick and lie inside the cell, hence the 0.25, and
                // stop short at both ends: a cell 10 wide gets a line of 9.
                Block(model, "line", new Vector3(corner.X + cell.X / 2f, corner.Y + 0.25f, 28f), new Vector3(cell.X - 1f, 0.5f, 0.5f), line_color);
                Block(model, "line", new Vector3(corner.X + 0.25f, corner.Y + cell.Y / 2f, 28f), new Vector3(0.5f, cell.Y - 1f, 0.5f), line_color);
            }
        }
    }

    static MeshRenderer Block(GameObject parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = centre;
        var mesh = go.AddComponent<MeshRenderer>();
        // The size goes into the mesh and not into the transform, whose scale is left alone.
        mesh.Mesh = Mesh.CreateBox(size);
        // Unlit, so the chosen colours do not vary with the scene's lights.
        mesh.Lit = false;
        mesh.Color = color;
        return mesh;
    }
}
