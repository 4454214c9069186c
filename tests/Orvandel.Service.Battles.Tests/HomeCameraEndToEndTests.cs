using System.Text.Json.Nodes;
using Orvandel.Engine;
using ZorvClient;
using BrenkCommon.Client;
using ZorvClient.UI;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// The home's world camera around a vault opened from the tray, headless against the embedded service: the reveal
/// cuts the camera to the vault far below the fortress, and leaving it puts the fortress back as the home framed it
/// (not centred on its first objective at the default zoom, which shows the portal ring and the ground below), and
/// a restart frames it the same.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class HomeCameraEndToEndTests : IDisposable
{
    const double frame = 1.0 / 10;
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1024, 600 } };

    static Vector3 CameraAt() => CameraControllerComponent.Instance!.WorldCamera.Transform.Position;

    static void Near(Vector3 expected, Vector3 actual, string when) =>
        Assert.True((expected - actual).Length < 0.5f, $"{when}: the world camera stands at {actual}, the home framed it at {expected}");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AVaultOpenedFromTheTrayLeavesTheHomeFramedAsBeforeAndARestartFramesItTheSame(int width, int height)
    {
        Vector3 framed;
        using (var game = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (width, height), WaitSeconds = 120 }))
        {
            GameEntry.Install(game.Engine);
            var home = game.Home();
            game.ChangeStoredProfile(p => ((JsonArray)(p["vaults"] ??= new JsonArray())).Add(new JsonObject
            {
                ["_id"] = new JsonObject { ["$oid"] = "home_camera_vault" },
                ["type"] = 1,
                ["tier"] = 1,
                ["state"] = 3,
                ["slot"] = 0,
                ["unlockDuration"] = 0,
                ["expirationTimestamp"] = 0,
                ["playerLeagueLevel"] = 1,
                ["contextualData"] = 0,
                ["createdTs"] = 0,
            }));
            game.StepUntil(() => home.DisplayVaults.Any(v => v.Vault?.Id == "home_camera_vault"), "the vault in the tray", frame);
            game.Steps(5);
            framed = CameraAt();

            game.Click(home.DisplayVaults.First(v => v.Vault?.Id == "home_camera_vault").Button, "the tray's vault");
            game.StepUntil(() => Top is VaultRewardsScreen, "the vault's rewards", frame);
            game.Steps(3);
            Assert.True(CameraAt().Y < -500f, $"the reveal did not cut the camera to the vault: {CameraAt()}");

            // A tap every few frames throws out the next reward, then leaves the summary.
            var centre = new Vector2(width / 2f, height * 0.75f);
            var frames = 0;
            game.StepUntil(() => Top is YourFortressScreen { IsInShownState: true }, "home after the rewards", frame, 60, eachFrame: () =>
            {
                if (frames++ % 6 != 0)
                    return;
                var at = game.Engine.Time.FrameCount;
                game.Input.PressAt(at + 1, centre).ReleaseAt(at + 2, centre);
            });
            Assert.Equal(typeof(States.GameModeYourFortressState), Current);
            game.Steps(10);
            Near(framed, CameraAt(), "after the vault");
        }

        using (var again = new RunningGame(new() { UserDataPath = folder.Path, ScreenSize = (width, height), WaitSeconds = 120 }))
        {
            GameEntry.Install(again.Engine);
            again.Home();
            again.Steps(10);
            Near(framed, CameraAt(), "after a restart");
        }
    }
}
