using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The home screen on the built template, over a profile and a clock the test sets.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class YourFortressScreenTests : IDisposable
{
    const double frame = 1.0 / 30;
    static readonly DateTime start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    DateTime now = start;
    MenuScope scope;
    readonly PlayerProfile profile = new() { PlayerId = "me", Level = 3, VaultSlotCount = 3 };

    public YourFortressScreenTests() => scope = Start();

    /// <summary>A later start of the game on the same device: the process made again, its preferences kept.</summary>
    void Restart()
    {
        var device = Preferences.Store;
        scope.Dispose();
        scope = Start();
        Preferences.Store = device;
    }

    MenuScope Start()
    {
        GameClock.Time.Value = new FollowingClock(() => now);
        var scope = new MenuScope();
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<BackendManager>().OverrideCommunicator(new ScriptedCommunicator());
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        factory.CreateComponent<StringTableComponent>().OnLocalizationBundleLoaded("""
            { "$FORTRESS_UNLOCK": { "value": "Unlocks at level {0}" },
              "$TIME_UTIL_MINUTES_SECONDS": { "value": "{0}m {1}s" },
              "$TIME_UTIL_HOURS_MINUTES_SECONDS": { "value": "{0}h {1}m {2}s" } }
            """);
        UnlocksTuningFacade.Instance.OnLoadSet(UnlockSet(("levelForBuildMode", 5)));
        return scope;
    }

    /// <summary>The back key, taken by a layout, then a second for the transitions.</summary>
    void Back()
    {
        Assert.True(Menu.OfferBackKey());
        Step(30);
    }

    public void Dispose()
    {
        UnlocksTuningFacade.Instance.OnLoadSet(UnlockSet());
        scope.Dispose();
        GameClock.Time.Reset();
    }

    static string UnlockSet(params (string Key, int Value)[] rows) =>
        "{\"title\":\"_UnlocksTuning\",\"version\":\"1\",\"data\":{\"rows\":[" +
        string.Join(",", rows.Select(r => $"{{\"key\":\"{r.Key}\",\"value\":{r.Value}}}")) + "]}}";

    static long Ts(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalMilliseconds;

    GameMenu Menu => scope.Menu;

    FluidLayoutStack Screens => Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    FluidLayoutStack Dialogs => Menu.GetStack(GameMenuLayoutCollectionID.Dialog);

    // The ready vaults were seen at an earlier start, so the offline summary stays shut over the screen.
    static void SeenBefore() => LocalPlayer.Instance!.MarkNonCombatEventNotificationsSeen();

    /// <summary>Pushes the home screen and runs the frames that follow.</summary>
    void ShowHome()
    {
        Screens.PushLayout(Menu.GetLayout<YourFortressScreen>(), true, true);
        Step(30);
    }

    YourFortressScreen Show()
    {
        var screen = Menu.GetLayout<YourFortressScreen>();
        Screens.PushLayout(screen, true, true);
        Step();
        Assert.True(screen.IsInShownState);
        return screen;
    }

    void Step(int frames = 1, double seconds = frame)
    {
        for (var i = 0; i < frames; i++)
        {
            now = now.AddSeconds(seconds);
            scope.Scope.Engine.Advance(seconds);
        }
    }

    [Theory]
    [InlineData(4, false, "Unlocks at level 5")]
    [InlineData(5, true, "")]
    [InlineData(9, true, "")]
    public void TheBuildModeButtonTakesClicksFromTheUnlockLevelAndBelowItTellsTheLevel(int level, bool interactable, string tooltip)
    {
        profile.Level = level;

        var screen = Show();

        Assert.Equal(interactable, screen.EditFortressButton!.Button.Interactable);
        Assert.Equal(tooltip, screen.EditFortressButton.ToolTipMessage);

        // A new profile from the service re-decides it.
        profile.Level = 5;
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(null, profile, null, false));
        Assert.True(screen.EditFortressButton.Button.Interactable);
        Assert.Equal("", screen.EditFortressButton.ToolTipMessage);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void NoShieldOrAShieldThatEndedShowsNoShieldIndicator(long secondsFromNow)
    {
        profile.ShieldedUntilTs = secondsFromNow == 0 ? 0 : Ts(start.AddSeconds(secondsFromNow));

        var screen = Show();
        Step(5);

        Assert.False(screen.ShieldShown);
        Assert.Equal(TimeSpan.Zero, YourFortressScreen.CalcRemainingShieldTime());
    }

    [Fact]
    public void A90SecondShieldShowsOneMinuteThirtyAndRedrawsOnlyWhenTheWholeSecondChanges()
    {
        profile.ShieldedUntilTs = Ts(start.AddSeconds(90));
        var screen = Menu.GetLayout<YourFortressScreen>();
        Screens.PushLayout(screen, true, true);

        Assert.True(screen.ShieldShown);
        Assert.Equal("1m 30s", screen.ShieldText);
        var redraws = screen.ShieldRedraws;

        // A quarter of a second a frame: four frames make one whole second.
        Step(1, 0.25);
        Assert.Equal("1m 29s", screen.ShieldText);
        Step(3, 0.25);
        Assert.Equal(redraws + 1, screen.ShieldRedraws);
        Step(1, 0.25);
        Assert.Equal("1m 28s", screen.ShieldText);
        Assert.Equal(redraws + 2, screen.ShieldRedraws);

        Step(1, 90);
        Assert.False(screen.ShieldShown);
    }

    [Fact]
    public void RaidVaultsFillTheirSlotsWithStaggeredAnimationsAndTheFreeVaultPrefersAnUnlockedOne()
    {
        profile.Vaults =
        [
            new Vault { Type = (int)VaultType.Free, State = (int)VaultState.Locked, Tier = 1 },
            new Vault { Type = (int)VaultType.Raid, Slot = 2, Tier = 3, State = (int)VaultState.Locked },
            new Vault { Type = (int)VaultType.Free, State = (int)VaultState.Unlocked, Tier = 2 },
            new Vault { Type = (int)VaultType.Raid, Slot = 0, Tier = 1, State = (int)VaultState.Locked },
        ];
        SeenBefore();

        var screen = Show();
        var views = screen.DisplayVaults;

        Assert.Equal(4, views.Count);
        Assert.Same(profile.Vaults[2], views[0].Vault);
        Assert.Equal(0f, views[0].AnimationTime);
        Assert.Same(profile.Vaults[3], views[1].Vault);
        Assert.Null(views[2].Vault);
        Assert.Same(profile.Vaults[1], views[3].Vault);
        Assert.Equal([1f, 2f / 3f, 1f / 3f], views.Skip(1).Select(v => v.AnimationTime), (a, b) => MathF.Abs(a - b) < 1e-6f);
        Assert.Equal(DisplayVault.EmptyKey, views[2].LabelText);

        // With no unlocked free vault the free view shows the first free one; with none it is empty.
        profile.Vaults.RemoveAt(2);
        screen.RefreshVaults(profile);
        Assert.Same(profile.Vaults[0], views[0].Vault);
        profile.Vaults.RemoveAt(0);
        screen.RefreshVaults(profile);
        Assert.Null(views[0].Vault);
    }

    [Fact]
    public void AnUnlockingSlotCountsDownAndRefreshesTheTrayOnceItsTimerEnds()
    {
        var vault = new Vault { Type = (int)VaultType.Raid, Slot = 1, State = (int)VaultState.Unlocking, ExpirationTimestamp = Ts(start.AddSeconds(3)) };
        profile.Vaults = [vault];
        var screen = Show();
        var refreshes = 0;
        screen.OnDisplayVaultsRefreshed = () => refreshes++;

        Assert.Equal("0m 2s", screen.DisplayVaults[2].TimerText);

        // The service's profile says the vault is open now; the view takes it when its own timer runs out.
        var opened = new Vault { Type = (int)VaultType.Raid, Slot = 1, State = (int)VaultState.Unlocked };
        profile.Vaults = [opened];
        Step(4, 1);

        Assert.Equal(1, refreshes);
        // The slot turned the profile's record unlocked on the frame its time ran out.
        Assert.Equal((int)VaultState.Unlocked, vault.State);
        Assert.Same(opened, screen.DisplayVaults[2].Vault);
        Assert.Equal("", screen.DisplayVaults[2].TimerText);
    }

    // The free slot shows the unlocked free vault; when the other free vault's time runs out its count takes that
    // one at once, without waiting for the tray to be bound again.
    [Fact]
    public void AnUnlockedFreeVaultsCountTakesTheOtherFreeVaultWhenItsTimeRunsOut()
    {
        profile.Vaults =
        [
            new Vault { Type = (int)VaultType.Free, State = (int)VaultState.Unlocked, Tier = 2 },
            new Vault { Type = (int)VaultType.Free, State = (int)VaultState.Unlocking, Tier = 2, ExpirationTimestamp = Ts(start.AddSeconds(3)) },
        ];
        SeenBefore();
        var free = Show().DisplayVaults[0];
        Assert.Same(profile.Vaults[0], free.Vault);
        Assert.Equal("1/2", free.Texts.Count);

        Step(1, 1);
        Assert.Equal("1/2", free.Texts.Count);
        Step(3, 1);
        Assert.Equal("2/2", free.Texts.Count);
    }

    [Fact]
    public void TheBackKeyOpensTheExitDialogWhoseCancelsOnlyCloseItAndWhoseExitQuits()
    {
        var screen = Show();

        Back();
        var dialog = Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);
        Assert.Equal(YourFortressScreen.ExitTitleKey, dialog.TitleText);
        Assert.True(dialog.IsButtonShown(0) && dialog.IsButtonShown(1) && dialog.HasCancelAction);

        dialog.OnButtonClicked(1);
        Step(30);
        Assert.Null(Dialogs.TopLayout);
        Assert.Same(screen, Screens.TopLayout);
        Assert.True(screen.IsInShownState);

        // The back key again: a new dialog; its own cancel (the back key on it) closes only it too.
        Back();
        Assert.NotNull(Dialogs.TopLayout);
        Back();
        Assert.Null(Dialogs.TopLayout);
        Assert.True(screen.IsInShownState);
        Assert.False(scope.Scope.Engine.Application.QuitRequested);

        Back();
        ((MultiOptionDialog)Dialogs.TopLayout!).OnButtonClicked(0);
        Assert.True(scope.Scope.Engine.Application.QuitRequested);
    }

    // The guild button with the service's "guilds" feature off (or no feature list yet) opens the coming-soon
    // window's guilds panel over the home screen, and Close leaves the home screen as it was; with it on, the
    // window stays shut (the game goes on to the guild state instead).
    [Theory]
    [InlineData(null, true)]
    [InlineData(new[] { "kingdoms" }, true)]
    [InlineData(new[] { "guilds" }, false)]
    public void TheGuildButtonOpensTheComingSoonGuildsPanelWhileTheServiceHasGuildsOff(string[]? features, bool comingSoon)
    {
        var screen = Show();
        GameComponentFactory.Instance.CreateComponent<GameFeatures>().EnabledFeatures = features?.ToList();

        Assert.True(screen.GuildButton?.GameObject.ActiveInHierarchy);
        screen.GuildButton!.Button.OnClick.Invoke();
        Step(30);

        if (!comingSoon)
        {
            Assert.Same(screen, Screens.TopLayout);
            return;
        }

        var window = Assert.IsType<ComingSoonScreen>(Screens.TopLayout);
        Assert.True(window.GuildContainer?.ActiveSelf);
        Assert.False(window.KingdomContainer?.ActiveSelf);
        window.CloseButton!.OnClick.Invoke();
        Step(30);
        Assert.Same(screen, Screens.TopLayout);
        Assert.True(screen.IsInShownState);
    }

    // The options' Sound button belongs to the home screen alone: a screen opened from it (here the coming-soon
    // window) or a dialog over it takes the button away, and it comes back with the home screen.
    [Fact]
    public void TheSoundButtonShowsOnlyWhileTheHomeScreenIsOnTopWithNoDialog()
    {
        OptionsEntry.Install();
        try
        {
            var screen = Show();
            GameComponentFactory.Instance.CreateComponent<GameFeatures>().EnabledFeatures = null;
            EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(null, CameraEventHandlerComponent.FortressStateName));
            Step(2);
            Assert.True(OptionsEntry.Button?.GameObject.ActiveInHierarchy);

            screen.GuildButton!.Button.OnClick.Invoke();
            Step(30);
            var window = Assert.IsType<ComingSoonScreen>(Screens.TopLayout);
            Assert.False(OptionsEntry.Button!.GameObject.ActiveInHierarchy);
            window.CloseButton!.OnClick.Invoke();
            Step(30);
            Assert.True(OptionsEntry.Button.GameObject.ActiveInHierarchy);

            Back();
            Assert.NotNull(Dialogs.TopLayout);
            Assert.False(OptionsEntry.Button.GameObject.ActiveInHierarchy);
            Back();
            Assert.True(OptionsEntry.Button.GameObject.ActiveInHierarchy);
        }
        finally
        {
            OptionsEntry.Uninstall();
        }
    }

    [Fact]
    public void InputIsBlockedFromTheStartOfHidingToItsEnd()
    {
        var screen = Show();
        var seen = new List<string>();
        void Inc() => seen.Add("inc " + screen.State);
        void Dec() => seen.Add("dec " + screen.State);
        BlockInputCountInc.AddListener(Inc);
        BlockInputCountDec.AddListener(Dec);
        try
        {
            Screens.PushLayout(Menu.GetLayout<StoreScreen>(), true, true);
            Step(30);
        }
        finally
        {
            BlockInputCountInc.RemoveListener(Inc);
            BlockInputCountDec.RemoveListener(Dec);
        }

        Assert.Equal(["inc Hiding", "dec Hidden"], seen);
        Assert.True(screen.IsInHiddenState);
    }

    static Vault ReadyVault(string id, VaultType type = VaultType.Raid) => new() { Id = id, Type = (int)type, Tier = 1, State = (int)VaultState.Unlocked };

    public static TheoryData<string, Action<PlayerProfile>, bool> StartNews => new()
    {
        { "nothing waiting", _ => { }, false },
        { "a raid vault ready to open", p => p.Vaults = [ReadyVault("v1")], true },
        { "a vault still unlocking", p => p.Vaults = [new Vault { Id = "v1", Type = (int)VaultType.Raid, State = (int)VaultState.Unlocking }], false },
        { "a bought vault left to open", p => p.Vaults = [ReadyVault("s1", VaultType.Store)], false },
        { "a guild invite", p => p.GuildInvites = [new GuildInvite { GuildId = "g1", SenderId = "them" }], true },
        { "a day's new mission", p => p.Missions = [new Mission { Id = "m1", CreationTs = Ts(start.AddMinutes(-1)) }], true },
        {
            "a new player's first missions", p =>
            {
                p.CreatedTs = Ts(start.AddMinutes(-1));
                p.Missions = [new Mission { Id = "m1", CreationTs = Ts(start.AddMinutes(-1)) }];
            },
            false
        },
    };

    bool SummaryOpen => Screens.TopLayout is OfflineActivityWidget { ClosingAtOnce: false, IsInShownState: true };

    [Theory]
    [MemberData(nameof(StartNews))]
    public void NewsOutsideBattlesWaitingAtStartOpensTheOfflineSummaryOverTheHomeScreen(string situation, Action<PlayerProfile> arrange, bool opens)
    {
        profile.PlayerId = "me";
        profile.CreatedTs = Ts(start.AddDays(-3));
        arrange(profile);

        ShowHome();

        Assert.True(opens == SummaryOpen, $"{situation}: top {Screens.TopLayout?.GameObject.Name}");
        if (!opens)
        {
            Assert.IsType<YourFortressScreen>(Screens.TopLayout);
            Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
        }
    }

    [Fact]
    public void NewsTheSummaryOrTheHomeScreenShowedDoesNotOpenTheSummaryAgainAtALaterStart()
    {
        profile.PlayerId = "me";
        profile.CreatedTs = Ts(start.AddDays(-3));
        profile.Vaults = [ReadyVault("v1")];
        ShowHome();
        Assert.True(SummaryOpen);
        var summary = (OfflineActivityWidget)Screens.TopLayout!;
        Assert.True(summary.VaultsShown);
        summary.CloseButton!.OnClick.Invoke();
        Step(30);
        Assert.IsType<YourFortressScreen>(Screens.TopLayout);

        // The vault is still there to open at the next start: the player has seen it.
        Restart();
        ShowHome();
        Assert.IsType<YourFortressScreen>(Screens.TopLayout);
        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());

        // A vault that became ready while the player played (the home screen shown again over it) opens nothing
        // then, and nothing at the next start either: the tray showed it.
        profile.Vaults.Add(ReadyVault("v2"));
        Screens.PushLayout(Menu.GetLayout<StoreScreen>(), true, true);
        Step(30);
        Screens.PopLayout(true, true);
        Step(30);
        Assert.IsType<YourFortressScreen>(Screens.TopLayout);
        Restart();
        ShowHome();
        Assert.IsType<YourFortressScreen>(Screens.TopLayout);

        // One that became ready while the player was away opens the summary again.
        Restart();
        profile.Vaults.Add(ReadyVault("v3"));
        ShowHome();
        Assert.True(SummaryOpen);
    }
}
