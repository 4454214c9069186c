using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Service;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvClient.Kingdoms;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// The whole game of a walk, headless, against the embedded service in a fresh temporary folder (an
/// <see cref="EmbeddedGameScope"/>), with the pointer through a scripted input and, given a clock, the service and the
/// game on it; its waits fail the walk with where the game stands. A walk owns one and installs the game itself.
/// </summary>
sealed class KingdomWalk : IDisposable
{
    public const double Frame = 1.0 / 30;
    readonly EmbeddedGameScope scope;

    /// <summary>Starts the service and the engine in a fresh folder named from <paramref name="folderPrefix"/>.</summary>
    public KingdomWalk(string folderPrefix, ShiftedClock? clock = null) => scope = new EmbeddedGameScope(folderPrefix, Input, clock);

    public ScriptedInput Input { get; } = new();

    public EmbeddedService Embedded => scope.Embedded;

    public GameEngine Engine => scope.Engine;

    public static Type? Current => EmbeddedGameScope.Current;

    public static FluidLayout? Top => EmbeddedGameScope.Top;

    public void StepUntil(Func<bool> done, string what) => StepUntil(done, () => what);

    /// <summary>
    /// The frames a walk's wait may take. Everything a walk waits on moves with the frames (game time on the engine's
    /// fake clock, the embedded service answering within the frame), so a loaded machine reaches it after the same
    /// frames as an idle one, only later in real time; a bound counted in frames fails a stuck walk without failing a
    /// slow machine.
    /// </summary>
    public const int WaitFrames = 9000;

    /// <summary>The longest real time a frame waits for the file reads and transfers running beside it to complete.</summary>
    static readonly TimeSpan TransferWait = TimeSpan.FromMilliseconds(50);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails with where the game stands after <see cref="WaitFrames"/> frames.</summary>
    public void StepUntil(Func<bool> done, Func<string> what)
    {
        for (var frames = 0; !done(); frames++)
        {
            Assert.True(frames < WaitFrames, $"did not reach {what()} in {frames} frames; in {Current?.Name}, screen {Top?.GameObject.Name}, communicator {BackendManager.Instance?.Communicator?.GetType().Name}, on-demand {OnDemandAssetLoadOp.Instance?.GetType().Name}, status {StartupStatus.Message}, auth error {StartupHooks.DeviceAuthenticationError.Value()}");
            Step();
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>
    /// One frame, then the file reads and transfers running on other threads get the chance to complete (up to
    /// <see cref="TransferWait"/> for each completion) before game time runs on: on a loaded machine those threads fall
    /// behind the frames, and a load would otherwise take many more frames or run out its time-out on the fake clock.
    /// </summary>
    void Step()
    {
        Engine.Advance(Frame);
        while (WebRequest.TransfersInFlight > 0 && WebRequest.WaitForAnyTransfer(TransferWait))
        {
        }
    }

    // ---- the hands and eyes the walks share ----

    public static PlayerProfile Me() => LocalPlayer.Instance!.Profile!;

    /// <summary>The local player's profile as the service's store holds it.</summary>
    public JsonObject Stored() => JsonNode.Parse(Embedded.Store.Run(tx => tx.LoadProfile(Me().PlayerId!))!)!.AsObject();

    /// <summary>Changes the stored profile and brings the game's profile in line with it.</summary>
    public void ChangeStored(Action<JsonObject> change)
    {
        var user = Me().PlayerId!;
        Embedded.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
            change(profile);
            tx.SaveProfile(user, profile.ToJsonString(), ServiceTime.ToMilliseconds(Embedded.Service.Clock.UtcNow));
            return 0;
        });
        var synced = false;
        BackendManager.Instance!.Communicator!.SyncCompleteProfile(_ => synced = true);
        StepUntil(() => synced, "the synced profile");
    }

    /// <summary>Where the world camera shows the middle of a hex.</summary>
    public static Vector2 ScreenOf(Int2 hex)
    {
        var p = CameraControllerComponent.Instance!.WorldCamera!.WorldToScreenPoint(KingdomMapHelper.GetHexWorldPos(hex));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press and release at a screen point, then the frames that carry it through.</summary>
    public void Press(Vector2 at)
    {
        var f = Engine.Time.FrameCount;
        Input.PressAt(f + 1, at).ReleaseAt(f + 2, at);
        Steps(4);
    }

    public void Click(Button button) => Press(button.GetComponent<RectTransform>()!.ScreenRect.Center);

    /// <summary>Brings the camera over a hex; the camera may glide there, so this waits till the hex stands still.</summary>
    public void Look(Int2 hex)
    {
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(hex));
        Steps(3);
        var last = ScreenOf(hex);
        StepUntil(() =>
        {
            var now = ScreenOf(hex);
            var still = Vector2.Distance(now, last) < 0.5f;
            last = now;
            return still;
        }, "the camera at rest over " + hex);
    }

    public static Int2 Home() => new(Me().KingdomMap!.FortressInfo!.X, Me().KingdomMap!.FortressInfo!.Y);

    /// <summary>The hexes of the square of <paramref name="reach"/> around <paramref name="centre"/>.</summary>
    public static IEnumerable<Int2> Around(Int2 centre, int reach) =>
        Enumerable.Range(-reach, 2 * reach + 1).SelectMany(dx => Enumerable.Range(-reach, 2 * reach + 1).Select(dy => new Int2(centre.x + dx, centre.y + dy)));

    public void Dispose() => scope.Dispose();
}
