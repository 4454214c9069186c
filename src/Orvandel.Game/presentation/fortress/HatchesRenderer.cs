/*
 * Draws the hatches of the shown fortress by listening to game events. Create subscribes
 * HatchesRenderer and makes a parent object; after that, instantiation events add or drop one
 * HatchRenderObject per hatch, and move, drag and placement events find that object by its hatch
 * and pass the change on. Each HatchRenderObject owns a root placed on the grid and, in build
 * mode, a model under it, whose selected and invalid looks go through an animator and a colour
 * tint. Destroy must follow Create to undo the subscriptions.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;

namespace ZorvClient;

/// <summary>
/// One <see cref="HatchRenderObject"/> per hatch of the shown fortress: a root at the hatch's cell centre that
/// follows the hatch's moves and, in build mode, carries the hatch's model with its selected and invalid looks and
/// glides into place through the placement tween.
/// </summary>
public sealed class HatchesRenderer : IGameComponent
{
    public const string RootName = "hatchesRenderer";

    readonly List<HatchRenderObject> hatchRenderObjects = new();
    /// <summary>
    /// The handlers are kept in fields so that Destroy can pass the same delegates Create
    /// registered; a lambda written again there would be a different delegate and would not match.
    /// </summary>
    readonly EventHandler onInstantiation;
    readonly EventHandler onPositionChanged;
    readonly EventHandler onDeserialized;
    readonly EventHandler onDragEditing;
    readonly Action<IBuildItem, Vector3, bool> onWorldPosition;
    readonly Action<IBuildItem> onSetAtGridPosition;
    readonly EventHandler onStateEntered;
    readonly EventHandler onStateExited;
    GameObject? rootObject;
    /// <summary>
    /// Records the last bulk switch made by Activate or Deactivate, not what each hatch shows: Init
    /// makes a new object active while this may still be false.
    /// </summary>
    bool activated;

    /// <summary>
    /// The event object itself arrives as the sender. A sender of another type becomes null in the
    /// cast, and the handlers return on null.
    /// </summary>
    public HatchesRenderer()
    {
        onInstantiation = (sender, _) => HatchInstantiationEventHandler(sender as HatchInstantiationEvent);
        onPositionChanged = (sender, _) => HatchPositionChangedEventHandler(sender as RoomPositionChangedEvent);
        onDeserialized = (_, _) => GameStateDeserializedEventHandler();
        onDragEditing = (sender, _) => BuildModeDragEditingEventHandler(sender as BuildModeDragEditingEvent);
        onWorldPosition = HatchWorldPositionChanged;
        onSetAtGridPosition = HatchSetAtGridPosition;
        onStateEntered = (sender, _) => OnBuildState(sender as GameModeStateEvent, true);
        onStateExited = (sender, _) => OnBuildState(sender as GameModeStateEvent, false);
    }

    public static HatchesRenderer? Instance => LiveInstance<HatchesRenderer>.Current;

    public GameObject? RootObject => rootObject;

    public IReadOnlyList<HatchRenderObject> HatchRenderObjects => hatchRenderObjects;

    public void Create()
    {
        activated = false;
        // Without a running engine there is no root, and the instantiation handler then makes no
        // render objects; the listeners are registered all the same.
        if (GameEngine.Current != null)
        {
            rootObject = new GameObject(RootName);
            rootObject.Transform.LocalPosition = Vector3.Zero;
            rootObject.Transform.LocalScale = Vector3.One;
        }

        hatchRenderObjects.Clear();
        EventManager.Instance.AddListener<HatchInstantiationEvent>(onInstantiation);
        EventManager.Instance.AddListener<RoomPositionChangedEvent>(onPositionChanged);
        EventManager.Instance.AddListener<GameStateDeserialized>(onDeserialized);
        EventManager.Instance.AddListener<BuildModeDragEditingEvent>(onDragEditing);
        BuildItemRenderWorldPosition.AddListener(onWorldPosition);
        BuildItemRenderSetGridPosition.AddListener(onSetAtGridPosition);
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onStateEntered);
        EventManager.Instance.AddListener<GameModeStateExitedEvent>(onStateExited);
        LiveInstance<HatchesRenderer>.Publish(this);
    }

    /// <summary>
    /// Unsubscribes before tearing down, so no event can reach a render object that is already
    /// destroyed.
    /// </summary>
    public void Destroy()
    {
        LiveInstance<HatchesRenderer>.Withdraw(this);
        if (activated)
            Deactivate();
        EventManager.Instance.RemoveListener<GameModeStateExitedEvent>(onStateExited);
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onStateEntered);
        BuildItemRenderSetGridPosition.RemoveListener(onSetAtGridPosition);
        BuildItemRenderWorldPosition.RemoveListener(onWorldPosition);
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(onDragEditing);
        EventManager.Instance.RemoveListener<GameStateDeserialized>(onDeserialized);
        EventManager.Instance.RemoveListener<RoomPositionChangedEvent>(onPositionChanged);
        EventManager.Instance.RemoveListener<HatchInstantiationEvent>(onInstantiation);
        // Each object is destroyed by itself before the shared root, because it must also release
        // its placement tween and any waiting late-update subscription, which are not part of the
        // scene tree.
        foreach (var render in hatchRenderObjects)
            render.Destroy();
        hatchRenderObjects.Clear();
        rootObject?.Destroy();
        rootObject = null;
        activated = false;
    }

    /// <summary>
    /// Matches by reference, so two hatches of the same type stay distinct. Gives null for a null
    /// hatch or one without a render object, and callers then do nothing.
    /// </summary>
    public HatchRenderObject? GetHatchRenderObjectFor(IHatch? hatch) =>
        hatch == null ? null : hatchRenderObjects.Find(r => ReferenceEquals(r.Hatch, hatch));

    public void Activate()
    {
        if (activated)
            return;
        activated = true;
        foreach (var render in hatchRenderObjects)
            render.SetActive(true);
    }

    public void Deactivate()
    {
        if (!activated)
            return;
        activated = false;
        foreach (var render in hatchRenderObjects)
            render.SetActive(false);
    }

    /// <summary>Hatches made before build mode get their models on entering it and lose them on leaving.</summary>
    void OnBuildState(GameModeStateEvent? e, bool entered)
    {
        // Entered and exited events come for every game mode, so others are dropped here. The type
        // is compared exactly: a state derived from the build state would not count.
        if (e?.StateType != typeof(ZorvCore.GameModes.GameModeBuildState))
            return;
        foreach (var render in hatchRenderObjects)
            render.SetBuildModeModel(entered);
    }

    /// <summary>
    /// Expects one Create per hatch: the list is not searched first, and lookups return the first
    /// match.
    /// </summary>
    void HatchInstantiationEventHandler(HatchInstantiationEvent? e)
    {
        if (e?.Hatch is not { } hatch)
            return;
        if (e.EventType == HatchInstantiationEvent.Type.Create)
        {
            if (rootObject == null)
                return;
            var render = new HatchRenderObject();
            render.Init(hatch, rootObject.Transform);
            hatchRenderObjects.Add(render);
        }
        else if (e.EventType == HatchInstantiationEvent.Type.Destroy && GetHatchRenderObjectFor(hatch) is { } render)
        {
            hatchRenderObjects.Remove(render);
            render.Destroy();
        }
    }

    void HatchPositionChangedEventHandler(RoomPositionChangedEvent? e)
    {
        // Rooms share this event type; their moves carry no hatch and are skipped.
        if (e?.Hatch is { } hatch)
            GetHatchRenderObjectFor(hatch)?.SetGridPosition(e);
    }

    void GameStateDeserializedEventHandler() => Activate();

    void BuildModeDragEditingEventHandler(BuildModeDragEditingEvent? e)
    {
        if (e?.BuildItem is not IHatch hatch || GetHatchRenderObjectFor(hatch) is not { } render)
            return;
        // While dragging, the hatch is selected and not invalid. Dropped on a bad spot it is
        // unselected and invalid; dropped on a good one, both are off, which restores the plain
        // look.
        render.SetSelectedAnimation(e.Dragging);
        render.SetInvalidAnimation(!e.Dragging && !e.ValidPreviewPlacementPosition);
    }

    void HatchWorldPositionChanged(IBuildItem item, Vector3 position, bool interpolateTo)
    {
        // The notification covers build items of other kinds too, so anything that is not a hatch
        // with a render object is passed over.
        if (item is not IHatch hatch || GetHatchRenderObjectFor(hatch) is not { } render)
            return;
        render.SetWorldPosition(position, interpolateTo);
        render.SetActive(true);
    }

    void HatchSetAtGridPosition(IBuildItem item)
    {
        if (item is not IHatch hatch || GetHatchRenderObjectFor(hatch) is not { } render)
            return;
        // Asks for a glide to the cell; a hatch without a placement tween jumps there instead.
        render.SetAtGridPosition(true);
        render.SetActive(true);
    }
}

/// <summary>
/// One hatch on screen: a root at the centre of its stairwell cell and, in build mode, the model of the hatch's
/// combatant under it. Over the local player's fortress the root carries an animator ("Selected", "Invalid") and a
/// placement tween; over any other fortress it is a plain "hatchRoot".
/// </summary>
public sealed class HatchRenderObject
{
    public const string BuildItemRootAsset = "buildItemRoot";
    public const string PlainRootName = "hatchRoot";
    public const string ModelName = "HatchRenderObject";

    public static readonly int InvalidAnimationId = Animator.StringToHash("Invalid");
    public static readonly int SelectedAnimationId = Animator.StringToHash("Selected");

    static readonly Color hatch_color = new(0.45f, 0.32f, 0.2f);

    /// <summary>Asset lookup by name (the loaded assets unless set).</summary>
    public static readonly Hook<Func<string, object?>> FindAsset = new(static name => BundleAssetRegister.Instance?[name]);

    /// <summary>Whether hatch models are made: true in build mode (the game-mode machine decides unless set).</summary>
    public static readonly Hook<Func<bool>> InBuildState = new(static () =>
        GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType() == typeof(ZorvCore.GameModes.GameModeBuildState));

    GameObject? rootObject;
    GameObject? hatchObject;
    BuildModeTweenPlacement? placementTween;
    /// <summary>
    /// The looks last asked for. They are stored even when the animator can't take them yet, so
    /// OnLateUpdate can replay them.
    /// </summary>
    bool isSelected;
    bool isInvalid;
    /// <summary>
    /// True while onLateUpdate is subscribed. It prevents a second subscription and tells Destroy
    /// whether there is one to remove.
    /// </summary>
    bool pendingAnimatorUpdate;
    Animator? animator;
    readonly EventHandler<GameLoopEventArgs> onLateUpdate;

    public HatchRenderObject() => onLateUpdate = (_, _) => OnLateUpdate();

    public IHatch? Hatch { get; private set; }

    public Transform? RootTransform => rootObject?.Transform;

    public GameObject? RootObject => rootObject;

    /// <summary>The build-mode model, or none.</summary>
    public GameObject? HatchObject => hatchObject;

    public BuildModeTweenPlacement? PlacementTween => placementTween;

    public bool IsSelected => isSelected;

    public bool IsInvalid => isInvalid;

    public bool PendingAnimatorUpdate => pendingAnimatorUpdate;

    /// <summary>The hatch's centre: its cell corner plus half the stairwell cell, depth 8.</summary>
    public static Vector3 Centre(IHatch hatch) =>
        GridSpaceConvertor.ToWorldSpacePosition(hatch) + Vector3.Scale(GridSpaceConvertor.WorldSpaceScaleForHatch(), new Vector3(0.5f, 0.5f, 1f));

    /// <summary>
    /// Call once before anything else: the other methods do nothing useful until the hatch and the
    /// root are set. Only the local player's fortress gets the animator and tween, so elsewhere
    /// moves are immediate and looks show through the tint alone.
    /// </summary>
    public void Init(IHatch hatch, Transform parent)
    {
        Hatch = hatch;
        var local = FortressJSONSerialization.IsLocalPlayer;
        if (local && FindAsset.Value(BuildItemRootAsset) is GameObject template)
            rootObject = GameObject.Instantiate(template);
        else
            rootObject = new GameObject(local ? BuildItemRootAsset : PlainRootName);
        rootObject.Transform.LocalPosition = Vector3.Zero;
        rootObject.Transform.SetParent(parent, false);
        // Extends the name the root already has, for example "hatchRoot 12@3,4" for type 12 at
        // column 3, row 4.
        rootObject.Name = $"{rootObject.Name} {hatch.TypeId}@{hatch.GridPos.x},{hatch.GridPos.y}";
        if (local)
        {
            animator = rootObject.GetComponent<Animator>();
            placementTween = new BuildModeTweenPlacement();
            placementTween.Init(rootObject.Transform, hatch);
        }

        if (InBuildState.Value())
            hatchObject = MakeModel(hatch);
        // Sets the position directly rather than through the tween, so a new hatch appears in its
        // cell without gliding in. If the cell fails verification, the root stays at its parent's
        // origin.
        if (Grid.Instance?.CellVerified(hatch.GridPos) != null)
            rootObject.Transform.LocalPosition = Centre(hatch);
        SetActive(true);
    }

    /// <summary>Makes the build-mode model when there is none (true), or drops it (false).</summary>
    public void SetBuildModeModel(bool present)
    {
        if (present && hatchObject == null && Hatch is { } hatch && rootObject != null)
        {
            hatchObject = MakeModel(hatch);
            // MakeModel hands the model over inactive, so it takes on the root's state here; a
            // hidden hatch stays hidden when build mode begins.
            hatchObject.SetActive(rootObject.ActiveSelf);
        }
        else if (!present && hatchObject != null)
        {
            hatchObject.Destroy();
            hatchObject = null;
        }
    }

    /// <summary>
    /// Tries a loaded asset first, then a fortress model, then a plain box. Needs rootObject to be
    /// set, as the model is parented to it, and returns the model inactive for the caller to switch
    /// on.
    /// </summary>
    GameObject MakeModel(IHatch hatch)
    {
        GameObject model;
        var name = ModelNameOf(hatch.TypeId);
        if (name.Length > 0 && FindAsset.Value(name) is GameObject template)
            model = GameObject.Instantiate(template);
        else if (FortressModels.Get(name) is { } asset)
            model = asset.Instantiate(rootObject!.Scene, null);
        else
        {
            // No model for the hatch: a trapdoor slab across the stair cell.
            model = new GameObject(ModelName);
            var mesh = model.AddComponent<MeshRenderer>();
            mesh.Mesh = Mesh.CreateBox(new Vector3(16f, 2.5f, 10f));
            mesh.Lit = true;
            mesh.Color = hatch_color;
        }

        model.Name = ModelName;
        model.Transform.SetParent(rootObject!.Transform, false);
        model.Transform.LocalPosition = CalculateStationaryCombatantOffset(hatch);
        model.SetActive(false);
        return model;
    }

    /// <summary>The model a hatch of room type <paramref name="typeId"/> is drawn with: its combatant's, else the room's.</summary>
    internal static string ModelNameOf(int typeId)
    {
        var rooms = RoomRulesDataFacade.Instance;
        var row = rooms.Count == 0 ? -1 : rooms.GetTableIndex(typeId);
        if (row < 0)
            return "";
        // Only the first stationary object is considered. If its id has no index or its model name
        // is empty, the room's prefab name is used instead.
        if (rooms.GetStationaryObjectCount(row) > 0)
        {
            rooms.GetStationaryCombatant(row, 0, out var id, out _);
            var index = StationaryCombatantSimDataFacade.Instance.IndexFromID(id);
            if (index >= 0 && StationaryCombatantRenderingDataFacade.Instance.GetModel(index) is { Length: > 0 } model)
                return model;
        }

        return rooms.GetPrefabFileName(row);
    }

    /// <summary>The combatant model's place under the root: its offset from the cell's lower left corner, moved to the cell centre, × 4.</summary>
    public static Vector3 CalculateStationaryCombatantOffset(IHatch hatch)
    {
        var offset = XnaGeometry.Int3.zero;
        var rooms = RoomRulesDataFacade.Instance;
        var row = rooms.Count == 0 ? -1 : rooms.GetTableIndex(hatch.TypeId);
        if (row >= 0 && rooms.GetStationaryObjectCount(row) > 0)
            rooms.GetStationaryCombatant(row, 0, out _, out offset);
        var stair = ZorvCore.FortressMap.GridSpaceConvertor.StairwellCellToNavNodeScaler;
        // Measures x and y from the cell's middle and only scales z. If stair.x were 4, an
        // offset.x of 3 would give (3 - 2) × 4 = 4, right of the centre. With no combatant the
        // offset is zero, which puts the model half a stair cell left of and below the root.
        return new Vector3(offset.x - 0.5f * stair.x, offset.y - 0.5f * stair.y, offset.z) * 4f;
    }

    public void Destroy()
    {
        // A subscription left behind would keep this object alive and call it after its root is
        // gone.
        if (pendingAnimatorUpdate)
        {
            GameLoopEventInvoker.Instance.OnLateUpdateEvent -= onLateUpdate;
            pendingAnimatorUpdate = false;
        }

        hatchObject?.Destroy();
        hatchObject = null;
        rootObject?.Destroy();
        rootObject = null;
        placementTween?.Deinit();
        placementTween = null;
    }

    public void SetActive(bool state)
    {
        // Model and root are checked separately because either may already have been destroyed
        // through the scene.
        if (hatchObject is { IsDestroyed: false })
            hatchObject.SetActive(state);
        if (rootObject is { IsDestroyed: false })
            rootObject.SetActive(state);
    }

    /// <summary>Follows a move of the hatch at once; a move that asks to skip the drawing, changes nothing or leaves the grid is ignored.</summary>
    public void SetGridPosition(RoomPositionChangedEvent e)
    {
        if (Hatch is not { } hatch || rootObject == null || e.SkipRenderUpdate)
            return;
        // Relies on the hatch holding its new position before the event is raised; the event
        // supplies only the old one to compare with.
        if (hatch.GridPos.x == e.PreviousPosX && hatch.GridPos.y == e.PreviousPosY)
            return;
        if (Grid.Instance?.CellVerified(hatch.GridPos) == null)
            return;
        rootObject.Transform.LocalPosition = Centre(hatch);
    }

    public void SetAtGridPosition(bool interpolateTo)
    {
        if (Hatch is not { } hatch || Grid.Instance?.CellVerified(hatch.GridPos) == null)
            return;
        SetWorldPosition(Centre(hatch), interpolateTo);
    }

    public void SetWorldPosition(Vector3 position, bool interpolateTo)
    {
        if (rootObject == null)
            return;
        if (interpolateTo && placementTween != null)
            placementTween.UpdatePosition(position);
        else
            rootObject.Transform.LocalPosition = position;
    }

    public void SetSelectedAnimation(bool state)
    {
        // Stored before applying, because a deferred update reads the field and not the argument.
        isSelected = state;
        ApplyOrSchedule(SelectedAnimationId, state);
        ApplyTint();
    }

    public void SetInvalidAnimation(bool state)
    {
        isInvalid = state;
        ApplyOrSchedule(InvalidAnimationId, state);
        ApplyTint();
    }

    /// <summary>Hands the build-mode model's place to the combat renderer's object: it goes under the root, the model is destroyed.</summary>
    public void ParentCombatRendererType(Transform combatObject)
    {
        // Keeps the combat object's local placement, now relative to the hatch's root, so it
        // follows later moves.
        if (rootObject != null)
            combatObject.SetParent(rootObject.Transform, false);
        hatchObject?.Destroy();
        hatchObject = null;
    }

    void ApplyOrSchedule(int id, bool state)
    {
        if (animator is { IsInitialized: true } ready)
        {
            ready.SetBool(id, state);
            return;
        }

        // With no animator there is nothing to wait for. One pending update is enough for both
        // looks, since it replays both fields, so id and state need not be remembered.
        if (animator == null || pendingAnimatorUpdate)
            return;
        pendingAnimatorUpdate = true;
        GameLoopEventInvoker.Instance.OnLateUpdateEvent += onLateUpdate;
    }

    void OnLateUpdate()
    {
        // Flag and subscription are cleared before the replay, because an animator that is still
        // not ready makes ApplyOrSchedule subscribe again for a later update. Unsubscribing
        // afterwards would cancel that retry.
        pendingAnimatorUpdate = false;
        GameLoopEventInvoker.Instance.OnLateUpdateEvent -= onLateUpdate;
        SetSelectedAnimation(isSelected);
        SetInvalidAnimation(isInvalid);
    }

    void ApplyTint()
    {
        if (hatchObject == null)
            return;
        // Invalid wins over selected when both are set.
        var tint = isInvalid ? RoomRenderObject.InvalidTint : isSelected ? RoomRenderObject.SelectedTint : Color.White;
        // Starts from hatch_color, not the mesh's current colour, so repeated tints don't multiply
        // up and white gives back 0.45, 0.32, 0.2. Channels are capped at 1: a red tint of 2.5
        // would give 1.125, stored as 1. Inactive meshes are included so a hidden model has the
        // right colour when shown.
        foreach (var r in hatchObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Color = new Color(MathF.Min(1f, hatch_color.R * tint.R), MathF.Min(1f, hatch_color.G * tint.G), MathF.Min(1f, hatch_color.B * tint.B));
    }
}
