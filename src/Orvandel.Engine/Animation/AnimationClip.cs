namespace Orvandel.Engine;

/// <summary>Which local value of a part a <see cref="AnimationTrack"/> drives.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,

    /// <summary>Euler angles in degrees (z, then x, then y, as <see cref="Quaternion.Euler(float, float, float)"/>).</summary>
    RotationX, RotationY, RotationZ,

    ScaleX, ScaleY, ScaleZ,
}

/// <summary>
/// One curve driving one local value of the part named <see cref="Part"/> ("" is the animated object itself): an
/// offset from the rest pose for positions and angles, a factor of it for scales.
/// </summary>
public sealed record AnimationTrack(string Part, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// A named call a clip makes when its time passes <see cref="Time"/> (seconds), with one parameter of each kind.
/// Receivers switch on <see cref="FunctionName"/>.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, int IntParameter = 0, float FloatParameter = 0f, string StringParameter = "")
{
    /// <summary>The object the animator belongs to, set when the event is raised.</summary>
    public GameObject? Source { get; init; }
}

/// <summary>Curves that move parts of a model over <see cref="Length"/> seconds, and the events raised on the way.</summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> tracks = new();
    readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, at least 0");
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AddTrack(string part, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(curve);
        tracks.Add(new AnimationTrack(part, property, curve));
        return this;
    }

    /// <summary>Adds an event; times outside 0..<see cref="Length"/> are refused.</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.Time) || animationEvent.Time < 0f || animationEvent.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.Time, $"clip \"{Name}\" is {Length} s long");
        var index = events.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        events.Insert(index, animationEvent);
        return this;
    }
}
