using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The hit reaction of a render object: a short displacement and squash of the model driven by curves, with a fixed
/// ring of concurrent hits. A hit arriving while the slot it would take still runs is dropped.
/// </summary>
public sealed class KnockBack
{
    [Flags]
    public enum Direction
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 4,
        Down = 8,
    }

    /// <summary>A curve set: sideways offset and lift, upward offset and the squash of a downward hit.</summary>
    public class Curves
    {
        public AnimationCurve HorizontalHitOffsetX { get; set; } = new();
        public AnimationCurve HorizontalHitOffsetY { get; set; } = new();
        public AnimationCurve VerticalHitOffsetY { get; set; } = new();
        public AnimationCurve VerticalHitScaleY { get; set; } = AnimationCurve.Constant(0f, 1f, 1f);
        public float MinMultiplier { get; set; }
        public float MaxMultiplier { get; set; } = 1f;
    }

    public struct Hit
    {
        public Vector2 Multipliers;
        public float Time;
    }

    Curves curves = new();
    int currentIndex;
    float maxTime;
    readonly Hit[] hits;

    public KnockBack(int concurrentHits) => hits = new Hit[Math.Max(1, concurrentHits)];

    public Vector3 Offset { get; private set; }

    public Vector3 Scale { get; private set; } = Vector3.One;

    public float MaxTime => maxTime;

    public IReadOnlyList<Hit> Hits => hits;

    public Curves CurrentCurves => curves;

    public void Refresh(Combatant combatant) => SetCurves(CombatRendererAssetReferences.GetKnockBackCurves(combatant));

    /// <summary>Takes a curve set; every hit is idle afterwards.</summary>
    public void SetCurves(Curves set)
    {
        curves = set;
        maxTime = MathF.Max(MathF.Max(EndTime(set.HorizontalHitOffsetX), EndTime(set.HorizontalHitOffsetY)),
            MathF.Max(EndTime(set.VerticalHitOffsetY), EndTime(set.VerticalHitScaleY)));
        for (int i = 0; i < hits.Length; i++)
            hits[i] = new Hit { Time = maxTime };
        currentIndex = 0;
        Offset = Vector3.Zero;
        Scale = Vector3.One;
    }

    static float EndTime(AnimationCurve curve) => curve.Length == 0 ? 0f : curve[curve.Length - 1].Time;

    public static int EncodeDirection(XnaGeometry.Int3 direction)
    {
        var code = Direction.None;
        if (direction.x < 0)
            code |= Direction.Left;
        else if (direction.x > 0)
            code |= Direction.Right;
        if (direction.y > 0)
            code |= Direction.Up;
        else if (direction.y < 0)
            code |= Direction.Down;
        return (int)code;
    }

    public static Vector3 DecodeDirection(int code)
    {
        var d = (Direction)code;
        float x = ((d & Direction.Right) != 0 ? 1f : 0f) - ((d & Direction.Left) != 0 ? 1f : 0f);
        float y = ((d & Direction.Up) != 0 ? 1f : 0f) - ((d & Direction.Down) != 0 ? 1f : 0f);
        return new Vector3(x, y, 0f);
    }

    /// <summary>
    /// The multiplier clamped to the set's range and mapped onto [min, 1]. A range that is empty or inverted maps
    /// everything to 1 (there is no span to divide by).
    /// </summary>
    public float RemapMultiplier(float multiplier)
    {
        float min = curves.MinMultiplier;
        float max = curves.MaxMultiplier;
        if (!float.IsFinite(multiplier))
            multiplier = max;
        if (!(max > min))
            return 1f;
        float clamped = Math.Clamp(multiplier, min, max);
        return min + (1f - min) / (max - min) * (clamped - min);
    }

    public void ApplyHit(int direction, float multiplier)
    {
        ref var slot = ref hits[currentIndex];
        if (slot.Time < maxTime)
            return;
        float m = RemapMultiplier(multiplier);
        var decoded = DecodeDirection(direction);
        slot.Multipliers = new Vector2(decoded.X * m, decoded.Y * m);
        slot.Time = 0f;
        currentIndex = (currentIndex + 1) % hits.Length;
    }

    /// <summary>Advances every hit; true when any hit was running at the start of the frame.</summary>
    public bool Update(float deltaTime)
    {
        float ox = 0f, oy = 0f, scaleY = 1f;
        bool any = false;
        for (int i = 0; i < hits.Length; i++)
        {
            ref var hit = ref hits[i];
            if (hit.Time < maxTime)
                any = true;
            else
                continue;
            hit.Time += deltaTime;
            if (hit.Time >= maxTime)
                continue;
            float x = hit.Multipliers.X;
            float y = hit.Multipliers.Y;
            if (x != 0f)
            {
                ox += x * curves.HorizontalHitOffsetX.Evaluate(hit.Time);
                oy += MathF.Abs(x) * curves.HorizontalHitOffsetY.Evaluate(hit.Time);
            }

            if (y > 0f)
                oy += y * curves.VerticalHitOffsetY.Evaluate(hit.Time);
            else if (y < 0f)
                scaleY *= 1f - y * (curves.VerticalHitScaleY.Evaluate(hit.Time) - 1f);
        }

        Offset = new Vector3(ox, oy, 0f);
        Scale = new Vector3(1f, scaleY, 1f);
        return any;
    }
}
