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

    /// <summary>Steps frames until <paramref name="done"/> holds; fails with where the game stands after 30 real seconds.</summary>
    public void StepUntil(Func<bool> done, Func<string> what)
    {
        var started = DateTime.UtcNow;
        while (!done())
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30), $"did not reach {what()}; in {Current?.Name}, screen {Top?.GameObject.Name}, communicator {BackendManager.Instance?.Communicator?.GetType().Name}, on-demand {OnDemandAssetLoadOp.Instance?.GetType().Name}, status {StartupStatus.Message}, auth error {StartupHooks.DeviceAuthenticationError.Value()}");
            Engine.Advance(Frame);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            Engine.Advance(Frame);
    }

    public void Dispose() => scope.Dispose();
}
