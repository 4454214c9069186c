using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Starts device authentication and the start-up content: the "manifests" category (fonts are taken from it), then
/// "preload", from which every rules-data set is mapped. Moves on to the authentication completion once the rules
/// data are loaded, without waiting for the authentication reply. A bundle that could not be loaded stops start-up
/// here with a message and a retry, instead of going on with content missing.
/// </summary>
public sealed class GameModeLoadState : IGameComponent
{
    public const string RulesDataChangeVersionKey = "gameRulesDataChange";
    public const string LoadingKey = "$STARTUP_LOADING";

    bool assetsPreloadComplete;
    readonly List<string> failedBundles = [];

    public bool AssetsPreloadComplete => assetsPreloadComplete;

    public void Create()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        var events = EventManager.Instance;
        events.AddListener<AssetBundlePreLoadCompleted>(OnPreLoadCompleted);
        events.AddListener<AssetBundleCategoryLoadCompleted>(OnCategoryLoadCompleted);
        events.AddListener<AssetBundleDownloadFailed>(OnBundleFailed);

        StartupStatus.SetWaiting($"{StartupFailure.Localize(LoadingKey)} ({AssetBundleBuildConfigUtils.BundleCategoryManifests})");
        StartupHooks.AuthenticateDevice.Value();

        var onDemand = OnDemandAssetLoadOp.Instance;
        if (onDemand == null)
        {
            StartupFailure.Show(StartupFailure.ContentFailedKey, "there is no on-demand asset loader");
            return;
        }

        onDemand.PreLoad(() => { }, () => { });
    }

    public void Destroy()
    {
        var events = EventManager.Instance;
        events.RemoveListener<AssetBundleDownloadFailed>(OnBundleFailed);
        events.RemoveListener<AssetBundleCategoryLoadCompleted>(OnCategoryLoadCompleted);
        events.RemoveListener<AssetBundlePreLoadCompleted>(OnPreLoadCompleted);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
    }

    void OnCategoryLoadCompleted(object? sender, EventArgs args)
    {
        if (sender is not AssetBundleCategoryLoadCompleted { Category: AssetBundleBuildConfigUtils.BundleCategoryManifests })
            return;

        StartupPhases.Mark("content loaded (manifests)");
        using (StartupPhases.Measure("fonts"))
            FontResourceComponent.Instance?.OnLoadFromAssetBundle();
        StartupStatus.SetWaiting($"{StartupFailure.Localize(LoadingKey)} ({AssetBundleBuildConfigUtils.BundleCategoryPreload})");
    }

    void OnBundleFailed(object? sender, EventArgs args)
    {
        if (sender is AssetBundleDownloadFailed failed)
            failedBundles.Add(failed.AssetBundleName);
    }

    void OnPreLoadCompleted(object? sender, EventArgs args)
    {
        if (sender is not AssetBundlePreLoadCompleted { Category: AssetBundleBuildConfigUtils.BundleCategoryPreload })
            return;

        if (failedBundles.Count > 0)
        {
            StartupFailure.Show(StartupFailure.ContentFailedKey, string.Join(", ", failedBundles));
            return;
        }

        // NOTE: the sets come from the bundles just loaded and from nowhere else: a set missing from them must show
        // as missing, not be filled in from the data folder.
        StartupPhases.Mark("content loaded (preload)");
        using (StartupPhases.Measure("rules data"))
            StartupRulesData.LoadAll(new BundleRulesDataSource());
        StoreRulesDataChange();
        assetsPreloadComplete = true;
    }

    /// <summary>Stores the newest change list that supports the rules bundle under "gameRulesDataChange", for a stamped build.</summary>
    public static void StoreRulesDataChange()
    {
        if (!AssetBundleDependenciesManifest.Required)
            return;

        var versioning = Versioning.Instance;
        if (!int.TryParse(versioning.BuildManifestData.scmCommitId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var changeList))
            return;

        var manifest = AssetBundleDependenciesManifest.Instance;
        if (manifest == null)
        {
            Log.Error("GameModeLoadState: no bundle dependencies manifest; the rules-data change list is not stored");
            return;
        }

        manifest.GetBundleMetadata(Utility.BundleNameRules, changeList, out var latestSupported, out _, out _);
        versioning[RulesDataChangeVersionKey] = latestSupported.ToString(CultureInfo.InvariantCulture);
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (assetsPreloadComplete)
        {
            GameModeRequests.Request(typeof(States.GameModeDeviceAuthenticationCompletion));
            return;
        }
    }
}
