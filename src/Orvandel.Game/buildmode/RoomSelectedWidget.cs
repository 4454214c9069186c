using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using Vector2 = Orvandel.Engine.Vector2;
using Vector3 = Orvandel.Engine.Vector3;

namespace ZorvClient.UI;

/// <summary>
/// The frame over the selected build item on the fortress screens. In build mode it also shows four arrow buttons,
/// each moving the selected item one cell its way (<see cref="BuildItemPlacerComponent.MoveHeldBy"/>), turns red while the item stands where it may not stay, follows the model's tilt and squash while it is tweened
/// into place, and offers a cancel button that takes the current move back; outside build mode it is a plain frame
/// on the item's cells. It lays itself over the item each frame through the main camera's viewport.
/// Children it looks for: "FrameRoot" (shown while an item is selected) holding "Frame", the arrows
/// (<see cref="ArrowNames"/>), "RotatingContainer" and the button "CancelSelection".
/// </summary>
public sealed class RoomSelectedWidget : Component
{
    public static readonly string[] ArrowNames = ["ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown"];

    /// <summary>The cell step of each arrow, in the order of <see cref="ArrowNames"/> (grid rows count upward).</summary>
    public static readonly XnaGeometry.Int2[] ArrowSteps = [new(-1, 0), new(1, 0), new(0, 1), new(0, -1)];

    public static readonly Color ValidColor = Color.TryParseHtml("#26C6DA", out var v) ? v : Color.Cyan;
    public static readonly Color InvalidColor = Color.TryParseHtml("#E5533D", out var i) ? i : Color.Red;

    static RoomSelectedWidget() => ProcessState.Register(() => instance = null);

    static RoomSelectedWidget? instance;

    readonly List<UiImage> arrows = [];
    readonly List<(Button Button, Action OnClick)> arrowButtons = [];
    readonly Action<IBuildItem> onSelected;
    readonly Action onDeselected;
    readonly EventHandler onDragEditing;
    readonly Action onCancel;
    RectTransform? rootContainer;
    Transform? rotatingContainer;
    UiImage? frame;
    Button? cancelButton;
    Transform? selectedRenderTransform;
    bool inBuildMode;
    bool isInvalid;
    bool built;

    public RoomSelectedWidget()
    {
        onSelected = OnRoomSelected;
        onDeselected = OnRoomDeselected;
        onDragEditing = (sender, _) =>
        {
            if (sender is BuildModeDragEditingEvent e)
                OnDragEditing(e);
        };
        onCancel = OnCancelButtonClicked;
    }

    /// <summary>The widget last enabled.</summary>
    public static RoomSelectedWidget? Instance => instance;

    /// <summary>The child that takes the rotation and scale of the selected model.</summary>
    public Transform? RotatingContainer => rotatingContainer;

    /// <summary>The frame is shown (an item is selected).</summary>
    public bool Shown => rootContainer is { GameObject.ActiveSelf: true };

    /// <summary>The tint applied is the invalid one.</summary>
    public bool IsInvalid => isInvalid;

    /// <summary>The frame's "Selected" look: the item is being dragged.</summary>
    public bool Selected { get; private set; }

    /// <summary>The arrows are shown (build mode).</summary>
    public bool ArrowsShown => arrows.Count > 0 && arrows[0].GameObject.ActiveSelf;

    public Button? CancelButton => cancelButton;

    /// <summary>The cancel button is shown: the item is not dragged and its move can be taken back.</summary>
    public bool CancelShown => cancelButton is { GameObject.ActiveSelf: true };

    /// <summary>The frame's screen rectangle, as laid out last.</summary>
    public Rect FrameScreenRect => rootContainer?.ScreenRect ?? default;

    /// <summary>The tint of the arrows and the frame.</summary>
    public Color Tint => frame?.Color ?? default;

    void Build()
    {
        if (built)
            return;
        built = true;
        var views = new EditFortressScreenLayout.SelectionFramePart(GameObject);
        rootContainer = views.FrameRoot?.GetComponent<RectTransform>();
        rotatingContainer = views.RotatingContainer?.Transform;
        frame = views.Frame;
        // In the order of ArrowNames.
        Button?[] arrowNodes = [views.ArrowLeft, views.ArrowRight, views.ArrowUp, views.ArrowDown];
        for (var i = 0; i < ArrowNames.Length && i < arrowNodes.Length; i++)
        {
            if (arrowNodes[i]?.GetComponent<UiImage>() is not { } arrow)
                continue;
            arrows.Add(arrow);
            var step = ArrowSteps[i];
            if (arrow.GameObject.GetComponent<Button>() is { } button)
                arrowButtons.Add((button, () => OnArrowClicked(step)));
        }

        cancelButton = views.CancelSelection;
        if (views.Label is { } label && StringTableComponent.Instance is { } strings)
            label.Text = strings.Localize(EditFortressScreen.CancelButtonKey);
        // The frame only shows; presses reach the fortress under it. The cancel button and the arrows take theirs.
        foreach (var element in rootContainer?.GameObject.GetComponentsInChildren<UiElement>(includeInactive: true) ?? [])
        {
            if ((cancelButton == null || !IsUnder(element.GameObject, cancelButton.GameObject)) &&
                !arrowButtons.Any(a => IsUnder(element.GameObject, a.Button.GameObject)))
                element.RaycastTarget = false;
        }
    }

    static bool IsUnder(GameObject? node, GameObject ancestor)
    {
        for (; node != null; node = node.Parent)
        {
            if (ReferenceEquals(node, ancestor))
                return true;
        }

        return false;
    }

