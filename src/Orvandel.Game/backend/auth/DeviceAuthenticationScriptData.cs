using System.Text.Json.Nodes;
using BrenkCommon.Core;

namespace ZorvCore.Backend;

/// <summary>The script data device authentication sends: formats, time zone, build and language.</summary>
public static class DeviceAuthenticationScriptData
{
    /// <summary>The device's current offset from UTC, from the game clock's time zone.</summary>
    public static TimeSpan LocalUtcOffset => GameClock.LocalTimeZone.GetUtcOffset(GameClock.UtcNow);

    /// <summary>The whole hours of an offset, cut toward zero (+05:45 gives 5, -03:30 gives -3).</summary>
    public static int WholeHours(TimeSpan offset) => offset.Hours + offset.Days * 24;

    public static JsonObject Build()
    {
        var manifest = Versioning.Instance.BuildManifestData;
        return new JsonObject
        {
            ["fortressVersion"] = 1,
            ["replayVersion"] = 1,
            ["utcOffset"] = WholeHours(LocalUtcOffset),
            ["buildConfig"] = "Release",
            ["buildVersion"] = manifest.buildNumber ?? "",
            ["scmCommitId"] = manifest.scmCommitId ?? "",
            ["buildStartTime"] = manifest.buildStartTime ?? "",
            ["branchline"] = "RL",
            ["lcid"] = LanguageSelection.Instance.ISOCode,
        };
    }
}
