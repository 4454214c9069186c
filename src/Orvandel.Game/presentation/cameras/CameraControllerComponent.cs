/*
 * Runs a camera rig as a chain of per-frame layers over whichever behaviour is active. Create must
 * come first: it makes the objects, fills the two id tables, subscribes to touch and late update
 * and sets the first active behaviour, which the switching, gesture and update methods rely on;
 * Destroy takes the rig down again. SwitchCamera and TransitionTo replace the active behaviour and
 * start tweens, while UpdateCamera advances those tweens and shapes a working pose before writing
 * it out. The finger handlers share the drag index and the interface-finger count, which is
 * refreshed after the camera update.
 */
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Owns the world camera and the interface camera. Keeps camera behaviours and transitions by id ("Default" always
/// present), one behaviour active; each late update lets the active behaviour place the camera, blends a running
/// transition, morphs between perspective and orthographic projection, adds shake and a field-of-view offset, and
/// writes the pose to the world camera. Routes the touch gestures to the active behaviour, ignoring fingers that went
/// down over the interface.
/// </summary>
public sealed class CameraControllerComponent : IGameComponent
{
    public const string WorldCameraName = "Cameras/WorldCamera";
    public const string UiCameraName = "Cameras/UiCamera";
    public const string ControllerName = "Cameras/CameraController";
    public const int MaxActiveCameraShakes = 4;

    /// <summary>The layer of interface objects drawn in the world (the interface camera's only layer).</summary>
    public const int UiLayer = 5;

    CameraControllerConfiguration configuration = new();
    /// <summary>
    /// X is the near and Y the far clip distance as Create set them; MoveClipDistances offsets from
    /// this pair, so it has to stay unshifted.
    /// </summary>
    Vector2 worldCameraClipDistances;
    GameObject? cameraControlObject;
    GameObject? worldCameraObject;
    GameObject? uiCameraObject;
    readonly Dictionary<string, ICameraBehavior> cameraBehaviors = new(StringComparer.Ordinal);
    readonly Dictionary<string, ICameraTransition> cameraTransitions = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Create has registered the behaviours.
    /// </summary>
    ICameraBehavior activeCameraBehavior = null!;
    ICameraTransition? activeCameraTransition;
    /// <summary>
    /// Index of the finger that owns the drag, or -1 when none does.
    /// </summary>
    int dragFingerIndex = -1;
    Vector2 lastDragScreenPosition;
    /// <summary>
    /// Indices of the fingers that went down over the interface and have not been lifted yet.
    /// </summary>
    readonly List<int> guiInteractionFingers = new();
    /// <summary>
    /// Set from the list's count in FingerDown and again after the late update. FingerUp leaves it
    /// alone, so the gates still treat the lift of an interface finger as interface input.
    /// </summary>
    int guiInteractionFingersHighWaterCountThisFrame;
    bool draggingEnabled;
    bool zoomingEnabled;
    readonly FloatTween cameraTransformTweener = new();
    readonly FloatTween orthographicTransitionTweener = new();
    readonly FloatTween fieldOfViewDeltaTweener = new();
    readonly ActiveCameraShake[] cameraShakes = new ActiveCameraShake[MaxActiveCameraShakes];
    /// <summary>
    /// True while the handlers are attached, so Destroy after a Create that stopped early has
    /// nothing to detach.
    /// </summary>
    bool subscribed;

    public static CameraControllerComponent? Instance => LiveInstance<CameraControllerComponent>.Current;

    /// <summary>Fingers on the screen, as the touch service counts them (tests replace it).</summary>
    public Func<int> FingersOnScreen { get; set; } = () => LeanTouchService.FingerCount;

    public Camera WorldCamera { get; set; } = null!;

    public Camera UiCamera { get; set; } = null!;

    public int WorldCameraDefaultCullingMask { get; set; }

    public int UiCameraDefaultCullingMask { get; set; }

    public CameraControllerConfiguration Configuration => configuration;

    public ICameraBehavior ActiveCameraBehavior => activeCameraBehavior;

    public ICameraTransition? ActiveCameraTransition => activeCameraTransition;

    public bool IsTransitionRunning => cameraTransformTweener.IsRunning;

    public bool IsOrthographicTransitionRunning => orthographicTransitionTweener.IsRunning;

    public int GuiFingerCount => guiInteractionFingersHighWaterCountThisFrame;

    /// <summary>
    /// A view over the live slots, not a copy: later shakes and updates show through it.
    /// </summary>
    public ReadOnlySpan<ActiveCameraShake> CameraShakes => cameraShakes;

    public bool IsDragging => FingersOnScreen() == 1 && guiInteractionFingersHighWaterCountThisFrame == 0 && dragFingerIndex != -1;

    /// <summary>
    /// One interface finger is tolerated, so a pinch may have one of its two fingers on the
    /// interface; two rule it out. Pinch applies the same limit.
    /// </summary>
    public bool IsPinching => FingersOnScreen() == 2 && guiInteractionFingersHighWaterCountThisFrame < 2;

    public bool DisableDragging => guiInteractionFingersHighWaterCountThisFrame > 0 || !draggingEnabled;

    public bool DisableZooming => guiInteractionFingersHighWaterCountThisFrame > 1 || !zoomingEnabled;

    /// <summary>
    /// Builds the cameras and the controller object, registers the behaviours and transitions found on it (a
    /// "Default" of each added when missing), hooks up touch and the late update and activates "Default".
    /// </summary>
    public void Create() => Create(AddStandardBehaviors);

    /// <summary>
    /// The behaviours the controller object carries in the game: a pan-and-zoom camera for the fortress view, build
    /// mode and each battle kind's strategy and combat views; a follow camera per battle kind; the animated camera; the
    /// kingdom map's free camera.
    /// </summary>
    public static void AddStandardBehaviors(GameObject controller)
    {
        // The nine views share one component type and one set of limits, and differ here by id
        // alone.
        foreach (var id in new[]
                 {
                     CameraBehaviorID.FrontEnd, CameraBehaviorID.BuildMode, CameraBehaviorID.GenericStrategy, CameraBehaviorID.CrystalCavesStrategy,
                     CameraBehaviorID.CampsiteStrategy, CameraBehaviorID.GateKeeperStrategy, CameraBehaviorID.GenericCombat,
                     CameraBehaviorID.CrystalCavesCombat, CameraBehaviorID.GateKeeperCombat,
                 })
        {
            // Several components of this type sit on one object, so the id has to be set before
            // registration: two equal ids make StoreComponentsWithDefault throw.
            var panZoom = controller.AddComponent<PanZoomCameraBehavior>();
            panZoom.Id = id;
            // Near: a room fills most of the window; far: a fortress of twenty columns fits with room to spare.
            panZoom.minZoom = new CameraTransform { position = new Vector3(0f, 0f, -120f), fieldOfView = 30f };
            panZoom.maxZoom = new CameraTransform { position = new Vector3(0f, 0f, -1400f), fieldOfView = 30f };
            panZoom.levelBorderBottomLeft = new Vector2(40f, 40f);
            panZoom.levelBorderTopRight = new Vector2(80f, 60f);
        }

        foreach (var id in new[] { CameraBehaviorID.GenericFollow, CameraBehaviorID.CrystalCavesFollow, CameraBehaviorID.GateKeeperFollow })
        {
            var follow = controller.AddComponent<FollowCameraBehavior>();
            follow.Id = id;
            // Close enough to read a fight, far enough to hold a party spread over two floors.
            follow.minZoom = new CameraTransform { position = new Vector3(0f, 0f, -160f), fieldOfView = 30f };
            follow.maxZoom = new CameraTransform { position = new Vector3(0f, 0f, -700f), fieldOfView = 30f };
            follow.minBoundsBorder = new Vector2(16f, 8f);
            follow.maxBoundsBorder = new Vector2(16f, 24f);
            follow.deadZoneSize = new Vector2(8f, 4f);
            follow.targetInclusionRange = new Vector2(40f, 12f);
            follow.lookAheadDistance = new Vector3(16f, 8f, 12f);
            follow.positionWeightsCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        }

        // None of the behaviours added here takes the "Default" id, so registration adds a
        // BasicCameraBehavior under it, the type TransitionTo insists on.
        controller.AddComponent<AnimatedCamera>().Id = CameraBehaviorID.AnimatedCamera;
        controller.AddComponent<KingdomCameraBehaviour>().Id = CameraBehaviorID.Kingdoms;
    }

    /// <summary>
    /// As <see cref="Create()"/>, with <paramref name="setUpController"/> adding behaviours and transitions to the
    /// controller object before they are registered (what the controller template carries).
    /// </summary>
    public void Create(Action<GameObject>? setUpController)
    {
        // Returns before anything is published or subscribed; the cameras and the active behaviour
        // stay unset.
        if (GameEngine.Current == null)
        {
            Log.Error("camera controller: no engine is running; no cameras made");
            return;
        }

        LiveInstance<CameraControllerComponent>.Publish(this);

        worldCameraObject = new GameObject(WorldCameraName) { Tag = Camera.MAIN_CAMERA_TAG };
        WorldCamera = worldCameraObject.AddComponent<Camera>();
        WorldCamera.FieldOfView = 30f;
        WorldCamera.NearClip = 1f;
        WorldCamera.FarClip = 3000f;
        WorldCameraDefaultCullingMask = WorldCamera.CullingMask;
        // Taken after the clip planes are set above, giving (1, 3000) as the base for later
        // shifts.
        worldCameraClipDistances = new Vector2(WorldCamera.NearClip, WorldCamera.FarClip);

        uiCameraObject = new GameObject(UiCameraName);
        UiCamera = uiCameraObject.AddComponent<Camera>();
        UiCamera.Orthographic = true;
        UiCamera.ClearMode = CameraClearMode.Nothing;
        UiCamera.Depth = 10f;
        // The interface camera sees only the interface layer; the world is the world camera's.
        UiCamera.CullingMask = 1 << UiLayer;
        // Read back after the mask is narrowed, so the default holds just the interface bit, 1 <<
        // 5 = 32.
        UiCameraDefaultCullingMask = UiCamera.CullingMask;

        cameraControlObject = new GameObject(ControllerName);
        // Has to run before the two registrations below, which scan the object once. A behaviour
        // made later has to go through AddBehavior to be found by id.
        setUpController?.Invoke(cameraControlObject);
        configuration.Start();
        StoreComponentsWithDefault<ICameraBehavior, BasicCameraBehavior>(cameraControlObject, cameraBehaviors, b => b.Id, (b, id) => b.Id = id);
        // The cast holds because the setter is called just for the default made by this method,
        // which is an EasingCameraTransition.
        StoreComponentsWithDefault<ICameraTransition, EasingCameraTransition>(cameraControlObject, cameraTransitions, t => t.Id, (t, id) => ((EasingCameraTransition)t).Id = id);

        LeanTouchService.OnFingerDown += FingerDown;
        LeanTouchService.OnFingerSet += FingerSet;
        LeanTouchService.OnFingerUp += FingerUp;
        LeanTouchService.OnPinch += Pinch;
        // Attached before the refresh handler so that it runs first: a behaviour that asks
        // IsDragging or IsPinching during its update still sees the count from before the refresh.
        GameLoopEventInvoker.Instance.OnLateUpdateEvent += OnLateUpdate;
        GameLoopEventInvoker.Instance.OnLateUpdateEvent += OnLateUpdateRefreshGuiFingers;
        subscribed = true;

        // Assigned directly rather than through SwitchCamera, which reads the outgoing behaviour,
        // and there is none yet.
        activeCameraBehavior = cameraBehaviors[CameraTransitionID.Default];
        // With no previous behaviour, a BasicCameraBehavior places itself 100 units in front of
        // the first objective, on the negative Z side.
        activeCameraBehavior.Activate(null);
        // Sets the projection at once, without a morph, as there is no earlier view to morph from.
        WorldCamera.Orthographic = activeCameraBehavior.Orthographic;
    }

    public void Destroy()
    {
        if (subscribed)
        {
            GameLoopEventInvoker.Instance.OnLateUpdateEvent -= OnLateUpdate;
            GameLoopEventInvoker.Instance.OnLateUpdateEvent -= OnLateUpdateRefreshGuiFingers;
            LeanTouchService.OnFingerDown -= FingerDown;
            LeanTouchService.OnFingerSet -= FingerSet;
            LeanTouchService.OnFingerUp -= FingerUp;
            LeanTouchService.OnPinch -= Pinch;
            subscribed = false;
        }

        cameraControlObject?.Destroy();
        worldCameraObject?.Destroy();
        uiCameraObject?.Destroy();
        cameraControlObject = worldCameraObject = uiCameraObject = null;
        // Emptied so that a later Create can register fresh components; a leftover id would be
        // refused as a duplicate.
        cameraBehaviors.Clear();
        cameraTransitions.Clear();
        // Create calls Start on the configuration, so the next run gets a new one instead of
        // starting the old one twice.
        configuration = new CameraControllerConfiguration();
        LiveInstance<CameraControllerComponent>.Withdraw(this);
    }

    /// <summary>
    /// Registers the components of type <typeparamref name="TItem"/> on <paramref name="owner"/> itself (not its
    /// children) by id; adds a <typeparamref name="TDefault"/> under "Default" when none has that id. A second
    /// component with an id already taken is refused.
    /// </summary>
    public static void StoreComponentsWithDefault<TItem, TDefault>(GameObject owner, Dictionary<string, TItem> store, Func<TItem, string> getId, Action<TItem, string> setId)
        where TItem : class
        where TDefault : Component, TItem, new()
    {
        foreach (var item in owner.GetComponents<TItem>())
        {
            // A missing id is kept as the empty string, so two components without an id clash like
            // any other pair.
            var id = getId(item) ?? "";
            if (!store.TryAdd(id, item))
                throw new InvalidOperationException($"camera controller: two {typeof(TItem).Name} components with the id \"{id}\"");
        }

        // Checked after the scan, so a "Default" supplied by the set-up callback wins over the
        // built-in one.
        if (!store.ContainsKey(CameraTransitionID.Default))
        {
            var made = owner.AddComponent<TDefault>();
            setId(made, CameraTransitionID.Default);
            store.Add(CameraTransitionID.Default, made);
        }
    }

    /// <summary>The object the behaviours and transitions sit on; none before <see cref="Create()"/>.</summary>
    public GameObject? ControllerObject => cameraControlObject;

    /// <summary>Keeps a behaviour made after start-up under its id; an id already taken is refused.</summary>
    public void AddBehavior(ICameraBehavior behavior)
    {
        ArgumentNullException.ThrowIfNull(behavior);
        if (!cameraBehaviors.TryAdd(behavior.Id ?? "", behavior))
            throw new InvalidOperationException($"camera controller: a behaviour with the id \"{behavior.Id}\" is kept already");
    }

    /// <summary>
    /// An unknown id gives false and a null behaviour; a null id throws, unlike in SwitchCamera.
    /// </summary>
    public bool TryGetBehavior(string id, out ICameraBehavior behavior) => cameraBehaviors.TryGetValue(id, out behavior!);

    /// <summary>
    /// Null means either that the id is unknown or that the behaviour kept under it is not a T.
    /// </summary>
    public T? GetBehavior<T>(string id) where T : class, ICameraBehavior => cameraBehaviors.TryGetValue(id, out var b) ? b as T : null;

    // ---- camera selection and transitions -------------------------------------------------------------------------

    public ICameraBehavior? SwitchCamera(string id, bool matchPrevious, bool smoothTransition, float transitionTime)
    {
        // An unknown id changes nothing: the current camera and any running transition carry on,
        // and the caller gets null.
        if (id == null || !cameraBehaviors.TryGetValue(id, out var next))
            return null;
        // The active behaviour is not activated again, so its pose and a running transition are
        // left as they are.
        if (ReferenceEquals(next, activeCameraBehavior))
            return next;

        // Must come before the active behaviour changes. For a smooth switch it writes the
        // half-blended pose into the outgoing behaviour, so the new blend starts from that pose
        // and not from where the old blend was heading.
        StopTransformTransition(smoothTransition);
        var previous = activeCameraBehavior;
        activeCameraBehavior = next;
        next.EnableAutoPanning = previous.EnableAutoPanning;
        // Starts a morph just when the two projections differ; it has its own duration,
        // independent of the position blend.
        StartOrthographicTransition(previous.Orthographic, next.Orthographic, configuration.orthographicTransitionTime);
        // Comes before the blend below because behaviours such as BasicCameraBehavior and
        // AnimatedCamera create their CameraTransform here. Passing null tells the behaviour to
        // choose its own starting pose.
        next.Activate(matchPrevious ? previous : null);
        if (smoothTransition)
        {
            // A positive time from the caller wins, otherwise the distance decides. Two equal
            // poses give zero, and then no blend is started.
            var time = transitionTime > 0f ? transitionTime : CalculateTransformTransitionTime(previous.CameraTransform, next.CameraTransform);
            StartTransformTransition(CameraTransitionID.Default, previous.CameraTransform, next.CameraTransform, time);
        }

        return next;
    }

    public ICameraTransition? TransitionTo(string id, CameraTransform target, float time)
    {
        // Writes the blended pose into the active behaviour first, so the origin taken next
        // continues from a move cut short.
        StopTransformTransition(true);
        // A copy is needed because the active behaviour may be "Default" itself, whose transform
        // is overwritten with the target below; without it origin and target would be the same
        // pose and the move would vanish.
        var origin = activeCameraBehavior.CameraTransform.Clone();
        if (cameraBehaviors[CameraTransitionID.Default] is not BasicCameraBehavior basic)
            throw new InvalidOperationException("camera controller: the \"Default\" behaviour is not a basic camera");
        // Takes over the outgoing projection, so a scripted move needs no perspective morph.
        basic.Orthographic = activeCameraBehavior.Orthographic;
        basic.EnsureTransform();
        // The behaviour holds the end pose from the start. UpdateCamera shows the transition's
        // pose over it while the tween runs, and the end pose is in place when it stops.
        target.CopyTo(basic.CameraTransform);
        basic.FocalPoint = basic.CameraTransform.position + basic.CameraTransform.rotation * Vector3.Forward;
        // Activate is deliberately not called: with or without a previous behaviour it would
        // overwrite the pose just written.
        activeCameraBehavior = basic;
        // With a time of zero or less no blend starts and the next update shows the target at
        // once; the transition is still returned.
        return StartTransformTransition(id, origin, target, time);
    }

    public ICameraTransition StartTransformTransition(string? id, CameraTransform origin, CameraTransform target, float time)
    {
        // An empty or unknown id falls back to the "Default" transition, which registration
        // guarantees.
        if (string.IsNullOrEmpty(id) || !cameraTransitions.TryGetValue(id, out var transition))
            transition = cameraTransitions[CameraTransitionID.Default];
        StartTransformTransition(transition, origin, target, time);
        return transition;
    }

    public void StartTransformTransition(ICameraTransition transition, CameraTransform origin, CameraTransform target, float time)
    {
        // No time means a cut: the next update takes the active behaviour's own pose.
        if (time <= 0f)
            return;
        activeCameraTransition = transition;
        transition.OriginTransform = origin;
        transition.TargetTransform = target;
        // Set after both ends are known, so the transition has a pose to give if
        // StopTransformTransition reads it before the first update.
        transition.SetTransitionProgress(0f);
        // Progress runs evenly from 0 to 1; any easing is left to the transition.
        cameraTransformTweener.Start(0f, 1f, time, Easing.Linear);
    }

    public void StopTransformTransition(bool forceCameraToLocation)
    {
        if (activeCameraTransition == null)
            return;
        // Hands the blended pose to the active behaviour, which then holds the camera where the
        // blend stopped. Without it the camera jumps to the behaviour's own pose.
        if (forceCameraToLocation)
            activeCameraTransition.CameraTransform.CopyTo(activeCameraBehavior.CameraTransform);
        cameraTransformTweener.Stop();
        activeCameraTransition = null;
    }

    /// <summary>
    /// Freezes the move where it is, unless the active behaviour's own update writes another pose,
    /// as AnimatedCamera does.
    /// </summary>
    public void StopTransition() => StopTransformTransition(true);

    /// <summary>
    /// Planar travel, turning and depth are timed separately and the slowest decides, so none
    /// exceeds its configured speed on average. With speeds of 100, 45 and 200, a shift of (30, 40)
    /// takes 50 / 100 = 0.5 s, an angle of 90 takes 2 s and a depth change of 300 takes 1.5 s,
    /// giving 2 s.
    /// </summary>
    public float CalculateTransformTransitionTime(CameraTransform start, CameraTransform end)
    {
        var dx = end.position.X - start.position.X;
        var dy = end.position.Y - start.position.Y;
        var planar = MathF.Sqrt(dx * dx + dy * dy) / configuration.transformPositionTransitionSpeed;
        var angle = Quaternion.Angle(start.rotation, end.rotation) / configuration.transformRotationTransitionSpeed;
        var zoom = MathF.Abs(end.position.Z - start.position.Z) / configuration.transformZoomTransitionSpeed;
        return MathF.Max(planar, MathF.Max(angle, zoom));
    }

    public void StartOrthographicTransition(bool fromOrthographic, bool toOrthographic, float time)
    {
        if (fromOrthographic == toOrthographic)
            return;
        // The camera stays in perspective for the whole morph, and UpdateCamera imitates a flat
        // view with a narrow angle and a long distance. StopOrthographicTransition sets the final
        // projection.
        WorldCamera.Orthographic = false;
        // The tween value scales the field of view: 1 is the full perspective angle, and towards 0
        // the view flattens.
        if (toOrthographic)
            orthographicTransitionTweener.Start(1f, 0f, time, Easing.QuinticIn);
        else
            orthographicTransitionTweener.Start(0f, 1f, time, Easing.QuinticOut);
    }

    public void StopOrthographicTransition()
    {
        orthographicTransitionTweener.Stop();
        // Taken from the active behaviour, so SwitchCamera must have made the new one active
        // before the morph ends.
        WorldCamera.Orthographic = activeCameraBehavior.Orthographic;
        // Undoes the shift the morph gave the clip planes.
        MoveClipDistances(0f);
    }

    // ---- gates and other operations -------------------------------------------------------------------------------

    public void SetDraggingEnabled(bool enabled) => draggingEnabled = enabled;

    public void SetZoomingEnabled(bool enabled) => zoomingEnabled = enabled;

    /// <summary>
    /// Applies to the behaviour active now; SwitchCamera hands the setting on to the next one.
    /// </summary>
    public void SetAutoPanningEnabled(bool enabled) => activeCameraBehavior.EnableAutoPanning = enabled;

    /// <summary>
    /// Changes the camera and not the behaviour, so the end of a later morph sets it from the
    /// behaviour again.
    /// </summary>
    public void SetOrthographic(bool orthographic) => WorldCamera.Orthographic = orthographic;

    /// <summary>
    /// Starts a shake with the named profile (an unknown id is ignored) in the first free slot. When all four slots
    /// are busy the shake that is closest to its end gives way, so a new shake always shows and the longest-running
    /// ones keep going.
    /// </summary>
    public void ShakeCamera(string id, Vector3 multipliers, float rate, float time)
    {
        if (!configuration.TryGetShakeParameters(id, out var parameters))
            return;
        parameters.Randomize();
        var slot = ChooseShakeSlot();
        cameraShakes[slot] = new ActiveCameraShake { Multipliers = multipliers, Rate = rate, CurrentTime = 0f, TotalTime = time, Parameters = parameters };
    }

    /// <summary>
    /// With 0.5, 0.2, 0.9 and 0.2 seconds left in four busy slots this returns slot 1: the strict
    /// comparison keeps the first of two equals.
    /// </summary>
    int ChooseShakeSlot()
    {
        var best = 0;
        var bestLeft = float.MaxValue;
        for (var i = 0; i < cameraShakes.Length; i++)
        {
            if (!cameraShakes[i].Busy)
                return i;
            var left = cameraShakes[i].TotalTime - cameraShakes[i].CurrentTime;
            if (left < bestLeft)
            {
                bestLeft = left;
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// The value is added to the pose while the tween runs and dropped afterwards, so an end other
    /// than zero makes the view jump back when it finishes.
    /// </summary>
    public void OnAnimateFieldOfViewDelta(float start, float end, float duration, EasingFunction easing) =>
        fieldOfViewDeltaTweener.Start(start, end, duration, easing);

    /// <summary>
    /// Offsets do not add up, as each call starts from the stored pair: 500 and then 200 leaves the
    /// planes at 201 and 3200.
    /// </summary>
    public void MoveClipDistances(float offset)
    {
        WorldCamera.NearClip = worldCameraClipDistances.X + offset;
        WorldCamera.FarClip = worldCameraClipDistances.Y + offset;
    }

    /// <summary>
    /// Writes to the world camera and to no behaviour, so a pose set from outside lasts until the
    /// next UpdateCamera.
    /// </summary>
    public void SetConfiguration(CameraTransform transform)
    {
        WorldCamera.Transform.SetPositionAndRotation(transform.position, transform.rotation);
        WorldCamera.FieldOfView = transform.fieldOfView;
        // An orthographic camera is sized from the field of view at the focal distance, so
        // behaviours can zoom through the same pose values in both projections.
        if (WorldCamera.Orthographic)
            WorldCamera.OrthographicSize = CameraUtilities.PerspectiveFovAndDistToOrthographicSize(transform.fieldOfView, transform.FocalDistance);
    }

    // ---- touch routing --------------------------------------------------------------------------------------------

    public void FingerDown(TouchFinger finger)
    {
        // The Contains check keeps a repeated down event from counting one finger twice.
        if (finger.StartedOverGui && !guiInteractionFingers.Contains(finger.Index))
            guiInteractionFingers.Add(finger.Index);
        guiInteractionFingersHighWaterCountThisFrame = guiInteractionFingers.Count;
        // A drag begins just when no interface finger is down, dragging is enabled and no other
        // finger owns a drag.
        if (guiInteractionFingersHighWaterCountThisFrame >= 1 || !draggingEnabled || dragFingerIndex != -1)
            return;
        dragFingerIndex = finger.Index;
        lastDragScreenPosition = finger.ScreenPosition;
        activeCameraBehavior.OnDragStart();
    }

    public void FingerSet(TouchFinger finger)
    {
        if (finger.Index != dragFingerIndex)
            return;
        // With a second finger down the gesture may be a pinch, so the drag pauses without ending.
        if (guiInteractionFingersHighWaterCountThisFrame == 0 && draggingEnabled && FingersOnScreen() == 1)
            activeCameraBehavior.OnDragUpdate(lastDragScreenPosition, finger.ScreenPosition);
        // Followed even while the drag is held back. If the finger goes from x = 100 to 180 during
        // a pinch, the next drag update starts at 180 and the view does not jump by 80.
        lastDragScreenPosition = finger.ScreenPosition;
    }

    public void FingerUp(TouchFinger finger)
    {
        guiInteractionFingers.Remove(finger.Index);
        if (finger.Index != dragFingerIndex)
            return;
        // Released before the gates below are checked; if it stayed set while they hold OnDragStop
        // back, FingerDown would refuse later drags.
        dragFingerIndex = -1;
        if (guiInteractionFingersHighWaterCountThisFrame == 0 && draggingEnabled)
            activeCameraBehavior.OnDragStop();
    }

    public void Pinch(float amount)
    {
        if (guiInteractionFingersHighWaterCountThisFrame < 2 && zoomingEnabled)
            activeCameraBehavior.OnPinch(amount);
    }

    // ---- per frame ------------------------------------------------------------------------------------------------

    void OnLateUpdate(object? sender, GameLoopEventArgs e) => UpdateCamera(CameraUtilities.DeltaTime);

    void OnLateUpdateRefreshGuiFingers(object? sender, GameLoopEventArgs e) => RefreshGuiFingers();

    /// <summary>The interface-finger count after the frame: a finger lifted during the frame counted until now.</summary>
    public void RefreshGuiFingers() => guiInteractionFingersHighWaterCountThisFrame = guiInteractionFingers.Count;

    /// <summary>One late update of the camera with <paramref name="deltaTime"/> seconds of camera time.</summary>
    public void UpdateCamera(float deltaTime)
    {
        // The steps below change this working pose and not the behaviour's own transform, where
        // shake and morph offsets would pile up from frame to frame.
        var pose = CameraTransform.Temp;
        // The behaviour is updated during a transition too, so its own pose is current when the
        // blend ends.
        activeCameraBehavior.UpdateCamera();
        activeCameraBehavior.CameraTransform.CopyTo(pose);

        if (cameraTransformTweener.IsRunning && activeCameraTransition != null)
        {
            cameraTransformTweener.Advance(deltaTime);
            if (!cameraTransformTweener.IsRunning)
            {
                // Passes false because the active behaviour's pose, already copied above, is where
                // the camera should now stand.
                StopTransformTransition(false);
            }
            else
            {
                // Progress has to be set before the transition's pose is read on the next line.
                activeCameraTransition.SetTransitionProgress(cameraTransformTweener.Value);
                activeCameraTransition.CameraTransform.CopyTo(pose);
            }
        }

        if (orthographicTransitionTweener.IsRunning)
        {
            orthographicTransitionTweener.Advance(deltaTime);
            if (!orthographicTransitionTweener.IsRunning)
            {
                // On the last step the pose is left as the behaviour or transition gave it, and
                // the real projection takes over.
                StopOrthographicTransition();
            }
            else
            {
                // The visible size at the focal distance is measured first, then the distance that
                // keeps it at the narrower angle is found, so the subject holds its size while the
                // perspective flattens.
                var size = CameraUtilities.PerspectiveFovAndDistToOrthographicSize(pose.fieldOfView, pose.FocalDistance);
                // The floor of 1 keeps the distance finite: at a tween value of 0.02 a field of
                // view of 30 would give 0.6 and is held at 1.
                var fov = MathF.Max(orthographicTransitionTweener.Value * pose.fieldOfView, 1f);
                var distance = CameraUtilities.OrthographicSizeAndPerspectiveFovToDist(size, fov);
                var d = distance - pose.FocalDistance;
                // Backs the camera along its own view axis. If the needed distance is 200 and the
                // focal distance 100, d is 100: the camera moves 100 back and the focal point
                // stays put.
                pose.position += pose.rotation * new Vector3(0f, 0f, -d);
                pose.FocalDistance += d;
                pose.fieldOfView = fov;
                // Shifted by the same d, so the planes keep their place in the world; for d = 100
                // they go from 1 and 3000 to 101 and 3100.
                MoveClipDistances(d);
            }
        }

        // Comes after the blend and the morph, so neither of them takes the shake into its
        // calculation.
        pose.position += ShakeOffset(deltaTime);

        // Added after the morph, which would otherwise scale the offset and use it to work out the
        // camera distance.
        if (fieldOfViewDeltaTweener.IsRunning)
        {
            fieldOfViewDeltaTweener.Advance(deltaTime);
            pose.fieldOfView += fieldOfViewDeltaTweener.Value;
        }

        SetConfiguration(pose);
    }

    Vector3 ShakeOffset(float deltaTime)
    {
        var offset = Vector3.Zero;
        for (var i = 0; i < cameraShakes.Length; i++)
        {
            // Taken by reference so that the new time and the cleared parameters land in the array
            // slot and not in a local copy.
            ref var shake = ref cameraShakes[i];
            if (shake.Parameters == null)
                continue;
            var t = shake.CurrentTime + deltaTime;
            offset = shake.Parameters.GetShakeOffset(shake.Multipliers, shake.Rate, t, shake.TotalTime);
            shake.CurrentTime = t;
            // The slot is freed after its last offset is taken. A 0.5 s shake at 0.2 s per frame
            // is sampled at 0.2, 0.4 and 0.6, and the third sample ends it.
            if (t >= shake.TotalTime)
                shake.Parameters = null;
        }

        return offset;
    }
}
