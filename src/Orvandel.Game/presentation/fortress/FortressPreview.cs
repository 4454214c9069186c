using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient;

/// <summary>
/// The "--fortress-preview" start: the normal start-up chain with an offline sign-in that gives a new player the
/// default fortress, so the game reaches the fortress view without a game service (window checks, screenshots,
/// frame timing). "--fortress-preview=FILE" shows the fortress document in FILE instead, to a player of the top
/// level so every part of the grid is open; a document that cannot be read or is refused falls back to the
/// default fortress as any refused fortress does.
/// </summary>
public static class FortressPreview
{
    public const string Option = "--fortress-preview";
    public const int OpenGridLevel = 100;

    /// <summary>True when <paramref name="arguments"/> ask for the preview.</summary>
    public static bool Requested(IReadOnlyList<string> arguments) =>
        arguments.Any(a => a == Option || a.StartsWith(Option + "=", StringComparison.Ordinal));

    /// <summary>Installs the offline sign-in; call before the game's entry starts.</summary>
    public static void Install(IReadOnlyList<string> arguments)
    {
        var file = arguments.LastOrDefault(a => a.StartsWith(Option + "=", StringComparison.Ordinal))?[(Option.Length + 1)..];
        var communicator = new NoBackendCommunicator();
        StartupHooks.InstallDeviceAuthentication(
            () =>
            {
                BackendManager.Instance!.OverrideCommunicator(communicator);
                var text = string.IsNullOrEmpty(file) ? null : ReadDocument(file);
                LocalPlayer.Instance!.Profile = new PlayerProfile
                {
                    Level = text != null ? OpenGridLevel : 1,
                    Fortress = new Fortress { RawData = text ?? DefaultFortress.LoadText() },
                };
            },
            () => true,
            () => null);
    }

    static string? ReadDocument(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length <= 1 << 20)
                return File.ReadAllText(path);
            Log.Error($"fortress preview: {path} is missing or too large; the default fortress is shown");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"fortress preview: {path} cannot be read ({e.Message}); the default fortress is shown");
        }

        return null;
    }
}
