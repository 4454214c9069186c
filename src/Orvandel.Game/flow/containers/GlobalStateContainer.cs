using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// Brings up every application-wide component of every subsystem in one fixed order, and takes them down in the
/// reverse order. The list names classes as text: an entry that is off, or whose class is not part of the build,
/// is skipped, so the list runs with whatever exists.
/// </summary>
public sealed class GlobalStateContainer : ComponentsContainer, IGameComponent
{
    public const string NetworkAccelerationManagerClassName = "ZorvClient.NetworkAccelerationManager";

    public GlobalStateContainer()
    {
        Populate(BuildList());
        Enable(NetworkAccelerationManagerClassName);
    }

    /// <summary>The list as held now (after the constructor's adjustment); absent after <see cref="Destroy"/>.</summary>
    public IReadOnlyList<StateContainerType>? Entries => Types;

    public void Create()
    {
        var skipped = MissingClasses(Types ?? []);
        if (skipped.Count > 0)
            Log.Info($"GlobalStateContainer: {skipped.Count} global component(s) not part of this build, skipped: {string.Join(", ", skipped)}");

        CreateTypes();
    }

    public void Destroy() => DestroyTypes();

    /// <summary>The names of the entries that are on but name no class, in list order.</summary>
    internal static List<string> MissingClasses(IEnumerable<StateContainerType> entries)
    {
        var missing = new List<string>();
        foreach (var entry in entries)
        {
            if (entry.Enabled && ComponentTypes.Resolve(entry.Name) == null)
                missing.Add(entry.Name);
        }

        return missing;
    }

    static StateContainerType[] BuildList() =>
    [
        new("BrenkCommon.Client.BuildManifest", true),
        new("BrenkCommon.Client.HardwareSpec", true),
        new("ZorvClient.CrashReportingTelemetryComponent", true),
        new(NetworkAccelerationManagerClassName, false),
        new("ZorvCore.LogMessageReporter", false),
        new("ZorvCore.AssetBundleRegister", true),
        new("ZorvClient.TouchInputService", true),
        new("BrenkCommon.Client.DoorbellIOGameComponent", false),
        new("ZorvClient.CameraControllerComponent", true),
        new("ZorvClient.CameraEventHandlerComponent", true),
        new("ZorvClient.AudioEventHandlerComponent", true),
        new("ZorvClient.CheatManager", false),
        new("ZorvClient.VFXStats", false),
        new("BrenkCommon.Client.CheatActivationComponent", true),
        new("ZorvCore.AttackingPlayer", true),
        new("ZorvCore.LocalPlayer", true),
        new("ZorvCore.OrganizedPlayerCards", true),
        new("ZorvCore.Backend.BackendManager", true),
        new("BrenkCommon.Client.BundleAssetRegister", true),
        new("BrenkCommon.Client.SimulationBundleAssetRegister", false),
        new("BrenkCommon.Client.AssetBundleLoader", true),
        new("ZorvCore.OnDemandAssetLoadOp", true),
        new("BrenkCommon.Client.StringTableComponent", true),
        new("ZorvClient.VFXManager", true),
        new("ZorvClient.UI.GameMenu", true),
        new("ZorvClient.UI.CTAComponent", true),
        new("BrenkCommon.Client.SceneManagerComponent", true),
        new("BrenkCommon.Client.QueuedWebRequestComponent", true),
        new("ZorvClient.Backend.OnlineZorvClient", true),
        new("BrenkCommon.Client.AppResetComponent", false),
        new("ZorvClient.NotificationManager", true),
        new("ZorvClient.LocalNotifications", true),
        new("BrenkCommon.Client.DeviceStats", true),
        new("ZorvClient.DeltaDNAManager", true),
        new("ZorvClient.TelemetryEventReceiver", true),
        new("ZorvCore.CombatStateContainer", true),
        new("ZorvCore.NonCombatStateContainer", true),
        new("ZorvCore.FortressEnvStateContainer", true),
        new("ZorvClient.CustomerSupportService", true),
        new("ZorvClient.AttackSelectionMenuComponent", false),
        new("ZorvCore.FortressGridManager", true),
        new("ZorvClient.StoreManagerComponent", true),
        new("ZorvClient.TimeManagerComponent", true),
        new("BrenkCommon.Client.SocialLinkComponent", true),
        new("ZorvClient.ActivateAppStoreRedirect", false),
        new("BrenkCommon.Client.BuildInfoComponent", false),
        new("ZorvCore.CombatDependencyBuilder", true),
        new("BrenkCommon.Client.ForceCrash", false),
        new("ZorvCore.CombatEntryExitComponent", true),
        new("ZorvClient.UI.BattleHand.HandAttachComponent", true),
        new("BrenkCommon.Client.FontResourceComponent", true),
        new("BrenkCommon.Client.DeviceAuthentication", true),
        new("ZorvClient.UI.CloudTransitionOverlayComponent", true),

        // NOTE: entry 53 names its namespace misspelt; no class can ever have that name, and it is off anyway.
        new("ZorvClinet.PublisherSdkCallbackHandler", false),
        new("BrenkCommon.Core.PublisherSdkComponent", false),
        new("BrenkCommon.Client.GameFeatures", true),
        new("ZorvCore.KingdomsStateContainer", true),
        new("ZorvClient.GuildPermissions", true),
        new("BrenkCommon.Client.FirstTimeUserExperience.FTUEComponent", true),
    ];
}
