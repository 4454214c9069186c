/*
 * Plays the real game in this process, frame by frame, and checks what the service stored. The
 * constructor replaces process-wide state (preferences, alert presenter, backend mode, transport,
 * clock), and Dispose resets it or puts the saved values back, so both must change together. Click
 * and PressEscape schedule input for coming frames and advance the engine past them; StepUntil
 * then advances until the expected state or screen is there. One fake clock feeds both the
 * embedded service and the client. StoredProfile reads the service's store directly, so the
 * assertions don't depend on what the client believes.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service in a fresh temporary folder, with
/// the pointer and keys through the engine's input: from the home screen to the collections screen, a change of sort,
/// a hero with copies to spare, its details and its upgrade; the service's store holds the new level with the gold and
/// copies taken and the experience added; Escape leads back to the collections and then home.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class CollectionsEndToEndTests : IDisposable
{
    const double frame = 1.0 / 30;
    readonly TempFolder userData = new();
    readonly ScriptedInput input = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so these three fields hold the
    /// process-wide values as they were before this test, for Dispose to put back.
    /// </summary>
    readonly IPreferenceStore previousPreferences = Preferences.Store;
    readonly IResourceSource previousResources = BuiltInResources.Source;
    readonly INativeAlert presenter = NativeAlert.Presenter;
    /// <summary>
    /// Shared by the embedded service and, through the nested ServiceTime, by the game's own clock,
    /// so the two sides agree on the time.
    /// </summary>
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly EmbeddedService embedded;
    readonly GameEngine engine;

    public CollectionsEndToEndTests()
    {
        // Clears what an earlier test in this process left behind, before the service and the
        // engine are built.
        ProcessState.Reset();
        ForgetTheServiceHost();
        embedded = new EmbeddedService(Path.Combine(userData.Path, "service"), clock);
        engine = GameEngine.CreateForTests(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Input = input,
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = userData.Path },
        });
        // Preferences go to a file in the temporary folder and are deleted with it, leaving the
        // store captured above untouched.
        Preferences.Store = new FilePreferenceStore(Path.Combine(userData.Path, FilePreferenceStore.DEFAULT_FILE_NAME));
        EventManager.Instance.Init();
        NativeAlert.Presenter = new ModalAlertPresenter();
        BackendManager.Mode = BackendMode.GAMESPARKS;
        // The client gets its transport from the embedded service, so it talks to the store this
        // test reads.
        ServiceTransportHooks.CreateTransport.Value = embedded.CreateTransport;
        GameClock.Time.Value = new ServiceTime(clock);
    }

    sealed class ServiceTime(FakeServiceClock clock) : TimeProvider
    {
        /// <summary>
        /// Marking the value as UTC keeps the offset at zero; a DateTime of unspecified kind would
        /// be taken as local time and shift the moment on machines outside UTC.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));
    }

    static void ForgetTheServiceHost()
    {
        GameSparksServiceObject.Instance.ResetForTests();
        GameSparksCoreEventHandlers.Instance.ResetForTests();
    }

    /// <summary>
    /// The engine goes first, while the service it talks to still exists, and the temporary folder
    /// last, because the service's data and the preferences file lie in it.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        ForgetTheServiceHost();
        ProcessState.Reset();
        NativeAlert.Presenter = presenter;
        Preferences.Store = previousPreferences;
        BuiltInResources.Source = previousResources;
        AppState.Instance.OnQuitting = false;
        embedded.Dispose();
        userData.Dispose();
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds advances nothing.
    /// The limit is 30 seconds of real time, not game time, and the failure message tells where the
    /// game got stuck.
    /// </summary>
    void StepUntil(Func<bool> done, string what)
    {
        var started = DateTime.UtcNow;
        while (!done())
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30), $"did not reach {what}; in {Current?.Name}, screen {Top?.GameObject.Name}, blocks {GameMenu.Instance?.InputBlockerCount}");
            engine.Advance(frame);
        }
    }

    void Click(Component target, string what)
    {
        var rect = target.GameObject.GetComponent<RectTransform>()!;
        // A press would be lost on a target that has no size yet, is inactive, or lies behind an
        // input blocker. With no menu the count is null, which is not equal to 0, so the wait goes
        // on.
        StepUntil(() => rect.ScreenRect.Width > 0 && target.GameObject.ActiveInHierarchy && GameMenu.Instance?.InputBlockerCount == 0, what + " to be clickable");
        // Press and release fall on separate frames, and a third lets the game react: at frame 100
        // the press comes at 101, the release at 102, and the advance ends at 103.
        var at = engine.Time.FrameCount;
        input.PressAt(at + 1, rect.ScreenRect.Center).ReleaseAt(at + 2, rect.ScreenRect.Center);
        engine.Advance(frame, 3);
    }

    void PressEscape()
    {
        input.TapKeyAt(engine.Time.FrameCount + 1, Key.Escape);
        engine.Advance(frame, 3);
    }

    YourFortressScreen Home()
    {
        StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the home screen");
        return (YourFortressScreen)Top!;
    }

    /// <summary>
    /// Needs a signed-in client, whose player id selects the profile. Each call parses a new
    /// object, so edits to it reach the store only through SaveProfile.
    /// </summary>
    JsonObject StoredProfile() =>
        JsonNode.Parse(embedded.Store.Run(tx => tx.LoadProfile(LocalPlayer.Instance!.Profile!.PlayerId!))!)!.AsObject();

    /// <summary>
    /// A missing object or member counts as 0, so values the store has not written yet can still be
    /// compared.
    /// </summary>
    static long Number(JsonNode? o, string name) => o?[name]?.GetValue<long>() ?? 0;

    /// <summary>
    /// Single makes a missing or doubled card fail the test here.
    /// </summary>
    static JsonObject StoredCard(JsonObject profile, int cardId) =>
        ((JsonArray)profile["playerCards"]!).OfType<JsonObject>().Single(c => Number(c, "cardId") == cardId);

    /// <summary>Gives the stored player plenty of gold and a hero copies to spare, then starts up again to read it.</summary>
    int GiveAHeroCopiesAndGold()
    {
        var local = LocalPlayer.Instance!.Profile!;
        var hero = local.PlayerCards.First(c => c.CardType == CardType.Hero && c.Level >= 1);
        var profile = StoredProfile();
        profile["gold"] = 1_000_000;
        profile["PEP"] = 1_000_000;
        StoredCard(profile, hero.CardId)["count"] = 500;
        var now = (long)(clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        embedded.Store.Run(tx =>
        {
            tx.SaveProfile(local.PlayerId!, profile.ToJsonString(), now);
            return 0;
        });
        // The write above went past the client, which still holds the old profile. Callers must
        // wait for Home again before they click.
        ZorvClient.GameModes.StartupFailure.Retry();
        engine.Advance(frame, 3);
        return hero.CardId;
    }

    /// <summary>
    /// The first Home is needed before the grant, which reads the signed-in player; the second
    /// waits for the restart to finish.
    /// </summary>
    [Fact]
    public void APlayerUpgradesAHeroFromTheCollectionsAndTheServiceKeepsIt()
    {
        GameEntry.Install(engine);
        Home();
        int heroId = GiveAHeroCopiesAndGold();
        var home = Home();

        Click(home.CollectionsButton!, "the collections button");
        StepUntil(() => Current == typeof(States.GameModeCollectionsState) && Top is CollectionsScreen { IsInShownState: true }, "the collections screen");
        var collections = (CollectionsScreen)Top!;
        Assert.Matches(@"^\d{2,}/\d{2,}$", collections.CountText);

        Click(collections.SortButton!, "the sort button");
        Assert.Equal(ZorvClient.UI.Cards.CollectionSort.Rarity, collections.Sort);

        var view = collections.Cards.Single(c => c.Entry!.Value.CardId == heroId);
        Assert.True(view.Status.IsUpgradable, view.BarText);
        Click(view.Button!, "the hero's card");
        StepUntil(() => Top is CardDetailsScreen { IsInShownState: true }, "the hero's details");
        var details = (CardDetailsScreen)Top!;
        Assert.Equal(heroId, details.CardId);

        // Read after the grant and just before the click, so the differences checked below come
        // from the upgrade.
        var before = StoredProfile();
        var cardBefore = StoredCard(before, heroId);
        Click(details.UpgradeButton!, "the upgrade button");
        StepUntil(() => !details.Waiting, "the upgrade's answer");
        Assert.Equal(StringTableComponent.Instance!.Localize(CardDetailsScreen.UpgradedKey), details.StatusText);

        var after = StoredProfile();
        var cardAfter = StoredCard(after, heroId);
        // A stored level of 0, or none, counts as 1, so the upgrade must give 2; a stored 3 must
        // give 4.
        Assert.Equal(Math.Max(Number(cardBefore, "level"), 1) + 1, Number(cardAfter, "level"));
        Assert.True(Number(cardAfter, "count") < Number(cardBefore, "count"), "no copies were taken");
        Assert.True(Number(after, "gold") < Number(before, "gold"), "no gold was taken");
        Assert.True(Number(after, "xp") > Number(before, "xp"), "no experience was added");
        // The client's own copy of the card must have followed the service's answer too.
        Assert.Equal(Number(cardAfter, "level"), LocalPlayer.Instance!.Profile!.GetPlayerCard(heroId)!.Level);

        PressEscape();
        StepUntil(() => Top is CollectionsScreen { IsInShownState: true }, "the collections screen again");
        PressEscape();
        Home();
    }
}
