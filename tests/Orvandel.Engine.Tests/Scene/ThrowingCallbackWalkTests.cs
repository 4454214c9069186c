/*
 * Makes chosen ones of five components throw in one phase and compares two frames of calls with
 * the order of an undisturbed run. The constructor hooks the static log and Dispose restores it,
 * so errors are gathered per case. The walkers write to one shared list, which must be handed to
 * them before the first Advance.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Scene;

/// <summary>
/// The per-frame walks (update, late update, gizmos) hold one exception frame for the whole list: a component that
/// throws, wherever it stands in the list, is logged once and the walk goes on with the next one in order.
/// </summary>
public sealed class ThrowingCallbackWalkTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly List<string> calls = [];
    readonly List<LogEntry> errors = [];
    readonly Action<LogEntry> onLogged;
    readonly Action<LogEntry>? sink;

    public ThrowingCallbackWalkTests()
    {
        // Kept in a field so that Dispose removes the same delegate it added.
        onLogged = errors.Add;
        Log.MessageLogged += onLogged;
        sink = Log.Sink;
        Log.Sink = null;
        // The expected order contains gizmo calls in each case, whichever phase throws.
        engine.GizmosEnabled = true;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLogged;
        Log.Sink = sink;
        engine.Dispose();
    }

    sealed class Walker : Component
    {
        public List<string> Calls = null!;
        public string ThrowsIn = "";

        void Visit(string phase)
        {
            // Logged before the throw, so a failing component still shows up in the order.
            Calls.Add($"{GameObject.Name}:{phase}");
            if (ThrowsIn == phase)
                throw new InvalidOperationException($"{GameObject.Name} fails in {phase}");
        }

        protected override void OnUpdate() => Visit("Update");

        protected override void OnLateUpdate() => Visit("LateUpdate");

        protected override void OnDrawGizmos() => Visit("Gizmos");
    }

    [Theory]
    [InlineData("Update", new[] { 0 })]
    [InlineData("Update", new[] { 0, 1, 4 })]
    [InlineData("LateUpdate", new[] { 2 })]
    [InlineData("LateUpdate", new[] { 3, 4 })]
    [InlineData("Gizmos", new[] { 0, 2, 4 })]
    public void EveryComponentIsCalledInOrderAndEachThrowIsLoggedOnce(string phase, int[] throwers)
    {
        for (var i = 0; i < 5; i++)
        {
            var walker = new GameObject($"w{i}").AddComponent<Walker>();
            walker.Calls = calls;
            walker.ThrowsIn = throwers.Contains(i) ? phase : "";
        }

        engine.Advance(0.1, frames: 2);

        string[] phases = ["Update", "LateUpdate", "Gizmos"];
        // One frame is w0 to w4 for Update, then for LateUpdate, then for Gizmos: 15 entries, so
        // 30 over two frames.
        var oneFrame = phases.SelectMany(p => Enumerable.Range(0, 5).Select(i => $"w{i}:{p}")).ToList();
        Assert.Equal(oneFrame.Concat(oneFrame), calls);
        var logged = errors.Where(e => e.Type == LogType.Exception).Select(e => e.Message).ToList();
        var expected = throwers.Select(i => $"w{i} fails in {phase}").ToList();
        // Each thrower fails once per frame; throwers 0, 1 and 4 give 6 entries.
        Assert.Equal(expected.Count * 2, logged.Count);
        Assert.All(expected, m => Assert.Equal(2, logged.Count(l => l.Contains(m, StringComparison.Ordinal))));
    }
}
