using System.Text;
using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.Backend;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// Reports a build-mode change to the backend so that a server-side simulation can follow it: one JSON object of
/// the event, the room type, the fortress checksum, the build number and the start and end cells.
/// </summary>
public static class BuildModeBackendEvent
{
    public static class PlacementEventTypes
    {
        public const string Place = "place";
        public const string Remove = "remove";
        public const string Move = "move";
    }

    /// <summary>Sends nothing unless both build switches are on and the item really moved.</summary>
    public static void SendBackendFortressBuildEvent(string eventId, int roomTypeId, Int2 startGridPos, Int2 endGridPos)
    {
        if (!BuildConfigurator.OverridesEnabled || !BuildConfigurator.BuildModeSimOnServer || startGridPos == endGridPos)
            return;

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            Log.Warning($"Fortress build event \"{eventId}\" not sent: no backend connection.");
            return;
        }

        var json = FortressBuildReport(eventId, roomTypeId, FortressChecksum.Generate(), Versioning.Instance.BuildManifestData.buildNumber ?? "", startGridPos, endGridPos);
        communicator.FortressBuildEvent(json, Grid.Instance?.Title ?? "", response =>
        {
            // The reply only tells whether the backend accepted the report; nothing depends on it.
            if (response?.BaseResponse.HasErrors == true)
                Log.Warning($"Fortress build event \"{eventId}\" was refused by the backend.");
        });
    }

    /// <summary>The report's JSON text, keys in their fixed order.</summary>
    public static string FortressBuildReport(string eventId, int roomTypeId, long checksum, string buildNumber, Int2 start, Int2 end)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("id", eventId);
            writer.WriteNumber("roomTypeId", roomTypeId);
            writer.WriteNumber("checksum", checksum);
            writer.WriteString("cbn", buildNumber);
            writer.WriteStartObject("params");
            writer.WriteNumber("x0", start.x);
            writer.WriteNumber("y0", start.y);
            writer.WriteNumber("x1", end.x);
            writer.WriteNumber("y1", end.y);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
