using Orvandel.Engine;

namespace ZorvClient;

/// <summary>A named shake profile, shared by every shake that uses it.</summary>
public sealed class CameraShakeParameters
{
    public string id = "";

    /// <summary>Per axis x, y, z: the amplitude over the shake's elapsed fraction 0..1.</summary>
    public AnimationCurve[] magnitude = [AnimationCurve.Constant(0f, 1f, 0f), AnimationCurve.Constant(0f, 1f, 0f), AnimationCurve.Constant(0f, 1f, 0f)];

    /// <summary>Noise offset, drawn anew each time a shake with this profile starts.</summary>
    public float random;

    /// <summary>A new noise offset: an integer from -100 to 99.</summary>
    public void Randomize() => random = CosmeticRandom.Range(-100, 100);

    /// <summary>The offset of a shake <paramref name="time"/> seconds in, of <paramref name="totalTime"/>.</summary>
    public Vector3 GetShakeOffset(Vector3 multipliers, float rate, float time, float totalTime)
    {
        var tMagnitude = totalTime > 0f ? time / totalTime : 1f;
        var tNoise = rate * time + random;
        return new Vector3(
            multipliers.X * CalculateOffset(0, tNoise, tMagnitude),
            multipliers.Y * CalculateOffset(1, tNoise, tMagnitude),
            multipliers.Z * CalculateOffset(2, tNoise, tMagnitude));
    }

    /// <summary>The axis's amplitude at <paramref name="tMagnitude"/> times noise in -1..1 (the axis number is the first noise coordinate).</summary>
    public float CalculateOffset(int axis, float tNoise, float tMagnitude)
    {
        var curve = axis < magnitude.Length ? magnitude[axis] : null;
        var amplitude = curve?.Evaluate(tMagnitude) ?? 0f;
        return amplitude * (2f * PerlinNoise.Sample(axis, tNoise) - 1f);
    }
}

/// <summary>One running shake; a slot with no <see cref="Parameters"/> is free.</summary>
public struct ActiveCameraShake
{
    public Vector3 Multipliers;
    public float Rate;
    public float CurrentTime;
    public float TotalTime;
    public CameraShakeParameters? Parameters;

    public readonly bool Busy => Parameters != null;
}

/// <summary>The camera controller's tuning: automatic transition speeds, the projection morph time and the shake profiles.</summary>
public sealed class CameraControllerConfiguration
{
    public float transformPositionTransitionSpeed = 120f;
    public float transformRotationTransitionSpeed = 10f;
    public float transformZoomTransitionSpeed = 200f;
    public float orthographicTransitionTime = 0.3f;
    public CameraShakeParameters[] shakeParameters = [];

    readonly Dictionary<string, CameraShakeParameters> shakeParametersMap = new(StringComparer.Ordinal);

    /// <summary>Indexes the profiles by id, in array order (a later profile with the same id replaces an earlier one).</summary>
    public void Start()
    {
        shakeParametersMap.Clear();
        foreach (var p in shakeParameters)
        {
            if (p != null)
                shakeParametersMap[p.id ?? ""] = p;
        }
    }

    public bool TryGetShakeParameters(string id, out CameraShakeParameters parameters)
    {
        if (id != null && shakeParametersMap.TryGetValue(id, out var found))
        {
            parameters = found;
            return true;
        }

        parameters = null!;
        return false;
    }
}
