using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;
using ZorvCore.GameModes;

namespace ZorvClient;

/// <summary>
/// Applies the camera events to the controller, picks the camera for each game-mode state as it is entered, and owns
/// the input gates (auto-panning, dragging, zooming) that build-mode dragging and tutorials switch. Entering the
/// fortress view also shows the fortress (<see cref="FortressViewComponent"/>, made here and kept while the handler
/// lives); leaving it clears the view and closes dragging and zooming.
/// </summary>
public sealed class CameraEventHandlerComponent : IGameComponent
{
    public const string FortressStateName = "GameModeYourFortressState";

    FortressViewComponent? view;
    Type? cachedStateType;
    bool forceDraggingDisabled;
    bool forceZoomingDisabled;
    bool cachedAutoPanningEnabled;
    bool cachedDraggingEnabled = true;
    bool cachedZoomingEnabled = true;

    public static CameraEventHandlerComponent? Instance => LiveInstance<CameraEventHandlerComponent>.Current;

    /// <summary>The game-mode state entered last.</summary>
    public Type? CachedStateType => cachedStateType;

    public bool ForceDraggingDisabled => forceDraggingDisabled;

    public bool ForceZoomingDisabled => forceZoomingDisabled;

    public void Create()
    {
        LiveInstance<CameraEventHandlerComponent>.Publish(this);
        var factory = GameComponentFactory.Instance;
        view = factory.GetComponent<FortressViewComponent>() ?? factory.CreateComponent<FortressViewComponent>();
        CameraEventStartTransition.AddListener(OnStartTransition);
        CameraEventStopTransition.AddListener(OnStopTransition);
        CameraEventShake.AddListener(OnShake);
        CameraEventDisableCamera.AddListener(OnDisableCamera);
        CameraEventEnableCamera.AddListener(OnEnableCamera);
        CameraEventEnableCameraAndConfigure.AddListener(OnEnableCameraAndConfigure);
        CameraEventEnableCameraOverTime.AddListener(OnEnableCameraOverTime);
        CameraEventForceInputDisabled.AddListener(OnForceInputDisabled);
        CameraEventResetToStateDefault.AddListener(OnResetToStateDefault);
        CameraEventGetUiCamera.AddListener(OnGetUiCamera);
        CameraEventSetWorldCameraEnabled.AddListener(OnSetWorldCameraEnabled);
        CameraEventSetWorldCameraLayerVisibility.AddListener(OnSetWorldCameraLayerVisibility);
        CameraEventResetWorldCameraLayerVisibility.AddListener(OnResetWorldCameraLayerVisibility);
        CameraEventAnimateFieldOfViewDelta.AddListener(OnAnimateFieldOfViewDelta);
        EventManager.Instance.AddListener<BuildModeDragEditingEvent>(OnBuildModeDragEditing);
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(OnStateEntered);
        EventManager.Instance.AddListener<GameModeStateExitedEvent>(OnStateExited);
    }

    public void Destroy()
    {
        CameraEventStartTransition.RemoveListener(OnStartTransition);
        CameraEventStopTransition.RemoveListener(OnStopTransition);
        CameraEventShake.RemoveListener(OnShake);
        CameraEventDisableCamera.RemoveListener(OnDisableCamera);
        CameraEventEnableCamera.RemoveListener(OnEnableCamera);
        CameraEventEnableCameraAndConfigure.RemoveListener(OnEnableCameraAndConfigure);
        CameraEventEnableCameraOverTime.RemoveListener(OnEnableCameraOverTime);
        CameraEventForceInputDisabled.RemoveListener(OnForceInputDisabled);
        CameraEventResetToStateDefault.RemoveListener(OnResetToStateDefault);
        CameraEventGetUiCamera.RemoveListener(OnGetUiCamera);
        CameraEventSetWorldCameraEnabled.RemoveListener(OnSetWorldCameraEnabled);
        CameraEventSetWorldCameraLayerVisibility.RemoveListener(OnSetWorldCameraLayerVisibility);
        CameraEventResetWorldCameraLayerVisibility.RemoveListener(OnResetWorldCameraLayerVisibility);
        CameraEventAnimateFieldOfViewDelta.RemoveListener(OnAnimateFieldOfViewDelta);
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(OnBuildModeDragEditing);
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(OnStateEntered);
        EventManager.Instance.RemoveListener<GameModeStateExitedEvent>(OnStateExited);
        if (view != null && GameComponentFactory.Instance.IsLive(view))
            GameComponentFactory.Instance.DestroyComponent(typeof(FortressViewComponent));
        view = null;
        LiveInstance<CameraEventHandlerComponent>.Withdraw(this);
    }

