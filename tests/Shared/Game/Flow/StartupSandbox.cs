using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// A <see cref="FlowSandbox"/> ready for the game's start-up through the entry component: every missing component
/// stubbed, a private bundle cache, and the start-up, non-combat and on-demand hooks reset; disposing resets the hooks
/// again, closes the sandbox and deletes the cache.
/// </summary>
sealed class StartupSandbox : IDisposable
{
    const double frame = 1.0 / 30;
    readonly string cacheFolder = Path.Combine(Path.GetTempPath(), "orvandel-cache-" + Guid.NewGuid().ToString("N"));

    public StartupSandbox()
    {
        Sandbox = new FlowSandbox();
        FlowSandbox.StubEverythingMissing();
        BundleCache.Root = cacheFolder;
        StartupHooks.Reset();
        NonCombatStateHooks.Reset();
        OnDemandLoadHooks.Reset();
    }

    public FlowSandbox Sandbox { get; }

    public GameEngine Engine => Sandbox.Engine;

    /// <summary>Starts the game with the fortress preview's launch option and steps it until the fortress view is shown.</summary>
    public FortressViewComponent StartFortressPreview()
    {
        FortressPreview.Install([FortressPreview.Option]);
        GameEntry.Install(Engine);
        Engine.StepUntil(() => FortressViewComponent.Instance?.IsShown == true, frame, realSeconds: 20,
            context: () => "the fortress view was not shown");
        return FortressViewComponent.Instance!;
    }

    public void Dispose()
    {
        StartupHooks.Reset();
        OnDemandLoadHooks.Reset();
        Sandbox.Dispose();
        BundleCache.ResetRoot();
        if (Directory.Exists(cacheFolder))
            Directory.Delete(cacheFolder, true);
    }
}
