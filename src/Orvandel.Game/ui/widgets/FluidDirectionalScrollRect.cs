using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A scroll view that turns pages: drag distance is summed (across drags, until a page turns) and, once the sum on
/// the axis of the current step passes <see cref="DistToSnap"/>, the page actions for that direction run once and the
/// rest of the drag is ignored until release. A finger moving left runs Right and LeftToCenter actions, moving right
/// runs Left and RightToCenter, moving down runs Up and moving up runs Down.
/// </summary>
public class FluidDirectionalScrollRect : FluidScrollRect
{
    public enum SnapDirection { Up = 0, Down = 1, Left = 2, Right = 3, Center = 4, RightToCenter = 5, LeftToCenter = 6 }

    public const float PageSeconds = 0.5f;

    readonly List<PageAction> pageActions = new();
    bool waitingForRelease;
    Vector2 cumulativeScrollDist;

    public float DistToSnap { get; set; }

    public IReadOnlyList<PageAction> PageActions => pageActions;

    /// <summary>The drag distance summed since the last page turn.</summary>
    public Vector2 CumulativeScrollDist => cumulativeScrollDist;

    public bool WaitingForRelease => waitingForRelease;

    /// <summary>Registers a page action; false when one with the same direction and target choice exists.</summary>
    public bool AddAction(SnapDirection dir, bool toParent, Action? optionalOnSnap = null, Action? optionalOnSnapComplete = null)
    {
        if (pageActions.Exists(a => a.Direction == dir && a.ToParent == toParent))
            return false;
        pageActions.Add(new PageAction(dir, toParent, optionalOnSnap, optionalOnSnapComplete));
        return true;
    }

    public bool RemoveAction(SnapDirection dir, bool toParent)
    {
        var index = pageActions.FindIndex(a => a.Direction == dir && a.ToParent == toParent);
        if (index < 0)
            return false;
        pageActions.RemoveAt(index);
        return true;
    }

    /// <summary>
    /// Counts one drag step. Returns true when the step is taken by the paging (ignored while a timed scroll runs or
    /// a page already turned in this drag, or a page turns now); false when the view should scroll by it.
    /// </summary>
    public bool TrackDrag(Vector2 delta)
    {
        if (Scrolling || waitingForRelease)
            return true;
        cumulativeScrollDist += delta;
        var sum = cumulativeScrollDist;
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y) && MathF.Abs(sum.X) > DistToSnap)
            return sum.X < 0f
                ? DoActions(SnapDirection.Right, SnapDirection.LeftToCenter)
                : DoActions(SnapDirection.Left, SnapDirection.RightToCenter);
        if (MathF.Abs(delta.X) < MathF.Abs(delta.Y) && MathF.Abs(sum.Y) > DistToSnap)
            return sum.Y < 0f ? DoActions(SnapDirection.Up, SnapDirection.Up) : DoActions(SnapDirection.Down, SnapDirection.Down);
        return false;
    }

    /// <summary>The drag ended: the next step counts again.</summary>
    public void Release() => waitingForRelease = false;

    bool DoActions(SnapDirection first, SnapDirection second)
    {
        var matching = pageActions.FindAll(a => a.Direction == first || a.Direction == second);
        if (matching.Count == 0)
            return false;
        waitingForRelease = true;
        cumulativeScrollDist = Vector2.Zero;
        foreach (var action in matching)
        {
            action.OnSnap?.Invoke();
            var target = action.ToParent ? GameObject.Parent?.GetComponentInParent<FluidScrollRect>(true) : this;
            if (target != null)
                action.Action?.Invoke(target);
        }
        return true;
    }

    public override void OnDrag(PointerEventData data)
    {
        if (!TrackDrag(data.Delta))
            base.OnDrag(data);
    }

    public override void OnEndDrag(PointerEventData data)
    {
        Release();
        base.OnEndDrag(data);
    }

    /// <summary>A page action: which way, on this view or the nearest ancestor scroll view, and its hooks.</summary>
    public sealed class PageAction
    {
        readonly Action? onSnapComplete;

        public PageAction(SnapDirection dir, bool sendToParent, Action? optionalOnSnap, Action? optionalOnSnapComplete)
        {
            Direction = dir;
            ToParent = sendToParent;
            OnSnap = optionalOnSnap;
            onSnapComplete = optionalOnSnapComplete;
            Action = Target(dir) is { } position ? view => Run(view, dir, position) : null;
        }

        public bool ToParent { get; }
        public SnapDirection Direction { get; }
        public Action<FluidScrollRect>? Action { get; }
        public Action? OnSnap { get; }

        static float? Target(SnapDirection dir) => dir switch
        {
            SnapDirection.Up or SnapDirection.Right => 1f,
            SnapDirection.Down or SnapDirection.Left => 0f,
            SnapDirection.RightToCenter or SnapDirection.LeftToCenter => 0.5f,
            _ => null,
        };

        void Run(FluidScrollRect view, SnapDirection dir, float position)
        {
            // The completion hook runs once for the scroll this turn starts, so repeated turns do not pile it up.
            if (onSnapComplete != null)
            {
                Action? once = null;
                once = () =>
                {
                    view.OnScrollFinished.RemoveListener(once!);
                    onSnapComplete();
                };
                view.OnScrollFinished.AddListener(once);
            }
            var axis = dir is SnapDirection.Up or SnapDirection.Down ? ScrollDirection.Vertical : ScrollDirection.Horizontal;
            view.ScrollToPosition(axis, position, PageSeconds);
        }
    }
}
