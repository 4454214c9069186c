using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// Two whole game start-ups in one process, each a new player with its own user-data folder and its own embedded
/// service: the process reset between them must leave nothing of the first (communicator, device id, cached
/// connection, registered stand-ins) that stops the second from signing in and reaching the fortress view.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class RepeatedStartUpEndToEndTests
{
    const double frame = 1.0 / 30;

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoStartUpsInARowBothReachTheFortressView(bool secondReusesTheFirstFolder)
    {
        using var first = new TempFolder();
        var firstPlayer = StartAndStop(first.Path);

        using var second = new TempFolder();
        var secondPlayer = StartAndStop(secondReusesTheFirstFolder ? first.Path : second.Path);

        if (secondReusesTheFirstFolder)
            Assert.Equal(firstPlayer, secondPlayer);
    }

    /// <summary>Starts the game on <paramref name="userData"/> until the fortress view is shown, stops it, and returns who signed in.</summary>
    static string StartAndStop(string userData)
    {
        var previousPreferences = Preferences.Store;
        var previousResources = BuiltInResources.Source;
        var presenter = NativeAlert.Presenter;
        var trouble = new List<string>();
        void Note(LogEntry entry)
        {
            if (entry.Type >= LogType.Warning)
                lock (trouble)
                    trouble.Add($"[{entry.Type}] {entry.Message}");
        }

        ProcessState.Reset();
        using var embedded = new EmbeddedService(Path.Combine(userData, "service"));
        var engine = GameEngine.CreateForTests(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Input = new ScriptedInput(),
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = userData },
        });
        Log.MessageLogged += Note;
        try
        {
            // After the reset, which puts an in-memory store back: the device id must be kept in the folder's file.
            Preferences.Store = new FilePreferenceStore(Path.Combine(userData, FilePreferenceStore.DEFAULT_FILE_NAME));
            EventManager.Instance.Init();
            NativeAlert.Presenter = new ModalAlertPresenter();
            BackendManager.Mode = BackendMode.GAMESPARKS;
            ServiceTransportHooks.CreateTransport.Value = embedded.CreateTransport;
            GameEntry.Install(engine);

            var started = DateTime.UtcNow;
            while (!(Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState))
            {
                Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30),
                    $"did not reach the fortress view; in {Current?.Name}, screen {Top?.GameObject.Name}, sign-in error {StartupHooks.DeviceAuthenticationError.Value()}\n{string.Join("\n", trouble)}");
                engine.Advance(frame);
            }

            var profile = LocalPlayer.Instance?.Profile;
            var player = string.IsNullOrEmpty(profile?.PlayerId) ? profile?.Id : profile.PlayerId;
            Assert.False(string.IsNullOrEmpty(player));
            return player!;
        }
        finally
        {
            Log.MessageLogged -= Note;
            engine.Dispose();
            ProcessState.Reset();
            NativeAlert.Presenter = presenter;
            Preferences.Store = previousPreferences;
            BuiltInResources.Source = previousResources;
            AppState.Instance.OnQuitting = false;
        }
    }
}
