using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>
/// What the backend client asks of the rest of the game, in one place. Hooks whose service exists already default
/// to it (application state, reset state, string table, rules-data loading); the others start with a stand-alone
/// default and are replaced at start-up by the services that provide them (breadcrumbs, local player, device
/// authentication, input blockers).
/// </summary>
/// <remarks>Main thread only. <see cref="ProcessState.Reset"/> puts every default back.</remarks>
public static class BackendHooks
{
    /// <summary>True once the application is quitting; replies arriving then are ignored.</summary>
    public static readonly Hook<Func<bool>> IsApplicationQuitting = new(() => AppState.Instance.OnQuitting);

    /// <summary>True while an application reset is deinitializing; replies arriving then are ignored.</summary>
    public static readonly Hook<Func<bool>> IsResetDeinitializing = new(() => AppResetStateController.IsDeinit);

    /// <summary>Adds a line to the breadcrumb trail that crash reports carry.</summary>
    public static readonly Hook<Action<string>> AddBreadcrumb = new(text => Log.Info($"breadcrumb: {text}"));

    /// <summary>Where the local player's profile lives; the extraction of reply data replaces it. The default is
    /// a plain holder, made empty at each reset.</summary>
    public static readonly Hook<ILocalProfileStore> LocalProfile = Hook<ILocalProfileStore>.Fresh(() => new LocalProfileStore());

    /// <summary>True once every rules-data set is loaded (raid-party cards are rebound to the profile's only then).</summary>
    public static readonly Hook<Func<bool>> RulesDataLoaded = new(() => ZorvRulesDataKeysRegistry.Instance.LoadsCompleted);

    /// <summary>True once the device is authenticated; before that the authentication screen shows failures.</summary>
    public static readonly Hook<Func<bool>> IsDeviceAuthenticated = new(() => false);

    /// <summary>Makes every input blocker release its block at once (the menu and the blocker listen to the event).</summary>
    public static readonly Hook<Action> ForceInputUnblock = new(BlockInputForceUnblock.SendMessage);

    /// <summary>Localizes a string-table key (the key itself when missing).</summary>
    public static readonly Hook<Func<string, string>> Localize = new(key => StringTableComponent.Instance?.Localize(key) ?? key);

    /// <summary>Localizes texts that are string-table keys (beginning with "$") and returns others unchanged.</summary>
    public static readonly Hook<Func<string, string>> SafeLocalize = new(text => StringTableComponent.Instance?.SafeLocalize(text) ?? text);

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(BackendHooks));
}
