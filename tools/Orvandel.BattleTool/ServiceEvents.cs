using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace Orvandel.BattleTool;

/// <summary>
/// The tool's "events" command: signs in to a service process as one device and sends game events in order, as a
/// script sets up what a check needs (a player raised through the administrative update, a second account that joins
/// a guild). Each reply is printed as one line of JSON.
/// </summary>
public static class ServiceEvents
{
    /// <summary>Signs in as <paramref name="device"/> at <paramref name="address"/> and sends each (key, attributes).</summary>
    public static int Run(Uri address, string device, IReadOnlyList<(string Key, JsonObject Attributes)> events, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(events);
        try
        {
            using var link = ServiceLink.Open(new WebSocketTransport(address), address.ToString(), ServiceBattle.ConnectTimeout, TimeSpan.FromSeconds(30));
            var auth = link.Request(DeviceAuthenticationRequest.Type, new JsonObject
            {
                ["displayName"] = "",
                ["deviceId"] = device,
                ["scriptData"] = new JsonObject { ["lcid"] = "en-us" },
            });
            if (ServiceLink.ErrorOf(auth) is { } authError || auth["userId"]?.ToString() is not { Length: > 0 } userId)
            {
                errors.WriteLine("sign-in refused: " + (ServiceLink.ErrorOf(auth) ?? "no player id in the reply"));
                return BattleTool.ExitDivergent;
            }

            output.WriteLine(new JsonObject { ["userId"] = userId, ["device"] = device }.ToJsonString());
            foreach (var (key, attributes) in events)
            {
                var reply = link.Event(key, (JsonObject)attributes.DeepClone());
                output.WriteLine(reply.ToJsonString());
                if (ServiceLink.ErrorOf(reply) is { } error)
                {
                    errors.WriteLine($"{key} refused: {error}");
                    return BattleTool.ExitDivergent;
                }
            }

            return BattleTool.ExitOk;
        }
        catch (ServiceLinkException e)
        {
            errors.WriteLine(e.Message);
            return BattleTool.ExitUnreadable;
        }
    }

    /// <summary>The command line's KEY JSON pairs; null (reason written) when one is not a key and a JSON object.</summary>
    public static List<(string Key, JsonObject Attributes)>? Parse(IReadOnlyList<string> rest, TextWriter errors)
    {
        if (rest.Count == 0 || rest.Count % 2 != 0)
        {
            errors.WriteLine("events needs KEY JSON pairs");
            return null;
        }

        var events = new List<(string, JsonObject)>();
        for (var i = 0; i < rest.Count; i += 2)
        {
            try
            {
                if (JsonNode.Parse(rest[i + 1]) is JsonObject attributes)
                {
                    events.Add((rest[i], attributes));
                    continue;
                }
            }
            catch (JsonException)
            {
                // reported below
            }

            errors.WriteLine($"events: the attributes of {rest[i]} are not a JSON object: {rest[i + 1]}");
            return null;
        }

        return events;
    }
}
