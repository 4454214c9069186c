/*
 * Defines how the singleton EventManager delivers events: handlers are kept per event type, run in
 * registration order and receive the event object as sender. Most tests register the recording
 * handlers A and B, send an event and compare the calls list. The others cover changes to the
 * handlers during a send, nested sends, exceptions and shutdown. Init runs before a test and
 * Deinit after it, so handlers don't leak from one test to the next.
 */
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// Left unsealed so that LoudPing can derive from it, which the dispatch test needs.
    /// </summary>
    class Ping : GameEvent
    {
        public int Value { get; set; }
    }

    sealed class LoudPing : Ping
    {
    }

    readonly List<string> calls = [];
    static EventManager Manager => EventManager.Instance;

    public EventManagerTests() => Manager.Init();

    public void Dispose() => Manager.Deinit();

    void A(object? sender, EventArgs args) => calls.Add("A");

    void B(object? sender, EventArgs args) => calls.Add("B");

    [Fact]
    public void HandlersRunInRegistrationOrderWithTheEventAsSender()
    {
        object? seen = null;
        Manager.AddListener<Ping>(A);
        // Registered between A and B to capture the sender; the event object arrives there, not in
        // the EventArgs.
        Manager.AddListener<Ping>((sender, _) => seen = sender);
        Manager.AddListener<Ping>(B);

        var ping = new Ping { Value = 3 };
        Manager.SendEvent(ping);

        Assert.Equal(["A", "B"], calls);
        Assert.Same(ping, seen);
    }

    [Fact]
    public void SameHandlerTwiceIsCalledTwiceAndRemovedOneAtATime()
    {
        Manager.AddListener<Ping>(A);
        Manager.AddListener<Ping>(A);

        Manager.SendEvent(new Ping());
        Assert.Equal(2, calls.Count);

        Manager.RemoveListener<Ping>(A);
        // Duplicates are separate registrations, so one removal leaves the other in place.
        Assert.True(Manager.HasListener<Ping>(A));
        Manager.SendEvent(new Ping());
        Assert.Equal(3, calls.Count);

        Manager.RemoveListener<Ping>(A);
        Assert.False(Manager.HasListener<Ping>(A));
        Manager.SendEvent(new Ping());
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void RemovalTakesTheLastOccurrence()
    {
        Manager.AddListener<Ping>(A);
        Manager.AddListener<Ping>(B);
        Manager.AddListener<Ping>(A);
        // The list is A, B, A. Taking out the last A leaves A, B; taking out the first would leave
        // B, A, and the order below would fail.
        Manager.RemoveListener<Ping>(A);

        Manager.SendEvent(new Ping());

        Assert.Equal(["A", "B"], calls);
    }

    [Fact]
    public void RemovingDuringASendTakesEffectFromTheNextSend()
    {
        // Declared before it is assigned because the lambda refers to itself when it unregisters.
        EventHandler? self = null;
        self = (_, _) =>
        {
            calls.Add("self");
            Manager.RemoveListener<Ping>(self!);
            Manager.AddListener<Ping>(B);
        };
        Manager.AddListener<Ping>(self);
        Manager.AddListener<Ping>(A);

        // The running send works on the handlers present when it began: A is not skipped after the
        // removal, and the newly added B is not yet called.
        Manager.SendEvent(new Ping());
        Assert.Equal(["self", "A"], calls);

        calls.Clear();
        Manager.SendEvent(new Ping());
        Assert.Equal(["A", "B"], calls);
    }

    [Fact]
    public void DispatchFollowsTheTypeGivenAtTheCall()
    {
        Manager.AddListener<Ping>(A);
        Manager.AddListener<LoudPing>(B);

        // The type argument decides, not the runtime type: the object is a LoudPing, yet only Ping
        // handlers run.
        Manager.SendEvent<Ping>(new LoudPing());
        Assert.Equal(["A"], calls);

        calls.Clear();
        // Here the type is inferred as LoudPing, and handlers of the base type Ping are not
        // called.
        Manager.SendEvent(new LoudPing());
        Assert.Equal(["B"], calls);
    }

    [Fact]
    public void NestedSendsCompleteBeforeTheOuterSendGoesOn()
    {
        Manager.AddListener<Ping>((_, _) =>
        {
            calls.Add("outer1");
            // The send is synchronous: the inner handlers finish before this call returns, so
            // inner is recorded ahead of outer2.
            Manager.SendEvent(new LoudPing());
        });
        Manager.AddListener<Ping>((_, _) => calls.Add("outer2"));
        Manager.AddListener<LoudPing>((_, _) => calls.Add("inner"));

        Manager.SendEvent(new Ping());

        Assert.Equal(["outer1", "inner", "outer2"], calls);
    }

    [Fact]
    public void EventsSentWithoutAnObjectReachHandlersWithNoSender()
    {
        var senders = new List<object?>();
        Manager.AddListener<GuildUpdated>((sender, _) => senders.Add(sender));

        // With null there is nothing to infer the type from, so it must be written out; the
        // handlers still run and get a null sender.
        Manager.SendEvent<GuildUpdated>(null);

        Assert.Equal([null], senders);
    }

    [Fact]
    public void HasListenerMatchesTargetAndMethodName()
    {
        Manager.AddListener<Ping>(A);

        // A newly made delegate matches because the comparison uses target and method, not the
        // identity of the delegate object.
        Assert.True(Manager.HasListener<Ping>(new EventHandler(A)));
        Assert.False(Manager.HasListener<Ping>(B));
        Assert.False(Manager.HasListener<LoudPing>(A));
        // Same method on another test instance: the target differs, so it doesn't count as
        // registered.
        Assert.False(Manager.HasListener<Ping>(new EventManagerTests().A));
    }

    [Fact]
    public void AThrowingHandlerStopsThatSendOnly()
    {
        var fail = true;
        Manager.AddListener<Ping>((_, _) =>
        {
            if (fail)
                throw new InvalidOperationException("boom");
        });
        Manager.AddListener<Ping>(A);

        // The exception reaches the sender and the handlers after the failing one are skipped,
        // which is why A is not recorded.
        Assert.Throws<InvalidOperationException>(() => Manager.SendEvent(new Ping()));
        Assert.Empty(calls);

        fail = false;
        // The failed send must leave the manager usable with both handlers still registered. The
        // lambda reads the changed flag, so it no longer throws.
        Manager.SendEvent(new Ping());
        Assert.Equal(["A"], calls);
    }

    [Fact]
    public void DeinitDropsEveryHandlerAndClearsActive()
    {
        Manager.AddListener<Ping>(A);
        Assert.True(Manager.IsActive);

        Manager.Deinit();
        // Sending and removing after Deinit must do nothing rather than throw.
        Manager.SendEvent(new Ping());
        Manager.RemoveListener<Ping>(A);

        Assert.False(Manager.IsActive);
        Assert.Empty(calls);
        Assert.False(Manager.HasListener<Ping>(A));
    }
}
