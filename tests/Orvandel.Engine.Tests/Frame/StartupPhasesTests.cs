namespace Orvandel.Engine.Tests.Frame;

public sealed class StartupPhasesTests : IDisposable
{
    public void Dispose() => StartupPhases.Reset();

    [Fact]
    public void PhasesAreKeptOnlyOnceEnabledAndWrittenInOrderWithTheirDurations()
    {
        StartupPhases.Reset();
        StartupPhases.Mark("before");
        Assert.Empty(StartupPhases.Marks);

        StartupPhases.Enable();
        StartupPhases.Mark("host");
        StartupPhases.Mark("engine");
        var writer = new StringWriter();
        StartupPhases.Write(writer);

        Assert.Equal(["runtime started", "host", "engine"], StartupPhases.Marks.Select(m => m.Phase));
        Assert.True(StartupPhases.Marks.Zip(StartupPhases.Marks.Skip(1)).All(p => p.First.Seconds <= p.Second.Seconds));
        Assert.True(StartupPhases.Marks[0].Seconds > 0, "the runtime's own start counts from the process's");
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^start-up phase: +\d+\.\d{3} s \(\+\d+\.\d{3} s\) engine\r?$", lines[2]);
    }
}
