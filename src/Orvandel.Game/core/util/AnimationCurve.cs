namespace ZorvUtil;

/// <summary>One key of an authored curve: a time, a value and the tangents on either side.</summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>An authored curve: its keys in time order. <see cref="Keys"/> hands out a copy; write keys back with <see cref="SetKeys"/>.</summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys) => this.keys = [.. keys ?? []];

    /// <summary>A copy of the keys.</summary>
    public Keyframe[] Keys => [.. keys];

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public void SetKeys(IEnumerable<Keyframe> newKeys) => keys = [.. newKeys];
}