    protected override void OnEnabled()
    {
        Build();
        instance = this;
        // The frame's viewport anchors are fractions of the whole window, not of the safe area's band.
        if (GetComponent<RectTransform>() is { } rect)
            GameMenu.SafeAreaInverse(rect);
        ApplyMode();
        cancelButton?.GameObject.SetActive(false);
        cancelButton?.OnClick.AddListener(onCancel);
        foreach (var (button, click) in arrowButtons)
            button.OnClick.AddListener(click);
        EventManager.Instance.AddListener<BuildModeDragEditingEvent>(onDragEditing);
        RoomSelected.AddListener(onSelected);
        RoomDeSelected.AddListener(onDeselected);
        Selected = false;
        var selection = RoomSelectionComponent.Instance?.Selected;
        UpdateSelectedRenderTransform(selection);
        rootContainer?.GameObject.SetActive(selection != null);
        isInvalid = selection?.InvalidPlacement ?? false;
        UpdateColor();
    }

    protected override void OnDisabled()
    {
        RoomSelected.RemoveListener(onSelected);
        RoomDeSelected.RemoveListener(onDeselected);
        cancelButton?.OnClick.RemoveListener(onCancel);
        foreach (var (button, click) in arrowButtons)
            button.OnClick.RemoveListener(click);
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(onDragEditing);
    }

    // The arrows and the cancel button belong to build mode, which may begin after the widget is enabled.
    void ApplyMode()
    {
        inBuildMode = BuildItemUtilities.InBuildMode;
        foreach (var arrow in arrows)
            arrow.GameObject.SetActive(inBuildMode);
        if (!inBuildMode)
            cancelButton?.GameObject.SetActive(false);
    }

    void UpdateColor()
    {
        var tint = isInvalid ? InvalidColor : ValidColor;
        foreach (var arrow in arrows)
            arrow.Color = tint;
        if (frame != null)
            frame.Color = tint;
    }

    void OnRoomSelected(IBuildItem item)
    {
        ApplyMode();
        UpdateSelectedRenderTransform(item);
        rootContainer?.GameObject.SetActive(true);
        AudioManager.Instance?.PlayUIAudio(UIAudioClipID.ButtonClick1);
        RefreshCancel(false);
    }

    void OnRoomDeselected()
    {
        selectedRenderTransform = null;
        rootContainer?.GameObject.SetActive(false);
        cancelButton?.GameObject.SetActive(false);
        Selected = false;
    }

    /// <summary>The model root of the selection (build mode only).</summary>
    public void UpdateSelectedRenderTransform(IBuildItem? item) =>
        selectedRenderTransform = inBuildMode && item != null ? BuildItemUtilities.GetRootModelTransform(item) : null;

    void OnDragEditing(BuildModeDragEditingEvent e)
    {
        if (!inBuildMode)
            return;
        Selected = e.Dragging;
        RefreshCancel(e.Dragging);
    }

    void RefreshCancel(bool dragging) =>
        cancelButton?.GameObject.SetActive(inBuildMode && !dragging && BuildItemPlacerComponent.Instance is { CanUndoPlacement: true });

    /// <summary>An arrow was clicked: the selected item moves one cell that way (build mode only).</summary>
    public void OnArrowClicked(XnaGeometry.Int2 step)
    {
        if (!inBuildMode || BuildItemPlacerComponent.Instance is not { IsDragging: false } placer)
            return;
        placer.MoveHeldBy(step);
        RefreshCancel(false);
    }

    /// <summary>Takes the current move back.</summary>
    public static void OnCancelButtonClicked()
    {
        if (BuildItemPlacerComponent.Instance is not { IsDragging: false } placer)
            return;
        placer.UnDoPlacement();
        instance?.RefreshCancel(false);
    }

    protected override void OnLateUpdate()
    {
        if (rootContainer is not { GameObject.ActiveSelf: true } root || RoomSelectionComponent.Instance?.Selected is not { } item || Camera.Main is not { } camera)
            return;
        if (inBuildMode != BuildItemUtilities.InBuildMode)
        {
            ApplyMode();
            UpdateSelectedRenderTransform(item);
        }

        if (item.InvalidPlacement != isInvalid)
        {
            isInvalid = item.InvalidPlacement;
            UpdateColor();
        }

        // A move ends without a drag event when the item is put back or flies home.
        if (cancelButton != null && !Selected)
            RefreshCancel(false);
        var scale = GridSpaceConvertor.ToWorldSpaceScale(item);
        Vector3 min, max;
        if (selectedRenderTransform is not { GameObject.IsDestroyed: false } model || item is ISpell)
        {
            var pos = inBuildMode && BuildItemPlacerComponent.Instance is { } placer ? placer.BuildItemBottomLeftWorldPos : GridSpaceConvertor.ToWorldSpacePosition(item);
            min = camera.WorldToViewportPoint(pos);
            max = camera.WorldToViewportPoint(pos + scale);
            if (rotatingContainer != null)
            {
                rotatingContainer.LocalRotation = Quaternion.Identity;
                rotatingContainer.LocalScale = selectedRenderTransform?.LocalScale ?? Vector3.One;
            }
        }
        else
        {
            var corner = RoomOverlay.ModelCorner(item, model);
            min = camera.WorldToViewportPoint(corner);
            max = camera.WorldToViewportPoint(corner + scale);
            if (rotatingContainer != null)
            {
                rotatingContainer.LocalRotation = model.LocalRotation;
                rotatingContainer.LocalScale = model.LocalScale;
            }
        }

        root.AnchorMin = new Vector2(min.X, min.Y);
        root.AnchorMax = new Vector2(max.X, max.Y);
        root.SizeDelta = Vector2.Zero;
        root.AnchoredPosition = Vector2.Zero;
    }
}
