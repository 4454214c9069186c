using System.Reflection;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using XnaGeometry;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// The game's battle flow against the embedded service, headless: the game-mode machine from the fortress view
/// through the opponent search, planning, the raid's load, the mulligan and the attack (the squad at the portal and
/// scripted card plays through the player's request path) to the results, the service checking the upload by
/// playing it again; then the stored replay listed, loaded and played by state.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class BattleFlowEndToEndTests : IDisposable
{
    const int FrameLimit = 40_000;

    readonly TempFolder userData = new();
    readonly EmbeddedService embedded;
    readonly RawConnection defender;
    readonly GameClient client;

    public BattleFlowEndToEndTests()
    {
        ProcessState.Reset();
        embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));
        defender = RawConnection.SignedIn(embedded.Service, "defender-device");

        client = new GameClient(userData.Path, embedded.CreateTransport);
        Assert.True(client.Authenticate(TimeSpan.FromSeconds(20)));
        GiveWinningDeck();

        GameFlowUnderTest.Install(GameFlowUnderTest.AttackComponents);
    }

    public void Dispose()
    {
        GameFlowUnderTest.Remove(GameFlowUnderTest.AttackComponents);
        client.Dispose();
        embedded.Dispose();
        ProcessState.Reset();
        userData.Dispose();
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    /// <summary>The starting heroes and three spells as the active deck, saved through a second connection and synced.</summary>
    void GiveWinningDeck()
    {
        StartingDeck.SaveForThisDevice(embedded.Service);
        var synced = false;
        client.Communicator.SyncCompleteProfile(_ => synced = true);
        Assert.True(client.RunUntil(() => synced, TimeSpan.FromSeconds(20)));
    }

    bool RunUntil(Func<bool> done, Action? eachFrame = null)
    {
        for (var i = 0; i < FrameLimit; i++)
        {
            eachFrame?.Invoke();
            client.Frame(0.25f);
            // NOTE: a reply (a battle checked on the service's workers) takes real time: the transfers in flight are
            // given the chance to complete before game time runs on, or on a loaded machine the request's time-out
            // runs out on the fake clock first.
            while (WebRequest.TransfersInFlight > 0 && WebRequest.WaitForAnyTransfer(TimeSpan.FromMilliseconds(50)))
            {
            }
            if (done())
                return true;
        }

        return false;
    }

    /// <summary>
    /// From the fortress view to the results: the attack entry, the search, planning (a few turns),
    /// the raid's load and the mulligan as their screens would move them on, the battle with the raid's cards played onto the first
    /// objective one every 30 ticks from tick 5.
    /// </summary>
    GameModeAttackResultsState FightAnAttack()
    {
        CombatEntryExitComponent.Instance!.StartAttackBattle();
        Assert.Equal(typeof(States.GameModeFindOpponentState), Current);
        Assert.True(RunUntil(() => GameModeCombatBaseState.Instance?.GameMode != null), $"no battle set up; in {Current?.Name}; errors: {string.Join(", ", client.ErrorHandler.Handled)}");
        Assert.Equal(typeof(States.GameModeAttackPlanningState), Current);
        Assert.False(string.IsNullOrEmpty(DefendingPlayer.Instance!.BattleId));
        // Planning runs the battle for a few turns, as a player looking at the preview would.
        for (var i = 0; i < 3; i++)
            client.Frame(0.25f);
        Assert.True(CombatSimDriver.Current!.Turn > 0);

        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeLoadCombatAssetsState));
        Assert.True(RunUntil(() => Current == typeof(States.GameModeMulliganState)), $"no mulligan; in {Current?.Name}");
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackState));

        var sim = CombatSimDriver.Current!;
        var objective = sim.CombatState!.DefenderTargetable.First(c => c.IsObjective);
        var target = new Int3(objective.Position.x, objective.Position.y, 8);
        var deck = AttackTermsFlow.Current!.ToSetup().Cards;
        Assert.Equal(0, HeldCardPlays.Play(deck, target, (done, what) => Assert.True(RunUntil(done), $"did not reach {what}; in {Current?.Name}")));
        Assert.True(RunUntil(() => Current == typeof(States.GameModeAttackResultsState)), $"the battle did not end; in {Current?.Name}");
        return GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
    }

    [Fact]
    public void AnAttackFoughtThroughTheFlowIsCheckedRewardedLoggedAndReplayed()
    {
        var goldBefore = client.LocalPlayer.Profile!.Gold;
        var medalsBefore = client.LocalPlayer.Profile.Medals;

        var results = FightAnAttack();
        Assert.True(RunUntil(() => results.HasReceivedRewards || client.ErrorHandler.Handled.Count > 0));

        var record = results.Results!;
        Assert.True(client.ErrorHandler.Handled.Count == 0, string.Join(", ", client.ErrorHandler.Handled));
        Assert.True(record.TurnCount > 0 && record.ReplayData != null, "the battle sent no replay");
        var profile = client.LocalPlayer.Profile!;
        Assert.True(profile.Gold > goldBefore || profile.Medals != medalsBefore || results.Rewards!.Count > 0,
            $"nothing was awarded for {record.AttackerStars} stars");
        var battleId = record.BattleId!;
        // The results screen reads the service's rewards and the battle's own stars.
        var shown = ZorvClient.UI.CombatResultsScreen.LiveInput();
        Assert.Same(results.Rewards, shown.RewardsAlready);
        Assert.Equal(record.AttackerStars, shown.Results.AttackerStars);
        Assert.Equal(client.LocalPlayer.Profile!.PlayerName ?? string.Empty, shown.AttackerName);

        var log = defender.Event("GetActivityLog");
        Assert.Contains(battleId, log.ToJsonString(), StringComparison.Ordinal);

        CombatExitEventFinishBattle.SendMessage();
        Assert.True(RunUntil(() => Current == typeof(States.GameModeYourFortressState)), $"not back in the fortress; in {Current?.Name}");

        List<BattleSummary>? listed = null;
        client.Communicator.ListBattles("", reply => listed = reply.Battles);
        Assert.True(RunUntil(() => listed != null));
        Assert.Contains(listed!, b => b.Id == battleId && b.ReplayAvail);

        BackendResponse.LoadBattleResponse? loaded = null;
        client.Communicator.LoadBattle(battleId, reply => loaded = reply);
        Assert.True(RunUntil(() => loaded != null));
        Assert.False(loaded!.BaseResponse.HasErrors);
        var ends = 0;
        void Count() => ends++;
        CombatExitEventFinishBattle.AddListener(Count);
        try
        {
            Assert.True(ReplayLaunch.Start(new ReplayLaunchRequest
            {
                Upload = loaded.Replay!.Data!,
                Seed = loaded.Battle!.Seed,
                Attacker = loaded.Attacker,
                Defender = loaded.Defender,
            }));
            Assert.True(RunUntil(() => ends > 0), $"the replay did not end; in {Current?.Name}");
        }
        finally
        {
            CombatExitEventFinishBattle.RemoveListener(Count);
        }

        Assert.Equal(0, CombatReplaySerialization.FirstDivergentTick);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ATamperedResultIsRefusedAndNothingIsAwarded()
    {
        var tampering = DispatchProxy.Create<IBackendCommunicator, TamperingCommunicator>();
        ((TamperingCommunicator)(object)tampering).Inner = client.Communicator;
        client.Manager.OverrideCommunicator(tampering);
        var goldBefore = client.LocalPlayer.Profile!.Gold;

        var results = FightAnAttack();
        Assert.True(RunUntil(() => results.HasReceivedRewards || client.ErrorHandler.Handled.Count > 0));

        Assert.False(results.HasReceivedRewards);
        Assert.NotEmpty(client.ErrorHandler.Handled);
        Assert.Equal(goldBefore, client.LocalPlayer.Profile!.Gold);
        Assert.DoesNotContain(results.Results!.BattleId!, defender.Event("GetActivityLog").ToJsonString(), StringComparison.Ordinal);
    }

    /// <summary>Passes every call on, except that a combat completion claims three stars and more loot than it won.</summary>
    public class TamperingCommunicator : DispatchProxy
    {
        public IBackendCommunicator? Inner { get; set; }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IBackendCommunicator.CombatComplete) && args?[0] is BackendCombatResults results)
            {
                results.AttackerStars = 3;
                results.DefenderStars = 0;
                results.AttackerStorageGoldRecovered += 500;
            }

            return targetMethod!.Invoke(Inner, args);
        }
    }
}
