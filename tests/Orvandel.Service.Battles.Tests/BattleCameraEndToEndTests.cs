/*
 * Drives a headless game by two routes into a battle and measures each placed room against the
 * window. Both tests build a RunningGame, install the game entry, step frames until the wanted
 * game mode is current, and then call FortressInView. That helper takes the camera and the rooms
 * from static instances, so it has to run once the battle view exists and before the game is
 * disposed. Sizes feeds both theories, so each runs once per window size.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
using ZorvClient;
using ZorvCore.Backend;
using ZorvClient.GameModes;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// What the battle camera shows a new player, headless against the embedded service at two window sizes: at the
/// start of the intro's guided attack and in the planning of an ordinary attack, the whole defending fortress
/// (every placed room's box, projected through the world camera) lies inside the window.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class BattleCameraEndToEndTests : IDisposable
{
    /// <summary>
    /// Written with 1.0 because the integer division 1 / 10 would give a step of 0 instead of 0.1.
    /// </summary>
    const double frame = 1.0 / 10;
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1024, 600 } };

    /// <summary>Each placed room of the fortress in the grid, its box projected, lies inside the window.</summary>
    static void FortressInView(RunningGame game, string when)
    {
        var camera = CameraControllerComponent.Instance!.WorldCamera;
        float w = game.Engine.Device.ScreenWidth, h = game.Engine.Device.ScreenHeight;
        // Null entries are dropped here, and the check below stops an empty register from passing
        // the test without one room measured.
        var rooms = RoomPlacementRegister.Instance!.Enumerator.Where(r => r != null).ToList();
        Assert.NotEmpty(rooms);
        foreach (var room in rooms)
        {
            var corner = GridSpaceConvertor.ToWorldSpacePosition(room!);
            var size = GridSpaceConvertor.ToWorldSpaceScale(room!);
            // Two opposite corners stand for the box, both at depth 0: a corner of (2, 3) with a
            // size of (4, 1) gives the points (2, 3, 0) and (6, 4, 0).
            foreach (var p in new[] { new Vector3(corner.X, corner.Y, 0f), new Vector3(corner.X + size.X, corner.Y + size.Y, 0f) })
            {
                var s = camera.WorldToScreenPoint(p);
                // The depth must be positive because a point behind the camera can still project
                // to coordinates within the window. The edges count as inside, so at 1280 wide
                // both 0 and 1280 pass.
                Assert.True(s.Z > 0f && s.X >= 0f && s.X <= w && s.Y >= 0f && s.Y <= h,
                    $"{when} at {w}x{h}: room {room!.TypeId} at {room.GridPos.x},{room.GridPos.y} has its corner {p} at {s}, off the window; camera {CameraControllerComponent.Instance.ActiveCameraBehavior?.Id} at {camera.Transform.Position}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheIntrosGuidedAttackStartsWithTheDefendingFortressInView(int width, int height)
    {
        using var game = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (width, height), WaitSeconds = 120 });
        // Set before the game entry is installed, so the value is already in place when the first
        // frames run.
        FTUEHooks.Play.Value = static () => true;
        GameEntry.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState), "the fortress view", frame);
        TutorialEndToEndTests.ReadThrough(game, "$FTUE_INTRO_WELCOME");
        // The mode alone is not enough: the tutorial's bubble must also be up, which pins the
        // measurement to the first line of the attack.
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && TutorialEndToEndTests.Bubble() != null, "the guided attack's first line", frame, 120);
        FortressInView(game, "the guided attack's start");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AnAttacksPlanningShowsTheDefendingFortress(int width, int height)
    {
        using var game = new RunningGame(new() { ScreenSize = (width, height), WaitSeconds = 120 });
        // Puts a second account on the service before the search for an opponent begins.
        RawConnection.SignedIn(game.Embedded.Service, "defender-device");
        GameEntry.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState), "the fortress view", frame);
        // The deck is written on the service's side, so the running client learns of it only
        // through the profile sync that follows; attacking before the callback sets the flag would
        // use the older profile.
        StartingDeck.SaveForThisDevice(game.Embedded.Service);
        var synced = false;
        BackendManager.Instance!.Communicator!.SyncCompleteProfile(_ => synced = true);
        game.StepUntil(() => synced, "the synced profile", frame);
        TransitionOverlayStandIn.Install();
        CombatEntryExitComponent.Instance!.StartAttackBattle();
        game.StepUntil(() => Current == typeof(States.GameModeAttackPlanningState) && GameModeCombatBaseState.Instance?.GameMode != null, "planning", frame);
        // A few more frames run after planning is entered, so the camera is not judged on its very
        // first frame.
        game.Steps(5);
        FortressInView(game, "planning");
    }
}
