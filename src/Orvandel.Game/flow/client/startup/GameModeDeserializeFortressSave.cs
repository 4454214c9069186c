using System.Text;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Rebuilds the player's fortress from the profile's fortress document in its first update, loads the fortress's
/// asset dependencies (then path finding scans it), and moves on to the start-up completed state. A profile that is
/// missing or a document that is refused stops here with a message: try again, or play this session with the
/// default fortress (the saved document is not touched).
/// </summary>
public sealed class GameModeDeserializeFortressSave : IGameComponent
{
    public const string LoadingFortressKey = "$STARTUP_LOADING_FORTRESS";
    public const string DefaultFortressButtonKey = "$STARTUP_BTN_DEFAULT_FORTRESS";

    bool alive;
    bool failed;

    public void Create()
    {
        alive = true;
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        FortressJSONLoadFailed.AddListener(OnFortressRefused);
        StartupStatus.SetWaiting(StartupFailure.Localize(LoadingFortressKey));
    }

    public void Destroy()
    {
        alive = false;
        FortressJSONLoadFailed.RemoveListener(OnFortressRefused);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        using var measured = StartupPhases.Measure("memory released (background collection started)");
        FlowHooks.ReleaseStartupMemory.Value();
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

        var profile = LocalPlayer.Instance?.Profile;
        if (profile == null)
        {
            StartupFailure.Show(StartupFailure.NoProfileKey, "the local player has no profile");
            return;
        }

        Deserialize(profile.Fortress?.RawData);
    }

    void Deserialize(string? document)
    {
        failed = false;
        var profile = LocalPlayer.Instance?.Profile;
        var bytes = Encoding.UTF8.GetBytes(document ?? string.Empty);
        // NOTE: a refusal is also announced with FortressJSONLoadFailed, which shows it; the result adds nothing.
        using var measured = StartupPhases.Measure("fortress rebuilt from its save");
        FortressJSONSerialization.Deserialize(bytes, true, profile, null, 0, OnDeserialized);
    }

    void OnDeserialized(Action finishDeserialize)
    {
        var onDemand = OnDemandAssetLoadOp.Instance;
        if (onDemand == null)
        {
            StartupFailure.Show(StartupFailure.ContentFailedKey, "there is no on-demand asset loader for the fortress's content");
            return;
        }

        void DependenciesLoaded()
        {
            if (!alive)
                return;
            StartupPhases.Mark("fortress content loaded");
            using var measured = StartupPhases.Measure("fortress finished (rooms, path scan)");
            finishDeserialize();
            GameModeRequests.Request(typeof(States.GameModeStartupCompleted));
        }

        // NOTE: without a dependency builder nothing would ever say which characters the fortress needs; there are
        // none to load then, and the rooms and the path-finding scan still follow.
        if (OnDemandLoadHooks.CombatDependencies == null)
            onDemand.LoadFortressDependencies(DependenciesLoaded, []);
        else
            onDemand.LoadFortressDependencies(DependenciesLoaded);
    }

    void OnFortressRefused(string reason)
    {
        if (!alive || failed)
            return;
        failed = true;
        StartupFailure.Show(StartupFailure.FortressRefusedKey, reason,
            new NativeAlertButton(NativeAlertButtonRole.Neutral, StartupFailure.Localize(DefaultFortressButtonKey), UseDefaultFortress));
    }

    void UseDefaultFortress()
    {
        if (!alive)
            return;
        var text = DefaultFortress.LoadText();
        if (text == null)
        {
            StartupFailure.Show(StartupFailure.FortressRefusedKey, "the default fortress is missing from the content");
            return;
        }

        StartupStatus.Clear();
        StartupStatus.SetWaiting(StartupFailure.Localize(LoadingFortressKey));
        Deserialize(text);
    }
}
