using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>An analytics record: a key, a data object and optional start and end marks of a timed span.</summary>
public sealed class AnalyticsRequest : ServiceRequest
{
    public const string Type = "AnalyticsRequest";

    public AnalyticsRequest()
        : base(Type)
    {
    }

    public AnalyticsRequest SetKey(string? key)
    {
        Data["key"] = key;
        return this;
    }

    public AnalyticsRequest SetData(JsonObject? data)
    {
        Data["data"] = data?.DeepClone();
        return this;
    }

    public AnalyticsRequest SetStart(bool start)
    {
        Data["start"] = start;
        return this;
    }

    public AnalyticsRequest SetEnd(bool end)
    {
        Data["end"] = end;
        return this;
    }
}
