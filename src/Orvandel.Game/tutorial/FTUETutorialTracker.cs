using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// Completion queries and records. A completion is kept in the profile at once and sent to the backend; until the
/// backend acknowledges it, its key stays in the device preference "FTUEPendingCompletions", and every start-up sends
/// the keys held there again. Offline, the profile's completions are also kept in "TutorialCompletions".
/// </summary>
public sealed class FTUETutorialTracker
{
    public const string PendingCompletionsKey = "FTUEPendingCompletions";

    public bool IsCompleted(string key) => FTUEHooks.Profile.Value()?.CompletedTutorials?.Contains(key, StringComparer.Ordinal) == true;

    public void MarkCompleted(string key)
    {
        AddPending(key);
        Send(key);
        var profile = FTUEHooks.Profile.Value();
        if (profile == null)
            return;
        profile.CompletedTutorials ??= [];
        profile.CompletedTutorials.Add(key);
        if (FTUEHooks.Communicator.Value() is NoBackendCommunicator)
            NoBackendCommunicatorUtilities.SaveTutorialCompletionKeys(profile.CompletedTutorials.Distinct(StringComparer.Ordinal));
    }

    /// <summary>The keys the backend has not acknowledged yet.</summary>
    public static IReadOnlyList<string> PendingKeys() =>
        Preferences.GetString(PendingCompletionsKey).Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Sends again every completion the backend refused or never answered.</summary>
    public void ResendPending()
    {
        foreach (var key in PendingKeys())
            Send(key);
    }

    static void Send(string key)
    {
        var communicator = FTUEHooks.Communicator.Value();
        if (communicator == null)
        {
            Log.Warning($"tutorial completion \"{key}\": no backend to tell; it is sent at the next start-up");
            return;
        }
        communicator.MarkTutorialComplete(key, response =>
        {
            if (response?.BaseResponse is { HasErrors: false })
                RemovePending(key);
            else
                Log.Warning($"tutorial completion \"{key}\" was refused ({response?.BaseResponse}); it is sent again at the next start-up");
        });
    }

    static void AddPending(string key)
    {
        var keys = PendingKeys();
        if (keys.Contains(key, StringComparer.Ordinal))
            return;
        Preferences.SetString(PendingCompletionsKey, string.Join(",", keys.Append(key)));
        Preferences.Save();
    }

    static void RemovePending(string key)
    {
        var keys = PendingKeys();
        if (!keys.Contains(key, StringComparer.Ordinal))
            return;
        Preferences.SetString(PendingCompletionsKey, string.Join(",", keys.Where(k => k != key)));
        Preferences.Save();
    }
}

/// <summary>Runs an action once asset-bundle loading is idle.</summary>
public static class FTUELoading
{
    /// <summary>
    /// At once when loading is idle; otherwise on the first frame, or on-demand completion, at which loading reads
    /// idle. Busy is read each frame too, since a load may end without an on-demand completion.
    /// </summary>
    public static void DoWhenLoadingComplete(Action action)
    {
        if (!FTUEHooks.LoadingBusy.Value())
        {
            action();
            return;
        }
        var done = false;
        EventHandler? onOpCompleted = null;
        EventHandler<GameLoopEventArgs>? onUpdate = null;
        void TryRun()
        {
            if (done || FTUEHooks.LoadingBusy.Value())
                return;
            done = true;
            EventManager.Instance.RemoveListener<OnDemandAssetOpCompleted>(onOpCompleted!);
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
            action();
        }
        onOpCompleted = (_, _) => TryRun();
        onUpdate = (_, _) => TryRun();
        EventManager.Instance.AddListener<OnDemandAssetOpCompleted>(onOpCompleted);
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
    }
}
