/*
 * Checks that one ProcessState.Reset call returns process-wide state to its defaults. The first
 * test changes hooks, clock, listeners, seed, reset blocking, preferences and components, resets,
 * and then probes each of them. The second shows that callbacks added with Register stay
 * registered and run in order on each reset.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class ProcessStateTests : IDisposable
{
    sealed class Ping : StaticBaseEvent<Ping>
    {
    }

    sealed class Pinged : GameEvent
    {
    }

    /// <summary>
    /// Resets again after each test, so a failure before the reset in the test body leaves no
    /// changed state behind.
    /// </summary>
    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void OneResetPutsBackHooksClocksListenersComponentsAndTheEngineFacades()
    {
        var heard = new List<string>();
        EventManager.Instance.Init();
        EventManager.Instance.AddListener<Pinged>((_, _) => heard.Add("event"));
        Ping.AddListener(() => heard.Add("static"));
        GameClock.Time.Value = new FollowingClock(() => new DateTime(2001, 2, 3, 0, 0, 0, DateTimeKind.Utc));
        FlowHooks.ValidateGlobalDefines.Value = () => -1;
        BackendHooks.IsDeviceAuthenticated.Value = () => true;
        FortressHooks.RecreateFortressContainer.Value = () => heard.Add("recreate");
        CombatStateContainer.RandomSeed = 99;
        AppResetStateController.Block();
        var store = new MemoryPreferenceStore();
        Preferences.Store = store;
        GameComponentFactory.Instance.Init();
        GameComponentFactory.Instance.CreateComponent<GameModeStateMachineContainer>();

        ProcessState.Reset();

        // The same channels are used again after the reset. Any listener or hook that survived
        // would add to the list, so an empty list covers all three.
        EventManager.Instance.SendEvent(new Pinged());
        Ping.SendMessage();
        FortressHooks.RecreateFortressContainer.Value();
        Assert.Empty(heard);
        Assert.NotEqual(2001, GameClock.UtcNow.Year);
        Assert.Equal(0, FlowHooks.ValidateGlobalDefines.Value());
        Assert.False(BackendHooks.IsDeviceAuthenticated.Value());
        Assert.Equal(0, CombatStateContainer.RandomSeed);
        Assert.False(AppResetStateController.IsBlocked);
        Assert.NotSame(store, Preferences.Store);
        Assert.Null(GameModeStateMachineContainer.Instance);
    }

    [Fact]
    public void ResetsRegisteredByHigherLayersRunInOrderOnEveryReset()
    {
        var runs = new List<int>();
        var first = 0;
        var second = 0;
        // The offset of 10 tells the callbacks apart: the first reset adds 1 and 11, the second 2
        // and 12. Both stay registered afterwards but touch only these locals.
        ProcessState.Register(() => runs.Add(++first));
        ProcessState.Register(() => runs.Add(10 + ++second));

        ProcessState.Reset();
        ProcessState.Reset();

        Assert.Equal([1, 11, 2, 12], runs);
    }
}
