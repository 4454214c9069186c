using Orvandel.Engine;

namespace ZorvUtil;

/// <summary>Reads of an engine curve's keys that never fail on a bad index, and linear rescaling of its axes.</summary>
public static class AnimationCurveExtensions
{
    /// <summary>Time of key <paramref name="index"/>; 0 when there is no such key.</summary>
    public static float SafeGetCurveTime(this AnimationCurve curve, int index) =>
        index >= 0 && index < curve.Length ? curve[index].Time : 0f;

    /// <summary>Value of key <paramref name="index"/>; 0 when there is no such key.</summary>
    public static float SafeGetCurveValue(this AnimationCurve curve, int index) =>
        index >= 0 && index < curve.Length ? curve[index].Value : 0f;

    public static float GetStartTime(this AnimationCurve curve) => curve.SafeGetCurveTime(0);

    public static float GetEndTime(this AnimationCurve curve) => curve.SafeGetCurveTime(curve.Length - 1);

    public static float GetStartValue(this AnimationCurve curve) => curve.SafeGetCurveValue(0);

    public static float GetEndValue(this AnimationCurve curve) => curve.SafeGetCurveValue(curve.Length - 1);

    public static float GetDeltaTime(this AnimationCurve curve) => curve.GetEndTime() - curve.GetStartTime();

    /// <summary>The smallest key value; 0 for a curve without keys.</summary>
    public static float GetMinValue(this AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return curve.Length == 0 ? 0f : curve.Keys.Min(k => k.Value);
    }

    /// <summary>The largest key value; 0 for a curve without keys.</summary>
    public static float GetMaxValue(this AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return curve.Length == 0 ? 0f : curve.Keys.Max(k => k.Value);
    }

    /// <summary>Maps key times linearly from [start time, end time] onto [<paramref name="min"/>, <paramref name="max"/>]; tangents are kept.</summary>
    public static void RescaleTimeAxis(this AnimationCurve curve, float min, float max)
    {
        float a = curve.GetStartTime(), b = curve.GetEndTime();
        if (b - a <= 0f)
            return;
        curve.Keys = [.. curve.Keys.Select(k => k with { Time = Rescale(k.Time, a, b, min, max) })];
    }

    /// <summary>Maps key values linearly from [smallest, largest value] onto [<paramref name="min"/>, <paramref name="max"/>]; tangents are kept.</summary>
    public static void RescaleValueAxis(this AnimationCurve curve, float min, float max)
    {
        float a = curve.GetMinValue(), b = curve.GetMaxValue();
        if (b - a <= 0f)
            return;
        curve.Keys = [.. curve.Keys.Select(k => k with { Value = Rescale(k.Value, a, b, min, max) })];
    }

    public static void RescaleAxes(this AnimationCurve curve, float minTime, float maxTime, float minValue, float maxValue)
    {
        curve.RescaleTimeAxis(minTime, maxTime);
        curve.RescaleValueAxis(minValue, maxValue);
    }

    static float Rescale(float x, float a, float b, float min, float max) => (max - min) / (b - a) * (x - a) + min;
}
