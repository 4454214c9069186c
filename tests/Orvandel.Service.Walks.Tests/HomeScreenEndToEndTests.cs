using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player on the home screen in the running game, headless, against the embedded service in a fresh
/// temporary folder, with the pointer and keys through the engine's input: a fresh start reaches the home screen;
/// an empty harvester's button answers a tap with a tooltip that goes again; a full one is collected, a toast comes
/// and goes, and the service's store holds the new balance; attack leads through the transition
/// overlay to the battle hub, the opponent search is cancelled and the way home changes nothing; Escape asks before
/// quitting. And start-up against a service that does not answer shows the error dialog, whose "Retry" reaches the
/// home screen once the service answers.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class HomeScreenEndToEndTests : IDisposable
{
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    // The game reads the same clock as the service, so what a harvester holds agrees on both sides; the service host
    // the game keeps for the life of the process is forgotten, as each test here is a process of its own.
    public HomeScreenEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    static long Number(JsonObject o, string name) => o[name]?.GetValue<long>() ?? 0;

    const int GoldMine = 12;

    void GiveTheStoredFortressAGoldMine()
    {
        var userId = LocalPlayer.Instance!.Profile!.PlayerId!;
        var profile = game.StoredProfile();
        profile["level"] = 10;
        // Spent down to 600 gold, so the fortress's storage (1,000) has room for a harvest.
        profile["gold"] = 600;
        var rooms = profile["fortress"]?["data"]?["Rooms"] as JsonArray;
        Assert.True(rooms != null, "no rooms in the stored fortress: " + profile["fortress"]?.ToJsonString());
        rooms!.Add(new JsonObject { ["typeHashId"] = GoldMine, ["x"] = 4, ["y"] = 1 });
        var now = (long)(clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        game.Embedded.Store.Run(tx =>
        {
            tx.SaveProfile(userId, profile.ToJsonString(), now);
            return 0;
        });
    }

    [Fact]
    public void AFreshPlayerCollectsAHarvesterCancelsAnOpponentSearchAndIsAskedBeforeQuitting()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        game.Steps(3);
        Assert.True(home.EditFortressButton!.GameObject.ActiveInHierarchy);
        Assert.Empty(home.DisplayHarvesters);

        // The player comes back at level 10 with a gold mine dug in the underground floor: start-up again (as
        // "Retry" does) and the home screen has a harvester over it.
        GiveTheStoredFortressAGoldMine();
        ZorvClient.GameModes.StartupFailure.Retry();
        game.Steps(3);
        home = game.Home();
        game.Steps(3);
        Assert.True(home.DisplayHarvesters.Count == 1, string.Join(", ", RoomPlacementRegister.Instance!.Enumerator.Select(r => $"{r.TypeId}@{r.GridPos.x},{r.GridPos.y}")));
        Assert.Equal(GoldMine, home.DisplayHarvesters[0].RoomTypeId);

        // The fortress loaded again rebuilds the harvester widgets from the rooms now placed.
        EventManager.Instance.SendEvent(new GameStateDeserialized());
        Assert.Equal(GoldMine, Assert.Single(home.DisplayHarvesters).RoomTypeId);
        Assert.True(home.DisplayHarvesters[0].GameObject.ActiveSelf);

        // Just dug, the gold mine holds nothing: its amount is hidden, and a tap only says, in a toast, when it
        // produces next; the service is not asked.
        var harvester = home.DisplayHarvesters[0];
        Assert.Equal(0f, harvester.AmountColor.A);
        var untouched = game.StoredProfile();
        game.Click(harvester.CollectButton!, "the empty harvester's collect button");
        game.StepUntil(() => GameMenu.Instance!.HasActiveLayout<ToastWidget>(), "the empty harvester's toast");
        Assert.StartsWith("Nothing to collect yet: more in ", GameMenu.Instance!.GetLayout<ToastWidget>().MessageText, StringComparison.Ordinal);
        Assert.Null(harvester.LastCollectSucceeded);
        Assert.Equal(untouched.ToJsonString(), game.StoredProfile().ToJsonString());
        game.StepUntil(() => !GameMenu.Instance.HasActiveLayout<ToastWidget>(), "the toast gone");

        // Two hours on, it holds its production; collecting it goes to the service, and a toast says how much came in.
        clock.UtcNow = clock.UtcNow.AddHours(2);
        var before = game.StoredProfile();
        var collected = new List<(int Amount, BrenkCommon.Client.RulesDataSets.CurrencyType Currency)>();
        void OnMine(ZorvCore.Backend.Model.Harvester h, BrenkCommon.Client.RulesDataSets.CurrencyType currency, int amount) => collected.Add((amount, currency));
        ZorvCore.Telemetry.TelemetryMineCollected.AddListener(OnMine);
        game.StepUntil(() => harvester.AmountColor.A > 0f, "the harvester's amount to show");
        game.Click(harvester.CollectButton!, "the harvester's collect button");
        game.StepUntil(() => harvester.LastCollectSucceeded != null, "the collect reply");
        game.StepUntil(() => GameMenu.Instance.HasActiveLayout<ToastWidget>(), "the collect toast");
        Assert.StartsWith("Collected ", GameMenu.Instance.GetLayout<ToastWidget>().MessageText, StringComparison.Ordinal);
        game.StepUntil(() => !GameMenu.Instance.HasActiveLayout<ToastWidget>(), "the toast gone");
        Assert.True(harvester.LastCollectSucceeded);
        var after = game.StoredProfile();
        var local = LocalPlayer.Instance!.Profile!;
        Assert.True(Number(after, "gold") > Number(before, "gold") || Number(after, "crystals") > Number(before, "crystals"),
            $"the store's balance did not grow: {before["gold"]} gold, {before["crystals"]} crystals then {after["gold"]}, {after["crystals"]}");
        Assert.Equal(Number(after, "gold"), local.Gold);
        Assert.Contains(local.Harvesters, h => h.RoomId == harvester.RoomTypeId);
        ZorvCore.Telemetry.TelemetryMineCollected.RemoveListener(OnMine);
        var (amount, currency) = Assert.Single(collected);
        Assert.Equal(BrenkCommon.Client.RulesDataSets.CurrencyType.Gold, currency);
        Assert.Equal(Number(after, "gold") - Number(before, "gold"), amount);

        // With the storage now full, the next harvest shows in the full colour and a tap only says so.
        clock.UtcNow = clock.UtcNow.AddHours(2);
        game.StepUntil(() => harvester.AmountColor == DisplayHarvester.FullColor, "the harvester's amount in the full colour");
        CoreUtilities.CalculateFortressCapacity(local.FortressDeck, out var goldCapacity, out _);
        Assert.True(local.Gold >= goldCapacity, $"{local.Gold} gold in a storage of {goldCapacity}");
        var full = game.StoredProfile().ToJsonString();
        game.Click(harvester.CollectButton!, "the harvester's collect button with the storage full");
        game.StepUntil(() => GameMenu.Instance.HasActiveLayout<ToastWidget>(), "the storage-full toast");
        Assert.Equal(StringTableComponent.Instance!.Localize("$HARVESTER_FULL_HARVEST_GOLD"), GameMenu.Instance.GetLayout<ToastWidget>().MessageText);
        Assert.Equal(full, game.StoredProfile().ToJsonString());
        game.StepUntil(() => !GameMenu.Instance.HasActiveLayout<ToastWidget>(), "the toast gone");

        // Attack: the transition overlay covers the way and the battle hub's loading screen clears it.
        // Headless the overlay has no animation: it covers the screen and the battle hub's loading screen lifts it
        // in the frame of the request. What is left is the transition it closed.
        // Attacks on other players open at the unlock level "levelForPvP" (3); a fresh player is level 1.
        game.ChangeStoredProfile(profile => profile["level"] = 3);
        game.Click(home.AttackButton!, "the attack button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        var overlay = GameMenu.Instance!.GetLayout<TransitionOverlayWidget>();
        Assert.Equal((int)ScreenTransitionType.LoadingScreen, overlay.HideStateAnimID);
        Assert.Equal(ScreenTransitionType.None, overlay.CurrentTransition);
        Assert.False(GameMenu.Instance.HasActiveLayout<TransitionOverlayWidget>());
        var hub = (BattleHUBScreen)Top!;

        // The search is cancelled before its reply; the reply that comes after changes nothing.
        game.Click(hub.FindOpponentButton!, "the find-opponent button");
        game.StepUntil(() => Top is FindOpponentScreen { IsInShownState: true }, "the find-opponent screen");
        var search = (FindOpponentScreen)Top!;
        Assert.Equal(typeof(States.GameModeFindOpponentState), Current);
        // The embedded service answers within a frame or two, faster than a click; the button's own handler runs
        // in the same frame the screen shows, as a cancel that beats the reply.
        search.OnCancelButtonClicked();
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub after cancelling");
        game.Steps(60);
        Assert.Equal(typeof(States.GameModeBattleSetupState), Current);
        Assert.True(Top is BattleHUBScreen);

        game.PressEscape();
        home = game.Home();
        var back = game.StoredProfile();
        Assert.Equal((Number(after, "gold"), Number(after, "crystals"), Number(after, "medals")), (Number(back, "gold"), Number(back, "crystals"), Number(back, "medals")));

        // Escape on the home screen asks; Cancel closes only the dialog; Exit quits.
        game.PressEscape();
        var dialog = Assert.IsType<MultiOptionDialog>(TopDialog);
        Assert.Equal(StringTableComponent.Instance!.Localize(YourFortressScreen.ExitTitleKey), dialog.TitleText);
        game.Click(dialog.GetButton(1)!, "the exit dialog's cancel");
        game.StepUntil(() => TopDialog == null, "the exit dialog closed");
        Assert.Same(home, Top);
        Assert.False(game.Engine.Application.QuitRequested);

        game.PressEscape();
        dialog = Assert.IsType<MultiOptionDialog>(TopDialog);
        game.Click(dialog.GetButton(0)!, "the exit dialog's exit");
        Assert.True(game.Engine.Application.QuitRequested);
    }

    /// <summary>
    /// A service address where nothing answers until <see cref="Started"/>: from then on the next poll connects to
    /// the embedded service, as a service process started at that address would be reached.
    /// </summary>
    sealed class LateServiceTransport(EmbeddedService service) : IServiceTransport
    {
        ServiceSettings? settings;
        IServiceTransportListener? listener;
        IServiceTransport? inner;
        bool closed;

        public bool Started { get; set; }

        public void Open(ServiceSettings settings, IServiceTransportListener listener)
        {
            this.settings = settings;
            this.listener = listener;
            inner?.Open(settings, listener);
        }

        public void Send(string frame) => inner?.Send(frame);

        public void Poll(float unscaledDeltaSeconds)
        {
            if (closed)
                return;
            if (inner == null && Started && settings != null && listener != null)
            {
                inner = service.CreateTransport(settings);
                inner.Open(settings, listener);
            }

            inner?.Poll(unscaledDeltaSeconds);
        }

        public void Close()
        {
            closed = true;
            inner?.Close();
        }
    }

    [Fact]
    public void EscapeClosesTheOptionsOverTheHomeScreenAndAsksNothingElse()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.StepUntil(() => ZorvClient.OptionsEntry.Button is { } b && b.GameObject.ActiveInHierarchy, "the options corner button");
        game.Click(ZorvClient.OptionsEntry.Button, "the options corner button");
        game.StepUntil(() => ZorvClient.OptionsEntry.Screen != null, "the options");

        game.PressEscape();
        Assert.Null(ZorvClient.OptionsEntry.Screen);
        Assert.Null(TopDialog);
        Assert.IsType<YourFortressScreen>(Top);

        // With the options gone, Escape is the home screen's again: it asks before quitting.
        game.PressEscape();
        Assert.IsType<MultiOptionDialog>(TopDialog);
    }

    [Fact]
    public void AStartUpBeforeTheServiceIsUpShowsTheErrorDialogAndRetryReachesTheHomeScreenOnceItIs()
    {
        var transports = new List<LateServiceTransport>();
        var started = false;
        ServiceTransportHooks.CreateTransport.Value = _ =>
        {
            var transport = new LateServiceTransport(game.Embedded) { Started = started };
            transports.Add(transport);
            return transport;
        };
        GameEntry.Install(game.Engine);

        // A quarter of a second a frame runs the sign-in's tries out quickly.
        game.StepUntil(() => TopDialog is ErrorDialog { IsInShownState: true }, "the error dialog", step: 0.25);
        var error = (ErrorDialog)TopDialog!;
        Assert.Contains(error.ButtonTexts, t => t.Length > 0);
        Assert.True(GameMenu.Instance!.HasActiveLayout<LoadingScreen>());
        Assert.Equal(0, game.Embedded.Store.CountRows("accounts"));

        started = true;
        transports.ForEach(t => t.Started = true);
        var retry = error.GameObject.FindDescendant("Button0")!.GetComponent<Button>()!;
        game.Click(retry, "the error dialog's retry");
        game.Home();
        Assert.Equal(1, game.Embedded.Store.CountRows("accounts"));
        game.Steps(3);
        Assert.False(GameMenu.Instance!.HasLayout<LoadingScreen>());
    }

    [Fact]
    public void ASignInTheServiceRefusesOpensTheAuthenticationScreensPanelWhoseRestartReachesHomeOnceTheServiceAccepts()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        var userId = LocalPlayer.Instance!.Profile!.PlayerId!;
        var kept = game.StoredProfile().ToJsonString();
        var now = (long)(clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        // A damaged stored profile: the service refuses the returning device's sign-in.
        game.Embedded.Store.Run(tx =>
        {
            tx.SaveProfile(userId, "{\"level\": ", now);
            return 0;
        });

        ZorvClient.GameModes.StartupFailure.Retry();
        game.StepUntil(() => Top is GenericAuthScreen { IsErrorShown: true }, "the authentication screen's error panel");
        var screen = (GenericAuthScreen)Top!;
        var table = StringTableComponent.Instance!;
        // The refusal's code has no words of its own on the panel: the unable-to-connect line, with the service's reason under it.
        var reason = ZorvClient.GameModes.StartupHooks.DeviceAuthenticationError.Value()?.Message;
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Equal(GenericAuthScreen.UnableToConnectText(table.Localize(GenericAuthScreen.UnableToConnectKey), reason), screen.ErrorMessage);
        Assert.Equal(table.Localize(GenericAuthScreen.RestartGameKey), screen.ButtonText);
        Assert.Equal(typeof(ZorvCore.GameModes.GameModeDeviceAuthenticationCompletion), Current);
        // The panel is the way on: no start-up alert over it.
        game.Steps(3);
        Assert.Empty(ZorvClient.Backend.AlertModal.OpenAlerts);

        game.Embedded.Store.Run(tx =>
        {
            tx.SaveProfile(userId, kept, now);
            return 0;
        });
        screen.ErrorButton!.OnClick.Invoke();
        game.Home();
        Assert.Equal(1, game.Embedded.Store.CountRows("accounts"));
    }

    [Fact]
    public void OnTheHomeScreenTheWheelAndDragsStopAtTheZoomLimitsAndTheFortresssBounds()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.Steps(10);
        var camera = Assert.IsType<ZorvClient.PanZoomCameraBehavior>(ZorvClient.CameraControllerComponent.Instance!.ActiveCameraBehavior);
        var middle = new Vector2(game.Engine.Device.ScreenWidth / 2f, game.Engine.Device.ScreenHeight / 2f);

        // Forty wheel steps each way, then a rest: the zoom stays within its slack and settles within its limits.
        foreach (var notch in new[] { 1f, -1f })
        {
            for (var i = 0; i < 40; i++)
            {
                game.Input.MoveAt(game.Engine.Time.FrameCount + 1, middle + new Vector2(200f, -100f)).WheelAt(game.Engine.Time.FrameCount + 1, notch);
                game.Steps(2);
                Assert.InRange(camera.CurrentZoomInterpolant, -camera.minZoomSlack - 1e-4f, 1f + camera.maxZoomSlack + 1e-4f);
            }

            // The steps reached a limit: the nearest or the farthest pose.
            Assert.True(camera.CurrentZoomInterpolant < 0.02f || camera.CurrentZoomInterpolant > 0.98f, $"zoom {camera.CurrentZoomInterpolant}");

            game.Steps(90);
            Assert.InRange(camera.CurrentZoomInterpolant, -0.01f, 1.01f);
        }

        // Long drags toward each corner: the focal point never leaves the fortress's bounds with their margin.
        foreach (var push in new[] { new Vector2(-1f, -1f), new Vector2(1f, 1f), new Vector2(1f, -1f), new Vector2(-1f, 1f) })
        {
            for (var i = 0; i < 6; i++)
            {
                var from = middle - push * 300f;
                game.Input.DragAt(game.Engine.Time.FrameCount + 1, from, from + push * 600f, 8);
                game.Steps(12);
                Assert.True(camera.LevelBounds.Contains(camera.FocalPoint), $"{camera.FocalPoint} outside {camera.LevelBounds.Min}..{camera.LevelBounds.Max}");
            }

            game.Steps(90);
            Assert.True(camera.LevelBounds.Contains(camera.FocalPoint), $"{camera.FocalPoint} outside {camera.LevelBounds.Min}..{camera.LevelBounds.Max}");
            // The drags pushed the view to an edge of the bounds, where it stopped.
            var (min, max) = (camera.LevelBounds.Min, camera.LevelBounds.Max);
            var p = camera.FocalPoint;
            Assert.True(MathF.Min(MathF.Min(p.X - min.X, max.X - p.X), MathF.Min(p.Y - min.Y, max.Y - p.Y)) < 0.5f, $"{p} inside {min}..{max}");
        }

        Assert.IsType<YourFortressScreen>(Top);
    }
}
