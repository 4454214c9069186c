using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player planning an attack against the embedded service, headless: in planning each portal is clicked
/// (the first finger going down on it, under a main camera), the route line and the path preview follow it, and the
/// battle fought from the last portal clicked is checked and accepted by the service.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class PortalPlanningEndToEndTests : IDisposable
{
    const int FrameLimit = 40_000;

    readonly TempFolder userData = new();
    readonly EmbeddedService embedded;
    readonly GameClient client;
    readonly GameEngine engine;
    readonly IResourceSource previousResources = BuiltInResources.Source;

    // Planning here takes touches on the portals and shows the route, so the touch service and the non-combat
    // states come with the attack's components.
    static readonly Type[] components =
    [
        typeof(TouchInputService), typeof(FortressGridManager), typeof(GameModeStateChangeHandler), typeof(CombatStateContainer),
        typeof(NonCombatStateContainer), typeof(KingdomsStateContainer), typeof(PlayerFortressStateContainer), typeof(AttackingPlayer),
        typeof(CombatEntryExitComponent), typeof(GameModeStateMachineContainer),
    ];

    public PortalPlanningEndToEndTests()
    {
        ProcessState.Reset();
        embedded = new EmbeddedService(Path.Combine(userData.Path, "service"));
        var defender = RawConnection.SignedIn(embedded.Service, "defender-device");
        engine = GameEngine.CreateForTests(new EngineOptions { Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot) });
        client = new GameClient(userData.Path, embedded.CreateTransport);
        Assert.True(client.Authenticate(TimeSpan.FromSeconds(20)));
        StartingDeck.SaveForThisDevice(embedded.Service);
        var synced = false;
        client.Communicator.SyncCompleteProfile(_ => synced = true);
        Assert.True(client.RunUntil(() => synced, TimeSpan.FromSeconds(20)));

        GameFlowUnderTest.Install(components, PresentationInstall.InstallPortals);
    }

    public void Dispose()
    {
        GameFlowUnderTest.Remove(components);
        client.Dispose();
        engine.Dispose();
        BuiltInResources.Source = previousResources;
        embedded.Dispose();
        ProcessState.Reset();
        userData.Dispose();
    }

    static Type? Current => GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();

    bool RunUntil(Func<bool> done, Action? eachFrame = null)
    {
        for (var i = 0; i < FrameLimit; i++)
        {
            eachFrame?.Invoke();
            // The engine's frame runs its routines (loads wait on them); the game loop's update is the client's.
            engine.Advance(0.25);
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

    [Fact]
    public void Clicking_each_portal_in_planning_moves_the_route_and_the_preview_and_the_battle_from_the_last_is_accepted()
    {
        CombatEntryExitComponent.Instance!.StartAttackBattle();
        Assert.True(RunUntil(() => GameModeCombatBaseState.Instance?.GameMode != null), $"no battle set up; in {Current?.Name}; errors: {string.Join(", ", client.ErrorHandler.Handled)}");
        Assert.Equal(typeof(States.GameModeAttackPlanningState), Current);

        var cameraObject = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 10000f;
        var grid = ZorvCore.FortressMap.Grid.Instance!;
        cameraObject.Transform.Position = new Vector3(grid.Width * 16f, grid.Height * 10f, -1500f);

        var register = PortalPlacementRegister.Instance!;
        var portals = Enumerable.Range(0, register.Count).Select(i => register.PortalByIndex(i)!).ToList();
        Assert.Contains(portals, p => p.Enabled);
        var colliders = PortalsColliders.Instance!;
        Assert.True(colliders.Activated);
        IPortal? last = null;
        foreach (var portal in portals.OrderBy(p => p.Enabled))
        {
            var box = colliders.GetPortalColliderObjectFor(portal)!.Box!;
            var at = camera.WorldToScreenPoint(box.Transform.TransformPoint(box.Center));
            var before = register.SelectedPortal;
            PortalSelectorComponent.Instance!.OnFingerDown(new TouchFinger(0, new Vector2(at.X, at.Y), false));
            if (!portal.Enabled || !PortalPlacementRegister.PortalHasValidPathToObjective(portal))
            {
                // A disabled portal keeps its collider and ignores the click.
                Assert.Same(before, register.SelectedPortal);
                continue;
            }

            Assert.Same(portal, register.SelectedPortal);
            last = portal;
            var spawn = ZorvCore.FortressMap.GridSpaceConvertor.ToSpawnPosition(portal);
            var start = new Vector3(spawn.x, spawn.y + 2f, -5f);
            var route = NavRouteRendererComponent.Instance!;
            Assert.True(RunUntil(() => route.VectorArrayDoublePath.Count > 0 && route.VectorArrayDoublePath[0] == start), "the route did not move to the portal clicked");
            Assert.True(route.Line!.GameObject.ActiveInHierarchy);
            var preview = PathPreview.Instance!;
            Assert.True(RunUntil(() => preview.CurrentStatus == PathPreview.Status.Stopped && preview.SimPath.Count > 0), "the preview did not run");
            Assert.Equal(start, preview.SimPath[0]);
        }

        Assert.NotNull(last);
        // The battle from the last portal clicked: the squad enters there, and the service checks and accepts it.
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeLoadCombatAssetsState));
        Assert.True(RunUntil(() => Current == typeof(States.GameModeMulliganState)), $"no mulligan; in {Current?.Name}");
        Assert.Same(last, register.SelectedPortal);
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeAttackState));
        Assert.True(RunUntil(() => Current == typeof(States.GameModeAttackResultsState)), $"the battle did not end; in {Current?.Name}");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        Assert.True(RunUntil(() => results.HasReceivedRewards || client.ErrorHandler.Handled.Count > 0));
        Assert.True(client.ErrorHandler.Handled.Count == 0, string.Join(", ", client.ErrorHandler.Handled));
        Assert.True(results.Results!.TurnCount > 0 && results.Results.ReplayData != null, "the battle sent no replay");
    }
}
