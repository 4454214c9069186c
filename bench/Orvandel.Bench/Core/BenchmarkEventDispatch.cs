using BenchmarkDotNet.Attributes;
using BrenkCommon.Core;

namespace Orvandel.Bench.Core;

/// <summary>
/// Sending events is on the hot path of the simulation and its renderer (many static events per turn) and of every
/// frame (the game-loop events). Goal: no allocation per send or raise, whatever the number of handlers.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkEventDispatch
{
    sealed class Damage : StaticBaseEvent<Damage, int, float>
    {
    }

    sealed class Ping : GameEvent
    {
    }

    readonly Ping ping = new();
    int sink;

    [Params(1, 8)]
    public int Handlers;

    [GlobalSetup]
    public void Setup()
    {
        EventManager.Instance.Init();
        for (var i = 0; i < Handlers; i++)
        {
            EventManager.Instance.AddListener<Ping>((_, _) => sink++);
            Damage.AddListener((a, b) => sink += a);
            GameLoopEventInvoker.Instance.OnUpdateEvent += (_, e) => sink++;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoopEventInvoker.Instance.UnregisterEventHandlers();
        EventManager.Instance.Deinit();
    }

    [Benchmark]
    public void SendGameEvent() => EventManager.Instance.SendEvent(ping);

    [Benchmark]
    public void SendStaticEventWithTwoValues() => Damage.SendMessage(3, 0.5f);

    [Benchmark]
    public void RaiseFrameUpdate() => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, 0.033f);
}
