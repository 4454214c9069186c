using Orvandel.Engine;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// An ability's reach in world units, from the raw rules values: range, minimum range and area height are 4 world
/// units per unit; the area range is a diameter of 8 world units per unit. The raw area height 255 means "no
/// height" (a circle), so only that raw value makes a wall unbounded.
/// </summary>
public readonly record struct AbilityReach(int RawRange, int RawAoeRange, int RawMinRange, int RawAoeHeight)
{
    public const int UnboundedHeight = 255;

    public float Range => 4f * RawRange;

    public float AoeRange => 8f * RawAoeRange;

    public float MinRange => 4f * RawMinRange;

    public float AoeHeight => 4f * RawAoeHeight;

    /// <summary>Whether the area has a height of its own (the raw sentinel 255 says it has none).</summary>
    public bool HasHeight => RawAoeHeight is >= 0 and < UnboundedHeight;
}

/// <summary>A preview piece placed in the world: its position and its local scale (a negative component mirrors it).</summary>
public readonly record struct PreviewPiece(Vector3 Position, Vector3 Scale);

/// <summary>
/// Where the pieces of each preview shape go for a cast position (x, y, z) and a facing sign d (+1 right, -1 left).
/// </summary>
public static class PreviewShapes
{
    /// <summary>The minimum-range disc: uniform 2 x the minimum range; none when there is no minimum range.</summary>
    public static PreviewPiece? MinRangeDisc(Vector3 cast, AbilityReach reach)
    {
        float m = 2f * reach.MinRange;
        return m == 0f ? null : new PreviewPiece(cast, Vector3.One * m);
    }

    /// <summary>The area disc of an area ability: uniform area range at the cast position.</summary>
    public static PreviewPiece AreaDisc(Vector3 cast, AbilityReach reach) => new(cast, Vector3.One * reach.AoeRange);

    /// <summary>The reach disc of a ranged ability: uniform 2 x range at the cast position.</summary>
    public static PreviewPiece RangeDisc(Vector3 cast, AbilityReach reach) => new(cast, Vector3.One * (2f * reach.Range));

    /// <summary>Two walls of the area's width either side of the cast point, as tall as the area.</summary>
    public static (PreviewPiece Left, PreviewPiece Right) AreaWalls(Vector3 cast, AbilityReach reach)
    {
        float range = reach.AoeRange, height = reach.AoeHeight;
        return (new PreviewPiece(new Vector3(cast.X - 0.25f * range, cast.Y + 0.5f * height, cast.Z), new Vector3(-0.5f * range, height, 0.5f * range)),
            new PreviewPiece(new Vector3(cast.X + 0.25f * range, cast.Y + 0.5f * height, cast.Z), new Vector3(0.5f * range, height, 0.5f * range)));
    }

    /// <summary>Two walls of the reach either side of the cast point; as tall as the area when it has a height, else as tall as the reach.</summary>
    public static (PreviewPiece Left, PreviewPiece Right) RangeWalls(Vector3 cast, AbilityReach reach)
    {
        float range = reach.Range;
        float height = reach.HasHeight ? reach.AoeHeight : range;
        return (new PreviewPiece(new Vector3(cast.X - 0.5f * range, cast.Y + 0.5f * height, cast.Z), new Vector3(-range, height, range)),
            new PreviewPiece(new Vector3(cast.X + 0.5f * range, cast.Y + 0.5f * height, cast.Z), new Vector3(range, height, range)));
    }

    /// <summary>The four corners of a rectangular area: top-left, top-right, bottom-left, bottom-right.</summary>
    public static PreviewPiece[] RectangleCorners(Vector3 cast, AbilityReach reach)
    {
        float halfWidth = 0.5f * reach.AoeRange, height = reach.AoeHeight;
        float s = MathF.Min(halfWidth, height);
        float dx = halfWidth - 0.5f * s, dy = height - 0.5f * s;
        return
        [
            new(new Vector3(cast.X - dx, cast.Y + dy, cast.Z), new Vector3(s, s, s)),
            new(new Vector3(cast.X + dx, cast.Y + dy, cast.Z), new Vector3(-s, s, s)),
            new(new Vector3(cast.X - dx, cast.Y - dy, cast.Z), new Vector3(s, -s, s)),
            new(new Vector3(cast.X + dx, cast.Y - dy, cast.Z), new Vector3(-s, -s, s)),
        ];
    }

