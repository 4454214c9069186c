using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A bubble with a pointer at a screen position ("TargetPoint" holds "Pointer" and "Body" with its "Text"; a
/// "CloseButton" over the bubble closes it). It may hide itself after a time, fading out over its last part; it is
/// up while the target point is active. Closing runs the completion action once (unless told to skip it) and takes
/// the widget out of the menu's Misc group. A tutorial that starts closes it, so no tip hangs over its first step.
/// </summary>
public sealed class TooltipWidget : FluidLayout
{
    public enum Alignment
    {
        Left = 0,
        Bottom = 1,
        Right = 2,
        Top = 3,
    }

    /// <summary>How far the bubble stands off the pointer, in the layout's units.</summary>
    const float PointerGap = 16f;

    /// <summary>The bubble's pivot on the axis towards the pointer, per alignment (left, bottom, right, top).</summary>
    readonly float[] pivots = [0f, 0f, 1f, 1f];
    FluidText? bodyText;
    FluidButton? closeTipButton;
    RectTransform? targetPoint, pointer, body;
    CanvasGroup? canvasGroup;
    Action? onCompleteAction;
    Action? closeClicked;
    bool autoHide;
    float timer;
    float fadeStartTime = -1f;

    /// <summary>Viewport band that counts as the middle.</summary>
    public Vector2 CenterRange { get; set; } = new(0.25f, 0.75f);

    /// <summary>Pin values used near the edges.</summary>
    public Vector2 EdgePins { get; set; } = new(0.2f, 0.8f);

    /// <summary>Whether this tooltip may hide itself (from the template).</summary>
    public bool AutoHidePreference { get; set; } = true;

    public bool Active => targetPoint != null && targetPoint.GameObject.ActiveSelf;

    public float Timer => timer;

    public float Alpha => canvasGroup?.Alpha ?? 1f;

    public string BodyText => bodyText?.Text ?? string.Empty;

    public bool CloseButtonActive => closeTipButton != null && closeTipButton.GameObject.ActiveSelf;

    public Alignment CurrentAlignment { get; private set; }

    public void OnComplete(Action? action) => onCompleteAction = action;

    public void Show(string text, float autoHideTime, float fadeTime)
    {
        Gather();
        if (autoHideTime > 0f && AutoHidePreference)
        {
            autoHide = true;
            timer = fadeTime > 0f ? autoHideTime + fadeTime : autoHideTime;
            fadeStartTime = fadeTime > 0f ? fadeTime : -1f;
            closeTipButton?.GameObject.SetActive(timer > 1f);
        }
        else
        {
            autoHide = false;
            timer = 0f;
            fadeStartTime = -1f;
            closeTipButton?.GameObject.SetActive(true);
        }

        if (bodyText != null)
            bodyText.Text = text;
        SetAlpha(1f);
        targetPoint?.GameObject.SetActive(true);
    }

    public void CloseToolTip() => CloseToolTip(false);

    public void CloseToolTip(bool skipOnComplete)
    {
        closeTipButton?.GameObject.SetActive(false);
        autoHide = false;
        timer = -1f;
        fadeStartTime = -1f;
        targetPoint?.GameObject.SetActive(false);
        var done = onCompleteAction;
        onCompleteAction = null;
        if (!skipOnComplete)
            done?.Invoke();
        GameMenu.Instance?.GetGroup(GameMenuLayoutCollectionID.Misc).RemoveLayoutFromGroup(this);
    }

    public void SetAlpha(float alpha)
    {
        if (canvasGroup != null)
            canvasGroup.Alpha = alpha;
    }

    /// <summary>Where the bubble hangs for a viewport position (0..1 on both axes), and its pin along the free axis.</summary>
    public static (Alignment Alignment, float Pin) Place(Vector2 viewport, Vector2 centerRange, Vector2 edgePins)
    {
        var alignment = viewport.Y < centerRange.X ? Alignment.Bottom
            : viewport.Y > centerRange.Y ? Alignment.Top
            : viewport.X < 0.5f ? Alignment.Left : Alignment.Right;
        var free = alignment is Alignment.Bottom or Alignment.Top ? viewport.X : viewport.Y;
        var pin = free < centerRange.X ? edgePins.X : free > centerRange.Y ? edgePins.Y : 0.5f;
        return (alignment, pin);
    }

    /// <summary>Points at a screen position in pixels (origin at the lower left).</summary>
    public void SetPosition(Vector2 screenPosition)
    {
        var w = Math.Max(1, Device.ScreenWidth);
        var h = Math.Max(1, Device.ScreenHeight);
        var (alignment, pin) = Place(new Vector2(screenPosition.X / w, screenPosition.Y / h), CenterRange, EdgePins);
        SetPosition(new Vector3(screenPosition.X, screenPosition.Y, 0f), alignment, pin);
    }

    public void SetPosition(Vector3 worldPosition) => SetPosition(new Vector2(worldPosition.X, worldPosition.Y));

    public void SetPosition(Vector3 position, Alignment alignment, float pin)
    {
        Gather();
        CurrentAlignment = alignment;
        if (targetPoint != null)
            PlaceAtScreenPoint(targetPoint, new Vector2(position.X, position.Y));
        if (pointer != null)
        {
            var e = pointer.Transform.LocalRotation.EulerAngles;
            pointer.Transform.LocalRotation = Quaternion.Euler(e.X, e.Y, (int)alignment * 90f);
        }

        if (body != null)
        {
            var index = (int)alignment;
            body.Pivot = index is < 0 or > 3 ? Vector2.Zero
                : alignment is Alignment.Left or Alignment.Right ? new Vector2(pivots[index], pin) : new Vector2(pin, pivots[index]);
            // The bubble stands off the pointer on the side it hangs to, so it never covers what it points at.
            body.AnchoredPosition = alignment switch
            {
                Alignment.Left => new Vector2(PointerGap, 0f),
                Alignment.Right => new Vector2(-PointerGap, 0f),
                Alignment.Top => new Vector2(0f, -PointerGap),
                _ => new Vector2(0f, PointerGap),
            };
        }
    }

    /// <summary>Where the pointer stands on the screen, in pixels from the lower left (as of the last layout).</summary>
    public Vector2 TargetScreenPoint => targetPoint?.ScreenRect.Min ?? Vector2.Zero;

    /// <summary>The bubble's rectangle on the screen (as of the last layout).</summary>
    public Rect BodyScreenRect => body?.ScreenRect ?? default;

    /// <summary>
    /// Moves a zero-sized point anchored at its parent's lower left onto a screen point: the interface lays
    /// rectangles out from their anchored positions, in the parent's units, so the pixels are taken into them.
    /// </summary>
    static void PlaceAtScreenPoint(RectTransform point, Vector2 screen)
    {
        var parent = point.ParentRect;
        if (parent == null)
            return;
        parent.ForceUpdate();
        var box = parent.ScreenRect;
        var scale = parent.UnitScale;
        point.AnchorMin = Vector2.Zero;
        point.AnchorMax = Vector2.Zero;
        point.AnchoredPosition = new Vector2(
            scale.X != 0f ? (screen.X - box.XMin) / scale.X : 0f,
            scale.Y != 0f ? (screen.Y - box.YMin) / scale.Y : 0f);
    }

    void Gather()
    {
        if (targetPoint != null)
            return;
        var layout = new TooltipWidgetLayout(GameObject);
        targetPoint = layout.TargetPoint?.GetComponent<RectTransform>();
        pointer = layout.Pointer?.GetComponent<RectTransform>();
        body = layout.Body?.GetComponent<RectTransform>();
        canvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (layout.Text?.GameObject is { } text)
            bodyText = text.GetComponent<FluidText>() ?? text.AddComponent<FluidText>();
        if (layout.CloseButton?.GameObject is { } close)
            closeTipButton = close.GetComponent<FluidButton>() ?? close.AddComponent<FluidButton>();
    }

    protected override void GatherViews() => Gather();

    protected override void InitViews()
    {
        CloseToolTip();
        closeClicked ??= CloseToolTip;
        closeTipButton?.Button.OnClick.AddListener(closeClicked);
        FTUETutorialStarted.AddListener(closeClicked);
    }

    protected override void DeinitViews()
    {
        if (closeClicked == null)
            return;
        closeTipButton?.Button.OnClick.RemoveListener(closeClicked);
        FTUETutorialStarted.RemoveListener(closeClicked);
    }

    protected override bool OnBackButtonPressed()
    {
        CloseToolTip();
        return true;
    }

    protected override void OnUpdate()
    {
        if (!autoHide)
            return;
        timer -= Time.DeltaTime;
        if (fadeStartTime > 0f && timer < fadeStartTime)
            SetAlpha(Math.Clamp(Math.Max(0f, timer) / fadeStartTime, 0f, 1f));
        if (timer <= 0f)
            CloseToolTip();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        bodyText = null;
        closeTipButton = null;
        targetPoint = pointer = body = null;
        canvasGroup = null;
        onCompleteAction = null;
        closeClicked = null;
        autoHide = false;
        timer = 0f;
        fadeStartTime = -1f;
    }
}
