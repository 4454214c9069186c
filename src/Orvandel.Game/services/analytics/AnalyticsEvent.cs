using System.Globalization;

namespace ZorvClient;

/// <summary>The kind of an analytics parameter's value, kept with it so the log says what was recorded.</summary>
public enum AnalyticsParamType
{
    Int,
    Long,
    Bool,
    Float,
    Double,
    String,
    Products,

    /// <summary>An enumeration value, written as its name.</summary>
    Enum,
}

/// <summary>One named, typed parameter of an analytics event.</summary>
public readonly record struct AnalyticsParam(string Name, AnalyticsParamType Type, object Value)
{
    /// <summary>The value as invariant text (floats round-trip).</summary>
    public string Text => Value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? "",
    };
}

/// <summary>
/// An analytics event: a name and its parameters in the order they were added. Adding a name again replaces its
/// value where it stands, so a later reward of the same kind overrides an earlier one without moving it.
/// </summary>
public sealed class AnalyticsEvent
{
    readonly List<AnalyticsParam> parameters = [];

    public AnalyticsEvent(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnalyticsParam> Parameters => parameters;

    public AnalyticsEvent AddParam(string name, int value) => Add(name, AnalyticsParamType.Int, value);

    public AnalyticsEvent AddParam(string name, long value) => Add(name, AnalyticsParamType.Long, value);

    public AnalyticsEvent AddParam(string name, bool value) => Add(name, AnalyticsParamType.Bool, value);

    public AnalyticsEvent AddParam(string name, float value) => Add(name, AnalyticsParamType.Float, value);

    public AnalyticsEvent AddParam(string name, double value) => Add(name, AnalyticsParamType.Double, value);

    public AnalyticsEvent AddParam(string name, string? value) => Add(name, AnalyticsParamType.String, value ?? "");

    /// <summary>An enumeration value; the log writes its name.</summary>
    public AnalyticsEvent AddParam(string name, Enum value) => Add(name, AnalyticsParamType.Enum, value.ToString());

    /// <summary>A product record: items, virtual currencies and a real currency.</summary>
    public AnalyticsEvent AddParam(string name, ZorvCore.Telemetry.TelemetryProducts value) => Add(name, AnalyticsParamType.Products, value);

    public bool HasParam(string name) => IndexOf(name) >= 0;

    /// <summary>The value of <paramref name="name"/>, or null when the event has none.</summary>
    public object? this[string name] => IndexOf(name) is var i and >= 0 ? parameters[i].Value : null;

    AnalyticsEvent Add(string name, AnalyticsParamType type, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var param = new AnalyticsParam(name, type, value);
        int at = IndexOf(name);
        if (at >= 0)
            parameters[at] = param;
        else
            parameters.Add(param);
        return this;
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == name)
                return i;
        }

        return -1;
    }
}

/// <summary>
/// What the analytics manager asks of its analytics library: start it for a user, record events, upload what is
/// recorded. The desktop build's library is <see cref="AnalyticsEventLog"/>; tests use a fake.
/// </summary>
public interface IAnalyticsLibrary
{
    bool IsStarted { get; }

    void Start(string environmentKey, string userId);

    void RecordEvent(AnalyticsEvent analyticsEvent);

    /// <summary>Sends (writes out) every recorded event not yet sent.</summary>
    void Upload();

    /// <summary>Uploads what is left and lets go of the library's resources.</summary>
    void Stop();
}
