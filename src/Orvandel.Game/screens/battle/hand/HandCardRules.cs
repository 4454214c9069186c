using Orvandel.Engine;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.UI.BattleHand;

/// <summary>The look of a hand slot, as its animator's integer "State" takes it.</summary>
public enum HandCardState
{
    /// <summary>The slot shows the card of a dead hero, greyed.</summary>
    Dead = -1,

    /// <summary>Empty, or hidden while another card is aimed.</summary>
    Hide = 0,

    /// <summary>In hand, not affordable yet.</summary>
    Show = 1,

    /// <summary>In hand and affordable.</summary>
    Bounce = 2,

    /// <summary>In hand, affordable, and the action points are at their maximum.</summary>
    APFull = 3,

    /// <summary>Dragged with the pointer still over the hand.</summary>
    CastingPulling = 4,

    /// <summary>Dragged out over the battlefield.</summary>
    CastingTargeting = 5,

    /// <summary>In hand, but the card's hero cannot act.</summary>
    Stunned = 6,
}

/// <summary>
/// The sums behind a hand slot: its state against action points, the action-point fill, the drag rectangle and the
/// target point a release sends. Costs equal to the points held are affordable.
/// </summary>
public static class HandCardRules
{
    /// <summary>The BodyStatus index of the mind shield, which keeps a hero's ability castable.</summary>
    public const int MindShieldStatus = 9;

    /// <summary>The in-hand states the action points move between.</summary>
    public static bool IsInHand(HandCardState state) => state is HandCardState.Show or HandCardState.Bounce or HandCardState.APFull;

    /// <summary>A card shown in the hand: Show when it costs more than the points held, else APFull at the maximum, else Bounce.</summary>
    public static HandCardState ShowState(int cost, float actionPoints, bool pointsFull) =>
        cost > actionPoints ? HandCardState.Show : pointsFull ? HandCardState.APFull : HandCardState.Bounce;

    /// <summary>A slot becoming active again: full points first, then Bounce when the shown points pay for it, else Show.</summary>
    public static HandCardState ActivationState(int cost, float cachedPoints, bool pointsFull) =>
        pointsFull ? HandCardState.APFull : cachedPoints >= cost ? HandCardState.Bounce : HandCardState.Show;

    /// <summary>The state an action-point change moves an in-hand slot to; other states stay as they are.</summary>
    public static HandCardState PointsChangedState(HandCardState current, int cost, int actionPoints, int actionPointsMax)
    {
        if (!IsInHand(current))
            return current;
        return actionPoints == actionPointsMax ? HandCardState.APFull : actionPoints >= cost ? HandCardState.Bounce : HandCardState.Show;
    }

    /// <summary>
    /// One frame of the fill climb: the shown points rise at four times the next turn's collection rate per second
    /// of game time while below what the next turn will bring.
    /// </summary>
    public static float ClimbPoints(float cachedPoints, int actionPoints, int nextTurnRate, float scaledDeltaTime)
    {
        float target = actionPoints + nextTurnRate;
        return cachedPoints < target ? cachedPoints + nextTurnRate * 4f * scaledDeltaTime : cachedPoints;
    }

    /// <summary>The card face's fill for the shown points; full for a free card.</summary>
    public static float Fill(float cachedPoints, int cost) => cost <= 0 ? 1f : cachedPoints / cost;

    /// <summary>True when the point lies in the rectangle, bounds included.</summary>
    public static bool InDragRect(Vector2 point, Vector2 bottomLeft, Vector2 topRight) =>
        point.X >= bottomLeft.X && point.X <= topRight.X && point.Y >= bottomLeft.Y && point.Y <= topRight.Y;

    /// <summary>How far up the hand's rectangle the pointer is, clamped to [0, 1]; 0 for a rectangle without height.</summary>
    public static float PullBlend(float y, float bottom, float top)
    {
        float height = top - bottom;
        if (!(height > 0f))
            return 0f;
        return Math.Clamp((y - bottom) / height, 0f, 1f);
    }

    /// <summary>The world point of a release as the simulation's target: each component to the nearest integer, ties to even.</summary>
    public static Int3 TargetPoint(Vector3 world) => new(
        (int)Math.Round((double)world.X, MidpointRounding.ToEven),
        (int)Math.Round((double)world.Y, MidpointRounding.ToEven),
        (int)Math.Round((double)world.Z, MidpointRounding.ToEven));
}
