using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The pie menu's panel on the map screen (template <c>HexInfo</c>): it follows the map's <see cref="HexInfo"/>,
/// shows while the menu's panel is open, sits 10 pixels under the hex on the screen, names the hex, and offers the
/// move button (pressable once the service has agreed) with the reason when the move cannot be made.
/// </summary>
public sealed class HexInfoPanel : Component
{
    public const string TemplateName = "HexInfo";

    readonly Action moveClicked;
    Button? moveButton;
    UiText? coords, invalid;
    RectTransform? rect;

    public HexInfoPanel() => moveClicked = OnMove;

    public Button? MoveButton => moveButton;

    public UiText? CoordsText => coords;

    public UiText? InvalidText => invalid;

    /// <summary>The pie menu the panel follows; the live map's unless set.</summary>
    public Func<HexInfo?> Menu { get; set; } = () => KingdomMapGameObjectLifetime.Instance?.Map?.PieMenu;

    /// <summary>Puts the panel's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static HexInfoPanel? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget's object is made below, not by the parent's layout: its component finds it again.
        if (parent.GetComponentInChildren<HexInfoPanel>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<HexInfoPanel>();
    }

    protected override void OnCreated()
    {
        rect = GameObject.GetComponent<RectTransform>();
        var layout = new HexInfoLayout(GameObject);
        moveButton = layout.MoveFortress;
        coords = layout.HexCoords;
        invalid = layout.Invalid;
        KingdomQueryBackend.LocalizeTexts(GameObject);
        moveButton?.OnClick.AddListener(moveClicked);
        Hide();
    }

    protected override void OnDestroyed() => moveButton?.OnClick.RemoveListener(moveClicked);

    void OnMove() => Menu()?.MoveFortress();

    // The panel's own object stays active so this keeps running; its children show and hide with the menu.
    void Hide()
    {
        for (var i = 0; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).SetActive(false);
        if (GameObject.GetComponent<UiImage>() is { } image)
            image.Enabled = false;
    }

    void Show()
    {
        for (var i = 0; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).SetActive(true);
        if (GameObject.GetComponent<UiImage>() is { } image)
            image.Enabled = true;
    }

    /// <summary>Whether the panel shows now.</summary>
    public bool Shown { get; private set; }

    protected override void OnLateUpdate()
    {
        var menu = Menu();
        var open = menu is { PanelActive: true };
        if (open != Shown)
        {
            Shown = open;
            if (open)
                Show();
            else
                Hide();
        }

        if (!open)
            return;
        if (coords != null)
            coords.Text = menu!.CoordText;
        if (moveButton != null)
            moveButton.Interactable = menu!.MoveInteractable;
        if (invalid != null)
        {
            invalid.Text = menu!.InvalidText;
            invalid.GameObject.SetActive(menu.InvalidText.Length > 0);
        }

        Follow(menu!);
    }

    void Follow(HexInfo menu)
    {
        if (rect?.ParentRect is not { } parent || CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return;
        var screen = camera.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(menu.Hex));
        var scale = parent.UnitScale;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        var box = parent.ScreenRect;
        rect.AnchoredPosition = new Vector2((screen.X - box.XMin) / sx, (screen.Y - 10f - box.YMin) / sy);
    }
}
