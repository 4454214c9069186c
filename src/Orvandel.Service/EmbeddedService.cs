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

    /// <summary>A transport for one client library host (a redirect asks for another one).</summary>
    public IServiceTransport CreateTransport(ServiceSettings settings) => new EmbeddedServiceTransport(Service);

    public void Dispose() => Store.Dispose();
}
