using System.Text.Json.Nodes;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// The real game, headless, against the embedded service in a user data folder, with the pointer and keys through a
/// scripted input: the process state reset, the engine made for tests, preferences kept in the folder's file (set
/// after the reset, which puts an in-memory store back, so a restart signs in with the kept device id), modal alerts
/// and the backend's transport on the embedded service. Disposing stops the engine, resets the process state and puts
/// back the preference store, resources and alert presenter it found. A test owns one and installs the game itself.
/// </summary>
public sealed class RunningGame : IDisposable
{
    public const double Frame = 1.0 / 30;

    /// <summary>
    /// The frames a second of a wait's bound stands for. Everything the game waits on here moves with the frames (game
    /// time on the engine's fake clock, the embedded service answering within the frame), so a wait reaches its state
    /// after the same frames on a loaded machine as on an idle one, only later in real time; a bound counted in frames
    /// fails a stuck wait without failing a slow machine. Far above the frames any wait here takes per second of its bound.
    /// </summary>
    public const int FramesPerWaitSecond = 300;

    /// <summary>The longest real time a frame waits for the file reads and transfers running beside it to complete.</summary>
    static readonly TimeSpan TransferWait = TimeSpan.FromMilliseconds(50);

    public sealed class Options
    {
        /// <summary>The service's clock; the game reads the same clock, so times agree on both sides.</summary>
        public FakeServiceClock? Clock { get; init; }

        /// <summary>Forgets the service host the game keeps for the life of the process, before and after.</summary>
        public bool ForgetServiceHost { get; init; }

        /// <summary>A folder the test owns (kept after disposal); without it a fresh temporary folder.</summary>
        public string? UserDataPath { get; init; }

        /// <summary>A service the test owns (kept running after disposal, for a restart); without it a fresh one in the folder.</summary>
        public EmbeddedService? Embedded { get; init; }

        /// <summary>Runs once the service is up and before the engine is made (a second player signing in, say).</summary>
        public Action<EmbeddedService>? BeforeEngine { get; init; }

        /// <summary>The screen's size in pixels, set on the engine's device before anything is laid out.</summary>
        public (int Width, int Height)? ScreenSize { get; init; }

        /// <summary>
        /// How long a wait may take before it fails, in wait seconds: <see cref="FramesPerWaitSecond"/> frames each,
        /// whatever the step, never real time.
        /// </summary>
        public int WaitSeconds { get; init; } = 30;
    }

    readonly TempFolder? ownedFolder;
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly IResourceSource previousResources = BuiltInResources.Source;
    readonly INativeAlert presenter = NativeAlert.Presenter;
    readonly bool forgetServiceHost;
    readonly int waitSeconds;
    readonly bool ownsService;

