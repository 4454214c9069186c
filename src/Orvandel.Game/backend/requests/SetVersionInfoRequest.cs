/*
 * Hands one caller-built object to the base under "versionInfo" for the "SetVersionInfo" event,
 * with no empty-object fallback for null.
 */
using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

/// <summary>Reports the client's rules-data and asset-bundle versions.</summary>
public sealed class SetVersionInfoRequest : CustomEventRequest
{
    public SetVersionInfoRequest()
        : base("SetVersionInfo")
    {
    }

    public SetVersionInfoRequest SetVersionInfo(JsonObject versionInfo)
    {
        AddObject("versionInfo", versionInfo);
        return this;
    }
}
