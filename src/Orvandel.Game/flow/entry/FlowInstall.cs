using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;

namespace BrenkCommon.Core;

/// <summary>
/// Installs what the flow provides to the layers below it, which cannot name the flow's types: their hooks get the
/// flow's implementations. <c>Main.Init</c> calls it first thing; tests that run a lower layer together with the
/// flow's containers call it too.
/// </summary>
public static class FlowInstall
{
    public static void LowerLayerHooks()
    {
        FortressHooks.RecreateFortressContainer = RecreatePlayerFortressContainer;
        DeviceAuthenticationHooks();
    }

    /// <summary>
    /// Gives the start-up chain the game's device authentication (the <see cref="DeviceAuthentication"/> component
    /// of the global list) and the profile re-sync after a long pause. A device authentication already installed
    /// (a test's, or a tool's) is kept: each <c>Main.Init</c> runs this again, and the one installed first wins.
    /// </summary>
    public static void DeviceAuthenticationHooks()
    {
        FlowHooks.SyncCompleteProfile = SyncCompleteProfile;
        if (StartupHooks.HasDeviceAuthentication)
            return;

        StartupHooks.InstallDeviceAuthentication(
            AuthenticateDevice,
            () => DeviceAuthentication.Instance?.Authenticated == true,
            () => DeviceAuthentication.Instance?.Error);
    }

    static void AuthenticateDevice()
    {
        var authentication = DeviceAuthentication.Instance;
        if (authentication == null)
        {
            // NOTE: the component is on the global list; without it nothing can sign in, and the authentication
            // step says so (the error below) instead of waiting for a reply that cannot come.
            Log.Error("start-up: there is no device authentication component; the device cannot sign in");
            return;
        }

        authentication.AuthenticateAsync(null, null);
    }

    static void SyncCompleteProfile() => BackendManager.Instance?.Communicator?.SyncCompleteProfile(_ => { });

    static void RecreatePlayerFortressContainer()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.ContainsComponent<PlayerFortressStateContainer>())
            factory.DestroyComponent<PlayerFortressStateContainer>();
        factory.CreateComponent<PlayerFortressStateContainer>();
    }
}