    /// <summary>The reach of a directional shot: the full range when fixed, else how far the pointer is sideways, at most the range.</summary>
    public static float DirectionalRange(float maxRange, bool fixedRange, float castX, float? touchWorldX, float previous) =>
        fixedRange ? maxRange : touchWorldX is { } x ? MathF.Min(MathF.Abs(x - castX), maxRange) : previous;

    /// <summary>The bar of a directional shot: half its length ahead, a little above the floor and in front.</summary>
    public static PreviewPiece DirectionalBar(Vector3 cast, float direction, float currentRange, float maxRange, float width)
    {
        float r = MathF.Min(currentRange, maxRange);
        return new PreviewPiece(new Vector3(cast.X + 0.5f * currentRange * direction, cast.Y + 4f, cast.Z - 0.5f), new Vector3(r * direction, width, r));
    }

    /// <summary>The tip of a directional area shot at the bar's end: the area's size when it uses the spawned area, else 3 x the bar's width, set back by 1.5 widths.</summary>
    public static PreviewPiece DirectionalTip(Vector3 cast, float direction, float currentRange, float width, bool useSpawnAoe, AbilityReach reach)
    {
        float x = cast.X + currentRange * direction;
        if (useSpawnAoe)
            return new PreviewPiece(new Vector3(x, cast.Y + 4f, cast.Z), Vector3.One * reach.AoeRange);
        float w = 3f * width;
        return new PreviewPiece(new Vector3(x - 1.5f * width * direction, cast.Y + 4f, cast.Z), new Vector3(w * direction, w, w));
    }

    /// <summary>A melee swing: a square of the range ahead of the cast point, standing on it.</summary>
    public static PreviewPiece Melee(Vector3 cast, float direction, float range) =>
        new(new Vector3(cast.X + 0.5f * range * direction, cast.Y + 0.5f * range, cast.Z), new Vector3(range * direction, range, range));

    /// <summary>
    /// A leash from the cast point towards the pointer, at most <paramref name="maxRange"/> long: the connection
    /// piece halfway along (with its turn in radians about the depth axis), the area piece at its end.
    /// </summary>
    public static (PreviewPiece Connection, float Angle, Vector3 AreaPosition, float CurrentRange) Leash(Vector3 cast, Vector3 touch, float maxRange, float leashWidth, float direction)
    {
        var v = new Vector2(touch.X - cast.X, touch.Y - cast.Y);
        float length = v.Length;
        var u = length > 0f ? new Vector2(v.X / length, v.Y / length) : Vector2.Right;
        float current = MathF.Min(length, maxRange);
        var unit = new Vector3(u.X, u.Y, 0f);
        float angle = MathF.Acos(Math.Clamp(u.X, -1f, 1f));
        if (touch.Y < cast.Y)
            angle = -angle;
        return (new PreviewPiece(cast + unit * 0.5f * current, new Vector3(current * direction, leashWidth, current)), angle, cast + unit * current, current);
    }

    /// <summary>The four room corners (top-left, top-right, bottom-left, bottom-right) of 10-unit brackets at the room edges.</summary>
    public static PreviewPiece[] RoomCorners(Vector3 cast, RoomEdges edges)
    {
        const float s = 10f;
        float left = cast.X - edges.HalfWidth, right = cast.X + edges.HalfWidth;
        return
        [
            new(new Vector3(left, edges.TopHeight, cast.Z), new Vector3(s, s, s)),
            new(new Vector3(right, edges.TopHeight, cast.Z), new Vector3(-s, s, s)),
            new(new Vector3(left, edges.BottomHeight, cast.Z), new Vector3(s, -s, s)),
            new(new Vector3(right, edges.BottomHeight, cast.Z), new Vector3(-s, -s, s)),
        ];
    }

    /// <summary>+1 with no pointer, else the sign of the pointer's move since the last cast position, 0 counting as +1.</summary>
    public static float FacingSign(float? touchX, float previousCastX) =>
        touchX is { } x && x - previousCastX < 0f ? -1f : 1f;
}
