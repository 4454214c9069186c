using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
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
/// <remarks>Main thread only. <see cref="Reset"/> puts every default back (tests call it).</remarks>
public static class BackendHooks
{
    static BackendHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>True once the application is quitting; replies arriving then are ignored.</summary>
    public static Func<bool> IsApplicationQuitting { get; set; } = null!;

    /// <summary>True while an application reset is deinitializing; replies arriving then are ignored.</summary>
    public static Func<bool> IsResetDeinitializing { get; set; } = null!;

    /// <summary>Adds a line to the breadcrumb trail that crash reports carry.</summary>
    public static Action<string> AddBreadcrumb { get; set; } = null!;

    /// <summary>Where the local player's profile lives; the extraction of reply data replaces it.</summary>
    public static ILocalProfileStore LocalProfile { get; set; } = null!;

    /// <summary>True once every rules-data set is loaded (raid-party cards are rebound to the profile's only then).</summary>
    public static Func<bool> RulesDataLoaded { get; set; } = null!;

    /// <summary>True once the device is authenticated; before that the authentication screen shows failures.</summary>
    public static Func<bool> IsDeviceAuthenticated { get; set; } = null!;

    /// <summary>Makes every input blocker release its block at once.</summary>
    public static Action ForceInputUnblock { get; set; } = null!;

    /// <summary>Localizes a string-table key (the key itself when missing).</summary>
    public static Func<string, string> Localize { get; set; } = null!;

    /// <summary>Localizes texts that are string-table keys (beginning with "$") and returns others unchanged.</summary>
    public static Func<string, string> SafeLocalize { get; set; } = null!;

    public static void Reset()
    {
        IsApplicationQuitting = () => AppState.Instance.OnQuitting;
        IsResetDeinitializing = () => AppResetStateController.IsDeinit;
        AddBreadcrumb = text => Log.Info($"breadcrumb: {text}");
        LocalProfile = new LocalProfileStore();
        RulesDataLoaded = () => ZorvRulesDataKeysRegistry.Instance.LoadsCompleted;
        IsDeviceAuthenticated = () => false;
        ForceInputUnblock = () => { };
        Localize = key => StringTableComponent.Instance?.Localize(key) ?? key;
        SafeLocalize = text => StringTableComponent.Instance?.SafeLocalize(text) ?? text;
    }
}