    public RunningGame(Options? options = null)
    {
        options ??= new Options();
        if (options.UserDataPath == null)
            ownedFolder = new TempFolder();
        UserData = options.UserDataPath ?? ownedFolder!.Path;
        Clock = options.Clock;
        forgetServiceHost = options.ForgetServiceHost;
        waitSeconds = options.WaitSeconds;

        ProcessState.Reset();
        if (forgetServiceHost)
            ForgetTheServiceHost();
        ownsService = options.Embedded == null;
        Embedded = options.Embedded ?? new EmbeddedService(Path.Combine(UserData, "service"), Clock);
        options.BeforeEngine?.Invoke(Embedded);
        Engine = GameEngine.CreateForTests(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Input = Input,
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = UserData },
        });
        if (options.ScreenSize is var (width, height))
            Engine.Device.SetScreenSize(width, height);
        Preferences.Store = new FilePreferenceStore(Path.Combine(UserData, FilePreferenceStore.DEFAULT_FILE_NAME));
        EventManager.Instance.Init();
        NativeAlert.Presenter = new ModalAlertPresenter();
        BackendManager.Mode = BackendMode.ONLINE;
        ServiceTransportHooks.CreateTransport.Value = Embedded.CreateTransport;
        if (Clock != null)
            GameClock.Time.Value = new ServiceTime(Clock);
    }

    public string UserData { get; }

    public ScriptedInput Input { get; } = new();

    public FakeServiceClock? Clock { get; }

    public EmbeddedService Embedded { get; }

    public GameEngine Engine { get; }

    /// <summary>Each game mode and screen the waits passed through, in order, for a failure's report.</summary>
    public List<string> Route { get; } = new();

    sealed class ServiceTime(FakeServiceClock clock) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));
    }

    static void ForgetTheServiceHost()
    {
        OnlineServiceObject.Instance.ResetForTests();
        OnlineCoreEventHandlers.Instance.ResetForTests();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (forgetServiceHost)
            ForgetTheServiceHost();
        ProcessState.Reset();
        NativeAlert.Presenter = presenter;
        Preferences.Store = previousPreferences;
        BuiltInResources.Source = previousResources;
        AppState.Instance.OnQuitting = false;
        if (ownsService)
            Embedded.Dispose();
        ownedFolder?.Dispose();
    }

    public static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    public static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    public static FluidLayout? TopDialog => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout;

    /// <summary>Where the game stands: mode, screen, dialog, input blocks and the active layouts.</summary>
    public string Whereabouts() =>
        $"in {Current?.Name}, screen {Top?.GameObject.Name}, dialog {TopDialog?.GameObject.Name} {(TopDialog as ErrorDialog)?.MessageText}, " +
        $"blocks {GameMenu.Instance?.InputBlockerCount}, alerts {AlertModal.OpenAlerts.Count}, " +
        $"active {string.Join(", ", GameMenu.Instance?.ActiveLayouts.Select(l => l.GameObject.Name + ":" + l.State) ?? [])}";

    /// <summary>
    /// Advances the engine a frame of <paramref name="step"/> at a time until <paramref name="done"/>, failing with
    /// where the game stands after <paramref name="seconds"/> wait seconds of frames (the options' wait by default; see
    /// <see cref="FramesPerWaitSecond"/>), or at once when <paramref name="giveUp"/> holds.
    /// </summary>
    public void StepUntil(Func<bool> done, string what, double step = Frame, int? seconds = null, Action? eachFrame = null,
        Func<string>? detail = null, Func<bool>? giveUp = null)
    {
        var bound = (long)(seconds ?? waitSeconds) * FramesPerWaitSecond;
        for (var frames = 0L; !done(); frames++)
        {
            Assert.True(frames < bound && giveUp?.Invoke() != true,
                $"did not reach {what} in {frames} frames; {(detail == null ? "" : detail() + "; ")}went {string.Join(" > ", Route)}; {Whereabouts()}");
            eachFrame?.Invoke();
            Step(step);
            var now = $"{Current?.Name}/{Top?.GameObject.Name}";
            if (Route.Count == 0 || Route[^1] != now)
                Route.Add(now);
        }
    }

    /// <summary>Advances the engine <paramref name="count"/> frames.</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
            Step(Frame);
    }

    /// <summary>
    /// One frame, then the file reads and transfers running on other threads are given the chance to complete (up to
    /// <see cref="TransferWait"/> for each completion) before game time runs on: on a loaded machine those threads
    /// fall behind the frames, and the game would otherwise see a load take many more frames, or its time-out run
    /// out on the fake clock, where an idle machine sees it complete at once.
    /// </summary>
    void Step(double seconds)
    {
        Engine.Advance(seconds);
        while (WebRequest.TransfersInFlight > 0 && WebRequest.WaitForAnyTransfer(TransferWait))
        {
        }
    }

    public static bool Clickable(Component target) =>
        target.GameObject.GetComponent<RectTransform>()!.ScreenRect.Width > 0 && target.GameObject.ActiveInHierarchy && GameMenu.Instance?.InputBlockerCount == 0;

    /// <summary>Presses and lets go of the primary button over the middle of <paramref name="target"/>, as a player's click.</summary>
    public void Click(Component? target, string what)
    {
        Assert.True(target != null, $"no {what} to click");
        StepUntil(() => Clickable(target!), what + " to be clickable");
        var rect = target!.GameObject.GetComponent<RectTransform>()!;
        var at = Engine.Time.FrameCount;
        Input.PressAt(at + 1, rect.ScreenRect.Center).ReleaseAt(at + 2, rect.ScreenRect.Center);
        Steps(3);
    }

    public void PressEscape()
    {
        Input.TapKeyAt(Engine.Time.FrameCount + 1, Key.Escape);
        Steps(3);
    }

    /// <summary>Waits for the home screen, shown, and returns it.</summary>
    public YourFortressScreen Home()
    {
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the home screen");
        return (YourFortressScreen)Top!;
    }

    /// <summary>
    /// Changes the local player's profile in the service's store (a player grown elsewhere, say) and waits until the
    /// game has synced it.
    /// </summary>
    public void ChangeStoredProfile(Action<JsonObject> change)
    {
        ChangeStoredProfileUntold(change);
        var synced = false;
        BackendManager.Instance!.Communicator!.SyncCompleteProfile(_ => synced = true);
        StepUntil(() => synced, "the synced profile");
    }

    /// <summary>
    /// Changes the local player's profile in the service's store and tells the game nothing: the service and the game
    /// disagree until the game next hears the profile (a change made from another device, say).
    /// </summary>
    public void ChangeStoredProfileUntold(Action<JsonObject> change)
    {
        var id = LocalPlayer.Instance!.Profile!.PlayerId!;
        Embedded.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(id)!)!.AsObject();
            change(profile);
            tx.SaveProfile(id, profile.ToJsonString(), global::Orvandel.Service.ServiceTime.ToMilliseconds(Embedded.Service.Clock.UtcNow));
            return 0;
        });
    }

    /// <summary>The local player's profile as the service's store holds it.</summary>
    public JsonObject StoredProfile() =>
        JsonNode.Parse(Embedded.Store.Run(tx => tx.LoadProfile(LocalPlayer.Instance!.Profile!.PlayerId!))!)!.AsObject();
}
