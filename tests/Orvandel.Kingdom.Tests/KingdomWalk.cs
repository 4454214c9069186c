using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Service;
using Orvandel.Tests.Shared;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;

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

    public void Dispose() => scope.Dispose();
}