    static CameraControllerComponent? Controller => CameraControllerComponent.Instance;

    public static bool IsFortressState(object? sender) =>
        sender is GameModeStateEvent e && (e.StateType?.Name == FortressStateName || e.StateName == FortressStateName);

    void OnStateEntered(object? sender, EventArgs e)
    {
        if (IsFortressState(sender))
            view?.Show();
        // The player's own fortress is defended on its ground from the portal choice on.
        else if (sender is GameModeStateEvent { StateType: { } choice } && choice == typeof(GameModeDefensePortalSelectionState) && view is { IsShown: false })
            view.ShowGround();
        if (sender is GameModeStateEvent { StateType: { } type })
        {
            cachedStateType = type;
            SetCameraForState(type);
        }
    }

    void OnStateExited(object? sender, EventArgs e)
    {
        if (!IsFortressState(sender))
            return;
        view?.Clear();
        Controller?.SetDraggingEnabled(false);
        Controller?.SetZoomingEnabled(false);
    }

    /// <summary>
    /// The camera of a game-mode state (all switches with the time worked out from the distance). Every state of
    /// the table then clears the tutorial locks and opens dragging and zooming; any other state leaves camera and
    /// gates as they are.
    /// </summary>
    public void SetCameraForState(Type? stateType)
    {
        if (Controller is not { } controller || stateType == null)
            return;
        if (stateType == typeof(GameModeBuildState))
            controller.SwitchCamera(CameraBehaviorID.BuildMode, true, true, -1f);
        else if (stateType == typeof(GameModeYourFortressState))
            controller.SwitchCamera(CameraBehaviorID.FrontEnd, false, false, -1f);
        else if (stateType == typeof(GameModeAttackIntroState))
        {
            controller.SwitchCamera(CameraBehaviorID.AnimatedCamera, false, false, -1f);
            AnimatedCameraPlayAnimation.SendMessage(CameraBehaviorID.GateKeeperIntro);
        }
        else if (stateType == typeof(GameModeMulliganState) || stateType == typeof(GameModeAttackPlanningState))
            controller.SwitchCamera(CameraBehaviorID.Strategy, false, false, -1f);
        else if (stateType == typeof(GameModeAttackState) || stateType == typeof(GameModeReplayState))
            controller.SwitchCamera(CameraBehaviorID.Follow, true, false, -1f);
        else if (stateType == typeof(GameModeDefenseState))
        {
            controller.SwitchCamera(CameraBehaviorID.Strategy, false, false, -1f);
            // The defended fortress stands on its ground, and the camera frames it (not the portal the waves come
            // from, which left the fortress half off the window).
            if (view is { IsShown: false })
                view.ShowGround();
            var centre = DefenceFocus(Grid.Instance, PortalPlacementRegister.Instance?.SelectedPortal);

            // A pose with only a position: the view direction of an empty rotation is +z.
            controller.TransitionTo(CameraTransitionID.Default, new CameraTransform { position = centre, rotation = default, fieldOfView = 0f }, 2f);
            controller.SwitchCamera(CameraBehaviorID.Combat, true, true, -1f);
        }
        else if (stateType == typeof(GameModeKingdoms))
            controller.SwitchCamera(CameraBehaviorID.Kingdoms, false, false, -1f);
        else
            return;

        forceDraggingDisabled = false;
        forceZoomingDisabled = false;
        SetInteraction(false, true, true);
    }

    /// <summary>
    /// Where a defence's camera looks: the middle of the fortress's grid, moved a quarter of the way towards the
    /// portal the waves come from so that their arrival shows too; the portal alone without a grid, else the origin.
    /// </summary>
    public static Vector3 DefenceFocus(Grid? grid, IPortal? portal)
    {
        Vector3? spawn = null;
        if (portal != null)
        {
            var p = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
            spawn = new Vector3(p.x, p.y, p.z);
        }

        if (grid is not { Width: > 0, Height: > 0 })
            return spawn ?? Vector3.Zero;
        var low = ZorvClient.GridSpaceConvertor.ToWorldSpacePosition(new XnaGeometry.Int2(0, 0), 0);
        var top = new XnaGeometry.Int2(grid.Width - 1, grid.Height - 1);
        var high = ZorvClient.GridSpaceConvertor.ToWorldSpacePosition(top, 0) + ZorvClient.GridSpaceConvertor.ToWorldSpaceScale(top);
        var middle = new Vector3((low.X + high.X) / 2f, (low.Y + high.Y) / 2f, 0f);
        return spawn is { } s ? middle + (new Vector3(s.X, s.Y, 0f) - middle) * 0.25f : middle;
    }

