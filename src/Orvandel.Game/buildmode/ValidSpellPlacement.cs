using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using CoreConvertor = ZorvCore.FortressMap.GridSpaceConvertor;
using Vector2 = Orvandel.Engine.Vector2;

namespace ZorvClient.UI;

/// <summary>
/// The frame over the grid cell a spell will land in: shown while the selected spell is being placed where it may
/// stay, laid each frame over that cell through the main camera's viewport (from the cell's lower left corner, the
/// cell's size). It decides its visibility every frame and needs no set-up.
/// </summary>
public sealed class ValidSpellPlacement : Component
{
    public const string RootName = "Root";

    const uint LowerLeft = (uint)(CoreConvertor.SubCellPositions.LeftVertical | CoreConvertor.SubCellPositions.BottomHoriz);

    RectTransform? rootContainer;

    /// <summary>The frame's rectangle, shown exactly while <see cref="ShouldDisplay"/>.</summary>
    public RectTransform? RootContainer
    {
        get
        {
            if (rootContainer != null || new EditFortressScreenLayout.ValidSpellPlacementPart(GameObject).RootNode?.GetComponent<RectTransform>() is not { } found)
                return rootContainer;
            // The frame only shows; a press on it reaches the spell under it.
            foreach (var element in found.GameObject.GetComponentsInChildren<UiElement>(includeInactive: true))
                element.RaycastTarget = false;
            return rootContainer = found;
        }
    }

    /// <summary>A spell is selected and being placed at a position where it may stay.</summary>
    public static bool ShouldDisplay =>
        RoomSelectionComponent.Instance?.Selected is ISpell { IsPlacing: true, InvalidPlacement: false };

    // The frame's viewport anchors are fractions of the whole window, not of the safe area's band.
    protected override void OnEnabled()
    {
        if (GetComponent<RectTransform>() is { } rect)
            GameMenu.SafeAreaInverse(rect);
    }

    protected override void OnLateUpdate()
    {
        if (RootContainer is not { } root)
            return;
        var show = ShouldDisplay;
        if (root.GameObject.ActiveSelf != show)
            root.GameObject.SetActive(show);
        if (!show || Camera.Main is not { } camera || RoomSelectionComponent.Instance?.Selected is not { } spell)
            return;
        var corner = GridSpaceConvertor.ToWorldSpacePosition(spell.GridPos, LowerLeft);
        var min = camera.WorldToViewportPoint(corner);
        var max = camera.WorldToViewportPoint(corner + GridSpaceConvertor.ToWorldSpaceScale(spell.GridPos));
        root.AnchorMin = new Vector2(min.X, min.Y);
        root.AnchorMax = new Vector2(max.X, max.Y);
        root.SizeDelta = Vector2.Zero;
        root.AnchoredPosition = Vector2.Zero;
    }
}
