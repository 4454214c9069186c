/*
 * Checks which callbacks components receive, and in what order, as objects are created, toggled,
 * destroyed and run through frames. Most cases sit in a table that maps a scenario name to a
 * delegate; the theory looks the delegate up by that name, runs it, and compares the joined
 * Recorder log and the end states with the row. The name in a row must match its key exactly, or
 * the lookup throws. The log is static, so the constructor empties it before each case.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => engine.Dispose();

    // Each scenario builds a small world, drives it, and returns the objects whose end state the row checks.
    static readonly Dictionary<string, Func<GameEngine, IReadOnlyList<GameObject>>> scenarios = new()
    {
        ["started once, after created, before the first update"] = e =>
        {
            var a = new GameObject("a");
            a.AddComponent<Recorder>();
            // Two frames show that Update and LateUpdate repeat while Started does not.
            e.Advance(0.1, frames: 2);
            return [a];
        },
        ["created under an inactive parent: nothing until the parent activates"] = e =>
        {
            var parent = new GameObject("parent");
            parent.SetActive(false);
            var child = new GameObject("child");
            child.SetParent(parent);
            // Added only once the child sits under the inactive parent. Added earlier, it would
            // log Created and Enabled at once and spoil the check that nothing comes before the
            // marker.
            child.AddComponent<Recorder>();
            e.Advance(0.1);
            Recorder.Calls.Add("-- activate");
            parent.SetActive(true);
            e.Advance(0.1);
            return [parent, child];
        },
        ["disabling a parent disables its children, parent first"] = e =>
        {
            var parent = new GameObject("parent");
            parent.AddComponent<Recorder>();
            var child = new GameObject("child");
            child.SetParent(parent);
            child.AddComponent<Recorder>();
            var grandchild = new GameObject("grandchild");
            grandchild.SetParent(child);
            grandchild.AddComponent<Recorder>();
            e.Advance(0.1);
            // Removes the creation and first-frame entries. The frame advanced after the parent is
            // switched off then proves that disabled components get no updates.
            Recorder.Calls.Clear();
            parent.SetActive(false);
            e.Advance(0.1);
            return [parent, child, grandchild];
        },
        ["an inactive child stays quiet when its parent toggles"] = e =>
        {
            var parent = new GameObject("parent");
            var child = new GameObject("child");
            child.SetParent(parent);
            child.AddComponent<Recorder>();
            // The child's own flag is now off, so switching the parent off and on again changes
            // nothing for it. The entries caused by this call are cleared on the next line.
            child.SetActive(false);
            Recorder.Calls.Clear();
            parent.SetActive(false);
            parent.SetActive(true);
            return [parent, child];
        },
        ["destroyed during update: gone at the end of the frame, destroyed once"] = e =>
        {
            var a = new GameObject("a");
            var r = a.AddComponent<Recorder>();
            // Destroy only marks the object: IsDestroyed is still false right after both calls,
            // and LateUpdate still comes in the same frame. Disabled and Destroyed follow once at
            // the end of it, and frames two and three add nothing.
            r.OnEachUpdate = self =>
            {
                self.GameObject.Destroy();
                self.GameObject.Destroy();
                Recorder.Calls.Add($"still there: {!self.GameObject.IsDestroyed}");
            };
            e.Advance(0.1, frames: 3);
            return [a];
        },
        ["destroyed now: callbacks before the call returns"] = e =>
        {
            var a = new GameObject("a");
            a.AddComponent<Recorder>();
            // Unlike Destroy, this runs Disabled and Destroyed inside the call, so both come
            // before the marker. No frame has run yet, so there is no Started.
            a.DestroyNow();
            Recorder.Calls.Add("-- returned");
            e.Advance(0.1);
            return [a];
        },
        ["destroying the parent destroys the child; disabled for all before destroyed"] = e =>
        {
            var parent = new GameObject("parent");
            parent.AddComponent<Recorder>();
            var child = new GameObject("child");
            child.SetParent(parent);
            child.AddComponent<Recorder>();
            Recorder.Calls.Clear();
            // The tree is walked twice, parent first each time: Disabled for both objects, then
            // Destroyed for both. A child can therefore still rely on its parent not having had
            // Destroyed while it handles Disabled.
            parent.DestroyNow();
            return [parent, child];
        },
        ["never active: destroyed without any callback"] = e =>
        {
            var a = new GameObject("a");
            // Switched off before the component is added, so Created never comes. A component that
            // had no Created gets no Destroyed either.
            a.SetActive(false);
            a.AddComponent<Recorder>();
            a.Destroy();
            e.Advance(0.1);
            return [a];
        },
        ["component disabled and enabled again: started only once"] = e =>
        {
            var a = new GameObject("a");
            var r = a.AddComponent<Recorder>();
            e.Advance(0.1);
            // Disabled and Enabled are logged as the property is set, without waiting for a frame.
            // Started already came in the first frame and is not repeated.
            r.Enabled = false;
            r.Enabled = true;
            e.Advance(0.1);
            return [a];
        },
        ["component disabled before its first frame: no start until enabled"] = e =>
        {
            var a = new GameObject("a");
            var r = a.AddComponent<Recorder>();
            // Created and Enabled were logged when the component was added, but Started waits for
            // a frame in which it is enabled. The first Advance therefore logs nothing.
            r.Enabled = false;
            e.Advance(0.1);
            Recorder.Calls.Add("-- enable");
            r.Enabled = true;
            e.Advance(0.1);
            return [a];
        },
        ["destroyed now by an earlier update: skipped for the rest of the frame"] = e =>
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            var ra = a.AddComponent<Recorder>();
            b.AddComponent<Recorder>();
            e.Advance(0.1);
            Recorder.Calls.Clear();
            // a was added first, so it updates before b and removes it in the middle of the walk.
            // In the second frame the hook calls DestroyNow on the same object again, which must
            // add no further entries.
            ra.OnEachUpdate = _ => b.DestroyNow();
            e.Advance(0.1, frames: 2);
            return [a, b];
        },
        ["added during another's update: starts next frame"] = e =>
        {
            var a = new GameObject("a");
            var r = a.AddComponent<Recorder>();
            var b = new GameObject("b");
            r.OnEachUpdate = self =>
            {
                // A new object already counts one component, so this holds only until the Recorder
                // is added. Without it, the second frame would add another one.
                if (b.ComponentCount == 1)
                    b.AddComponent<Recorder>();
            };
            // In the first frame b gets Created and Enabled inside a's update but no LateUpdate.
            // In the second, b:Started comes before a:Update, so pending starts run ahead of the
            // whole update walk.
            e.Advance(0.1, frames: 2);
            return [a, b];
        },
    };

    [Theory]
    [InlineData("started once, after created, before the first update",
        "a:Created a:Enabled a:Started a:Update a:LateUpdate a:Update a:LateUpdate", "a=alive")]
    [InlineData("created under an inactive parent: nothing until the parent activates",
        "-- activate child:Created child:Enabled child:Started child:Update child:LateUpdate", "parent=alive child=alive")]
    [InlineData("disabling a parent disables its children, parent first",
        "parent:Disabled child:Disabled grandchild:Disabled", "parent=inactive child=inactive grandchild=inactive")]
    [InlineData("an inactive child stays quiet when its parent toggles", "", "parent=alive child=inactive")]
    [InlineData("destroyed during update: gone at the end of the frame, destroyed once",
        "a:Created a:Enabled a:Started a:Update still there: True a:LateUpdate a:Disabled a:Destroyed", "a=destroyed")]
    [InlineData("destroyed now: callbacks before the call returns",
        "a:Created a:Enabled a:Disabled a:Destroyed -- returned", "a=destroyed")]
    [InlineData("destroying the parent destroys the child; disabled for all before destroyed",
        "parent:Disabled child:Disabled parent:Destroyed child:Destroyed", "parent=destroyed child=destroyed")]
    [InlineData("never active: destroyed without any callback", "", "a=destroyed")]
    [InlineData("component disabled and enabled again: started only once",
        "a:Created a:Enabled a:Started a:Update a:LateUpdate a:Disabled a:Enabled a:Update a:LateUpdate", "a=alive")]
    [InlineData("component disabled before its first frame: no start until enabled",
        "a:Created a:Enabled a:Disabled -- enable a:Enabled a:Started a:Update a:LateUpdate", "a=alive")]
    [InlineData("destroyed now by an earlier update: skipped for the rest of the frame",
        "a:Update b:Disabled b:Destroyed a:LateUpdate a:Update a:LateUpdate", "a=alive b=destroyed")]
    [InlineData("added during another's update: starts next frame",
        "a:Created a:Enabled a:Started a:Update b:Created b:Enabled a:LateUpdate b:Started a:Update b:Update a:LateUpdate b:LateUpdate",
        "a=alive b=alive")]
    public void Callbacks_come_in_order(string scenario, string expectedCalls, string expectedStates)
    {
        var objects = scenarios[scenario](engine);

        Assert.Equal(expectedCalls, string.Join(' ', Recorder.Calls));
        var states = string.Join(' ', objects.Select(o => $"{o.Name}={State(o)}"));
        Assert.Equal(expectedStates, states);
        // Objects that survive must not have had Destroyed. Those without a Recorder, such as a
        // bare parent, give null and pass.
        foreach (var o in objects)
        {
            var recorder = o.IsDestroyed ? null : o.GetComponent<Recorder>();
            Assert.True(recorder == null || recorder.DestroyedCount == 0);
        }

        // An upper bound over the whole log: two returned objects allow at most two Destroyed
        // entries.
        Assert.True(Recorder.Calls.Count(c => c.EndsWith(":Destroyed", StringComparison.Ordinal)) <= objects.Count);
    }

    /// <summary>
    /// Destroyed is tested first, so the active state is not read from a destroyed object. An
    /// object whose parent is off counts as inactive even when its own flag is on.
    /// </summary>
    static string State(GameObject o) =>
        o.IsDestroyed ? "destroyed" : o.ActiveInHierarchy ? "alive" : "inactive";

    [Fact]
    public void Destroyed_object_leaves_its_parent_and_scene_at_the_end_of_the_frame()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.SetParent(parent);
        child.Destroy();

        // Destroy leaves the child attached until the frame ends, so it is still counted here.
        Assert.Equal(1, parent.ChildCount);
        engine.Advance(0.1);

        Assert.Equal(0, parent.ChildCount);
        Assert.True(child.IsDestroyed);
        // Inactive objects are included so that a child merely switched off would be found and
        // fail the test.
        Assert.Null(engine.ActiveScene.Find("child", includeInactive: true));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        var errors = new List<LogEntry>();
        Action<LogEntry> handler = entry => errors.Add(entry);
        Log.MessageLogged += handler;
        var sink = Log.Sink;
        // The log is static, so the sink is put back in the finally block even when an assertion
        // fails. Otherwise later tests would run without it.
        Log.Sink = null;
        try
        {
            // Created before the good one, so its exception is thrown earlier in the walk, where
            // it could cut off the component after it.
            var bad = new GameObject("bad").AddComponent<Recorder>();
            bad.OnEachUpdate = _ => throw new InvalidOperationException("boom");
            new GameObject("good").AddComponent<Recorder>();
            engine.Advance(0.1);

            Assert.Contains("good:Update", Recorder.Calls);
            Assert.Contains("good:LateUpdate", Recorder.Calls);
            Assert.Contains(errors, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
        }
        finally
        {
            Log.MessageLogged -= handler;
            Log.Sink = sink;
        }
    }
}
