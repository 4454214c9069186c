using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.BackendService;
using Orvandel.Service.Store;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with the mouse and keys only: an
/// attack from the home screen runs to its end and its results bring the player home; the home screen's replays
/// button opens the list of stored battles, the battle just fought is picked, its replay plays at speed 4 (key 4) to
/// its outcome, and the replay's end brings the player home again; the same battle's replay from the battle hub's log
/// leads back to the log. The replay comes straight after the attack, so
/// whatever the attack's way home left queued must not run into the replay's loading. The battles are drawn as in
/// the window: through the attack and the replay the world camera follows the heroes, a drag on the battlefield hands
/// it to the free combat camera, and the follow button brings the follow camera back.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ReplayWatchEndToEndTests : IDisposable
{
    readonly RunningGame game;
    RawConnection defender = null!;

    public ReplayWatchEndToEndTests()
    {
        // The defender signs in before the game starts, so the search has someone to find.
        game = new RunningGame(new()
        {
            WaitSeconds = 90,
            BeforeEngine = service =>
            {
                defender = RawConnection.SignedIn(service.Service, "defender-device");
            },
        });
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each frame while a battle is drawn: the world camera's x against the heroes the follow camera tracks, so a
    /// camera left standing (or following something else) shows as a distance from the party and no travel.
    /// </summary>
    sealed class CameraWatch
    {
        public int FollowFrames, OtherFrames;
        public float MinX = float.MaxValue, MaxX = float.MinValue, WorstDistance;
        public string Worst = "";

        public void Sample(int frame)
        {
            if (CameraControllerComponent.Instance is not { WorldCamera: { } camera } controller)
                return;
            if (controller.ActiveCameraBehavior is not FollowCameraBehavior { IsTrackingHeroes: true } follow)
            {
                OtherFrames++;
                return;
            }

            var heroes = follow.Heroes.Where(h => h.Active).ToList();
            if (heroes.Count == 0)
                return;
            FollowFrames++;
            var x = camera.Transform.Position.X;
            MinX = MathF.Min(MinX, x);
            MaxX = MathF.Max(MaxX, x);
            // Outside the span of the heroes (widened by the reach at which the camera frames what they fight).
            var low = heroes.Min(h => h.Position.X) - follow.targetInclusionRange.X;
            var high = heroes.Max(h => h.Position.X) + follow.targetInclusionRange.X;
            var distance = x < low ? low - x : x > high ? x - high : 0f;
            if (distance > WorstDistance)
            {
                WorstDistance = distance;
                Worst = $"frame {frame}: camera at x {x:0.#}, heroes from {low:0.#} to {high:0.#}";
            }
        }

        public void AssertFollowed(string battle)
        {
            Assert.True(FollowFrames > 100, $"the {battle}'s camera followed no heroes ({FollowFrames} frames, {OtherFrames} on another camera)");
            Assert.True(MaxX - MinX > 50f, $"the {battle}'s camera stood still: x from {MinX} to {MaxX}");
            // The springs trail a moving party by a few units at most.
            Assert.True(WorstDistance < 40f, $"the {battle}'s camera lost the heroes: {Worst}");
        }
    }

    /// <summary>A drag across the battlefield hands the camera over to the combat camera; the follow button takes it back.</summary>
    void PanAwayAndFollowAgain(AttackModeScreen screen)
    {
        var controller = CameraControllerComponent.Instance!;
        var middle = new Vector2(game.Engine.Device.ScreenWidth * 0.5f, game.Engine.Device.ScreenHeight * 0.4f);
        game.Input.DragAt(game.Engine.Time.FrameCount + 1, middle, middle + new Vector2(-200f, 40f), 8);
        game.Steps(12);
        Assert.Equal(CameraBehaviorID.Combat, controller.ActiveCameraBehavior.Id);
        game.StepUntil(() => screen.FollowButton is { } b && Clickable(b), "the follow button after the drag");
        game.Click(screen.FollowButton, "the follow button");
        Assert.Equal(CameraBehaviorID.Follow, controller.ActiveCameraBehavior.Id);
        game.StepUntil(() => screen.FollowButton?.GameObject.ActiveInHierarchy != true, "the follow button withdrawn");
    }

    /// <summary>
    /// Once the outcome is presented the results offer the emoji: the open button and an emoji of its row, with the
    /// mouse, attach it to the battle's record in the service, and the bubble shows it once stored.
    /// </summary>
    void SendAnEmojiWithTheResults(GameModeAttackResultsState results)
    {
        game.StepUntil(() => Top is CombatResultsScreen { Emoji.OpenButton: { } open } && Clickable(open), "the results' emoji button");
        var emoji = ((CombatResultsScreen)Top!).Emoji!;
        game.Click(emoji.OpenButton, "the emoji button");
        game.Click(emoji.EmojiButton(2), "the third emoji");
        var battleId = DefendingPlayer.Instance!.BattleId!;
        string Stored() => game.Embedded.Store.Run(tx => IBattleStoreTransaction.Of(tx).FindBattle(battleId)?.Summary) ?? "";
        game.StepUntil(() => emoji.Displayed == 2, "the emoji shown", detail: Stored);
        Assert.Equal(2, (int?)JsonNode.Parse(Stored())!["emoji"]);
    }

    /// <summary>The replay's end over the battle: the attacker's outcome and both sides' stars of the battle fought, in words, and a back button.</summary>
    void AssertResultShown(BackendCombatResults fought)
    {
        var dialog = ReplayEndDialog.Shown;
        Assert.True(dialog != null, $"no result shown; top {Top?.GetType().Name}, in {Current?.Name}");
        Assert.Equal(typeof(States.GameModeReplayState), Current);
        var headline = fought.AttackerStars > fought.DefenderStars ? "Victory!" : fought.AttackerStars < fought.DefenderStars ? "Defeat" : "Draw";
        Assert.Equal(headline, dialog!.TitleText);
        Assert.Equal($"Attacker {fought.AttackerStars} of 3 stars, defender {fought.DefenderStars} of 3 stars", dialog.MessageText);
        Assert.True(dialog.IsButtonShown(0) && Clickable(dialog.GetButton(0)!), "the result has no back button");
        Assert.Equal("Back", dialog.GetButton(0)!.GameObject.GetComponentInChildren<FluidText>(includeInactive: true)?.Text);
    }

    /// <summary>The way back's clouds are gone, and the input block with them, once the destination's screen is up.</summary>
    void AssertUncovered(string where)
    {
        Assert.True(GameMenu.Instance!.GetLoadedLayout<BrenkCommon.Client.UI.TransitionOverlayWidget>() is null or { CurrentTransition: ScreenTransitionType.None },
            $"{where} behind the clouds; {game.Whereabouts()}");
        Assert.Equal(0, GameMenu.Instance.InputBlockerCount);
    }

    bool AtHome() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true };

    /// <summary>The defender reports the rules versions the game reported at start-up, as a player on the same client would.</summary>
    void DefenderOnTheSameRules()
    {
        var id = LocalPlayer.Instance!.Profile!.PlayerId!;
        var report = game.Embedded.Store.Run(tx => IBattleStoreTransaction.Of(tx).LoadVersionInfo(id));
        Assert.False(report == null, "the game reported no rules versions");
        Assert.Null(RawConnection.ErrorCode(defender.Event("SetVersionInfo", new JsonObject { ["versionInfo"] = JsonNode.Parse(report!) })));
    }

    /// <summary>The starting heroes and a spell as the active deck, so the attack's squad fights for a while.</summary>
    void GiveDeck()
    {
        StartingDeck.SaveForThisDevice(game.Embedded.Service);
        var synced = false;
        BackendManager.Instance!.Communicator!.SyncCompleteProfile(_ => synced = true);
        game.StepUntil(() => synced, "the synced profile");
    }

    BackendCombatResults Attack(CameraWatch camera)
    {
        var home = game.Home();
        // Attacks on other players open at the unlock level "levelForPvP" (3); a fresh player is level 1.
        if (LocalPlayer.Instance!.Profile!.Level < 3)
        {
            game.ChangeStoredProfile(profile => profile["level"] = 3);
            home = game.Home();
        }

        game.Click(home.AttackButton, "the attack button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        game.StepUntil(() => Current == typeof(States.GameModeAttackState), "the attack");
        var panned = false;
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen", eachFrame: () =>
        {
            if (Current != typeof(States.GameModeAttackState))
                return;
            camera.Sample(game.Engine.Time.FrameCount);
            if (!panned && camera.FollowFrames == 150 && Top is AttackModeScreen { IsInShownState: true } screen)
            {
                panned = true;
                PanAwayAndFollowAgain(screen);
            }
        });
        Assert.True(panned, "the attack ended before the player could pan");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        SendAnEmojiWithTheResults(results);

        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        for (var taps = 0; !AtHome(); taps++)
        {
            Assert.True(taps < 20, $"the results screen's taps did not bring the player home; went {string.Join(" > ", game.Route)}");
            game.StepUntil(() => AtHome() || tappable() != null, "the results screen's tap to be clickable");
            if (tappable() is { } screen)
                game.Click(screen.TapButton, "the results screen's tap");
        }

        AssertUncovered("home after the results");
        return results.Results!;
    }

    [Fact]
    public void ABattleJustFoughtIsWatchedFromTheReplayListAtSpeedFourToItsEndAndThePlayerComesHome()
    {
        PresentationInstall.Install();
        ZorvClient.UI.ReplayEndDialog.Install();
        GameEntry.Install(game.Engine);
        game.Home();
        DefenderOnTheSameRules();
        var attackCamera = new CameraWatch();
        var fought = Attack(attackCamera);
        attackCamera.AssertFollowed("attack");
        Assert.Equal(1, game.Embedded.Store.CountRows("battles"));

        game.Click(game.Home().ReplaysButton, "the replays button");
        game.StepUntil(() => Top is ReplaySelectionScreen { IsInShownState: true, Rows.Count: > 0 }, "the replay list with a row",
            detail: () => (Top as ReplaySelectionScreen)?.StatusText ?? "");
        var list = (ReplaySelectionScreen)Top!;
        var row = Assert.Single(list.Rows);
        Assert.Equal(ReplayVersioningState.Valid, row.Version);
        game.Click(row.Button, "the battle's row");

        game.StepUntil(() => Current == typeof(States.GameModeReplayState) && Top is AttackModeScreen { IsInShownState: true }, "the replay on the battle screen",
            detail: () => $"replay loaded {ReplayManagerComponent.Instance?.LoadComplete}");
        var screen = (AttackModeScreen)Top!;
        Assert.Equal(CombatType.Replay, screen.CombatType);
        // The list is gone and the attack's last star line is not shown over the replay.
        Assert.DoesNotContain(GameMenu.Instance!.ActiveLayouts, l => l is ReplaySelectionScreen);
        Assert.Equal("", screen.PlayerInfo!.Stars.EarnedText);
        Assert.True(screen.ReplayContainer!.ActiveInHierarchy, "the replay's speed control is not shown");
        game.Input.TapKeyAt(game.Engine.Time.FrameCount + 1, Key.Digit4);
        game.Steps(3);
        Assert.Equal(4f, screen.ReplayControl!.TimeScale);
        Assert.Equal(4f, TimeManagerComponent.Instance!.TimeScaleMultiplier);

        var sim = CombatSimDriver.Current!;
        bool finished = false;
        int lastTurn = 0, stars = -1;
        var replayCamera = new CameraWatch();
        game.StepUntil(() => ReplayEndDialog.Shown != null, "the replay's result", eachFrame: () =>
        {
            if (Current == typeof(States.GameModeReplayState))
                replayCamera.Sample(game.Engine.Time.FrameCount);
            if (CombatSimDriver.Current is { } current && ReferenceEquals(current, sim))
            {
                finished |= current.GameFinished;
                lastTurn = Math.Max(lastTurn, current.Turn);
                if (current.GameFinished && stars < 0 && current.VictoryConditions is { } victory)
                {
                    victory.CalculateAttackerStarCount(out var s1, out var s2, out var s3);
                    stars = (int)(s1 + s2 + s3);
                }
            }
        });

        Assert.True(finished, $"the replay did not reach its outcome (last turn {lastTurn}); went {string.Join(" > ", game.Route)}");
        // The end stays on the battle and says how it came out, until the player goes back.
        game.Steps(30);
        AssertResultShown(fought);
        game.Click(ReplayEndDialog.Shown!.GetButton(0), "the result's back button");
        game.StepUntil(() => AtHome(), "home after the replay");
        AssertUncovered("home after the replay");
        // The replay ends as the battle did: every recorded tick's state the same, on its last turn, with its stars.
        Assert.Equal(0, CombatReplaySerialization.FirstDivergentTick);
        Assert.True(fought.TurnCount > 20, $"the attack was over at turn {fought.TurnCount}");
        Assert.Equal(fought.TurnCount, lastTurn);
        Assert.Equal(fought.AttackerStars, stars);
        replayCamera.AssertFollowed("replay");
        Assert.Empty(GameMenu.Instance!.PendingLayoutUnloads);
        // Home runs at its own pace again.
        Assert.Equal(1f, TimeManagerComponent.Instance!.TimeScaleMultiplier);

        // The same battle from the battle hub's log: its replay plays to its end and leads back to the log.
        game.Click(game.Home().AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true } hub && hub.LogEntries.Any(e => e.Battle?.Id == fought.BattleId),
            "the battle hub with the battle in its log");
        var entry = ((BattleHUBScreen)Top!).LogEntries.First(e => e.Battle?.Id == fought.BattleId);
        game.Click(entry.ReplayButton, "the log entry's replay button");
        game.StepUntil(() => Current == typeof(States.GameModeReplayState) && Top is AttackModeScreen { IsInShownState: true }, "the replay from the log");
        game.Input.TapKeyAt(game.Engine.Time.FrameCount + 1, Key.Digit4);
        game.StepUntil(() => ReplayEndDialog.Shown != null, "the result of the replay from the log");
        AssertResultShown(fought);
        game.Click(ReplayEndDialog.Shown!.GetButton(0), "the result's back button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true } hub && hub.LogEntries.Count > 0,
            "the battle hub's log after the replay");
        AssertUncovered("the battle hub's log after the replay");
        Assert.Equal(ReplayFlowDestination.None, ReplayManagerComponent.Instance!.DestinationState);
    }
}
