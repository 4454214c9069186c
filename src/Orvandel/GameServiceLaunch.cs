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

        // NOTE: made on first connection, when the engine knows the user-data folder.
        ServiceTransportHooks.CreateTransport.Value = settings =>
        {
            embedded ??= new EmbeddedService(Path.Combine(Application.PersistentDataPath, "service"));
            return embedded.CreateTransport(settings);
        };
        return true;
    }
}
