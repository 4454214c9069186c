using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Service;
using Orvandel.Service.Store;

namespace Orvandel.Bench.Service;

/// <summary>
/// The frame of the game service benchmarks: a SQLite store in a temporary folder of its own, a service over it that
/// lets one client ask as fast as it is answered, and a signed-in session whose replies are collected; the store is
/// closed and the folder deleted at the end.
/// </summary>
public abstract class ServiceSessionBenchmark
{
    protected readonly List<string> replies = [];
    string folder = "";
    protected SqliteServiceStore? store;
    protected ServiceSession? session;

    /// <summary>Opens a fresh store in a temporary folder.</summary>
    protected SqliteServiceStore OpenStore()
    {
        folder = Path.Combine(Path.GetTempPath(), "orvandel-bench-" + Guid.NewGuid().ToString("N"));
        store = SqliteServiceStore.InFolder(folder);
        return store;
    }

    /// <summary>A service over the store and a session signed in with a device; the authentication's reply is the last of <see cref="replies"/>.</summary>
    protected GameService Connect(bool adminEnabled = false)
    {
        // NOTE: one client asks as fast as it is answered, past the request rates a real client is held to.
        var service = new GameService(store!, SystemServiceClock.Instance, new GameServiceOptions
        {
            AdminEnabled = adminEnabled,
            Limits = ServiceLimits.Default with { RequestsPerSecondPerConnection = int.MaxValue, RequestsPerSecondPerPlayer = int.MaxValue },
        });
        session = service.Connect(replies.Add);
        session.Receive(ServiceFrames.EncodeRequest(DeviceAuthenticationRequest.Type, "0", new JsonObject { ["deviceId"] = "bench-device" }));
        return service;
    }

    /// <summary>Sends <paramref name="frame"/> on the session; the length of its reply.</summary>
    protected int Answer(string frame)
    {
        replies.Clear();
        session!.Receive(frame);
        return replies[0].Length;
    }

    /// <summary>Closes the store and deletes its folder.</summary>
    protected void CloseStore()
    {
        store?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
