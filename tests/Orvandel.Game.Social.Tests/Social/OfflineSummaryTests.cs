/*
 * Checks the offline summary from its sums to its widget. The rule tests hand profiles and events
 * straight to OfflineSummaryRules; the widget tests fill a RecentActivityComponent, open the
 * summary through ShowIfPending or the home screen, run some frames and read what the widget
 * shows. That component is the pending batch: closing the summary, starting a replay or a tutorial
 * hold removes it, while leaving for the missions or a vault keeps it. Clock, harvest, replay and
 * tutorial calls go through replaceable static hooks, so a test sets them before the step that
 * reads them. The last class checks when the tutorial holds the summary back.
 */
using Orvandel.Engine;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Offline;
using ZorvCore;
using ZorvClient.Backend;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;
using static Orvandel.Game.Tests.Player.PlayerRules;

namespace Orvandel.Game.Tests.Social;

/// <summary>The offline summary: its sums, its new-missions test and the widget over the home screen, shown once per batch.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OfflineSummaryTests : IDisposable
{
    /// <summary>
    /// A fixed UTC instant that serves as the server clock and as the base for mission times, so an
    /// age of four or six minutes is exact whatever the machine's clock says.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly MenuScope fixture = new();
    /// <summary>
    /// The tests go on editing this object after LocalPlayer has received it, and expect the rules
    /// and the widget to follow.
    /// </summary>
    readonly PlayerProfile profile = new() { PlayerId = "me", Level = 3 };

    public OfflineSummaryTests()
    {
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        OfflineActivityWidget.ServerNow = () => Now;
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The local player, "me", is the defender, so this is an attack suffered. Gold and medals are
    /// signed: a negative amount is a loss.
    /// </summary>
    static BattleSummary Attack(string id, int gold, int medals, int defenderStars = 0) => new()
    {
        Id = id, GoldWon = gold, MedalsWon = medals, DefenderStars = defenderStars,
        Attacker = new ProfileSummary { PlayerId = "them", PlayerName = "<i>Raider</i>" },
        Defender = new ProfileSummary { PlayerId = "me", PlayerName = "Me" },
    };

    /// <summary>
    /// The offset comes from the DateTime's kind, so a UTC value such as Now, or one made from it
    /// with AddMinutes, converts without a time zone shift.
    /// </summary>
    static long Ms(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();

    [Fact]
    public void TotalsAddUpAndALossShowsItsSizeInTheLostFormat()
    {
        // Gold is -300 + 100 = -200 and medals are -20 + 5 = -15, while the two knock-outs are the
        // first battle's defender stars. The null entry in the middle must be passed over without
        // an exception.
        var totals = OfflineSummaryRules.Sum([Attack("a", -300, -20, 2), null, Attack("b", 100, 5)]);

        Assert.Equal((-200, -15, 2, true), (totals.Gold, totals.Medals, totals.KnockedOut, totals.AnyKnockOut));
        // Delta moves the sign into the choice of format: -200 becomes the lost format with a
        // plain 200. Zero gives null, so an unchanged total has no line at all.
        Assert.Equal(("$LOST", 200), OfflineSummaryRules.Delta(totals.Gold, "$GAINED", "$LOST"));
        Assert.Equal(("$GAINED", 7), OfflineSummaryRules.Delta(7, "$GAINED", "$LOST"));
        Assert.Null(OfflineSummaryRules.Delta(0, "$GAINED", "$LOST"));
    }

    /// <summary>
    /// The two ages lie on either side of the five minute limit; the limit itself is not pinned
    /// down here.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(6, false)]
    public void AMissionMadeUnderFiveMinutesAgoIsNew(int minutesOld, bool isNew)
    {
        profile.Missions = [new Mission { CreationTs = Ms(Now.AddMinutes(-minutesOld)) }];
        Assert.Equal(isNew, OfflineSummaryRules.HasNewMissions(profile, Now));
    }

    [Fact]
    public void WithOnlyWhileAwayChangesTheSummaryClosesAtOnceAndEndsTheBatch()
    {
        var activity = GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();
        // The event has no kind and the profile has no missions, vaults or harvesters, so the
        // summary has nothing to tell and leaves without a click.
        activity.AddWYWAEvent(new WYWASummary());

        Assert.True(OfflineActivityWidget.ShowIfPending());
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();
        // Twenty frames are two thirds of a second, which gives the summary time to open and to
        // close itself again.
        fixture.Scope.Engine.Advance(1.0 / 30, 20);

        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
        Assert.NotSame(widget, fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        // The batch went with the component, so there is nothing left to show a second time.
        Assert.False(OfflineActivityWidget.ShowIfPending());
    }

    [Fact]
    public void AttacksShowTheirRowsTotalsAndNewMissionsAndCloseEndsTheBatch()
    {
        profile.Missions = [new Mission { CreationTs = Ms(Now.AddMinutes(-1)) }];
        var activity = GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();
        activity.AddAttack(Attack("a", -300, -20, 1));
        activity.AddAttack(Attack("b", 100, 0));

        Assert.True(OfflineActivityWidget.ShowIfPending());
        // The second call comes before any frame has run: one batch must not open the summary
        // twice, even while the first opening is still under way.
        Assert.False(OfflineActivityWidget.ShowIfPending());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();

        Assert.Equal(["a", "b"], widget.Rows.Select(r => r.Battle!.Id));
        // Gold nets to -300 + 100 = -200 and medals to -20. Only the number is looked for, because
        // the text around it depends on the format; crystals did not change, so their text is
        // empty.
        Assert.Contains("200", widget.GoldText);
        Assert.Contains("20", widget.MedalsText);
        Assert.Equal(string.Empty, widget.CrystalsText);
        Assert.True(widget.MissionsShown);
        Assert.False(widget.VaultsShown);
        Assert.False(widget.NoAttacksShown);
        Assert.False(widget.ClosingAtOnce);
        // Showing the summary does not use up the batch. The close button does, at once, with no
        // frame needed in between.
        Assert.NotNull(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());

        widget.CloseButton!.OnClick.Invoke();
        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
    }

    [Fact]
    public void TheMissionsButtonPutsTheMissionsScreenInTheSummarysPlaceAndBackFromItShowsTheSummaryAgain()
    {
        profile.Missions = [new Mission { CreationTs = Ms(Now.AddMinutes(-1)) }];
        GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>().AddAttack(Attack("a", -300, -20));
        // Nothing here calls ShowIfPending: the home screen opens the summary itself, so the batch
        // has to exist before the screen is shown.
        var home = fixture.ShowScreen<YourFortressScreen>(20);
        var stack = fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();
        Assert.Same(widget, stack.TopLayout);

        widget.MissionsButton!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(1.0 / 30, 20);

        var missions = Assert.IsType<DailyMissionScreen>(stack.TopLayout);
        // The missions screen replaces the summary instead of covering it, so the stack holds two
        // layouts and not three.
        Assert.Equal([home, missions], stack.Layouts);
        // The batch was not ended by leaving for the missions.
        Assert.NotNull(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());

        Assert.True(missions.HandleBackButtonPressed());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);

        // The same widget instance returns above the home screen, with one row for the one battle
        // and no second copy of it.
        Assert.Equal([home, widget], stack.Layouts);
        Assert.Equal(["a"], widget.Rows.Select(r => r.Battle!.Id));
    }

    static WYWASummary Change(WYWASummary.WYWAEventType? kind, int? from, int? to) => new() { Name = kind, OldValue = from, NewValue = to };

    /// <summary>
    /// Sprite 26 is the up arrow and 27 the down arrow. A league gets better as its number grows,
    /// so 3 to 4 is up; a bracket rank gets better as it shrinks, so 12 to 10 is up. With a value
    /// missing the arrow is still drawn: down for a league without an old value, up for a rank
    /// without a new one, which then shows no number. The value stands before the arrow for a
    /// league and after it for a rank.
    /// </summary>
    [Theory]
    [InlineData(WYWASummary.WYWAEventType.leagueLevelChange, 3, 4, "4<sprite=26>")]
    [InlineData(WYWASummary.WYWAEventType.leagueLevelChange, 4, 3, "3<sprite=27>")]
    [InlineData(WYWASummary.WYWAEventType.leagueLevelChange, null, 4, "4<sprite=27>")]
    [InlineData(WYWASummary.WYWAEventType.bracketRankChange, 10, 12, "<sprite=27>12")]
    [InlineData(WYWASummary.WYWAEventType.bracketRankChange, 12, 10, "<sprite=26>10")]
    [InlineData(WYWASummary.WYWAEventType.bracketRankChange, 12, null, "<sprite=26>")]
    public void LeagueAndBracketChangesShowTheirValueAndWhichWayTheyWent(WYWASummary.WYWAEventType kind, int? from, int? to, string text)
    {
        // The first event has no kind and must be ignored; its 9 may not reach either text.
        var changes = OfflineSummaryRules.WhileAwayChanges([Change(null, 1, 9), Change(kind, from, to)]);

        Assert.Equal(text, kind == WYWASummary.WYWAEventType.leagueLevelChange ? changes.League : changes.Bracket);
        Assert.Null(changes.Health);
    }

    /// <summary>
    /// A missing new value and a zero are treated alike: both choose the moved message and carry no
    /// number. Only a positive value, such as 80, is passed on as text.
    /// </summary>
    [Theory]
    [InlineData(null, "$LOG_DESCRIPTION_FORTRESS_MOVED", null)]
    [InlineData(0, "$LOG_DESCRIPTION_FORTRESS_MOVED", null)]
    [InlineData(80, "$LOG_DESCRIPTION_FORTRESS_HEALTH", "80")]
    public void AFortressHealthChangeWithoutAPositiveValueSaysTheFortressMoved(int? to, string key, string? value)
    {
        // Of two health changes the later one counts: the 5 of the first shows in none of the
        // three cases.
        var changes = OfflineSummaryRules.WhileAwayChanges([Change(WYWASummary.WYWAEventType.fortressHealthChange, 100, 5), Change(WYWASummary.WYWAEventType.fortressHealthChange, 100, to)]);

        Assert.Equal((key, value), changes.Health);
        Assert.True(changes.Any);
    }

    // A harvester that has run since the epoch is full; one that starts in the far future holds only its store.
    static Harvester Mine(int room, bool full) => new() { RoomId = room, StartTime = full ? 1 : long.MaxValue / 2 };

    [Fact]
    public void AFullHarvesterIsOfferedPerCurrencyAndALaterOneThatIsNotFullHidesTheAmountButKeepsTheOffer()
    {
        Load();
        // The order matters. The full crystal mine makes the offer, and the one after it, which is
        // not full, then turns the amount's display off without withdrawing that offer.
        profile.Harvesters = [Mine(GoldMine, true), Mine(CrystalMine, true), Mine(CrystalMine, false)];

        var harvests = OfflineSummaryRules.FullHarvesters(profile, Ms(Now));

        Assert.Equal((GoldMine, 100L, true), (harvests.Gold!.Value.Harvester.RoomId, harvests.Gold.Value.Amount, harvests.GoldShown));
        Assert.Equal((CrystalMine, false), (harvests.Crystals!.Value.Harvester.RoomId, harvests.CrystalsShown));
        Assert.True(harvests.Item);

        profile.Harvesters = [Mine(GoldMine, false)];
        // A mine that is not full makes no offer by itself, so the result equals its default: no
        // harvester and no flag set.
        Assert.Equal(default, OfflineSummaryRules.FullHarvesters(profile, Ms(Now)));
    }

    /// <summary>
    /// Null when there is no toast layout. The text is what the toast was given, which the tests
    /// compare with the widget's message keys.
    /// </summary>
    string? ShownToast() => fixture.Menu.TryGetLayout<ToastWidget>(out var toast) ? toast!.InputText : null;

    /// <summary>
    /// Opens the summary over one full gold mine and one league change. Each room asked for is
    /// noted in the caller's list, and a null from reply plays a service that did not answer.
    /// </summary>
    OfflineActivityWidget ShowWithFullGoldMine(List<string> asked, Func<BackendResponse.BasicResponse?> reply)
    {
        Load();
        profile.Harvesters = [Mine(GoldMine, true)];
        // The answer comes back inside the click, and reply runs anew for each request, so a test
        // can change the outcome between two clicks.
        OfflineActivityWidget.CollectFromHarvester = (room, answer) => { asked.Add(room); answer(reply()); };
        GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>().AddWYWAEvent(Change(WYWASummary.WYWAEventType.leagueLevelChange, 3, 4));
        Assert.True(OfflineActivityWidget.ShowIfPending());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        return fixture.Menu.GetLayout<OfflineActivityWidget>();
    }

    [Fact]
    public void AFullHarvesterKeepsTheSummaryOpenAndWithAFullStoreToastsWithoutAskingTheService()
    {
        var asked = new List<string>();
        var widget = ShowWithFullGoldMine(asked, () => new BackendResponse.BasicResponse(new BackendResponse.BaseResponseData(false, new ErrorContainer())));

        Assert.Same(widget, fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        Assert.True(widget.CollectionsShown);
        Assert.Equal("+100", widget.GoldCollectionText);
        Assert.Equal(string.Empty, widget.CrystalCollectionText);
        Assert.Equal("$OFFLINE_LEAGUE_CHANGE 4<sprite=26>", widget.LeagueChangeText);

        // The StoreFull hook is left alone here and finds the gold store full, so the click ends
        // in a toast, the request list stays empty and the amount remains on offer.
        widget.GoldCollectionButton!.OnClick.Invoke();

        Assert.Empty(asked);
        Assert.Equal(OfflineActivityWidget.GoldFullKey, ShownToast());
        Assert.Equal("+100", widget.GoldCollectionText);
    }

    [Fact]
    public void TheLeagueLinesArrowTagDrawsTheUpArrowFromTheTextSprites()
    {
        var widget = ShowWithFullGoldMine([], () => null);
        var line = widget.GameObject.FindDescendant("LeagueChange")!.GetComponent<UiText>()!;

        Assert.Equal(InlineTextSprites.AtlasName, line.SpriteAtlas);
        var atlas = fixture.Scope.Engine.Ui.Atlases.Find(InlineTextSprites.AtlasName)!;
        var ui = fixture.Scope.Engine.Ui.Atlases.Find("ui")!;
        // The tags in the text name sprites by index, so what counts is which picture sits at 26
        // and 27. Comparing pixels proves that they are the interface's own arrows.
        Assert.Equal(ui.Find("arrow_up")!.Pixels, atlas.At(26)!.Pixels);
        Assert.Equal(ui.Find("arrow_down")!.Pixels, atlas.At(27)!.Pixels);
        // Exactly one sprite piece shows that the tag was read as a picture and not written out as
        // text.
        var arrow = Assert.Single(line.Pieces, p => p.IsSprite);
        Assert.Equal(26, arrow.Sprite);
        Assert.True(line.SpriteMetrics(26, arrow.Size).Width > 0f);
        // An index with no picture takes no room.
        Assert.Equal(0f, line.SpriteMetrics(3, arrow.Size).Width);
    }

    [Fact]
    public void ACollectedHarvesterLosesItsAmountAndARefusedOrUnansweredOneKeepsIt()
    {
        var asked = new List<string>();
        BackendResponse.BasicResponse? answer = null;
        var widget = ShowWithFullGoldMine(asked, () => answer);
        // Lets the clicks through to the service. Otherwise the full store would stop them before
        // any request, as the toast test shows.
        OfflineActivityWidget.StoreFull = (_, _) => false;

        // First click: the request is sent but no reply comes, so the amount stays and a toast
        // says why.
        widget.GoldCollectionButton!.OnClick.Invoke();
        Assert.Equal(["12"], asked);
        Assert.Equal("+100", widget.GoldCollectionText);
        Assert.Equal(OfflineActivityWidget.NoReplyKey, ShownToast());

        // Second click: the service refuses. The amount stays again, and no gold may fly for a
        // harvest that was not made.
        answer = new BackendResponse.BasicResponse(new BackendResponse.BaseResponseData(true, new ErrorContainer { Code = "InBattle" }));
        widget.GoldCollectionButton!.OnClick.Invoke();
        Assert.Equal("+100", widget.GoldCollectionText);
        Assert.False(widget.RewardFlyIn!.Running);

        // The service's reply brings the profile with the harvest added, as a profile update does.
        var before = widget.GoldCountText;
        answer = new BackendResponse.BasicResponse(new BackendResponse.BaseResponseData(false, new ErrorContainer()));
        // Raised by the mine's 100 before the click, because the reply arrives inside it and the
        // counter's new balance is read from the profile.
        profile.Gold += 100;
        widget.GoldCollectionButton!.OnClick.Invoke();
        Assert.Equal(3, asked.Count);
        Assert.Equal(string.Empty, widget.GoldCollectionText);
        // The collected gold flies to the summary's gold counter, which shows the new balance once it has landed.
        Assert.True(widget.RewardFlyIn!.Running);
        Assert.Equal(StoreRewardFlyIn.Count, widget.RewardFlyIn.Flying);
        Assert.Same(widget.GameObject.FindDescendant("GoldIcon")!.GetComponent<RectTransform>(), widget.RewardFlyIn.Goal);
        // Five frames, a sixth of a second, are too short for the gold to land, so the counter
        // still holds the old text. Forty more, over a second, bring it all in.
        fixture.Scope.Engine.Advance(1.0 / 30, 5);
        Assert.Equal(before, widget.GoldCountText);
        fixture.Scope.Engine.Advance(1.0 / 30, 40);
        Assert.Equal(0, widget.RewardFlyIn.Flying);
        Assert.Equal(profile.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), widget.GoldCountText);
        Assert.NotEqual(before, widget.GoldCountText);
    }

    [Fact]
    public void AHolderWithoutAttacksOpensTheSummaryForTheNewsAloneWithItsListSayingNoOneAttacked()
    {
        profile.Missions = [new Mission { CreationTs = Ms(Now.AddMinutes(-1)) }];
        // The component stays empty: that it exists is enough for the summary to open, and the
        // fresh mission is news enough to keep it open.
        GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();

        Assert.True(OfflineActivityWidget.ShowIfPending());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();

        Assert.Same(widget, fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        Assert.Empty(widget.Rows);
        Assert.True(widget.MissionsShown);
        Assert.True(widget.NoAttacksShown);
        Assert.False(widget.ClosingAtOnce);
    }

    [Fact]
    public void WhileTheTutorialHoldsTheScreenTheBatchIsDroppedUnseen()
    {
        OfflineActivityWidget.DisabledByTutorial = () => true;
        GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>().AddAttack(Attack("a", -300, -20));

        // The answer is false and the batch is gone as well, so it cannot pop up later when the
        // tutorial has ended.
        Assert.False(OfflineActivityWidget.ShowIfPending());
        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
    }

    [Fact]
    public void AReplayStartedFromTheSummaryIsRecordedAsWatchedFromItAndTheSummaryLeaves()
    {
        var played = new List<string>();
        var recorded = new List<(string?, string)>();
        Action<BattleSummary, string> record = (battle, source) => recorded.Add((battle.Id, source));
        TelemetryLogReplay.AddListener(record);
        // PlayReplay only notes the battle's id, so no replay really runs. The row offers its
        // button because ReplayAvail is set and the version counts as valid.
        ActivityLogItem.PlayReplay = played.Add;
        ActivityLogItem.VersionOf = _ => ReplayVersioningState.Valid;
        var battle = Attack("a", -300, -20);
        battle.ReplayAvail = true;
        GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>().AddAttack(battle);
        Assert.True(OfflineActivityWidget.ShowIfPending());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();

        widget.Rows[0].ReplayButton!.OnClick.Invoke();

        Assert.Equal(["a"], played);
        // The telemetry gets the battle's id with the source "WYWA", which tells replays begun in
        // the summary apart. Starting one also ends the batch.
        Assert.Equal([("a", "WYWA")], recorded);
        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
    }

    [Fact]
    public void ARowsReplayButtonAppearsOnceTheRulesReportArrivesAfterTheSummaryShows()
    {
        var reported = false;
        // Both hooks read the same variable, so setting it later completes the report and makes
        // the battle's version valid in one step.
        ReplayHooks.RulesVersionReportCompleted = () => reported;
        ActivityLogItem.VersionOf = _ => reported ? ReplayVersioningState.Valid : ReplayVersioningState.ServerOutOfSync;
        var battle = Attack("a", -300, -20);
        battle.ReplayAvail = true;
        GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>().AddAttack(battle);
        Assert.True(OfflineActivityWidget.ShowIfPending());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();
        var replay = widget.Rows[0].ReplayButton!.GameObject;
        Assert.False(replay.ActiveSelf);

        reported = true;
        // Nothing but time passes here: the open summary has to notice the report by itself. The
        // row list is checked afterwards because the refresh must not add the battle twice.
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        Assert.True(replay.ActiveSelf);
        Assert.Equal(["a"], widget.Rows.Select(r => r.Battle!.Id));
    }

    [Fact]
    public void EachReadyVaultHasASlotThatOpensItsTierAndTheButtonOpensTheFirstOne()
    {
        // Only tiers 2 and 4 count as ready. Tier 1 is left out by its state; tier 9 has the same
        // state as tier 2 but is left out for being a store vault.
        profile.Vaults = [
            new Vault { Tier = 1, State = 1, Type = 1 }, new Vault { Tier = 2, State = 3, Type = 1 },
            new Vault { Tier = 9, State = 3, Type = (int)VaultType.Store }, new Vault { Tier = 4, State = 4, Type = 1 },
        ];
        GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>().AddWYWAEvent(new WYWASummary());
        Assert.True(OfflineActivityWidget.ShowIfPending());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();

        Assert.True(widget.VaultsShown);
        // Slots fill in the profile's order, and -1 marks a slot without a vault, whose button is
        // hidden.
        Assert.Equal([2, 4, -1], widget.VaultSlotTiers);
        Assert.Equal([true, true, false], widget.VaultSlotButtons.Select(b => b.GameObject.ActiveSelf));

        // The second slot is used because its tier, 4, differs from the first ready vault's, so a
        // slot that always opened the first one would fail.
        widget.VaultSlotButtons.ElementAt(1).OnClick.Invoke();

        var stack = fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);
        Assert.Equal(4, Assert.IsType<VaultRewardsScreen>(stack.TopLayout).Vault!.Tier);
        // The vault screen took the summary's place; the batch stays for the summary to show again.
        Assert.False(stack.IsLayoutOnStack(widget));
        Assert.NotNull(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
        // With -1 no tier is asked for and the first ready vault, tier 2, is found. With 9 only
        // the store vault would match, and that never counts, so the result is null.
        Assert.Equal(2, OfflineSummaryRules.FirstReadyVault(profile, -1)!.Tier);
        Assert.Null(OfflineSummaryRules.FirstReadyVault(profile, 9));
    }
}

/// <summary>When the tutorial keeps the offline summary from showing.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OfflineSummaryTutorialGateTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void TheTutorialHoldsTheSummaryBackOnlyWhileItPlaysAndTheIntroIsNotDone(bool playing, bool introDone, bool held)
    {
        using var tutorial = new Tutorial.TutorialFixture();
        // The intro waits on a trigger that does not hold, so no tutorial runs or waits.
        tutorial.Add(FTUEComponent.IntroTutorialKey, FTUEComponent.IntroTutorialKey,
            Tutorial.TutorialFixture.Document(triggers: [Tutorial.TutorialFixture.Trigger("later", holds: false)], commands: [Tutorial.TutorialFixture.Command("intro")]));
        // The profile is filled in before StartUp, so the tutorials start with the intro already
        // counted as done.
        if (introDone)
            tutorial.Profile.CompletedTutorials = [FTUEComponent.IntroTutorialKey];
        tutorial.StartUp();
        // As no tutorial really runs, this hook alone decides whether one counts as playing.
        FTUEHooks.Play.Value = () => playing;

        Assert.Equal(held, TutorialMenuPart.HoldsOfflineSummary());
    }
}
