using Orvandel.BackendService;
using Orvandel.Service.Store;

namespace Orvandel.Service;

/// <summary>
/// The service inside the game's own process: one store file in the user-data folder, made on first use, and a
/// transport per connection. Used when the game is started without a service address.
/// </summary>
public sealed class EmbeddedService : IDisposable
{
    public EmbeddedService(string dataFolder, IServiceClock? clock = null, GameServiceOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Store = SqliteServiceStore.InFolder(dataFolder);
        Service = new GameService(Store, clock ?? SystemServiceClock.Instance, options);
    }

    public SqliteServiceStore Store { get; }

    public GameService Service { get; }

    readonly List<EmbeddedServiceTransport> transports = [];

    /// <summary>A transport for one client library host (a redirect asks for another one).</summary>
    public IServiceTransport CreateTransport(ServiceSettings settings)
    {
        var transport = new EmbeddedServiceTransport(Service);
        lock (transports)
            transports.Add(transport);
        return transport;
    }

    /// <summary>Lets the requests handed to the check workers finish (a bounded wait), then closes the store.</summary>
    public void Dispose()
    {
        Task[] pending;
        lock (transports)
            pending = [.. transports.Select(t => t.Answered)];
        // NOTE: a check still running writes its result to the store, which must not close under it.
        if (!Task.WaitAll(pending, TimeSpan.FromSeconds(30)))
            Orvandel.Engine.Log.Warning("service: a request was still being checked when the embedded service closed");
        Store.Dispose();
    }
}
