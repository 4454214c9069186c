using Orvandel.Engine;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>Scrolls a list just far enough that one of its items shows whole, so a tutorial can point at it.</summary>
public static class TutorialScrolling
{
    /// <summary>
    /// Moves <paramref name="scroll"/> along each axis it scrolls until <paramref name="item"/> lies inside its view:
    /// an item past the view's far edge is brought to that edge, one before its near edge to that one. An item
    /// larger than the view is lined up with the near edge. Nothing moves without a content or a view.
    /// </summary>
    public static void EnsureInView(ScrollView scroll, RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ArgumentNullException.ThrowIfNull(item);
        var view = (scroll.Viewport ?? scroll.GameObject.GetComponent<RectTransform>())?.ScreenRect;
        if (scroll.Content is not { } content || view is not { } v)
            return;
        var c = content.ScreenRect;
        var normalized = scroll.NormalizedPosition;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !scroll.Horizontal : !scroll.Vertical)
                continue;
            var room = c.Size[axis] - v.Size[axis];
            if (room <= 0.001f)
                continue;
            var i = item.ScreenRect;
            float shift = 0f;
            // Half a pixel of slack, so an item lined up with an edge stays where it is.
            if (i.Min[axis] < v.Min[axis] - 0.5f || i.Size[axis] > v.Size[axis] + 0.5f)
                shift = i.Min[axis] - v.Min[axis];
            else if (i.Max[axis] > v.Max[axis] + 0.5f)
                shift = i.Max[axis] - v.Max[axis];
            if (shift == 0f)
                continue;
            normalized[axis] = Math.Clamp(normalized[axis] + shift / room, 0f, 1f);
        }

        scroll.NormalizedPosition = normalized;
        scroll.StopMovement();
    }
}
