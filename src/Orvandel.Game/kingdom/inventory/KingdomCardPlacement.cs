using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The accept and discard buttons of a pending kingdom-card placement or removal. Accept sends
/// <see cref="KingdomMapAcceptCardPlacement"/> with <see cref="Mode"/> (add unless set), discard
/// <see cref="KingdomMapCancelCardPlacement"/>. With an <see cref="Owner"/> the buttons stand at its screen point.
/// </summary>
public sealed class KingdomCardPlacement : Component
{
    readonly Action accept, cancel;
    Button? acceptButton, cancelButton;

    public KingdomCardPlacement()
    {
        accept = Accept;
        cancel = Cancel;
    }

    public KingdomCardPlacementMode Mode { get; set; } = KingdomCardPlacementMode.Add;

    /// <summary>The world object the buttons follow; none leaves them where the template puts them.</summary>
    public Transform? Owner { get; set; }

    public Button? AcceptButton => acceptButton;

    public Button? CancelButton => cancelButton;

    protected override void OnCreated()
    {
        var layout = new KingdomMapInventoryScreenLayout.KingdomCardPlacementPart(GameObject);
        acceptButton = layout.Accept;
        cancelButton = layout.Discard;
        acceptButton?.OnClick.AddListener(accept);
        cancelButton?.OnClick.AddListener(cancel);
    }

    protected override void OnDestroyed()
    {
        acceptButton?.OnClick.RemoveListener(accept);
        cancelButton?.OnClick.RemoveListener(cancel);
    }

    protected override void OnLateUpdate()
    {
        if (Owner == null || Camera.Main is not { } camera || GameObject.GetComponent<RectTransform>() is not { ParentRect: { } parent } rect)
            return;
        var p = camera.WorldToScreenPoint(Owner.Position);
        rect.AnchoredPosition = new Vector2(p.X, p.Y) - parent.ScreenRect.Min;
    }

    public void Accept() => KingdomMapAcceptCardPlacement.SendMessage(Mode);

    public void Cancel() => KingdomMapCancelCardPlacement.SendMessage();
}
