using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service.Store;

namespace Orvandel.Service.Tests;

/// <summary>A clock that moves only when told to.</summary>
public sealed class FakeServiceClock(DateTime start) : IServiceClock
{
    public DateTime UtcNow { get; set; } = start;
}

/// <summary>A temporary folder removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvandel-service-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open by a dying process; the system's temp cleaning takes it later
        }
    }
}

/// <summary>
/// A service over a fresh store in a temporary folder, with raw connections that send frames and collect what
/// comes back.
/// </summary>
public sealed class ServiceFixture : IDisposable
{
    readonly TempFolder folder = new();

    public ServiceFixture(bool admin = false)
    {
        Store = SqliteServiceStore.InFolder(folder.Path);
        Service = new GameService(Store, Clock, new GameServiceOptions { AdminEnabled = admin });
    }

    public static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public FakeServiceClock Clock { get; } = new(Start);

    public SqliteServiceStore Store { get; }

    public GameService Service { get; }

    public string Folder => folder.Path;

    public RawConnection Connect() => new(Service);

    /// <summary>A connection signed in with <paramref name="deviceId"/>; fails the test when the service refuses it.</summary>
    public RawConnection SignedIn(string deviceId) => RawConnection.SignedIn(Service, deviceId);

    public void Dispose()
    {
        Store.Dispose();
        folder.Dispose();
    }
}

/// <summary>One connection that sends hand-made frames and keeps every frame the service sends back.</summary>
public sealed class RawConnection
{
    readonly List<string> frames = [];
    long nextId = 1;

    // NOTE: frames may arrive on another thread (pushes another service node relayed), so the list is locked.
    public RawConnection(GameService service) => Session = service.Connect(Keep);

    /// <summary>A connection as from a network peer at <paramref name="remoteAddress"/> (held to the request rates).</summary>
    public RawConnection(GameService service, string remoteAddress) => Session = service.Connect(Keep, remoteAddress);

    void Keep(string frame)
    {
        lock (frames)
            frames.Add(frame);
    }

    public ServiceSession Session { get; }

    public IReadOnlyList<string> Frames
    {
        get
        {
            lock (frames)
                return [.. frames];
        }
    }

    /// <summary>Sends a request of <paramref name="type"/> and returns the reply object.</summary>
    public JsonObject Request(string type, JsonObject data)
    {
        var id = (nextId++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return SendRaw(ServiceFrames.EncodeRequest(type, id, data));
    }

    public JsonObject Event(string key, JsonObject? attributes = null)
    {
        var data = attributes ?? new JsonObject();
        data["eventKey"] = key;
        return Request(LogEventRequest.Type, data);
    }

    public JsonObject Authenticate(string deviceId) =>
        Request(DeviceAuthenticationRequest.Type, new JsonObject { ["displayName"] = "", ["deviceId"] = deviceId, ["scriptData"] = new JsonObject { ["lcid"] = "en-us" } });

    /// <summary>A connection to <paramref name="service"/> signed in with <paramref name="deviceId"/>; fails the test when the service refuses it.</summary>
    public static RawConnection SignedIn(GameService service, string deviceId)
    {
        var connection = new RawConnection(service);
        Assert.Null(ErrorCode(connection.Authenticate(deviceId)));
        return connection;
    }

    /// <summary>Sends any text and returns the reply object of the frame that came back.</summary>
    public JsonObject SendRaw(string? frame)
    {
        var before = Frames.Count;
        Session.Receive(frame);

        // NOTE: pushes the request caused (team chat to the poster, for one) may come before its one reply.
        var replies = Frames.Skip(before).Where(f => ServiceFrames.TryDecodeIncoming(f, out var d, out _) && d!.Kind == IncomingFrameKind.Reply).ToList();
        Assert.Single(replies);
        Assert.True(ServiceFrames.TryDecodeIncoming(replies[0], out var decoded, out var error), error);
        return decoded!.Reply!;
    }

    /// <summary>The pushed frames received so far (script messages and team chat), decoded.</summary>
    public IEnumerable<IncomingFrame> Pushes() =>
        Frames.Select(f => ServiceFrames.TryDecodeIncoming(f, out var d, out _) ? d : null).Where(d => d != null && d.Kind != IncomingFrameKind.Reply)!;

    public static string? ErrorCode(JsonObject reply) => reply["error"]?["Brenk"]?["code"]?.GetValue<string>();
}

/// <summary>Vaults put into a stored profile as the service itself makes them.</summary>
public static class ServiceVaults
{
    /// <summary>
    /// A locked raid vault of <paramref name="tier"/>, as a won battle gives it (the first free raid slot, the unlock
    /// time of its tier at the player's league), added to the stored profile of <paramref name="player"/>; its id.
    /// </summary>
    public static string GiveRaidVault(GameService service, RawConnection player, int tier = 1)
    {
        var user = player.Session.UserId ?? throw new InvalidOperationException("the connection is not signed in");
        var now = ServiceTime.ToMilliseconds(service.Clock.UtcNow);
        return service.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
            var vault = new Orvandel.Service.Operations.VaultGrants(Orvandel.Service.Operations.EconomyRules.BuiltIn).AddRaidVaultToProfile(profile, tier, now)
                ?? throw new InvalidOperationException("every raid slot is taken");
            tx.SaveProfile(user, profile.ToJsonString(), now);
            return vault["_id"]!["$oid"]!.GetValue<string>();
        });
    }
}
