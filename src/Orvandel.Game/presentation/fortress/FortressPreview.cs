using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient;

/// <summary>
/// The "--fortress-preview" start: the normal start-up chain with an offline sign-in that gives a new player the
/// default fortress, so the game reaches the fortress view without a game service (window checks, screenshots,
/// frame timing).
/// </summary>
public static class FortressPreview
{
    public const string Option = "--fortress-preview";

    /// <summary>Installs the offline sign-in; call before the game's entry starts.</summary>
    public static void Install()
    {
        var communicator = new NoBackendCommunicator();
        StartupHooks.InstallDeviceAuthentication(
            () =>
            {
                BackendManager.Instance!.OverrideCommunicator(communicator);
                LocalPlayer.Instance!.Profile = new PlayerProfile { Level = 1, Fortress = new Fortress { RawData = DefaultFortress.LoadText() } };
            },
            () => true,
            () => null);
    }
}
