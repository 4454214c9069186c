/*
 * Walks the game's start-up chain from the entry component to the fortress view, and along its
 * side paths: offline sign-in, a fortress that cannot be read, and a failed authentication. A test
 * sets up the authentication, installs the game in the sandbox's engine and steps it until a
 * wanted state or alert appears. Alerts go to a list instead of the screen, so a test can press a
 * button by calling its handler. Authentication and backend mode are set before GameEntry.Install,
 * since start-up reads them on its way.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Tests.Shared;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Loading;

/// <summary>
/// The game started the way the executable starts it (the entry component in an engine, the global components made
/// by the start-up), walking the start-up chain over the bundles the content build wrote, with device authentication
/// played by the test.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HeadlessStartTests : IDisposable
{
    const double frame = 1.0 / 30;
    readonly StartupSandbox startup = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this still holds the presenter that
    /// was in place before the test replaced it.
    /// </summary>
    readonly INativeAlert presenter = NativeAlert.Presenter;
    readonly List<NativeAlertRequest> alerts = [];
    readonly ScriptedCommunicator communicator = new() { AnswerVersionsAtOnceWithError = false };
    /// <summary>
    /// Read again each time start-up asks, so a test can hold the chain at the authentication step
    /// and release it later.
    /// </summary>
    bool authenticated;

    public HeadlessStartTests()
    {
        NativeAlert.Presenter = new RecordingAlerts(alerts);
        // The text is thrown away; the call is there to touch Instance before the game starts.
        GameRuleVersionInfoEvent.Instance.ToString();
    }

    public void Dispose()
    {
        NativeAlert.Presenter = presenter;
        startup.Dispose();
    }

    /// <summary>
    /// Writes into the test's own list, so the test sees an alert as soon as it is shown.
    /// </summary>
    sealed class RecordingAlerts(List<NativeAlertRequest> alerts) : INativeAlert
    {
        public void Show(NativeAlertRequest alert) => alerts.Add(alert);
    }

    /// <summary>
    /// Null as long as there is no state machine, as before the first frames, so the conditions
    /// below can poll it from the start.
    /// </summary>
    static BaseFSMState? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState;

    /// <summary>
    /// The message is put together by a function and not in advance, so it can name the state and
    /// the alerts of the moment the wait is given up.
    /// </summary>
    void StepUntil(Func<bool> done, string what) => startup.Engine.StepUntil(done, frame, realSeconds: 20,
        context: () => $"start-up did not reach {what}; it is in {Current?.Name}; alerts: {string.Join("; ", alerts.Select(a => a.Message))}");

    /// <summary>Device authentication as the test plays it: starting it connects the communicator and gives the player a profile.</summary>
    void ScriptAuthentication(Func<string?> fortress, ErrorContainer? error = null)
    {
        // The fortress function is called when authentication starts, not here. The error is
        // handed over as it is, null meaning that nothing went wrong.
        StartupHooks.InstallDeviceAuthentication(
            () =>
            {
                BackendManager.Instance!.OverrideCommunicator(communicator);
                var profile = new PlayerProfile { Level = 1, Fortress = new ZorvCore.Backend.Model.Fortress { RawData = fortress() } };
                LocalPlayer.Instance!.Profile = profile;
            },
            () => authenticated,
            () => error);
    }

    [Fact]
    public void The_start_up_chain_loads_its_content_from_the_bundles_and_reaches_the_fortress_view_with_path_finding_ready()
    {
        ScriptAuthentication(DefaultFortress.LoadText);
        var loaded = new List<string>();
        var mapped = new List<string>();
        GameEntry.Install(startup.Engine);
        // The listeners are added after this frame, so the lists hold nothing raised during it.
        startup.Engine.Advance(frame);
        EventManager.Instance.AddListener<AssetBundleLoaded>((sender, _) => loaded.Add(((AssetBundleLoaded)sender!).BundleName));
        EventManager.Instance.AddListener<RulesDataSetLoaded>((sender, _) => mapped.Add(((RulesDataSetLoaded)sender!).Id!));

        // The load state goes on as soon as the rules data are in, before authentication has passed.
        StepUntil(() => Current is States.GameModeDeviceAuthenticationCompletion, "the authentication step");
        // For the variant LinuxHD the suffix is ".linuxhd", since bundle names are in small
        // letters.
        var suffix = "." + AssetBuildVariantSelector.Instance!.VariantName.ToLowerInvariant();
        // Assert.Subset takes the larger set first: the six named bundles must be among those
        // loaded, and others may be there too.
        Assert.Subset(loaded.ToHashSet(), new[] { "loading", "default_font", "splash_en-us", "en-us", "rules", "gameconfig" }.Select(b => b + suffix).ToHashSet());
        Assert.True(StringTableComponent.Instance!.PopulatedWith(StringTableComponent.LoadedTranslations.Bundle));
        Assert.Empty(Loader.Instance.FailedKeys);
        // Every registered set is mapped: each shipped document, and the configuration set, which has none.
        var shipped = Directory.GetFiles(FolderRulesDataSource.DefaultRoot, "*.json").Select(Path.GetFileNameWithoutExtension).Append("configini");
        // Compared both ways, so a shipped document without a registered key fails just like a key
        // without a document.
        Assert.Equal(ZorvRulesDataKeysRegistry.BuildKeys().Select(k => k.Id).Order(), shipped.Order());
        // Distinct, because only whether a set was mapped counts here, not how often.
        Assert.Equal(shipped.Order(), mapped.Distinct().Order());

        // Further frames must not move the chain on while authentication is still pending; only
        // the flag set next may.
        startup.Engine.Advance(frame, 3);
        Assert.IsType<States.GameModeDeviceAuthenticationCompletion>(Current);

        authenticated = true;
        StepUntil(() => Current is States.GameModeYourFortressState, "the fortress view");

        // The full name matters: this is the client's component, while the States alias refers to
        // the state of the same name in ZorvCore.
        Assert.True(GameComponentFactory.Instance.ContainsComponent<ZorvClient.GameModes.GameModeYourFortressState>());
        Assert.False(AppResetStateController.IsBlocked);
        Assert.True(GameRuleVersionInfoEvent.Instance.Completed);
        Assert.True(RoomPlacementRegister.Instance!.Enumerator.Count > 0);
        // Path finding is awaited separately, as it may become ready only after the state has been
        // entered.
        StepUntil(() => AStarManager.Instance?.Ready == true, "path finding ready");
        Assert.Equal(string.Empty, StartupStatus.Message);
        Assert.Empty(alerts);
        // NOTE: the communicator is the test's own, put in place by the scripted authentication; the build's own
        // communicator classes are not looked at here.
        Assert.DoesNotContain(startup.Sandbox.Log.Errors, e => !e.StartsWith("backend: no communicator class", StringComparison.Ordinal));

        // Ten more frames show that the fortress view is where the chain comes to rest, not a
        // state it passes through.
        startup.Engine.Advance(frame, 10);
        Assert.IsType<States.GameModeYourFortressState>(Current);
    }

    [Fact]
    public void Offline_the_games_own_device_authentication_signs_in_and_the_default_profile_reaches_the_fortress_view()
    {
        // Other tests register stand-ins under the communicators' names, and registrations outlive them.
        ComponentTypes.Register(typeof(NoBackendCommunicator), BackendManager.OfflineCommunicatorClass);
        // Chosen before the game is installed. No authentication is scripted here, so the game's
        // own one has to do the signing in.
        BackendManager.Mode = BackendMode.NONE;
        GameEntry.Install(startup.Engine);

        StepUntil(() => Current is States.GameModeYourFortressState, "the fortress view");

        Assert.True(DeviceAuthentication.Instance!.Authenticated);
        Assert.IsType<NoBackendCommunicator>(BackendManager.Instance!.Communicator);
        var profile = LocalPlayer.Instance!.Profile!;
        // The profile must carry the player id kept in the preferences, which ties it to this
        // installation.
        Assert.Equal(Preferences.GetString(NoBackendCommunicatorUtilities.OfflinePlayerIdKey), profile.PlayerId);
        Assert.Equal(1, profile.Level);
        Assert.True(RoomPlacementRegister.Instance!.Enumerator.Count > 0);
        Assert.Empty(alerts);
    }

    [Fact]
    public void A_refused_fortress_document_is_shown_and_the_default_fortress_gets_the_player_into_the_fortress_view()
    {
        // The document breaks off in the middle, so it cannot be parsed. Authentication passes at
        // once, which makes the fortress the only obstacle.
        ScriptAuthentication(() => "{\"rooms\": 12");
        authenticated = true;
        GameEntry.Install(startup.Engine);

        StepUntil(() => alerts.Count > 0, "the fortress alert");
        Assert.IsType<States.GameModeDeserializeFortressSave>(Current);
        Assert.True(StartupStatus.IsProblem);
        var alert = Assert.Single(alerts);
        // The order counts, because the test presses a button by its index below. KeyOf turns the
        // English labels back into keys and returns an unknown label unchanged, so a mismatch
        // shows the text itself.
        Assert.Equal(["$ERROR_BTN_RETRY", GameModeDeserializeFortressSave.DefaultFortressButtonKey, StartupFailure.QuitButtonKey],
            alert.Buttons.Select(b => KeyOf(b.Text)));
        Assert.Equal("{\"rooms\": 12", LocalPlayer.Instance!.Profile!.Fortress!.RawData);

        // Index 1 is the default fortress button, as checked above.
        alert.Buttons[1].OnPressed!();
        StepUntil(() => Current is States.GameModeYourFortressState, "the fortress view");
        // The refused text is still in the profile: playing on with the default fortress does not
        // overwrite what the player had.
        Assert.Equal("{\"rooms\": 12", LocalPlayer.Instance!.Profile!.Fortress!.RawData);
        Assert.False(StartupStatus.IsProblem);
    }

    [Fact]
    public void A_failed_authentication_is_announced_once_and_its_retry_starts_again_from_the_boot_state()
    {
        var failures = 0;
        // The flag stays false and an error is given, which is how a refused sign-in looks to the
        // start-up.
        ScriptAuthentication(DefaultFortress.LoadText, new ErrorContainer { Code = "DEVICE_AUTH_FAILED", Message = "refused" });
        GameEntry.Install(startup.Engine);
        startup.Engine.Advance(frame);
        EventManager.Instance.AddListener<DeviceAuthenticationFailed>((_, _) => failures++);

        StepUntil(() => alerts.Count > 0, "the authentication alert");
        // Gives a repeated announcement the time to show up before the counts are checked.
        startup.Engine.Advance(frame, 10);

        Assert.Equal(1, failures);
        Assert.Single(alerts);
        Assert.IsType<States.GameModeDeviceAuthenticationCompletion>(Current);

        // The first button is the retry.
        alerts[0].Buttons[0].OnPressed!();
        // The state can be null around a reset, so the wait asks for a current state as well as
        // for the counter.
        StepUntil(() => AppResetStateController.Count == 1 && Current is not null, "the reset");
        // The early states follow one another, so whichever of them the chain is in at this frame
        // will do.
        Assert.True(Current is States.GameModeBootState or States.GameModeSelectBackend or States.GameModeSelectLanguage);
        // Still blocked this early after the reset, whereas a start-up that has reached the
        // fortress view is not.
        Assert.True(AppResetStateController.IsBlocked);
    }

    // The alert texts are localized; the shipped English table maps them back to their keys.
    static string KeyOf(string text) => text switch
    {
        "Retry" => "$ERROR_BTN_RETRY",
        "Use the default fortress" => GameModeDeserializeFortressSave.DefaultFortressButtonKey,
        "Quit" => StartupFailure.QuitButtonKey,
        _ => text,
    };
}
