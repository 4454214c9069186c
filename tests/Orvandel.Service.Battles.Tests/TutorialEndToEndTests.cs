using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvClient.UI.BattleHand;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A new player's first start with the tutorials on, headless against the embedded service, played with the mouse
/// the way the tutorial shows: the welcome read in the speech bubble, the guided first attack of campaign level 1
/// (each instructed card dragged from the cut-out along the pointer's path), the victory line; the service then holds
/// the intro's completion key and the level's result, and a restart runs no intro.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class TutorialEndToEndTests : IDisposable
{
    const double frame = 1.0 / 10;
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Nothing of the intro shows or runs; what shows belongs to the tutorial running next, if any.</summary>
    static void NoIntroLeft()
    {
        Assert.NotEqual("ftue_intro", FTUEComponent.Instance!.ActiveTutorialBundleId);
        Assert.False(Bubble()?.LineKey.StartsWith("$FTUE_INTRO", StringComparison.Ordinal) == true, Bubble()?.LineKey);
        if (!FTUEComponent.Instance.HasActiveTutorial)
        {
            Assert.Null(Bubble());
            Assert.Null(TutorialScreens.SkipWidget);
            Assert.Null(TutorialScreens.Overlay);
        }
    }

    internal static TutorialSpeechBubble? Bubble() => TutorialScreens.SpeechBubble is { IsInShownState: true } b && b.GameObject.ActiveInHierarchy ? b : null;

    static TutorialOverlayWidget? Overlay() => TutorialScreens.Overlay is { } o && o.GameObject.ActiveInHierarchy && o.FocusRect != null ? o : null;

    /// <summary>Taps the bubble until the conversation of <paramref name="key"/> is read through.</summary>
    internal static void ReadThrough(RunningGame game, string key)
    {
        game.StepUntil(() => Bubble()?.LineKey.StartsWith(key, StringComparison.Ordinal) == true, $"the line {key}", frame, 120);
        for (var taps = 0; Bubble()?.LineKey.StartsWith(key, StringComparison.Ordinal) == true; taps++)
        {
            Assert.True(taps < 5, $"the conversation {key} did not end; {game.Whereabouts()}");
            var rect = Bubble()!.Catcher!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var at = game.Engine.Time.FrameCount;
            game.Input.PressAt(at + 1, rect.Center).ReleaseAt(at + 2, rect.Center);
            game.Steps(3);
        }
    }

    /// <summary>
    /// Reads the intro's first line and skips the intro from its battle, then goes home. The skip button stands above
    /// the bubble's catcher and the paused battle; the skip aborts the battle, which leads back out of it as an abort
    /// does (a campaign battle to its map), and the way home is then the player's own.
    /// </summary>
    internal static void SkipTheIntro(RunningGame game)
    {
        ReadThrough(game, "$FTUE_INTRO_WELCOME");
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && Bubble() != null, "the guided attack's first line", frame, 120);
        game.Click(TutorialScreens.SkipWidget!.SkipButton, "the intro's skip button");
        game.StepUntil(() => FTUEComponent.Instance?.HasActiveTutorial != true
            && (Current == typeof(States.GameModeBattleSetupState) || Current == typeof(States.GameModeYourFortressState)), "out of the battle after the skip", frame, 120);
        for (var presses = 0; presses < 3 && Current == typeof(States.GameModeBattleSetupState); presses++)
        {
            game.PressEscape();
            game.Steps(10);
        }

        game.Home();
    }

    /// <summary>Drags the card the overlay shows from the middle of its cut-out to the end of the pointer's path.</summary>
    static void FollowTheHand(RunningGame game, string what)
    {
        // The pointer shows once the card can be played.
        game.StepUntil(() => Overlay() is { PointerState: TutorialPointerState.ShownHand }, $"the overlay's pointer over {what}", frame, 60);
        // A card played before the battle paused pays its points once the battle runs again: the pointer hides
        // until the points are back, as a player waiting for it sees.
        game.Steps(5);
        game.StepUntil(() => Overlay() is { PointerState: TutorialPointerState.ShownHand }, $"the overlay's pointer over {what} again", frame, 60);
        // A player who takes their time: the battle waits for the card, no turn passes and nothing ends meanwhile; the
        // camera, framing the target, stays where it is, so the pointer's end stays put.
        var turn = CombatSimDriver.Current!.Turn;
        var heldEnd = Overlay()!.PathEnd;
        game.Steps(240);
        Assert.True(CombatSimDriver.Current!.Turn == turn && Overlay() is { PointerState: TutorialPointerState.ShownHand },
            $"{what}: the battle went on from turn {turn} to {CombatSimDriver.Current.Turn} while the card was shown");
        var overlay = Overlay()!;
        Assert.True((overlay.PathEnd - heldEnd).Length < 1f, $"{what}: the pointer's end moved from {heldEnd} to {overlay.PathEnd} while the card was shown");
        var hand = HandAttachComponent.Instance!.Deck!.PlayerHand!;
        var from = overlay.FocusRect!.Value.Center;
        var to = overlay.PathEnd;
        var slot = hand.Slots.First(s => s.GameObject.GetComponent<RectTransform>()!.ScreenRect.Contains(from));
        // The intro's battle screen shows neither loot nor the follow camera's control.
        var battleScreen = Assert.IsType<AttackModeScreen>(Top);
        Assert.True(battleScreen.TutorialElementsHidden, $"{what}: the battle screen shows what the tutorial hides");
        Assert.All(battleScreen.TutorialHiddenElements, e => Assert.False(e?.ActiveInHierarchy ?? false));
        // The card singled out is in the light; every other card of the hand is dimmed with the rest of the screen.
        var others = hand.Slots.Where(s => !ReferenceEquals(s, slot) && s.HasCardData && s.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(others);
        Assert.False(overlay.Dims(slot.GameObject.GetComponent<RectTransform>()!.ScreenRect), $"{what}: the instructed card is dimmed");
        Assert.All(others, s => Assert.True(overlay.Dims(s.GameObject.GetComponent<RectTransform>()!.ScreenRect), $"{what}: {s.Name} is not dimmed"));
        Assert.True(slot.CanCast(), $"the instructed card cannot be cast: {slot.Card?.CardId} {slot.CardType} costs {slot.Cost}, points {hand.Battle?.ActionPoints}, acts {slot.CombatantCanCast()}; slots {string.Join(", ", hand.Slots.Select(s => $"{s.Card?.CardId}:{s.CardType}:{s.Cost}:{s.CombatantCanCast()}"))}");
        // The pointer ends on the screen, over the marked room as the camera shows it now.
        var (screen, roomBox) = MarkedRoomOnScreen(game);
        Assert.True(screen.Contains(to), $"{what}: the pointer ends at {to}, off the screen {screen}");
        Assert.True(roomBox.Contains(to), $"{what}: the pointer ends at {to}, not over the marked room at {roomBox}");
        var cast = false;
        void OnCast(PlayerHandCard _, bool wasCast) => cast |= wasCast;
        var targets = new List<XnaGeometry.Int3>();
        void OnPlay(int _, int __, XnaGeometry.Int3 target) => targets.Add(target);
        var refusals = 0;
        void OnRefused() => refusals++;
        slot.CastingEnd += OnCast;
        CombatExternalActionPlayCard.AddListener(OnPlay);
        CombatExternalCardActionFailure.AddListener(OnRefused);
        try
        {
            var start = game.Engine.Time.FrameCount + 1;
            game.Input.DragAt(start, from, to, 10);
            game.StepUntil(() => game.Engine.Time.FrameCount > start + 12, "the end of the drag", frame);
            game.Steps(10);
        }
        finally
        {
            slot.CastingEnd -= OnCast;
            CombatExternalActionPlayCard.RemoveListener(OnPlay);
            CombatExternalCardActionFailure.RemoveListener(OnRefused);
        }

        Assert.True(cast, $"{what}: the drag from {from} to {to} cast nothing ({hand.LastRefusal})");
        Assert.Equal(0, refusals);
        // The battle was told to play the card in the marked room.
        var room = MarkedRoom();
        var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
        var size = GridSpaceConvertor.ToWorldSpaceScale(room);
        var played = Assert.Single(targets);
        Assert.True(played.x >= corner.X && played.x <= corner.X + size.X && played.y >= corner.Y && played.y <= corner.Y + size.Y,
            $"{what}: played at {played}, outside the marked room at {corner} size {size}");
        // The card played, the camera goes back to following the heroes.
        game.StepUntil(() => CameraControllerComponent.Instance!.ActiveCameraBehavior.Id == CameraBehaviorID.Follow, $"{what}: the follow camera again", frame, 30);
    }

    /// <summary>The intro's marked room: the defending fortress's first room of the type the instruction names.</summary>
    static IRoom MarkedRoom() => RoomPlacementRegister.Instance!.Find(IntroMarkedRoomType)!;

    const int IntroMarkedRoomType = 3;

    /// <summary>The screen and the marked room's box on it, through the world camera (both with the origin bottom left).</summary>
    internal static (Rect Screen, Rect Room) MarkedRoomOnScreen(RunningGame game)
    {
        var camera = CameraControllerComponent.Instance!.WorldCamera;
        var room = MarkedRoom();
        var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
        var size = GridSpaceConvertor.ToWorldSpaceScale(room);
        var p0 = camera.WorldToScreenPoint(new Vector3(corner.X, corner.Y, 0f));
        var p1 = camera.WorldToScreenPoint(new Vector3(corner.X + size.X, corner.Y + size.Y, 0f));
        return (new Rect(0f, 0f, game.Engine.Device.ScreenWidth, game.Engine.Device.ScreenHeight), new Rect(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y));
    }

    [Fact]
    public void ANewPlayerPlaysTheIntroThroughAndARestartRunsNone()
    {
        using (var game = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (1280, 720), WaitSeconds = 120 }))
        {
            FTUEHooks.Play.Value = static () => true;
            // The battle drawn as in the window: its heroes reported to the follow camera, which moves with them.
            PresentationInstall.Install();
            ZorvClient.UI.ReplayEndDialog.Install();
            GameEntry.Install(game.Engine);
            // The loading screen is held over the fortress view until the intro lifts it.
            game.StepUntil(() => Current == typeof(States.GameModeYourFortressState), "the fortress view", frame);
            Assert.True(GameMenu.Instance!.HasActiveLayout<LoadingScreen>(), "the loading screen was lifted before the intro ran");
            game.StepUntil(() => Bubble() != null, "the welcome", frame);
            // The back key cannot leave the tutorial: no exit dialog opens over the fortress.
            game.PressEscape();
            Assert.Null(TopDialog);
            ReadThrough(game, "$FTUE_INTRO_WELCOME");
            Assert.False(GameMenu.Instance!.HasActiveLayout<LoadingScreen>(), "the intro did not lift the loading screen");
            game.StepUntil(() => TutorialScreens.SkipWidget != null, "the skip button", frame);

            game.StepUntil(() => Current == typeof(States.GameModeAttackState), "the guided attack", frame, 120);
            // The service issued the battle's terms with the intro's settings, and the live battle is fought under them.
            var terms = AttackTermsFlow.Current;
            Assert.True(terms is { TurnLimit: int.MaxValue, ShuffleRaidDeck: false }, $"the guided attack's terms: {terms?.ToJson()}");
            var battleId = DefendingPlayer.Instance!.BattleId;
            var issued = AttackTerms.FromJson(game.Embedded.Store.Run(tx => Orvandel.Service.Store.IBattleStoreTransaction.Of(tx).FindBattle(battleId))!.Terms, out _);
            Assert.True(issued is { TurnLimit: int.MaxValue, ShuffleRaidDeck: false } && issued.Seed == terms!.Seed, $"the service's terms: {issued?.ToJson()}");
            Assert.True(CombatSimDriver.Current?.Config is { TurnLimit: int.MaxValue, ShuffleRaidDeck: false }, "the live battle is not fought under the terms");
            // A battle without a turn limit counts nothing down, and its stars are won by the tuning's destruction shares.
            game.StepUntil(() => GameMenu.Instance!.GetLayout<AttackModeScreen>() is { IsInShownState: true }, "the battle's screen", frame, 60);
            Assert.Equal(string.Empty, GameMenu.Instance!.GetLayout<AttackModeScreen>()!.TimerText?.Text);
            var tuning = BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance;
            Assert.Equal((tuning.GetIntValue("attackerStarDestructionPercentage1"), tuning.GetIntValue("attackerStarDestructionPercentage2")),
                (CombatSimDriver.Current!.Config.AttackerStarDestructionPct1, CombatSimDriver.Current.Config.AttackerStarDestructionPct2));
            ReadThrough(game, "$FTUE_INTRO_ATTACK");
            FollowTheHand(game, "the first card");
            ReadThrough(game, "$FTUE_INTRO_SPELL");
            FollowTheHand(game, "the second card");
            Assert.Null(Overlay());

            ReadThrough(game, "$FTUE_INTRO_VICTORY");
            // The battle ended on its own, the throne destroyed, long before the turn count could run out.
            var resultsState = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>();
            game.StepUntil(() => resultsState?.Results != null, "the battle's results", frame, 60);
            var ended = resultsState!.Results!;
            Assert.True(ended.CompleteCondition == (int)CombatCompleteCondition.ObjectivesDestroyed && ended.AttackerStars >= 2,
                $"the intro's battle ended {(CombatCompleteCondition)ended.CompleteCondition} with {ended.AttackerStars} stars after {ended.TurnCount} turns");
            Assert.InRange(ended.TurnCount, 1, 720);
            game.StepUntil(() => FTUEComponent.Instance?.HasActiveTutorial != true, "the intro's end", frame);
            Assert.Null(TutorialScreens.SkipWidget);
            Assert.True(FTUEComponent.Instance!.CompletedIntroTutorial);
            var stored = game.StoredProfile();
            game.StepUntil(() => (stored = game.StoredProfile())["completedTutorials"]?.AsArray().Any(k => k?.GetValue<string>() == FTUEComponent.IntroTutorialKey) == true,
                "the service's completion key", frame);
            var results = stored["campaignInfo"]?["results"]?.AsArray();
            Assert.True(results is { Count: 1 }, $"the service holds {stored["campaignInfo"]?.ToJsonString()}");
            Assert.Equal(ended.AttackerStars, results[0]!["stars"]!.GetValue<int>());
            Assert.Equal(0, GameMenu.Instance!.InputBlockerCount);
        }

        using (var again = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (1280, 720), WaitSeconds = 120 }))
        {
            FTUEHooks.Play.Value = static () => true;
            GameEntry.Install(again.Engine);
            again.Home();
            again.Steps(30);
            // The intro does not run again: the build-mode tutorial that follows it is next, at home.
            NoIntroLeft();
            Assert.True(FTUEComponent.Instance!.CompletedIntroTutorial);
            again.StepUntil(() => FTUEComponent.Instance!.ActiveTutorialBundleId == "ftue_build_mode", "the build-mode tutorial", frame);
        }
    }

    [Fact]
    public void ANewPlayerWhoSkipsTheIntroInItsBattleLeavesItWithItRecordedAndNothingLeftHeld()
    {
        using var game = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (1280, 720), WaitSeconds = 120 });
        FTUEHooks.Play.Value = static () => true;
        GameEntry.Install(game.Engine);
        SkipTheIntro(game);
        game.StepUntil(() => game.StoredProfile()["completedTutorials"]?.AsArray().Any(k => k?.GetValue<string>() == FTUEComponent.IntroTutorialKey) == true,
            "the service's completion key", frame);
        NoIntroLeft();
        game.StepUntil(() => GameMenu.Instance!.InputBlockerCount == 0, "the input given back", frame, 30);
        Assert.Equal(1f, TimeManagerComponent.Clock.TimeScale);
        Assert.Null(game.StoredProfile()["campaignInfo"]?["results"]?.AsArray().FirstOrDefault());
    }
}
