namespace Orvandel.Engine;

/// <summary>What a curve gives outside its first and last key.</summary>
public enum CurveWrapMode
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp,

    /// <summary>The keyed span repeats.</summary>
    Loop,

    /// <summary>The keyed span repeats, every other time backwards.</summary>
    PingPong,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a time, a value and the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float curve through keys, cubic (Hermite) between neighbours with each key's slopes. An infinite slope holds the
/// left key's value up to the next key (a step). No keys evaluate to 0; one key to its value.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = Sorted(keys);
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>The keys in time order (a copy).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>Time of the last key minus time of the first (0 with fewer than two keys).</summary>
    public float Duration => keys.Length < 2 ? 0f : keys[^1].Time - keys[0].Time;

    /// <summary>Adds a key in time order and returns its index; a key at the same time as another is refused (-1).</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || Array.Exists(keys, k => k.Time == key.Time))
            return -1;
        var list = new List<Keyframe>(keys) { key };
        keys = Sorted(list.ToArray());
        return Array.IndexOf(keys, key);
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
            return 0f;
        if (keys.Length == 1 || float.IsNaN(time))
            return keys[0].Value;

        var first = keys[0].Time;
        var last = keys[^1].Time;
        if (time < first)
            time = Wrap(time, first, last, PreWrapMode);
        else if (time > last)
            time = Wrap(time, first, last, PostWrapMode);

        if (time <= first)
            return keys[0].Value;
        if (time >= last)
            return keys[^1].Value;

        // Binary search for the span holding the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }

        return Interpolate(keys[lo], keys[hi], time);
    }

    static float Interpolate(Keyframe a, Keyframe b, float time)
    {
        var span = b.Time - a.Time;
        if (span <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;

        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    static float Wrap(float time, float first, float last, CurveWrapMode mode)
    {
        var length = last - first;
        if (length <= 0f)
            return first;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return first + FloatMath.Repeat(time - first, length);
            case CurveWrapMode.PingPong:
                var t = FloatMath.Repeat(time - first, length * 2f);
                return first + (t > length ? length * 2f - t : t);
            default:
                return time < first ? first : last;
        }
    }

    static Keyframe[] Sorted(Keyframe[] source)
    {
        foreach (var key in source)
        {
            if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
                throw new ArgumentException("curve keys need a finite time and a value");
        }

        var copy = (Keyframe[])source.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        for (var i = 1; i < copy.Length; i++)
        {
            if (copy[i].Time == copy[i - 1].Time)
                throw new ArgumentException($"two curve keys at the time {copy[i].Time}");
        }

        return copy;
    }

    /// <summary>A constant value between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd ? new(new Keyframe(timeStart, value)) : new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth start and stop between two keys (flat slopes); the default easing is (0, 0) to (1, 1).</summary>
    public static AnimationCurve EaseInOut(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f) =>
        timeStart == timeEnd
            ? new(new Keyframe(timeStart, valueStart))
            : new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
