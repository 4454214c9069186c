/*
 * Checks how static events, declared as classes deriving from StaticBaseEvent, and instance events
 * made from BaseEvent add, remove and call their listeners. A static chain belongs to its class
 * and outlives the test, so each test that adds a static listener also takes it off, in a finally
 * block where assertions run while it is attached. The callbacks write to the calls list or to a
 * local, and the assertions compare what was written and in which order.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;

namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Has the same payload type as PingB, so a chain kept per payload type instead of per class would
/// mix the two.
/// </summary>
sealed class PingA : StaticBaseEvent<PingA, int>
{
}

sealed class PingB : StaticBaseEvent<PingB, int>
{
}

sealed class FiveValues : StaticBaseEvent<FiveValues, int, string, bool, float, long>
{
}

sealed class Tick : StaticBaseEvent<Tick>
{
}

[Collection(ProcessStateCollection.Name)]
public sealed class StaticAndInstanceEventTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty every time.
    /// </summary>
    readonly List<string> calls = [];

    void OnA(int v) => calls.Add($"A{v}");

    void OnB(int v) => calls.Add($"B{v}");

    [Fact]
    public void ClassesWithTheSamePayloadKeepSeparateChains()
    {
        PingA.AddListener(OnA);
        PingB.AddListener(OnB);
        try
        {
            PingA.SendMessage(1);
            PingB.SendMessage(2);
            Assert.Equal(["A1", "B2"], calls);
        }
        finally
        {
            PingA.RemoveListener(OnA);
            PingB.RemoveListener(OnB);
        }
    }

    [Fact]
    public void SameCallbackTwiceRunsTwiceAndOneRemovalLeavesOne()
    {
        PingA.AddListener(OnA);
        PingA.AddListener(OnA);
        PingA.SendMessage(1);
        // Two adds make two entries and this takes off one, so 1 is recorded twice, 2 once and 3
        // not at all.
        PingA.RemoveListener(OnA);
        PingA.SendMessage(2);
        PingA.RemoveListener(OnA);
        PingA.SendMessage(3);

        Assert.Equal(["A1", "A1", "A2"], calls);
    }

    [Fact]
    public void CallbacksAddedOrRemovedDuringASendCountFromTheNextSend()
    {
        Action? self = null;
        self = () =>
        {
            calls.Add("self");
            Tick.RemoveListener(self!);
            Tick.AddListener(Later);
        };
        Tick.AddListener(self);
        try
        {
            // The send works on the listeners present when it began: self swaps itself for Later,
            // yet only "self" is recorded. The second send finds Later alone.
            Tick.SendMessage();
            Assert.Equal(["self"], calls);
            Tick.SendMessage();
            Assert.Equal(["self", "later"], calls);
        }
        finally
        {
            Tick.RemoveListener(Later);
        }

        void Later() => calls.Add("later");
    }

    [Fact]
    public void FiveValuesArriveInTypeParameterOrder()
    {
        string? seen = null;
        // Kept in a variable because removal needs an equal delegate, and a second lambda with the
        // same text would not be equal.
        FiveValues.Callback callback = (a, b, c, d, e) => seen = $"{a}|{b}|{c}|{d}|{e}";
        FiveValues.AddListener(callback);
        FiveValues.SendMessage(1, "two", true, 4.5f, 6L);
        FiveValues.RemoveListener(callback);

        Assert.Equal("1|two|True|4.5|6", seen);
    }

    [Fact]
    public void SendingWithNoListenerReachesNobodyAndLogsNothing()
    {
        using var log = new LogCapture();
        // Adding and removing first covers a chain that was emptied, beside the new instance event
        // that never had a listener.
        PingA.AddListener(OnA);
        PingA.RemoveListener(OnA);

        PingA.SendMessage(1);
        Tick.SendMessage();
        new BaseEvent<int>().SendMessage(1);

        Assert.Empty(calls);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void InstanceEventsBelongToTheirOwner()
    {
        var first = new BaseEvent<int, string>();
        var second = new BaseEvent<int, string>();
        first.AddListener((n, s) => calls.Add($"first {n} {s}"));
        // Adding through Callbacks must have the same effect as AddListener.
        second.Callbacks += (n, s) => calls.Add($"second {n} {s}");

        first.SendMessage(1, "x");
        second.SendMessage(2, "y");

        Assert.Equal(["first 1 x", "second 2 y"], calls);
    }

    [Fact]
    public void InstanceEventRemovesTheLastEqualCallback()
    {
        var evt = new BaseEvent();
        evt.AddListener(Mark);
        evt.AddListener(Other);
        evt.AddListener(Mark);
        // From Mark, Other, Mark this takes one Mark. The next line takes Other, so the last
        // removal finds nothing to remove and must pass quietly.
        evt.RemoveListener(Mark);
        evt.Callbacks -= Other;
        evt.RemoveListener(Other);

        evt.SendMessage();

        Assert.Equal(["mark"], calls);

        void Mark() => calls.Add("mark");
        void Other() => calls.Add("other");
    }

    [Fact]
    public void ConcurrentAddsToAnInstanceEventAreNotLost()
    {
        var evt = new BaseEvent();
        var count = 0;
        // Each pass adds a closure of its own; if two threads read the chain and wrote it back
        // unguarded, one add would vanish and the count would end below 1000.
        Parallel.For(0, 1000, _ => evt.AddListener(() => Interlocked.Increment(ref count)));

        evt.SendMessage();

        Assert.Equal(1000, count);
    }
}
