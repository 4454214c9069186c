using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service;
using ZorvCore.Backend;

namespace Orvandel;

/// <summary>
/// Chooses where the game's backend is, from the game's launch arguments (all reading of them is here):
/// <list type="bullet">
/// <item>nothing: the embedded service, its store in the user-data folder (made on first use);</item>
/// <item><c>--service ws://host:port</c>: a service process reached over a WebSocket;</item>
/// <item><c>--offline</c>: the offline communicator (no service at all).</item>
/// </list>
/// </summary>
public static class GameServiceLaunch
{
    public const string Usage = """
        backend options (after the host's options):
          --service ws://HOST:PORT play against a service process (dotnet run --project src/Orvandel.Service -- --port N)
          --offline                play without any service
        """;

    static EmbeddedService? embedded;
    static bool embeddedWanted;
    static (string Folder, Task<EmbeddedService> Making)? starting;

    /// <summary>
    /// Begins making the embedded service for the user-data folder <paramref name="userData"/> on a worker thread
    /// (its store opened, its economy rules read), when <see cref="Apply"/> chose it: the game's first frames run
    /// meanwhile, and the first connection takes the service made, or waits for it. A service that failed to be
    /// made throws its own exception at that connection, as making it there would have. Nothing for another backend.
    /// </summary>
    public static void StartEmbedded(string userData)
    {
        if (!embeddedWanted || embedded != null || starting != null)
            return;
        var folder = Path.Combine(userData, "service");
        starting = (folder, Task.Run(() => MakeEmbedded(folder)));
        // The economy rules, most of the making, are read on a worker of their own beside the store's opening; the
        // service takes them when it gets there (or waits for the rest). A failure to read them is the service's
        // own, thrown again where it asks for them.
        _ = Task.Run(static () => Orvandel.Service.Operations.EconomyRules.BuiltIn);
    }

    // The service started for this folder, or one made now.
    static EmbeddedService TakeEmbedded(string folder)
    {
        if (starting is not { } started)
            return MakeEmbedded(folder);
        starting = null;
        if (started.Folder == folder)
            return started.Making.GetAwaiter().GetResult();

        // NOTE: the user-data folder changed since the start (not in a normal run): the service started for the
        // other folder is closed, and one is made for this one.
        started.Making.ContinueWith(static made => made.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return MakeEmbedded(folder);
    }

    static EmbeddedService MakeEmbedded(string folder)
    {
        using var measured = StartupPhases.Measure("service made (store, rules)");
        return new EmbeddedService(folder);
    }

    /// <summary>Installs the backend the arguments ask for; false (with a message on <paramref name="error"/>) for bad ones.</summary>
    public static bool Apply(IReadOnlyList<string> gameArguments, TextWriter error)
    {
        Uri? address = null;
        var offline = false;
        for (var i = 0; i < gameArguments.Count; i++)
        {
            var argument = gameArguments[i];
            var inline = argument.StartsWith("--service=", StringComparison.Ordinal) ? argument["--service=".Length..] : null;
            switch (inline != null ? "--service" : argument)
            {
                case "--offline":
                    offline = true;
                    break;
                case "--service":
                    var text = inline ?? (i + 1 < gameArguments.Count ? gameArguments[++i] : "");
                    if (!Uri.TryCreate(text, UriKind.Absolute, out address) || address.Scheme is not ("ws" or "wss"))
                    {
                        error.WriteLine($"Orvandel: --service needs an address like ws://127.0.0.1:7350, not \"{text}\"");
                        error.WriteLine(Usage);
                        return false;
                    }

                    break;
            }
        }

        if (offline && address != null)
        {
            error.WriteLine("Orvandel: --offline and --service cannot be used together");
            return false;
        }

        embeddedWanted = false;
        if (offline)
        {
            BackendManager.Mode = BackendMode.NONE;
            return true;
        }

        BackendManager.Mode = BackendMode.ONLINE;
        if (address != null)
        {
            ServiceTransportHooks.CreateTransport.Value = _ => new WebSocketTransport(address);
            return true;
        }

        // NOTE: made on first connection, when the engine knows the user-data folder, unless StartEmbedded began
        // making it already.
        embeddedWanted = true;
        ServiceTransportHooks.CreateTransport.Value = settings =>
        {
            embedded ??= TakeEmbedded(Path.Combine(Application.PersistentDataPath, "service"));
            return embedded.CreateTransport(settings);
        };
        return true;
    }
}
