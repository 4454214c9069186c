using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvClient.UI.BattleHand;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using Int3 = XnaGeometry.Int3;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: an attack in which three cards
/// are dragged with the mouse from the hand onto the battlefield at chosen points. The battle records exactly those
/// three plays, the game slows while each card is aimed, the battle runs to its end, and the service accepts its
/// upload.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class HandPlayEndToEndTests : IDisposable
{
    const double frame = 1.0 / 10;
    readonly RunningGame game = new(new() { ScreenSize = (1280, 720), WaitSeconds = 120 });

    public void Dispose() => game.Dispose();

    // A wait with a failure report is for something in the battle: the battle's end ends it too.
    void StepUntil(Func<bool> done, string what, int seconds = 120, Action? eachFrame = null, Func<string>? onFail = null) =>
        game.StepUntil(done, what, frame, seconds, eachFrame, onFail, onFail == null ? null : () => Current == typeof(States.GameModeAttackResultsState));

    /// <summary>The starting heroes and a spell as the active deck, saved through a second connection and synced.</summary>
    void GiveDeck()
    {
        StartingDeck.SaveForThisDevice(game.Embedded.Service);
        var synced = false;
        BackendManager.Instance!.Communicator!.SyncCompleteProfile(_ => synced = true);
        StepUntil(() => synced, "the synced profile");
    }

    [Fact]
    public void ThreeCardsDraggedOntoTheBattlefieldAreRecordedAndTheBattleIsAccepted()
    {
        var defender = RawConnection.SignedIn(game.Embedded.Service, "defender-device");
        GameEntry.Install(game.Engine);
        StepUntil(() => Current == typeof(States.GameModeYourFortressState), "the fortress view");
        GiveDeck();

        // NOTE: the screen-transition overlay is answered at once; the loading screens that clear it in the window
        // are not part of this road.
        TransitionOverlayStandIn.Install();
        CombatEntryExitComponent.Instance!.StartAttackBattle();
        StepUntil(() => Current == typeof(States.GameModeAttackPlanningState) && GameModeCombatBaseState.Instance?.GameMode != null, "planning");
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeLoadCombatAssetsState));
        StepUntil(() => Current == typeof(States.GameModeMulliganState) || Current == typeof(States.GameModeAttackState), "the mulligan");
        if (Current == typeof(States.GameModeMulliganState))
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackState));
        StepUntil(() => HandAttachComponent.Instance?.Deck?.IsPushed == true, "the hand");
        var deck = HandAttachComponent.Instance!.Deck!;
        var hand = deck.PlayerHand!;
        // Made from the interface's templates: the deck's band and a titled face in every slot.
        Assert.NotNull(deck.GameObject.FindDescendant("Band"));
        Assert.All(hand.Slots, s => Assert.NotNull(s.GameObject.FindDescendant("CardCostValue")));
        // The deck sits under the attack mode screen's anchor, not on a canvas of its own.
        StepUntil(() => deck.GameObject.Parent?.Name == AttackModeScreen.HandRootName, "the hand under the screen's anchor", 10,
            onFail: () => $"parent {deck.GameObject.Parent?.Name}");
        var screen = GameMenu.Instance!.GetLayout<AttackModeScreen>();
        Assert.Same(screen.HandRoot, deck.GameObject.Parent);
        Assert.True(screen.HandRoot!.ActiveInHierarchy && !screen.IsInHiddenState);

        if (Camera.Main == null)
            new GameObject("HandTestCamera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        var camera = Camera.Main!;
        var sim = CombatSimDriver.Current!;
        var objective = sim.CombatState!.DefenderTargetable.First(c => c.IsObjective);

        // Three chosen points near the first objective, each a little further along.
        var sent = new List<(int CardId, int Level, Int3 Target)>();
        void OnPlay(int card, int level, Int3 target) => sent.Add((card, level, target));
        CombatExternalActionPlayCard.AddListener(OnPlay);
        int refusals = 0;
        void OnRefused() => refusals++;
        float slowest = 1f;
        CombatExternalCardActionFailure.AddListener(OnRefused);
        try
        {
            for (int play = 0; play < 3; play++)
            {
                var world = new Vector3(objective.Position.x + 4 * play, objective.Position.y, 0f);
                PlayerHandCard? slot = null;
                string status = "";
                StepUntil(() => (status = !deck.IsPushed ? status : $"slots {string.Join(", ", hand.Slots.Select(s => $"{s.Card?.CardId}:{s.CardType}:{s.State}:{s.Cost}:{s.CombatantCanCast()}"))}; points {sim.ActionPointManager?.ActionPoints}; turn {sim.Turn}") != null && (slot = hand.Slots.FirstOrDefault(s => s.HasCardData && s.CardType is CardType.Spell or CardType.Ability && s.CanCast() && s.IsShowing)) != null,
                    "an affordable card for play " + (play + 1), 60, onFail: () => status);
                // The camera looks at the objective, as a player scrolls to it before aiming.
                camera.Transform.Position = new Vector3(objective.Position.x, objective.Position.y, camera.Transform.Position.Z);
                game.Engine.Advance(frame);
                var to = camera.WorldToScreenPoint(world);
                var from = slot!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
                int count = sent.Count;
                int start = game.Engine.Time.FrameCount + 1;
                game.Input.DragAt(start, from, new Vector2(to.X, to.Y), 10);
                StepUntil(() => game.Engine.Time.FrameCount > start + 12, "the end of the drag",
                    eachFrame: () => slowest = MathF.Min(slowest, TimeManagerComponent.Clock.TimeScale));
                Assert.True(count + 1 == sent.Count, $"no play from {from} to {to}: refusal {hand.LastRefusal}, slot {slot.State}, camera {camera.GameObject.Name} at {camera.Transform.Position}, screen {game.Engine.Device.ScreenWidth}x{game.Engine.Device.ScreenHeight}, hand rect {hand.GameObject.GetComponent<RectTransform>()!.ScreenRect}, slot rect {slot.GameObject.GetComponent<RectTransform>()!.ScreenRect} active {slot.GameObject.ActiveInHierarchy} slots {string.Join(" ", hand.Slots.Select(s => s.GameObject.GetComponent<RectTransform>()!.ScreenRect.ToString()))} deck {deck.GameObject.GetComponent<RectTransform>()!.ScreenRect}");
                Assert.Null(hand.CastingCard);
            }
        }
        finally
        {
            CombatExternalActionPlayCard.RemoveListener(OnPlay);
        }

        // The replay store's card plays, read while the battle runs (the results state starts the next battle's store).
        var recorded = new List<CombatExternalAction>();
        void ReadRecorded()
        {
            recorded.Clear();
            for (int i = 0; i < CombatReplaySerialization.TickCount; i++)
            {
                foreach (var action in CombatReplaySerialization.GetActionsForSimTick(CombatReplaySerialization.TickAt(i)) ?? [])
                {
                    if (action.Type is CombatExternalActionType.ActivateSpellCard or CombatExternalActionType.ActivateAbilityCard)
                        recorded.Add(action);
                }
            }
        }

        ReadRecorded();
        StepUntil(() => Current == typeof(States.GameModeAttackResultsState), "the results", 120, () =>
        {
            if (Current == typeof(States.GameModeAttackState))
                ReadRecorded();
        });
        CombatExternalCardActionFailure.RemoveListener(OnRefused);
        Assert.Equal(0, refusals);

        Assert.Equal(3, sent.Count);
        Assert.True(slowest < 0.5f, $"the game did not slow while a card was aimed (slowest scale {slowest})");
        Assert.Equal(sent.Select(s => s.Target.x), recorded.Select(r => r.Position.x));
        Assert.Equal(sent.Select(s => s.Target.y), recorded.Select(r => r.Position.y));

        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        StepUntil(() => results.HasReceivedRewards, "the service's answer to the upload");
        Assert.True(results.Results!.TurnCount > 0 && results.Results.ReplayData != null);
    }
}
