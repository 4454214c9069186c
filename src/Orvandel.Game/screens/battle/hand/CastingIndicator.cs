using Orvandel.Engine;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.UI.BattleHand;

public enum CastingIndicatorMode
{
    /// <summary>Follows the pointer.</summary>
    Free = 0,

    /// <summary>Sits on the spot where the spell would land, jumping from cell position to cell position.</summary>
    Targeted = 1,
}

/// <summary>
/// A screen marker the hand shows while a card is aimed over the battlefield: the free one under the pointer for
/// every card, the targeted one on the spell's landing spot (the simulation's casting position in the grid cell
/// under the pointer) for spells.
/// </summary>
public sealed class CastingIndicator : Component
{
    public const string FreeName = "FreeIndicator";
    public const string TargetedName = "TargetedIndicator";

    public CastingIndicatorMode Mode { get; set; }

    /// <summary>Whether the indicator shows (it stays active, hidden, after its animation ends).</summary>
    public bool Showing { get; private set; }

    /// <summary>The screen point the indicator sits on.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>The simulation's spell position for a target point; the combat rules' snapping unless a test gives another.</summary>
    public Func<Int3, Int3> Snap { get; set; } = CombatUtilities.SpellCastingPositionFromWorldPosition;

    /// <summary>Makes an indicator under <paramref name="parent"/>, inactive until a card is aimed.</summary>
    public static CastingIndicator Create(GameObject parent, CastingIndicatorMode mode)
    {
        var rect = UiFactory.Create(mode == CastingIndicatorMode.Free ? FreeName : TargetedName, parent);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = mode == CastingIndicatorMode.Free ? new Vector2(28f, 28f) : new Vector2(40f, 40f);
        var image = rect.GameObject.AddComponent<UiImage>()!;
        image.SpriteName = "ui/circle";
        image.RaycastTarget = false;
        image.Color = mode == CastingIndicatorMode.Free ? new Color(1f, 1f, 1f, 0.8f) : new Color(1f, 0.85f, 0.3f, 0.9f);
        var indicator = rect.GameObject.AddComponent<CastingIndicator>()!;
        indicator.Mode = mode;
        rect.GameObject.SetActive(false);
        return indicator;
    }

    public void BeginCastingAnimation(Vector2 dragPosition)
    {
        GameObject.SetActive(true);
        Showing = true;
        UpdateCastingAnimation(dragPosition);
    }

    public void UpdateCastingAnimation(Vector2 dragPosition)
    {
        if (!GameObject.ActiveSelf)
            return;
        switch (Mode)
        {
            case CastingIndicatorMode.Free:
                Place(dragPosition);
                break;
            case CastingIndicatorMode.Targeted:
                if (!ScreenInputTransform.TryGetTouchWorldPosition(dragPosition, out var world) || Camera.Main is not { } camera)
                    return;
                var cast = Snap(HandCardRules.TargetPoint(world));
                var screen = camera.WorldToScreenPoint(new Vector3(cast.x, cast.y, cast.z));
                Place(new Vector2(screen.X, screen.Y));
                break;
        }
    }

    public void EndCastingAnimation()
    {
        Showing = false;
        if (GameObject.ActiveSelf)
            GameObject.SetActive(false);
    }

    void Place(Vector2 screen)
    {
        ScreenPosition = screen;
        if (GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var parent = rect.ParentRect;
        var origin = parent?.ScreenRect ?? default;
        var scale = parent?.UnitScale ?? Vector2.One;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        rect.AnchoredPosition = new Vector2((screen.X - origin.XMin) / sx, (screen.Y - origin.YMin) / sy);
    }
}
