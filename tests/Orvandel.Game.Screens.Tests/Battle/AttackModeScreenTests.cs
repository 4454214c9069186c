/*
 * Runs the battle interface on a menu whose engine is advanced by hand, and checks it both through
 * widget state and through the messages it sends. The constructor hooks listeners that append to
 * one shared list and publishes a combat simulation; Show then sets the kind of battle, pushes the
 * screen and advances two frames. The events and hooks are static, so what a test adds or replaces
 * has to be undone in Dispose or in its own finally block. Further tests use the same path to
 * reach the player panel, the hero slots and the emoji widget.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// The attack mode screen on the game menu with the built templates, for each kind of battle: which parts show, the
/// exit button and the back key, the battlefield click that shows the health bars, and the end-of-battle input block;
/// and the surrender flag beside it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AttackModeScreenTests : IDisposable
{
    readonly MenuScope fixture;
    readonly GameMenu menu;
    /// <summary>
    /// Holds the battle messages in the order they arrive, so one comparison checks the order, the
    /// count and the absence of others.
    /// </summary>
    readonly List<string> sent = [];
    /// <summary>
    /// The delegates are kept in fields because removing a listener needs the same delegate that
    /// was added; a lambda written again in Dispose would not match.
    /// </summary>
    readonly Action onFinish, onAbort, onShowBars;
    readonly Action<bool> onSurrender;
    readonly Action<CombatOutcome> onGameFinished;
    /// <summary>
    /// Read when the surrender message arrives, not at construction, so a test can still switch it
    /// off in its first line.
    /// </summary>
    bool endOnSurrender = true;

    public AttackModeScreenTests()
    {
        fixture = new MenuScope();
        menu = fixture.Menu;
        onFinish = () => sent.Add("finish");
        onAbort = () => sent.Add("abort");
        onShowBars = () => sent.Add("bars");
        onSurrender = invalidate =>
        {
            // The flag is part of the text, so an expected entry of "surrender False" also checks
            // the argument that was sent.
            sent.Add("surrender " + invalidate);
            // The battle ends inside the surrender, unless a tick is under way.
            if (endOnSurrender)
                CombatEventsGameFinished.SendMessage(CombatOutcome.Loss);
        };
        onGameFinished = outcome => sent.Add("game finished");
        CombatExitEventFinishBattle.AddListener(onFinish);
        CombatExitEventAbortBattle.AddListener(onAbort);
        ShowHealthBarsEvent.AddListener(onShowBars);
        SurrenderRaid.AddListener(onSurrender);
        CombatEventsGameFinished.AddListener(onGameFinished);
        // A battle is running: the published combat simulation.
        ZorvCore.Accessors.CombatSim = new CombatSimDriver();
    }

    public void Dispose()
    {
        CombatExitEventFinishBattle.RemoveListener(onFinish);
        CombatExitEventAbortBattle.RemoveListener(onAbort);
        ShowHealthBarsEvent.RemoveListener(onShowBars);
        SurrenderRaid.RemoveListener(onSurrender);
        CombatEventsGameFinished.RemoveListener(onGameFinished);
        // Show replaces the static combat type hook, which would otherwise carry this test's kind
        // of battle into the next test.
        CombatUtilitiesHooks.Reset();
        fixture.Dispose();
    }

    FluidLayoutStack Screens => menu.GetStack(GameMenuLayoutCollectionID.Screen);

    FluidLayoutStack Dialogs => menu.GetStack(GameMenuLayoutCollectionID.Dialog);

    /// <summary>
    /// The kind of battle is set before the push because the screen lays out its parts for that
    /// kind as it is shown. Both frames are needed before callers rely on the shown state, which is
    /// checked here once for every test.
    /// </summary>
    AttackModeScreen Show(CombatType type)
    {
        CombatUtilitiesHooks.CombatType = () => type;
        var screen = menu.GetLayout<AttackModeScreen>();
        Screens.PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        Assert.True(screen.IsInShownState);
        return screen;
    }

    /// <summary>
    /// A missing node counts as inactive, so a check for false passes both for a hidden part and
    /// for one the template lacks.
    /// </summary>
    static bool Active(GameObject? node) => node is { ActiveInHierarchy: true };

    [Theory]
    [InlineData(ScreenTransitionType.CloudsWithText, ScreenTransitionType.None)]
    [InlineData(ScreenTransitionType.FindingOpponent, ScreenTransitionType.None)]
    [InlineData(ScreenTransitionType.LoadingScreen, ScreenTransitionType.LoadingScreen)]
    public void TheBattleShowingClosesTheCloudsAndTheFindingOpponentOverlayOfTheWayIn(ScreenTransitionType covering, ScreenTransitionType after)
    {
        // Opened before the screen is pushed, as on the way into a battle. The loading screen row
        // shows that only the clouds and the opponent search are closed, not every overlay.
        var overlay = menu.OpenTransitionOverlayWidget(covering);

        Show(CombatType.Attack);

        Assert.Equal(after, overlay.CurrentTransition);
    }

    [Fact]
    public void TheCostOfTheCardBeingAimedIsMarkedOnThePointsAndClearedWhenTheAimEnds()
    {
        var bar = Show(CombatType.Attack).ActionPoints!;
        // The shipped limit is 1000 points, 100 to a pip; the number shows the points as card costs do.
        bar.ActionPointCountChanged(400, 1000);
        bar.ActionPointCountChanged(450, 1000);
        Assert.Equal("450", bar.Number);
        // With a limit of 10 the same bar shows 5 and fills five of its ten pips, the state the
        // aiming cases below start from.
        bar.ActionPointCountChanged(5, 10);
        Assert.Equal("5", bar.Number);
        // Reads the pips afresh on each call, one letter per pip, and shows any state other than
        // full, cast or failed as a dot.
        string Pips() => string.Concat(bar.Pips.Select(p => p switch
        {
            ActionPointsPipState.Full => 'F',
            ActionPointsPipState.Cast => 'C',
            ActionPointsPipState.CastFail => 'X',
            _ => '.',
        }));

        // With five points, a cost of 3 marks the last three full pips and leaves two. A cost of 7
        // cannot be paid, so all five are marked as failed. Ending the aim restores the full pips.
        var cases = new (bool Casting, int Cost, string Pips)[]
        {
            (true, 3, "FFCCC....."),
            (true, 7, "XXXXX....."),
            (false, 0, "FFFFF....."),
        };
        foreach (var (casting, cost, pips) in cases)
        {
            EventManager.Instance.SendEvent(new UICardCastingEvent(casting, cost));
            Assert.Equal(pips, Pips());
        }

        // A hidden screen's bar hears no more aims.
        Screens.PopLayout(true, true);
        // Lets the pop and the hiding run to the end before the next aim is sent; the bar has to
        // have stopped listening by then.
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        EventManager.Instance.SendEvent(new UICardCastingEvent(true, 3));
        Assert.Equal("FFFFF.....", Pips());
    }

    /// <summary>
    /// Only an attack leaves the back key alone, so that the surrender flag can take it. Both
    /// defences hide the hand and the points, and only a replay shows the replay controls.
    /// </summary>
    [Theory]
    [InlineData(CombatType.Attack, false, false, true, false)]
    [InlineData(CombatType.Replay, true, true, true, true)]
    [InlineData(CombatType.Challenge, true, false, false, true)]
    [InlineData(CombatType.DefenseCampaign, true, false, false, true)]
    public void EachKindOfBattleShowsItsPartsAndTakesTheBackKeyOrNot(CombatType type, bool exit, bool replayControls, bool handAndPoints, bool backTaken)
    {
        var screen = Show(type);

        Assert.Equal(type, screen.CombatType);
        Assert.NotNull(screen.HandRoot);
        Assert.Equal(AttackModeScreen.HandRootName, screen.HandRoot!.Name);
        // The root starts without children: the screen provides the place for the hand but puts no
        // cards in it.
        Assert.Equal(0, screen.HandRoot.ChildCount);
        Assert.Equal(exit, Active(screen.ExitButton?.GameObject));
        Assert.Equal(replayControls, Active(screen.ReplayContainer));
        Assert.Equal(handAndPoints, Active(screen.HandRoot));
        Assert.Equal(handAndPoints, Active(screen.ActionPointTray));
        Assert.Equal(backTaken, screen.HandleBackButtonPressed());
    }

    /// <summary>
    /// The two defences ask for the results state, while a replay sends the finish message and asks
    /// for no state, hence the null.
    /// </summary>
    [Theory]
    [InlineData(CombatType.Challenge, typeof(ZorvCore.GameModes.GameModeDefenseResultsState))]
    [InlineData(CombatType.DefenseCampaign, typeof(ZorvCore.GameModes.GameModeDefenseResultsState))]
    [InlineData(CombatType.Replay, null)]
    public void TheExitButtonLeavesTheBattleOnceOnly(CombatType type, Type? requested)
    {
        var screen = Show(type);
        // Stands in for the state machine, so the request is recorded and no game mode is entered.
        using var machine = new StateRequestProbe();

        screen.ExitButton!.OnClick.Invoke();
        screen.ExitButton.OnClick.Invoke();
        // Calling the handler directly goes past the button, so the guard against leaving twice
        // must sit in the handler and not depend on the button being disabled.
        screen.OnExitButtonClicked();

        Assert.Equal(["finish"], sent);
        Assert.Equal(requested, machine.Requested);
    }

    [Fact]
    public void AnAttacksExitDoesNothingAndTheBackKeyGoesOnToTheSurrenderFlag()
    {
        var screen = Show(CombatType.Attack);
        var surrender = menu.GetLayout<SurrenderWidget>();

        screen.OnExitButtonClicked();
        Assert.Empty(sent);

        Assert.True(surrender.IsInShownState);
        // The menu offers the key to its layouts; the attack screen declines it, and the surrender
        // widget takes it by opening its panel.
        Assert.True(menu.OfferBackKey());
        Assert.True(surrender.IsShown);
        Assert.True(Active(surrender.Panel));
    }

    [Fact]
    public void AClickOnTheBattlefieldShowsTheHealthBarsAndAClickOnTheInterfaceDoesNot()
    {
        var screen = Show(CombatType.Attack);
        // The tray's rectangle is read from the live layout, so the second tap lands on the
        // interface wherever the template places the tray.
        var tray = screen.ActionPointTray!.GetComponent<UiElement>()!.ScreenRect;

        screen.OnScreenTap(new Vector2(960, 560));
        Assert.Equal(["bars"], sent);

        screen.OnScreenTap(tray.Center);
        // Still one entry from the first tap: the tap on the tray added none.
        Assert.Equal(["bars"], sent);
    }

    [Fact]
    public void TheEndOfTheBattleBlocksInputUntilTheScreenHides()
    {
        var screen = Show(CombatType.Attack);

        GameFinishedEvent.SendMessage();
        // A repeated end must not add a second input blocker, because hiding the screen would then
        // have to release two.
        GameFinishedEvent.SendMessage();
        Assert.Equal(1, menu.InputBlockerCount);
        Assert.True(screen.InputBlockedForEnd);

        Screens.PopLayout(true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        // Hiding releases the blocker; if it stayed, the menu would take no input after the
        // battle.
        Assert.Equal(0, menu.InputBlockerCount);
        Assert.False(screen.InputBlockedForEnd);
    }

    [Fact]
    public void ConfirmingTheSurrenderSendsItToTheBattleWhichEndsAndTheEndRefusesAnother()
    {
        Show(CombatType.Attack);
        var surrender = menu.GetLayout<SurrenderWidget>();
        // Goes through the whole path: the flag opens the panel, the confirm button opens a dialog
        // with two choices, and the button at index 1 confirms.
        surrender.FlagButton!.OnClick.Invoke();
        surrender.ConfirmButton!.OnClick.Invoke();
        var dialog = Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);
        Assert.Equal(2, Enumerable.Range(0, dialog.ButtonCount).Count(dialog.IsButtonShown));

        dialog.OnButtonClicked(1);

        // The battle is not left as aborted: it ends as surrendered and goes on to its results.
        Assert.Equal(["surrender False", "game finished"], sent);
        Assert.Null(Dialogs.TopLayout);
        // The end of the battle, sent from inside the surrender, has already closed the way to
        // another: calling the handler again opens no dialog.
        Assert.False(surrender.CanSurrender);
        surrender.OnSurrenderButtonClicked();
        Assert.Null(Dialogs.TopLayout);
    }

    [Fact]
    public void ASurrenderWhoseBattleEndsLaterNeverAbortsTheBattle()
    {
        // The surrender is now only recorded and the battle goes on, as when it is sent in the
        // middle of a tick.
        endOnSurrender = false;
        Show(CombatType.Attack);
        var surrender = menu.GetLayout<SurrenderWidget>();
        surrender.OnSurrenderButtonClicked();
        ((MultiOptionDialog)Dialogs.TopLayout!).OnButtonClicked(1);
        // Nothing else has been sent at this point; an abort here would leave the battle before it
        // reached its results.
        Assert.Equal(["surrender False"], sent);

        CombatEventsGameFinished.SendMessage(CombatOutcome.Loss);
        // The end is sent twice to show that neither the first nor a repeated one makes the widget
        // abort or finish the battle.
        CombatEventsGameFinished.SendMessage(CombatOutcome.Loss);

        Assert.Equal(["surrender False", "game finished", "game finished"], sent);
    }

    [Fact]
    public void TheBattleEndingByItselfClosesAnOpenSurrenderDialogAndTheFlagIsNoLongerHeard()
    {
        Show(CombatType.Attack);
        var surrender = menu.GetLayout<SurrenderWidget>();
        // Both the panel and the dialog are open when the battle ends, so the end has to close
        // each of them.
        surrender.ToggleWidget(true);
        surrender.OnSurrenderButtonClicked();
        Assert.NotNull(Dialogs.TopLayout);

        CombatEventsGameFinished.SendMessage(CombatOutcome.Victory);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);

        Assert.Null(Dialogs.TopLayout);
        Assert.False(surrender.IsShown);
        // The handlers are called directly after the end, and must refuse by themselves even
        // though the buttons are out of reach.
        surrender.OnSurrenderButtonClicked();
        surrender.ToggleWidget(true);
        Assert.Null(Dialogs.TopLayout);
        Assert.False(surrender.IsShown);
        Assert.DoesNotContain(sent, s => s.StartsWith("surrender", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(CombatType.Replay)]
    [InlineData(CombatType.Challenge)]
    public void TheFlagIsHiddenInAReplayAndADefenceAndTheBackKeyPassesOn(CombatType type)
    {
        Show(type);
        var surrender = menu.GetLayout<SurrenderWidget>();

        Assert.False(Active(surrender.FlagButton?.GameObject));
        // False tells the menu that the key was not used, so it can offer it to the next layout.
        Assert.False(surrender.HandleBackButtonPressed());
    }

    /// <summary>
    /// The argument is the wanted state, not a flip, so repeating a call changes nothing.
    /// </summary>
    [Fact]
    public void TogglingTwiceLeavesThePanelAsItWas()
    {
        Show(CombatType.Attack);
        var surrender = menu.GetLayout<SurrenderWidget>();

        surrender.ToggleWidget(true);
        surrender.ToggleWidget(true);
        Assert.True(surrender.IsShown);
        surrender.ToggleWidget(false);
        surrender.ToggleWidget(false);
        Assert.False(surrender.IsShown);
        Assert.False(Active(surrender.Panel));
    }

    [Fact]
    public void TheFollowButtonIsOfferedWhileAnotherCameraIsOnAndTakesTheCameraBack()
    {
        var screen = Show(CombatType.Attack);
        var enabled = new List<string>();
        // Keeps only the camera id; the two flags of the message do not matter here.
        Action<string, bool, bool> onCamera = (id, _, _) => enabled.Add(id);
        Assert.False(Active(screen.FollowButton?.GameObject));

        // Switching to a camera other than the follow camera is what brings the button up.
        ZorvClient.CameraEventEnableCameraAndConfigure.SendMessage(ZorvClient.CameraBehaviorID.GenericStrategy, false, true, null);
        Assert.True(Active(screen.FollowButton?.GameObject));
        Assert.True(screen.FollowButton!.Interactable);

        // Added only after the switch above, so the list holds just what the button itself sends.
        ZorvClient.CameraEventEnableCamera.AddListener(onCamera);
        try
        {
            screen.FollowButton.OnClick.Invoke();
        }
        finally
        {
            ZorvClient.CameraEventEnableCamera.RemoveListener(onCamera);
        }

        Assert.Equal([ZorvClient.CameraBehaviorID.Follow], enabled);
        // The button's own message puts the follow camera back on, and that hides the button and
        // makes it unclickable again.
        Assert.False(Active(screen.FollowButton.GameObject));
        Assert.False(screen.FollowButton.Interactable);
    }

    [Fact]
    public void ADefenceOffersNoFollowButton()
    {
        var screen = Show(CombatType.Challenge);

        // The same kind of switch that brings up the button in an attack, here sent in a defence.
        ZorvClient.CameraEventEnableCamera.SendMessage(ZorvClient.CameraBehaviorID.GenericStrategy, false, true);

        Assert.False(Active(screen.FollowButton?.GameObject));
    }

    // The player's own side wears the friendly colour (F), the other side the enemy colour (E); a challenge has no banners.
    [Theory]
    [InlineData(CombatType.Attack, false, "F", "E")]
    [InlineData(CombatType.Replay, false, "F", "E")]
    [InlineData(CombatType.Replay, true, "E", "F")]
    [InlineData(CombatType.DefenseCampaign, false, "E", "F")]
    [InlineData(CombatType.Challenge, false, "", "")]
    public void TheBannersShowWhoseSideIsThePlayersOwn(CombatType type, bool localIsDefender, string attacker, string defender)
    {
        var info = Show(type).PlayerInfo!;
        // A hidden banner gives an empty text, and a colour that is neither side's is written out,
        // so a failure shows what was painted.
        string Banner(UiImage? banner) =>
            !Active(banner!.GameObject) ? "" : banner.Color == TeamColors.Friendly ? "F" : banner.Color == TeamColors.Enemy ? "E" : banner.Color.ToString();
        // The push painted them for the kind of battle as seen by an attacker.
        if (!localIsDefender)
            Assert.Equal((attacker, defender), (Banner(info.AttackerBanner), Banner(info.DefenderBanner)));

        // In the replay watched by the defender, the push painted the attacker as friendly, so
        // this call has to swap both colours.
        info.SetBanners(type, localIsDefender);
        Assert.Equal((attacker, defender), (Banner(info.AttackerBanner), Banner(info.DefenderBanner)));
    }

    [Fact]
    public void BothPlayersShowTheirAvatarsBesideTheirNames()
    {
        var knight = ZorvClient.UI.Social.ProfileRules.DefaultAvatar;
        // Both sides are held as the same type, DefendingPlayer, and are set before Show so that
        // the panel has them when it appears.
        AttackingPlayer.SetInstance(new DefendingPlayer { Profile = new ZorvCore.Backend.Model.PlayerProfile { PlayerName = "Ana", Level = 4, Avatar = "avatar_knight" } });
        DefendingPlayer.SetInstance(new DefendingPlayer { Profile = new ZorvCore.Backend.Model.PlayerProfile { PlayerName = "Bo", Level = 2 } });
        try
        {
            var info = Show(CombatType.Attack).PlayerInfo!;
            Assert.Equal(("Ana", "Bo"), (info.AttackerNameText, info.DefenderNameText));
            // The attacker's chosen avatar; the defender, who chose none, shows the default one.
            Assert.Equal("avatar_knight", info.AttackerAvatar!.Sprite?.Name);
            Assert.Equal(knight, info.DefenderAvatar!.Sprite?.Name);
        }
        finally
        {
            // The instances are static and would otherwise lend their names to later tests.
            AttackingPlayer.SetInstance(null);
            DefendingPlayer.SetInstance(null);
        }
    }

    /// <summary>
    /// Outside the kingdoms only a challenge hides the stars. Inside them, an attack on a fortress
    /// keeps the stars, while a camp or a citadel hides them, in a replay too.
    /// </summary>
    [Theory]
    [InlineData(CombatType.Attack, false, KingdomAttackType.None, true)]
    [InlineData(CombatType.Challenge, false, KingdomAttackType.None, false)]
    [InlineData(CombatType.Attack, true, KingdomAttackType.Fortress, true)]
    [InlineData(CombatType.Attack, true, KingdomAttackType.Camp, false)]
    [InlineData(CombatType.Replay, true, KingdomAttackType.Citadel, false)]
    public void TheStarsShowExceptInAChallengeAndAKingdomBattleOffAFortress(CombatType type, bool inKingdoms, KingdomAttackType attack, bool shown)
    {
        var kingdoms = new KingdomsStateContainer { IsInKingdoms = inKingdoms, AttackType = attack };
        // Published before Show, so the state is in place when the panel decides on its stars, and
        // withdrawn afterwards because it is shared by the process.
        LiveInstance<KingdomsStateContainer>.Publish(kingdoms);
        try
        {
            Assert.Equal(shown, Show(type).PlayerInfo!.StarsShown);
        }
        finally
        {
            LiveInstance<KingdomsStateContainer>.Withdraw(kingdoms);
        }
    }

    // The screen is laid out for 1920 x 1080 and scaled down with the window, while a text's size is in screen
    // pixels: at the smaller windows the points count and the names must shrink into their boxes.
    [Theory]
    [InlineData(1920, 1080, "Gruntling Hollow")]
    [InlineData(1280, 720, "Gruntling Hollow")]
    [InlineData(1024, 600, "Gruntling Hollow")]
    [InlineData(1024, 600, "格伦特林洼地的守卫者们")]
    public void ThePointsCountAndTheNamesStayInsideTheirBoxesAtEveryWindowSize(int width, int height, string defender)
    {
        var screen = Show(CombatType.Attack);
        // The window is resized after the screen is up, so an open screen has to adapt; the two
        // frames let the new layout settle before anything is measured.
        fixture.Scope.Engine.Device.SetScreenSize(width, height);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        var count = screen.ActionPointTray!.FindDescendant("Count")!.GetComponent<UiText>()!;
        // The full count of the shipped limit, four digits, is the longest number the box has to
        // hold.
        count.Text = "1000";
        Orvandel.Game.Tests.BattleHand.HandCardFaceTests.AssertInside(count, count.RectTransform!.ScreenRect, "the points count");
        var name = screen.GameObject.FindDescendant("DefenderName")!.GetComponent<UiText>()!;
        name.Text = defender;
        Orvandel.Game.Tests.BattleHand.HandCardFaceTests.AssertInside(name, name.RectTransform!.ScreenRect, "the defender's name");
    }

    [Fact]
    public void AStarNotYetWonStandsOutFromItsPanel()
    {
        var screen = Show(CombatType.Attack);
        var panel = screen.GameObject.FindDescendant("Stars")!.GetComponent<UiImage>()!.Color;
        foreach (var side in new[] { "Attacker", "Defender" })
        {
            var frame = screen.GameObject.FindDescendant(side + "Star1Frame")!;
            // An empty fill means the star is not won yet, so only the ring and the well can make
            // it visible.
            Assert.Equal(0f, frame.FindDescendant(side + "Star1")!.GetComponent<UiImage>()!.FillAmount);
            // The ring and the well inside it each differ from the panel by more than a tenth of the brightness.
            Assert.True(MathF.Abs(Brightness(frame.GetComponent<UiImage>()!.Color) - Brightness(panel)) > 0.1f, side + " ring");
            // The well is held to half the ring's threshold: 0.05 against 0.1.
            Assert.True(MathF.Abs(Brightness(frame.FindDescendant("Well")!.GetComponent<UiImage>()!.Color) - Brightness(panel)) > 0.05f, side + " well");
        }

        // Weighs the channels by how bright they look to the eye, with green counting most. The
        // weights add up to 1, so white gives 1 and black 0.
        static float Brightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
    }

    // Raids of gold (attacker's take, defender's loss): an attack counts what the attacker took, a replay watched by
    // someone other than the attacker what the defender lost; a raid larger than what is left stops at 0; other
    // currencies leave the counters be.
    [Theory]
    [InlineData(CombatType.Attack, 380, 0)]
    [InlineData(CombatType.Replay, 350, 0)]
    public void TheLootCountersGoDownAsStoragesAreRaidedAndStopAtNothing(CombatType type, int afterFirst, int afterSecond)
    {
        var info = Show(type).PlayerInfo!;
        Assert.Equal(type is CombatType.Attack or CombatType.Replay, info.LootShown);
        // Sets known starting amounts, so that the raids below can be checked exactly.
        info.SetLoot(500, 40);

        // The two amounts are the attacker's take and the defender's loss: the attack shows 500 -
        // 120 = 380, the replay 500 - 150 = 350.
        StorageRaidedEvent.SendMessage(null!, CurrencyType.Gold, 120, 150);
        Assert.Equal((afterFirst, 40), (info.Gold, info.Crystals));
        StorageRaidedEvent.SendMessage(null!, CurrencyType.Gold, 9000, 9000);
        StorageRaidedEvent.SendMessage(null!, CurrencyType.Stone, 5, 5);
        Assert.Equal((afterSecond, 40), (info.Gold, info.Crystals));
        // No player signed in is below "hideJuicingBelowLevel" (4): no crystal counter, and crystal raids leave it be.
        Assert.False(info.CrystalsShown);
        StorageRaidedEvent.SendMessage(null!, CurrencyType.Crystals, 15, 15);
        Assert.Equal(40, info.Crystals);
    }

    [Theory]
    [InlineData(CombatType.Challenge)]
    [InlineData(CombatType.DefenseCampaign)]
    public void ADefenceShowsNoLootCounters(CombatType type) => Assert.False(Show(type).PlayerInfo!.LootShown);

    [Fact]
    public void MoreHeroesThanSlotsFillEverySlotAndTheSurplusIsLeftOut()
    {
        var info = Show(CombatType.Attack).PlayerInfo!;
        // The number of slots comes from the built template, so the test holds if the template
        // gains or loses some.
        int slots = info.SquadItems.Count;
        Assert.True(slots >= 2);

        // Two heroes more than there are slots: the first ones fill the slots in order, and the
        // last two must be dropped without running past the end.
        info.SetSquadItems(Enumerable.Range(1, slots + 2).ToList(), 25f);

        Assert.All(info.SquadItems, item => Assert.True(item.Active));
        Assert.Equal(Enumerable.Range(1, slots), info.SquadItems.Select(i => i.HeroCardId));
        // A shorter list also has to switch off the slots it no longer fills.
        info.SetSquadItems([7], 25f);
        Assert.Equal([true, false], info.SquadItems.Take(2).Select(i => i.Active));
    }

    [Fact]
    public void ASlotFollowsOnlyTheHeroOfItsOwnBattle()
    {
        var info = Show(CombatType.Attack).PlayerInfo!;
        // The same card twice, so a card id alone cannot tell which slot a new hero belongs to.
        info.SetSquadItems([10001, 10001], 25f);
        info.HeroCreated(combatantId: 5, cardId: 10001, maxHealth: 200f);
        Assert.Equal([5, 0], info.SquadItems.Take(2).Select(i => i.HeroCombatantId)); // the first slot of the card only
        // A loss of 50 from 200 leaves 150, a fill of 0.75.
        info.CombatantHealthChange(5, -50, dead: false);
        Assert.Equal(0.75f, info.SquadItems[0].Fill, 4);

        // The next battle: combatant ids start again, so a slot must not follow id 5 before its own hero exists.
        info.SetSquadItems([10001], 25f);
        // Id 5 was bound in the battle before. Filling the slots anew must have cleared that link,
        // so this change finds no slot and the bar stays full.
        info.CombatantHealthChange(5, -150, dead: false);

        Assert.Equal(0, info.SquadItems[0].HeroCombatantId);
        Assert.Equal(1f, info.SquadItems[0].Fill);
    }

    [Fact]
    public void AHeroWithNoMaximumHealthKeepsItsBarAndAFallingOneTurnsCriticalThenDead()
    {
        var info = Show(CombatType.Attack).PlayerInfo!;
        info.SetSquadItems([10001, 10002], 25f);
        // A maximum of zero would mean dividing by zero when the fill is worked out, so this bar
        // must stay at 1.
        info.HeroCreated(1, 10001, 0f);
        info.HeroCreated(2, 10002, 100f);

        info.CombatantHealthChange(1, -40, dead: false);
        // Leaves 20 of 100, which counts as critical with the 25 given to SetSquadItems.
        info.CombatantHealthChange(2, -80, dead: false);
        Assert.Equal(1f, info.SquadItems[0].Fill);
        Assert.True(info.SquadItems[1].Critical);
        info.CombatantHealthChange(2, -20, dead: true);
        Assert.True(info.SquadItems[1].Dead);
        // Dead replaces critical, so a slot never shows both.
        Assert.False(info.SquadItems[1].Critical);
        // Each health change counts as a hit, the killing one included.
        Assert.Equal(2, info.SquadItems[1].Hits);
    }

    /// <summary>
    /// The context is set before Show, so the widget finds its preference and kind of battle when
    /// it appears. The challenge and replay flags follow from the type, and the rest are false.
    /// </summary>
    EmojiWidget Emoji(CombatType type, bool preference = true)
    {
        EmojiWidget.Context = () => new EmojiContext(preference, false, type == CombatType.Challenge, type == CombatType.Replay, false, false, false, false);
        Show(type);
        return menu.GetLayout<EmojiWidget>();
    }

    [Fact]
    public void AnEmojiTappedInAnAttackIsSentAsThePlayersActionAndShownWhenTheBattleRunsIt()
    {
        var sentEmoji = new List<int>();
        Action<int> onEmoji = sentEmoji.Add;
        CombatExternalActionEmoji.AddListener(onEmoji);
        try
        {
            var emoji = Emoji(CombatType.Attack);
            Assert.True(Active(emoji.OpenButton?.GameObject));
            emoji.OpenButton!.OnClick.Invoke();
            Assert.True(Active(emoji.Row));
            // Each of the row's emoji is drawn as its own face from the interface atlas.
            var faces = Enumerable.Range(0, EmojiRules.Count).Select(i => emoji.EmojiButton(i)!.GameObject.GetComponent<Orvandel.Engine.UiImage>()!).ToList();
            // The faces must follow the order of the names, because the button's index is what is
            // sent as the emoji's id.
            Assert.Equal(EmojiRules.Names.Select(n => "ui/emoji_" + n.ToLowerInvariant()), faces.Select(f => f.SpriteName));
            // A sprite name alone proves little; this checks that each name was found in the
            // atlas.
            Assert.All(faces, f => Assert.NotNull(f.Sprite));

            emoji.EmojiButton(2)!.OnClick.Invoke();

            Assert.Equal([2], sentEmoji);
            Assert.False(Active(emoji.Row));
            // The tap only sends the action and closes the row. Nothing is displayed (-1) until
            // the battle runs the action and sends the message below.
            Assert.Equal(-1, emoji.Displayed);
            CombatEventsCreateEmoji.SendMessage(2);
            Assert.Equal(2, emoji.Displayed);
            Assert.Equal("ui/emoji_happy", emoji.DisplayedSprite);
            CombatEventsCreateEmoji.SendMessage(4); // one at a time
            Assert.Equal(2, emoji.Displayed);
            // Just past the display time the emoji goes. The 4 sent meanwhile was dropped, not
            // queued, or it would show now.
            emoji.Tick(EmojiWidget.DisplaySeconds + 0.1f);
            Assert.Equal(-1, emoji.Displayed);
            Assert.True(Active(emoji.OpenButton.GameObject));
        }
        finally
        {
            CombatExternalActionEmoji.RemoveListener(onEmoji);
        }
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, -1)]
    public void AnEmojiTappedOnTheResultsGoesToTheServiceWithTheBattleAndShowsOnlyOnceStored(bool stored, int shown)
    {
        // Hides the field of the same name, so the battle messages and this list stay apart.
        var sent = new List<string>();
        // Keeps the widget's callback, so the test chooses when the service answers and can look
        // at the state in between.
        Action<bool>? answer = null;
        var actions = new List<int>();
        Action<int> onAction = actions.Add;
        CombatExternalActionEmoji.AddListener(onAction);
        DefendingPlayer.SetInstance(new DefendingPlayer { BattleId = "battle-7" });
        try
        {
            var emoji = Emoji(CombatType.Attack);
            // Replaced after the widget is up: the hooks are read when an emoji is tapped, so they
            // need only be in place before the click.
            EmojiWidget.InResults = () => true;
            EmojiWidget.SendResultsEmoji = (battle, id, done) =>
            {
                sent.Add($"{battle}:{id}");
                answer = done;
            };

            emoji.EmojiButton(3)!.OnClick.Invoke();
            Assert.Equal(["battle-7:3"], sent);
            // On the results the battle is over, so the tap must not become a battle action as
            // well.
            Assert.Empty(actions);
            Assert.Equal(-1, emoji.Displayed);

            // The answer decides: stored shows emoji 3, while a refusal leaves nothing displayed.
            answer!(stored);
            Assert.Equal(shown, emoji.Displayed);
        }
        finally
        {
            CombatExternalActionEmoji.RemoveListener(onAction);
            DefendingPlayer.SetInstance(null);
        }
    }

    [Fact]
    public void APressInsideTheOpenRowKeepsItAndAPressOutsideClosesIt()
    {
        var emoji = Emoji(CombatType.Attack);
        emoji.OpenEmojiTapped();
        // One frame lays out the row that has just opened, so that its rectangle has a size.
        fixture.Scope.Engine.Advance(1.0 / 30);
        var rect = emoji.Row!.GetComponent<UiElement>()!.ScreenRect;
        // Guards the two presses below: with an empty rectangle, inside and outside would mean
        // nothing.
        Assert.True(rect.Width > 0f);

        emoji.OnPress(rect.Center);
        Assert.True(Active(emoji.Row));

        // 400 pixels from the row's centre, clear of the row, closes it and brings the open button
        // back.
        emoji.OnPress(new Vector2(rect.Center.X, rect.Center.Y - 400f));
        Assert.False(Active(emoji.Row));
        Assert.True(Active(emoji.OpenButton?.GameObject));
    }

    /// <summary>
    /// Id 5 is known while 6 and -1 are out of range and ignored. The last row sends a known id, so
    /// only the switched-off preference keeps it from showing.
    /// </summary>
    [Theory]
    [InlineData(CombatType.Attack, true, 6, -1)]
    [InlineData(CombatType.Attack, true, -1, -1)]
    [InlineData(CombatType.Replay, true, 5, 5)] // a replay shows its recorded emoji
    [InlineData(CombatType.Replay, false, 5, -1)] // unless the preference is off
    [InlineData(CombatType.Attack, false, 0, -1)]
    public void OnlyKnownEmojiAreShownAndOnlyWhileThePreferenceIsOn(CombatType type, bool preference, int id, int shown)
    {
        var emoji = Emoji(type, preference);

        CombatEventsCreateEmoji.SendMessage(id);

        Assert.Equal(shown, emoji.Displayed);
    }

    [Theory]
    [InlineData(CombatType.Replay)]
    [InlineData(CombatType.Challenge)]
    public void InAReplayOrADefenceTheOpenButtonIsHiddenAndNothingIsSent(CombatType type)
    {
        var sentEmoji = new List<int>();
        Action<int> onEmoji = sentEmoji.Add;
        CombatExternalActionEmoji.AddListener(onEmoji);
        try
        {
            var emoji = Emoji(type);
            Assert.False(Active(emoji.OpenButton?.GameObject));
            // The row cannot be opened here, so the handler is called directly; it must refuse on
            // its own.
            emoji.EmojiTapped(1);
            Assert.Empty(sentEmoji);
        }
        finally
        {
            CombatExternalActionEmoji.RemoveListener(onEmoji);
        }
    }

    /// <summary>
    /// The report holds the emoji's name, an outcome and the star difference: emoji 2 is Happy, and
    /// 3 attacker stars less 1 defender star give 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Happy 1 2")]
    [InlineData(false, true, null)] // no emoji shown
    [InlineData(true, false, null)] // the battle's completion never arrived
    public void TheResultsEmojiIsReportedOnHideOnlyForAShownEmojiOfACompletedBattle(bool shown, bool completed, string? report)
    {
        var reports = new List<string>();
        Action<string, int, int> onReport = (name, outcome, diff) => reports.Add($"{name} {outcome} {diff}");
        ResultsEmoji.AddListener(onReport);
        try
        {
            Emoji(CombatType.Attack);
            if (shown)
                CombatEventsCreateEmoji.SendMessage(2);
            if (completed)
                ZorvClient.BattleComplete.SendMessage(new ZorvClient.BattleComplete.EventParams { CombatResults = new BackendCombatResults { AttackerStars = 3, DefenderStars = 1 } });

            // Hiding the screen is what sends the report, so the list is compared only after the
            // pop and its frames.
            Screens.PopLayout(true, true);
            fixture.Scope.Engine.Advance(1.0 / 30, 2);

            Assert.Equal(report == null ? [] : [report], reports);
        }
        finally
        {
            ResultsEmoji.RemoveListener(onReport);
        }
    }

    /// <summary>Records the game-mode state the screen asks for.</summary>
    sealed class StateRequestProbe : IDisposable
    {
        /// <summary>
        /// Takes over the screen's static request hook. Only the latest request is kept, and
        /// Requested stays null if none was made.
        /// </summary>
        public StateRequestProbe() => AttackModeScreen.RequestState = t => Requested = t;

        public Type? Requested { get; private set; }

        /// <summary>
        /// Puts the game's own setter back, so later tests do not report to a finished probe.
        /// </summary>
        public void Dispose() => AttackModeScreen.RequestState = GameModeStateMachineContainer.SetNextState;
    }
}
