using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.UI;

/// <summary>
/// Four touch-catching bands around a window (children "LeftBlocker", "RightBlocker", "TopBlocker" and
/// "BottomBlocker", each a <see cref="FluidButton"/>): together they cover the screen except the window, and a
/// click on any of them runs the click action and then hides them.
/// </summary>
public sealed class PopupBackgroundBlockerWidget : FluidLayout
{
    public const string LeftName = "LeftBlocker", RightName = "RightBlocker", TopName = "TopBlocker", BottomName = "BottomBlocker";

    PopupBackgroundBlockerWidgetLayout? layout;
    RectTransform? left, right, top, bottom;
    readonly List<FluidButton> buttons = new(4);
    Action? hide;

    PopupBackgroundBlockerWidgetLayout Layout => layout ??= new PopupBackgroundBlockerWidgetLayout(GameObject);

    public RectTransform? LeftBlocker => left ??= Layout.LeftBlocker?.GetComponent<RectTransform>();

    public RectTransform? RightBlocker => right ??= Layout.RightBlocker?.GetComponent<RectTransform>();

    public RectTransform? TopBlocker => top ??= Layout.TopBlocker?.GetComponent<RectTransform>();

    public RectTransform? BottomBlocker => bottom ??= Layout.BottomBlocker?.GetComponent<RectTransform>();

    /// <summary>The clickable surfaces of the four blockers.</summary>
    public IReadOnlyList<FluidButton> Buttons
    {
        get
        {
            if (buttons.Count == 0)
            {
                foreach (var rect in new[] { LeftBlocker, RightBlocker, TopBlocker, BottomBlocker })
                {
                    if (rect != null)
                        buttons.Add(rect.GameObject.GetComponent<FluidButton>() ?? rect.GameObject.AddComponent<FluidButton>()!);
                }
            }

            return buttons;
        }
    }


    /// <summary>A rectangle's extent on the screen (pixels, origin lower left).</summary>
    public static Rect RectTransformToScreenRect(RectTransform rect) => rect.ScreenRect;

    public static Vector2 NormalizeToScreen(float x, float y, float width, float height) =>
        new(width > 0f ? x / width : 0f, height > 0f ? y / height : 0f);

    /// <summary>Shows the four blockers around <paramref name="window"/>.</summary>
    public void SetWindow(RectTransform window)
    {
        ArgumentNullException.ThrowIfNull(window);
        window.ForceUpdate();
        var r = RectTransformToScreenRect(window);
        var device = Engine.Device;
        float w = device.ScreenWidth, h = device.ScreenHeight;
        var min = NormalizeToScreen(r.X, r.Y, w, h);
        var max = NormalizeToScreen(r.X + r.Width, r.Y + r.Height, w, h);
        min = new Vector2(FloatMath.Clamp01(min.X), FloatMath.Clamp01(min.Y));
        max = new Vector2(FloatMath.Clamp01(max.X), FloatMath.Clamp01(max.Y));
        Place(LeftBlocker, new Vector2(0f, 0f), new Vector2(min.X, 1f));
        Place(RightBlocker, new Vector2(max.X, 0f), new Vector2(1f, 1f));
        Place(TopBlocker, new Vector2(min.X, max.Y), new Vector2(max.X, 1f));
        Place(BottomBlocker, new Vector2(min.X, 0f), new Vector2(max.X, min.Y));
    }

    static void Place(RectTransform? blocker, Vector2 anchorMin, Vector2 anchorMax)
    {
        if (blocker == null)
            return;
        blocker.GameObject.SetActive(true);
        blocker.AnchorMin = anchorMin;
        blocker.AnchorMax = anchorMax;
        blocker.AnchoredPosition = Vector2.Zero;
        blocker.SizeDelta = Vector2.Zero;
    }

    /// <summary>Every blocker's click runs <paramref name="onClick"/> and then hides the blockers (earlier actions are dropped).</summary>
    public void SetClickEvent(Action? onClick)
    {
        hide ??= HideBlockers;
        foreach (var button in Buttons)
        {
            var click = button.Button.OnClick;
            click.RemoveAllListeners();
            if (onClick != null)
                click.AddListener(onClick);
            click.AddListener(hide);
        }
    }

    public void HideBlockers()
    {
        foreach (var rect in new[] { LeftBlocker, RightBlocker, TopBlocker, BottomBlocker })
            rect?.GameObject.SetActive(false);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        layout = null;
        left = right = top = bottom = null;
        buttons.Clear();
        hide = null;
    }
}

/// <summary>An empty layout above the others whose "Content" rectangle takes popup lists, so they draw on top.</summary>
public sealed class OverlayWidget : FluidLayout
{
    RectTransform? content;

    public RectTransform? Content => content ??= new OverlayWidgetLayout(GameObject).Content?.GetComponent<RectTransform>() ?? GameObject.GetComponent<RectTransform>();

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        content = null;
    }
}

/// <summary>The cinematic bars of the tutorial: a bare layout that shows at once, even while the layout under it still animates.</summary>
public sealed class LetterboxWidget : FluidLayout
{
    public override bool ShouldShowImmediate(FluidLayoutRevealType type, FluidLayout? transitioningFrom) => true;
}
