using BrenkCommon.Client.UI;

namespace ZorvClient.UI;

/// <summary>
/// The world behind the menu's layouts: a layout whose background blurs the world (or the world and the
/// interface) starts a capture of it as it becomes the top of any stack or joins any group, and the world camera
/// stops drawing behind a Screen-stack top whose background hides the world, once that top is shown and any capture
/// of the world has been taken.
/// </summary>
public sealed partial class GameMenu
{
    // Each call of SetWorldCameraActive counts one; a switch-off waiting for a capture applies only when no later
    // call came in between (a screen popped again before its capture ended leaves the camera on).
    static int worldCameraCalls;

    static GameMenu() => BrenkCommon.Core.ProcessState.Register(() => worldCameraCalls = 0);
    Action<FluidLayoutStack, FluidLayout?>? blurOnTopChanged, worldCameraOnTopChanged;
    Action<FluidLayoutGroup, FluidLayout>? blurOnAdd;

    public override FluidLayoutStack CreateStack(GameMenuLayoutCollectionID stackID)
    {
        var stack = base.CreateStack(stackID);
        blurOnTopChanged ??= (s, _) => CheckBlur(s.TopLayout);
        stack.TopLayoutChanged.AddListener(blurOnTopChanged);
        return stack;
    }

    public override void DestroyStack(GameMenuLayoutCollectionID stackID)
    {
        var stack = GetStack(stackID);
        if (blurOnTopChanged != null)
            stack.TopLayoutChanged.RemoveListener(blurOnTopChanged);
        if (worldCameraOnTopChanged != null)
            stack.TopLayoutChanged.RemoveListener(worldCameraOnTopChanged);
        base.DestroyStack(stackID);
    }

    public override FluidLayoutGroup CreateGroup(GameMenuLayoutCollectionID groupID)
    {
        var group = base.CreateGroup(groupID);
        blurOnAdd ??= (_, layout) => CheckBlur(layout);
        group.OnPreAddLayout.AddListener(blurOnAdd);
        return group;
    }

    public override void DestroyGroup(GameMenuLayoutCollectionID groupID)
    {
        if (blurOnAdd != null)
            GetGroup(groupID).OnPreAddLayout.RemoveListener(blurOnAdd);
        base.DestroyGroup(groupID);
    }

    // After the stacks' own listeners (grouped layouts, blur check), so a capture the new top asked for is running.
    void WatchWorldCamera()
    {
        worldCameraOnTopChanged ??= (s, _) => CheckWorldCamera(s);
        GetStack(GameMenuLayoutCollectionID.Screen).TopLayoutChanged.AddListener(worldCameraOnTopChanged);
    }

    /// <summary>
    /// A layout whose background blurs what lies behind it: the world camera draws again and a capture of the
    /// world (or of the world and the interface) starts, at the background's saturation and brightness.
    /// </summary>
    static void CheckBlur(FluidLayout? layout)
    {
        if (layout == null)
            return;
        var overlay = UserInterfaceAssetReferences.GetOverlayType(layout.BackgroundType);
        if (overlay is not (FluidLayoutOverlayType.HideWorldWithWorldBlur or FluidLayoutOverlayType.HideWorldWithWorldAndUiBlur))
            return;
        if (PostProcessCopyAndBlur.Ensure() is not { } blur)
            return;
        SetWorldCameraActive(true);
        var target = overlay == FluidLayoutOverlayType.HideWorldWithWorldBlur ? PostProcessCopyAndBlur.Target.World : PostProcessCopyAndBlur.Target.WorldAndUI;
        blur.Capture(target, UserInterfaceAssetReferences.GetSaturation(layout.BackgroundType), UserInterfaceAssetReferences.GetBrightness(layout.BackgroundType));
    }

    /// <summary>
    /// Switches the world camera on, or off; off waits for a running capture to end, so the world stops drawing
    /// only once its blurred picture is taken (a later call overrules the waiting switch-off).
    /// </summary>
    public static void SetWorldCameraActive(bool active)
    {
        var call = ++worldCameraCalls;
        if (!active && PostProcessCopyAndBlur.Instance is { IsCapturing: true } blur)
        {
            blur.DoOnNextCaptureComplete(_ =>
            {
                if (call == worldCameraCalls)
                    CameraEventSetWorldCameraEnabled.SendMessage(false);
            });
            return;
        }

        CameraEventSetWorldCameraEnabled.SendMessage(active);
    }

    /// <summary>
    /// The Screen stack's new top: none, or one whose background leaves the world in sight, turns the world camera
    /// on; a shown top that hides it turns it off; a hidden or showing one turns it off once its transition ends,
    /// while it is still the top; a hiding one changes nothing.
    /// </summary>
    static void CheckWorldCamera(FluidLayoutStack stack)
    {
        var top = stack.TopLayout;
        if (top == null || UserInterfaceAssetReferences.GetOverlayType(top.BackgroundType) == FluidLayoutOverlayType.Transparent)
        {
            SetWorldCameraActive(true);
            return;
        }

        switch (top.State)
        {
            case FluidLayout.ViewState.Shown:
                SetWorldCameraActive(false);
                break;
            case FluidLayout.ViewState.Hidden or FluidLayout.ViewState.Showing:
                top.DoOnNextTransitionCompleted(() =>
                {
                    if (ReferenceEquals(stack.TopLayout, top))
                        SetWorldCameraActive(false);
                });
                break;
        }
    }
}
