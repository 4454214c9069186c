/*
 * Starts the whole game twice without a display and checks that visitors added to the fortress
 * walk out the same way both times. StartAndWalk does one complete run: it scripts the
 * authentication, steps the engine to the fortress view, queues the visitors, and records their
 * creation, moves and removal through combat events. It returns those records as a Run, which the
 * test checks for plausibility and then compares with a second one. The alert presenter and the
 * combat events are static, so each run has to put back what it changed before the next begins.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Tests.Shared;
using XnaGeometry;
using ZorvClient;
using ZorvClient.Backend;
using ZorvCore.Backend;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using ZorvCore.StatusEffects;
using Orvandel.Engine;
using GridSpaceConvertor = ZorvCore.FortressMap.GridSpaceConvertor;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Loading;

/// <summary>
/// The fortress view after a headless start-up over the built bundles: its simulation is populated from the loaded
/// fortress, and visitors (characters a room's combatant brings into play) walk out through the portals.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FortressViewSimulationTests
{
    const double frame = 1.0 / 30;
    const int visitorCount = 3;

    /// <summary>
    /// Keeps the messages instead of showing them: they explain a start-up that got stuck, and a
    /// good run must end with none.
    /// </summary>
    sealed class NoAlerts : INativeAlert
    {
        public readonly List<string> Messages = [];

        public void Show(NativeAlertRequest alert) => Messages.Add(alert.Message);
    }

    /// <summary>What one start-up showed: every visitor step (turn, id, position), where each left, and the population.</summary>
    sealed record Run(List<string> Steps, Dictionary<int, Int3> LastPositions, Dictionary<int, Int3> Exits, Dictionary<int, int> TurnsOut, string Population);

    static Run StartAndWalk()
    {
        // Remembered before it is replaced, so that the finally block can put it back even when
        // the start-up fails.
        var presenter = NativeAlert.Presenter;
        var alerts = new NoAlerts();
        var startup = new StartupSandbox();
        try
        {
            NativeAlert.Presenter = alerts;
            var communicator = new ScriptedCommunicator { AnswerVersionsAtOnceWithError = false };
            // Installed before the game so that start-up finds it. The first callback connects the
            // scripted communicator and supplies a profile with the default fortress; the other
            // two report success at once and no error.
            StartupHooks.InstallDeviceAuthentication(
                () =>
                {
                    BackendManager.Instance!.OverrideCommunicator(communicator);
                    LocalPlayer.Instance!.Profile = new PlayerProfile { Level = 1, Fortress = new ZorvCore.Backend.Model.Fortress { RawData = DefaultFortress.LoadText() } };
                },
                () => true,
                () => null);

            GameEntry.Install(startup.Engine);
            // Waits for path finding as well as for the state, because the visitors' starting
            // nodes are looked up in its grid right afterwards.
            startup.Engine.StepUntil(
                () => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is States.GameModeYourFortressState && AStarManager.Instance?.Ready == true,
                frame, realSeconds: 20,
                context: () => $"start-up did not reach the fortress view; alerts: {string.Join("; ", alerts.Messages)}");

            var driver = Assert.IsType<FortressEnvSimDriver>(ZorvCore.Accessors.Sim);
            var sim = driver.Sim;
            // Guards against a second simulation: the one behind the accessor must also be the
            // current one.
            Assert.Same(sim, SimBase.Current);
            var state = sim.State!;
            Assert.NotEmpty(state.Combatants);
            // One entry per combatant as id:type/row@x,y,z, in the simulation's own order, so a
            // change of order between runs counts as a difference too.
            var population = string.Join(" ", state.Combatants.Select(c => $"{c.Id}:{(int)c.Type}/{c.DataSetIndex}@{c.Position.x},{c.Position.y},{c.Position.z}"));

            // A room's heart brings visitors into play the way a summoning ability does: queued, made at the end of a turn.
            var heart = state.Combatants.First(c => c.IsRoomHeart);
            // An owner id of 0 marks a combatant that no other one brought into play. This one
            // lends the visitors its data row and a place to start from.
            var troop = state.Combatants.First(c => c.Type == CombatantType.Character && c.OwnerId == 0);
            var characterRow = troop.DataSetIndex;
            for (int i = 0; i < visitorCount; i++)
            {
                var at = AStarInterface.GetClosestUnoccipiedNode(troop.Position);
                // The heart's id as owner is what the listeners below recognize a visitor by.
                // Position and target are the same, so no destination is given here; the portal is
                // read from the visitor's GoToPortal effect once it has been created.
                sim.AddToPendingCreation(new CombatantInfo
                {
                    Type = CombatantType.Character,
                    Id = sim.CombatantFactory!.NewId(),
                    Level = 1,
                    OwnerId = heart.Id,
                    TeamId = Constants.DefenderTeamID,
                    DataSetIndex = characterRow,
                    Position = at,
                    TargetPosition = at,
                }, false);
            }

            var steps = new List<string>();
            var last = new Dictionary<int, Int3>();
            var exits = new Dictionary<int, Int3>();
            var removed = new HashSet<int>();
            var createdAt = new Dictionary<int, int>();
            var turnsOut = new Dictionary<int, int>();
            // Residents, with owner id 0, are passed over. For a visitor, the effect's UserData is
            // the index of its portal in the placement list, converted to a spawn position so that
            // it can be compared with where the visitor was last seen.
            void OnCreated(Combatant c)
            {
                if (c.OwnerId == 0)
                    return;
                var walk = c.CombatStats.EffectFromID(StatusBehaviorID.GoToPortal);
                Assert.NotNull(walk);
                createdAt[c.Id] = sim.Turn;
                exits[c.Id] = GridSpaceConvertor.ToSpawnPosition(PortalPlacementRegister.Instance!.Enumerator[walk.UserData]);
                // Starts with the place of creation, so a visitor that never moves still has a
                // last position.
                last[c.Id] = c.Position;
            }

            void OnMoved(Combatant c, Int3 to, bool teleport, bool forced)
            {
                if (c.OwnerId == 0)
                    return;
                // A visitor with id 40 moving to 5,0,3 in turn 12 is noted as "12:40@5,0,3". With
                // the turn included, the comparison of two runs covers timing as well as route.
                steps.Add($"{sim.Turn}:{c.Id}@{to.x},{to.y},{to.z}");
                last[c.Id] = to;
            }

            void OnRemoved(Combatant c)
            {
                if (c.OwnerId == 0)
                    return;
                removed.Add(c.Id);
                // Counts from the visitor's own creation: made in turn 10 and removed in turn 95
                // gives 85.
                turnsOut[c.Id] = sim.Turn - createdAt[c.Id];
            }

            // The visitors are queued already but are made only when the engine steps again, so no
            // creation is missed.
            CombatEventsCombatantCreated.AddListener(OnCreated);
            CombatEventsCombatantMoved.AddListener(OnMoved);
            CombatEventsCombatantRemoved.AddListener(OnRemoved);
            try
            {
                // Waiting first for the arrivals and then for the departures lets a failure say
                // which of the two did not happen.
                startup.Engine.StepUntil(() => exits.Count == visitorCount, frame, realSeconds: 10, context: () => "the visitors never appeared");
                startup.Engine.StepUntil(() => removed.Count == visitorCount, frame, realSeconds: 60,
                    context: () => $"the visitors did not all leave by turn {sim.Turn}: {removed.Count} of {visitorCount} left");
                // The turn counts from the start of the simulation, so the turns before the
                // visitors appeared are part of this limit.
                Assert.True(sim.Turn < 2 * GoToPortal.GoToPortalDuration, $"the visitors took until turn {sim.Turn}");
            }
            finally
            {
                // The events outlive the run; a listener left behind would go on filling this
                // run's lists during the next one.
                CombatEventsCombatantRemoved.RemoveListener(OnRemoved);
                CombatEventsCombatantMoved.RemoveListener(OnMoved);
                CombatEventsCombatantCreated.RemoveListener(OnCreated);
            }

            Assert.Empty(alerts.Messages);
            return new Run(steps, last, exits, turnsOut, population);
        }
        finally
        {
            // Runs after a failed assertion too, so later tests get the earlier presenter and a
            // closed sandbox.
            NativeAlert.Presenter = presenter;
            startup.Dispose();
        }
    }

    [Fact]
    public void After_start_up_visitors_appear_walk_out_through_the_portals_and_take_the_same_steps_in_every_run()
    {
        var first = StartAndWalk();

        // Each visitor leaves at its portal, or, where its way is barred, once its walking time is up.
        Assert.Equal(visitorCount, first.Exits.Count);
        foreach (var (id, exit) in first.Exits)
        {
            Assert.True(exit == first.LastPositions[id] || first.TurnsOut[id] > GoToPortal.GoToPortalDuration,
                $"visitor {id} left at {first.LastPositions[id]} after {first.TurnsOut[id]} turns, short of its portal at {exit}");
        }

        // The check above would also pass if all visitors merely ran out of time, so at least one
        // must really have reached its portal.
        Assert.Contains(first.Exits, e => e.Value == first.LastPositions[e.Key]);
        // With three visitors, this asks for more than 9 recorded moves in all.
        Assert.True(first.Steps.Count > 3 * visitorCount, "the visitors hardly walked");
        // Successive visitors head for successive portals (the default fortress has two).
        Assert.True(first.Exits.Values.Distinct().Count() > 1, "every visitor headed for the same portal");

        // A complete new start-up, not a continuation. The populations are compared first, so a
        // different starting point is not mistaken for a different walk.
        var second = StartAndWalk();
        Assert.Equal(first.Population, second.Population);
        Assert.Equal(first.Steps, second.Steps);
    }
}
