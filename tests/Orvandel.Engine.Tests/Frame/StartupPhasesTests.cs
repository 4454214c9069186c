/*
 * Checks how StartupPhases records start-up marks and timed work, and the text it writes for them.
 * The recorder is static, so each test resets it before use and Dispose resets it afterwards,
 * which keeps marks from leaking between tests. Nothing is kept until Enable is called, and Write
 * then puts phases first and work after them.
 */
namespace Orvandel.Engine.Tests.Frame;

public sealed class StartupPhasesTests : IDisposable
{
    public void Dispose() => StartupPhases.Reset();

    [Fact]
    public void PhasesAreKeptOnlyOnceEnabledAndWrittenInOrderWithTheirDurations()
    {
        StartupPhases.Reset();
        StartupPhases.Mark("before");
        using (StartupPhases.Measure("work before"))
        {
        }

        // Both the mark and the measured block came before Enable, so neither may appear.
        Assert.Empty(StartupPhases.Marks);
        Assert.Empty(StartupPhases.Works);

        StartupPhases.Enable();
        StartupPhases.Mark("host");
        StartupPhases.Mark("engine");
        var writer = new StringWriter();
        StartupPhases.Write(writer);

        // Enable adds "runtime started" itself, which is why two marks give three entries.
        Assert.Equal(["runtime started", "host", "engine"], StartupPhases.Marks.Select(m => m.Phase));
        Assert.True(StartupPhases.Marks.Zip(StartupPhases.Marks.Skip(1)).All(p => p.First.Seconds <= p.Second.Seconds));
        Assert.True(StartupPhases.Marks[0].Seconds > 0, "the runtime's own start counts from the process's");
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // Splitting on "\n" leaves a "\r" behind where lines end in "\r\n", hence the optional one
        // in the pattern.
        Assert.Matches(@"^start-up phase: +\d+ ms \(\+ *\d+ ms, +0 frames\) engine\r?$", lines[2]);
    }

    [Fact]
    public void WorkIsTimedOnAnyThreadAndWrittenAfterThePhasesWithWhereItRan()
    {
        StartupPhases.Reset();
        StartupPhases.Enable();
        using (StartupPhases.Measure("on the main thread"))
            Thread.Sleep(5);
        var worker = new Thread(() =>
        {
            using (StartupPhases.Measure("on a worker"))
                Thread.Sleep(5);
        });
        worker.Start();
        // The join makes sure the worker's measurement has ended before anything is written.
        worker.Join();
        var writer = new StringWriter();
        StartupPhases.Write(writer);

        var works = StartupPhases.Works;
        Assert.Equal(["on the main thread", "on a worker"], works.Select(w => w.Work));
        Assert.Equal([false, true], works.Select(w => w.Worker));
        // The limit of 4 ms leaves some slack below the 5 ms sleep.
        Assert.All(works, w => Assert.True(w.Seconds >= 0.004 && w.StartSeconds >= StartupPhases.Marks[0].Seconds, $"{w.Work}: {w.StartSeconds} s + {w.Seconds} s"));
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for "runtime started" and two for the work, so index 2 is the worker's.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^start-up work: +\d+ ms on a worker \(worker, \d+-\d+ ms\)\r?$", lines[2]);
    }
}
