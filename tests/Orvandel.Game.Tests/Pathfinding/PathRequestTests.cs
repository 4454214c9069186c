/*
 * Covers the life of a path request, from the pool through the queue and the callback back to the
 * pool. StartPath only queues; Update or BlockUntilCalculated calculates the paths and runs their
 * callbacks in request order. A path that nobody has claimed when its callback ends is pooled,
 * while a claimed one stays Returned until its last claim is released. A second class holds the
 * misuse cases, which are judged by what reaches the shared log.
 */
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Pathfinding;
using XnaGeometry;

namespace Orvandel.Game.Tests.Pathfinding;

public class PathRequestTests
{
    /// <summary>
    /// The floor has 40 nodes along x, from 0 to 156, and four rows along z, from 0 to 12.
    /// </summary>
    static PathfindingSystem Corridor()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 40);
        system.Scan();
        return system;
    }

    /// <summary>
    /// The start is on the first row and the end on the last. The callback writes the name before a
    /// colon, so a test can check the order alone by splitting there, or compare whole routes.
    /// </summary>
    static GraphPath Request(PathfindingSystem system, int fromX, int toX, List<string> answers, string name)
    {
        var path = system.Pool.Get<GraphPath>();
        path.StartPoint = new Int3(fromX, 0, 0);
        path.EndPoint = new Int3(toX, 0, 12);
        path.Callback = p => answers.Add($"{name}:{TestGraphs.Positions(p)}");
        system.StartPath(path);
        return path;
    }

    [Fact]
    public void AnswersComeFromTheUpdateInRequestOrder()
    {
        var system = Corridor();
        var answers = new List<string>();
        for (int i = 0; i < 6; i++)
            Request(system, i * 20 % 150, 156 - i * 8, answers, $"r{i}");

        Assert.Empty(answers);
        Assert.Equal(6, system.QueuedPathCount);

        // A single update has to answer all six, so the frame budget the system starts with must
        // be enough for them.
        system.Update();

        Assert.Equal(["r0", "r1", "r2", "r3", "r4", "r5"], answers.Select(a => a.Split(':')[0]));
        Assert.Equal(0, system.QueuedPathCount);
    }

    /// <summary>
    /// The frame markers are part of the compared list, so two runs at the same budget must agree
    /// on routes, order and how the answers fall into frames. Most coordinates are not multiples of
    /// 4 and are first matched to a nearby node.
    /// </summary>
    [Fact]
    public void TheSameRequestsGiveTheSameAnswersOnAFreshSystem()
    {
        List<string> Run(float frameBudget)
        {
            var system = Corridor();
            system.Settings.MaxFrameTime = frameBudget;
            var answers = new List<string>();
            for (int i = 0; i < 12; i++)
                Request(system, (i * 37) % 156, (i * 53 + 11) % 156, answers, $"r{i}");
            // The cap of 20 frames ends the loop even if the queue never drains; twelve are needed
            // when each frame answers one request.
            for (int frame = 0; frame < 20 && system.QueuedPathCount > 0; frame++)
            {
                system.Update();
                answers.Add($"frame {frame}");
            }

            return answers;
        }

        Assert.Equal(Run(10), Run(10));

        // With no budget each frame still answers one request, in the same order.
        var slow = Run(0);
        // Answers start with r and markers with f, so this filter compares the answers while
        // ignoring how they were spread over frames.
        Assert.Equal(Run(10).Where(a => a.StartsWith('r')), slow.Where(a => a.StartsWith('r')));
        Assert.Equal(12, slow.Count(a => a.StartsWith("frame")));
    }

    [Fact]
    public void BlockUntilCalculatedAnswersEarlierRequestsFirst()
    {
        var system = Corridor();
        var answers = new List<string>();
        Request(system, 0, 40, answers, "a");
        var b = Request(system, 0, 80, answers, "b");
        Request(system, 0, 120, answers, "c");

        // Waiting for b must not let it overtake a, and must not calculate c, which was queued
        // after it.
        system.BlockUntilCalculated(b);

        Assert.Equal(["a", "b"], answers.Select(a => a.Split(':')[0]));
        Assert.Equal(1, system.QueuedPathCount);
    }

    [Fact]
    public void AnUnclaimedPathGoesBackToThePoolAfterItsCallback()
    {
        var system = Corridor();
        var answers = new List<string>();
        var path = Request(system, 0, 40, answers, "a");
        uint generation = path.Generation;

        system.Update();

        Assert.Equal(PathState.Pooled, path.State);
        Assert.Empty(path.path);
        Assert.Equal(1, system.Pool.FreeCount(typeof(GraphPath)));
        var reused = system.Pool.Get<GraphPath>();
        Assert.Same(path, reused);
        // The object is the same but its generation has gone up by one, so code that kept the old
        // reference can tell that it now belongs to another request.
        Assert.Equal(generation + 1, reused.Generation);
        Assert.Equal(PathState.Created, reused.State);
    }

    [Fact]
    public void AClaimedPathStaysUntilItsLastClaimIsReleased()
    {
        var system = Corridor();
        var path = system.Pool.Get<GraphPath>();
        path.StartPoint = Int3.zero;
        path.EndPoint = new Int3(40, 0, 0);
        var owner = new object();
        // The claim has to be made inside the callback: once that returns, a path without claims
        // is pooled and its node list emptied.
        path.Callback = p => p.Claim(owner);
        system.StartPath(path);
        system.Update();

        Assert.Equal(PathState.Returned, path.State);
        // From x 0 to 40 in steps of 4 is ten steps, hence eleven nodes.
        Assert.Equal(11, path.path.Count);

        path.Release(owner);
        Assert.Equal(PathState.Pooled, path.State);
    }

    /// <summary>
    /// Holders claim in the callback and release in the order given (numbers name the holders by claim order); the
    /// path leaves for the pool at the last release and not before, and a holder that released may claim again.
    /// </summary>
    [Theory]
    [InlineData(1, "0")]
    [InlineData(2, "1,0")]
    [InlineData(3, "0,1,2")]
    [InlineData(3, "2,1,0")]
    [InlineData(4, "3,0,2,1")]
    [InlineData(5, "1,3,0,4,2")]
    public void APathWithSeveralHoldersStaysUntilTheLastOfThemReleases(int holders, string order)
    {
        var system = Corridor();
        var owners = Enumerable.Range(0, holders).Select(_ => new object()).ToArray();
        var path = system.Pool.Get<GraphPath>();
        path.StartPoint = Int3.zero;
        path.EndPoint = new Int3(40, 0, 0);
        path.Callback = p =>
        {
            foreach (var owner in owners)
                p.Claim(owner);
        };
        system.StartPath(path);
        system.Update();
        Assert.Equal(holders, path.ClaimCount);

        var releases = order.Split(',').Select(int.Parse).ToArray();
        for (int i = 0; i < releases.Length; i++)
        {
            var owner = owners[releases[i]];
            // A sole holder is left out, because its release would be the last one and would send
            // the path to the pool before it could claim again.
            if (i == 0 && holders > 1)
            {
                // Released and claimed again: the holder moves to the end and still counts once.
                path.Release(owner);
                path.Claim(owner);
                Assert.Equal(holders, path.ClaimCount);
            }

            path.Release(owner);
            // This holder has no claim left, so the extra silent release must not lower the count
            // a second time. After three holders the counts run 2, 1, 0; on the last turn the call
            // reaches a path that is already pooled.
            path.Release(owner, silent: true);
            Assert.Equal(holders - i - 1, path.ClaimCount);
            Assert.Equal(i == releases.Length - 1 ? PathState.Pooled : PathState.Returned, path.State);
        }

        Assert.Same(path, system.Pool.Get<GraphPath>());
    }

    [Fact]
    public void DestroyAnswersWaitingRequestsWithAnError()
    {
        var system = Corridor();
        var answers = new List<string>();
        var path = Request(system, 0, 40, answers, "a");
        // The callback is replaced while the request is queued, which works because it is read
        // when the answer is delivered.
        path.Callback = p => answers.Add(p.error ? "error" : "ok");

        system.Destroy();

        Assert.Equal(["error"], answers);
        Assert.Equal(0, system.GraphCount);

        var late = system.Pool.Get<GraphPath>();
        late.Callback = p => answers.Add(p.error ? "late error" : "late ok");
        // A destroyed system has no later update to wait for, so StartPath answers within the call
        // itself.
        system.StartPath(late);
        Assert.Equal(["error", "late error"], answers);
    }

    /// <summary>
    /// The allocation counter belongs to the current thread, so the system is built, warmed up and
    /// measured on the same one. The requests have no callback and no claim, so each goes back to
    /// the pool during Update and the next Get takes the same object. Setting a callback inside
    /// Answer could allocate a delegate and spoil the count.
    /// </summary>
    [Fact]
    public void OnceTheFirstAnswerIsOutAReusedRequestToEachNewEndAllocatesNothing()
    {
        // NOTE: on a thread of its own, which holds no memory a destroyed system left for the next one.
        long allocated = -1;
        var thread = new Thread(() =>
        {
            var system = TestGraphs.NewSystem();
            TestGraphs.Floor(system, 0, 0, 60);
            system.Scan();

            void Answer(int toX)
            {
                var request = system.Pool.Get<GraphPath>();
                request.StartPoint = new Int3(0, 0, 0);
                request.EndPoint = new Int3(toX, 0, 12);
                system.StartPath(request);
                system.Update();
            }

            // The first answer: a path of a few nodes, with the one request the pool then holds.
            Answer(8);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // More new ends than the system keeps estimates for, each path longer than any before it (up to 63
            // nodes), all in that same request.
            for (int end = 3; end < 60; end += 3)
                Answer(4 * end);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        // The result is written on the other thread, so it may be read only after the join. Its
        // starting value of -1 fails the check if the measurement never ran.
        thread.Join();

        Assert.Equal(0, allocated);
    }
}

/// <summary>The package's complaints about misuse, which go to the shared log.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PathfindingMisuseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so every
    /// test counts entries in a capture of its own.
    /// </summary>
    readonly Content.LogCapture log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void ReleasingWithoutAClaimOrClaimingTwiceIsReportedAndChangesNothing()
    {
        var system = TestGraphs.NewSystem();
        var path = system.Pool.Get<GraphPath>();
        var owner = new object();

        path.Claim(owner);
        path.Claim(owner);
        Assert.Equal(1, path.ClaimCount);

        path.Release(new object());
        path.Release(new object(), silent: true);
        Assert.Equal(1, path.ClaimCount);
        // The second claim by the same owner and the release by a stranger are reported; the
        // silent release is ignored without a message.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void APathCannotBeStartedTwice()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 3);
        system.Scan();
        var path = system.Pool.Get<GraphPath>();
        int answers = 0;
        path.Callback = _ => answers++;
        // The claim keeps the path out of the pool after its answer.
        path.Claim(this);

        system.StartPath(path);
        system.StartPath(path);
        system.Update();

        Assert.Equal(1, answers);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AGraphTooLargeForTheNodeIndexStaysEmptyAndIsReported()
    {
        var system = TestGraphs.NewSystem();
        // At the default depth of 4 this asks for 1200 nodes. The scan must leave the graph
        // without nodes rather than build part of it.
        var graph = TestGraphs.Floor(system, 0, 0, 300);

        system.Scan();

        Assert.Equal(0, graph.NodeCount);
        Assert.Null(system.GetNearest(Int3.zero).Node);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotStopTheOtherAnswers()
    {
        var system = TestGraphs.NewSystem();
        TestGraphs.Floor(system, 0, 0, 40);
        system.Scan();
        var answers = new List<string>();
        var first = system.Pool.Get<GraphPath>();
        first.EndPoint = new Int3(40, 0, 0);
        first.Callback = _ => throw new InvalidOperationException("boom");
        system.StartPath(first);
        var second = system.Pool.Get<GraphPath>();
        second.EndPoint = new Int3(80, 0, 0);
        second.Callback = _ => answers.Add("b");
        system.StartPath(second);

        system.Update();

        Assert.Equal(["b"], answers);
        // The exception is caught and logged within Update, so the second request is still
        // answered in the same call.
        Assert.Single(log.Entries, e => e.Type == LogType.Exception);
    }
}