    /// <summary>Stores the requested gates and applies them under the tutorial locks (a dragging lock also stops auto-panning).</summary>
    public void SetInteraction(bool autoPanningEnabled, bool draggingEnabled, bool zoomingEnabled)
    {
        cachedAutoPanningEnabled = autoPanningEnabled;
        cachedDraggingEnabled = draggingEnabled;
        cachedZoomingEnabled = zoomingEnabled;
        if (Controller is not { } controller)
            return;
        controller.SetAutoPanningEnabled(autoPanningEnabled && !forceDraggingDisabled);
        controller.SetDraggingEnabled(draggingEnabled && !forceDraggingDisabled);
        controller.SetZoomingEnabled(zoomingEnabled && !forceZoomingDisabled);
    }

    /// <summary>A card dragged onto the battlefield: auto-panning on, hand panning and zooming off while it is held.</summary>
    public void OnCardCasting(bool isCasting) => SetInteraction(isCasting, !isCasting, !isCasting);

    void OnBuildModeDragEditing(object? sender, EventArgs e)
    {
        if (sender is BuildModeDragEditingEvent drag)
            SetInteraction(drag.Dragging, !drag.Dragging, !drag.Dragging);
    }

    void OnForceInputDisabled(bool draggingDisabled, bool zoomingDisabled)
    {
        if (draggingDisabled == forceDraggingDisabled && zoomingDisabled == forceZoomingDisabled)
            return;
        forceDraggingDisabled = draggingDisabled;
        forceZoomingDisabled = zoomingDisabled;
        SetInteraction(cachedAutoPanningEnabled, cachedDraggingEnabled, cachedZoomingEnabled);
    }

    void OnResetToStateDefault() => SetCameraForState(cachedStateType);

    static void OnStartTransition(string id, CameraTransform target, float time, Action<ICameraTransition?>? configure)
    {
        if (Controller is not { } controller || target == null)
            return;
        var transition = controller.TransitionTo(id, target, time);
        configure?.Invoke(transition);
    }

    static void OnStopTransition() => Controller?.StopTransformTransition(true);

    static void OnShake(string id, Vector3 multipliers, float rate, float time) => Controller?.ShakeCamera(id, multipliers, rate, time);

    static void OnDisableCamera()
    {
        if (Controller?.WorldCamera is { IsDestroyed: false } camera)
            camera.GameObject.SetActive(false);
    }

    static void OnEnableCamera(string id, bool matchPrevious, bool smooth) => Controller?.SwitchCamera(id, matchPrevious, smooth, -1f);

    static void OnEnableCameraAndConfigure(string id, bool matchPrevious, bool smooth, Action<ICameraBehavior?>? configure)
    {
        if (Controller is not { } controller)
            return;
        configure?.Invoke(controller.SwitchCamera(id, matchPrevious, smooth, -1f));
    }

    static void OnEnableCameraOverTime(string id, bool matchPrevious, float time) => Controller?.SwitchCamera(id, matchPrevious, true, time);

    static void OnGetUiCamera(Action<Camera> callback)
    {
        if (Controller?.UiCamera is { } camera)
            callback?.Invoke(camera);
    }

    static void OnSetWorldCameraEnabled(bool enabled)
    {
        if (Controller is not { } controller)
            return;
        controller.WorldCamera.Enabled = enabled;
        controller.UiCamera.ClearMode = enabled ? CameraClearMode.DepthOnly : CameraClearMode.Color;
    }

    static void OnSetWorldCameraLayerVisibility(int mask)
    {
        if (Controller is { } controller)
            controller.WorldCamera.CullingMask = mask;
    }

    static void OnResetWorldCameraLayerVisibility()
    {
        if (Controller is { } controller)
            controller.WorldCamera.CullingMask = controller.WorldCameraDefaultCullingMask;
    }

    static void OnAnimateFieldOfViewDelta(float start, float end, float duration, EasingFunction easing) =>
        Controller?.OnAnimateFieldOfViewDelta(start, end, duration, easing ?? Easing.Linear);
}
