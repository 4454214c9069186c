/*
 * Checks that log entries reach both the sink and the subscribed handlers, with the right type,
 * stack trace and filtering. Log is static, so the constructor installs two recording lists and
 * Dispose puts the earlier state back. Each test then writes through Log and compares what the two
 * lists received.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Platform;

public sealed class LogTests : IDisposable
{
    readonly List<LogEntry> sunk = new();
    readonly List<LogEntry> handled = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the level below hold the
    /// values from before the test's own sink is installed.
    /// </summary>
    readonly Action<LogEntry>? sink = Log.Sink;
    readonly LogType sinkLevel = Log.SinkLevel;

    public LogTests()
    {
        Log.Sink = sunk.Add;
        Log.MessageLogged += handled.Add;
    }

    public void Dispose()
    {
        // Removal works although this is a new delegate, because delegates with the same target
        // and method compare equal.
        Log.MessageLogged -= handled.Add;
        Log.Sink = sink;
        Log.SinkLevel = sinkLevel;
    }

    public static TheoryData<string, LogType, bool> Writers => new()
    {
        { "info", LogType.Log, false },
        { "warning", LogType.Warning, false },
        { "error", LogType.Error, false },
        { "exception", LogType.Exception, true },
        { "assert", LogType.Assert, true },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Each_writer_logs_its_type_to_the_sink_and_the_handlers(string writer, LogType expected, bool hasStack)
    {
        switch (writer)
        {
            case "info": Log.Info("m"); break;
            case "warning": Log.Warning("m"); break;
            case "error": Log.Error("m"); break;
            case "exception": Log.Exception(Thrown()); break;
            case "assert": Log.Assert(false, "m"); break;
        }

        // Single also rules out duplicates: one call gives one entry in each list, and both
        // entries are equal.
        var entry = Assert.Single(handled);
        Assert.Equal(expected, entry.Type);
        Assert.Equal(hasStack, !string.IsNullOrEmpty(entry.StackTrace));
        Assert.Equal(entry, Assert.Single(sunk));
        if (writer == "exception")
            Assert.Equal("System.InvalidOperationException: m", entry.Message);
    }

    /// <summary>
    /// The exception is really thrown and caught, because an exception that was only constructed
    /// has no stack trace.
    /// </summary>
    static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("m");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void A_passing_assert_logs_nothing()
    {
        Log.Assert(true, "fine");
        Assert.Empty(handled);
        Assert.Empty(sunk);
    }

    /// <summary>
    /// An Info entry ranks below the Error level and is kept from the sink, yet the handlers
    /// receive both entries.
    /// </summary>
    [Fact]
    public void The_sink_level_filters_only_the_sink()
    {
        Log.SinkLevel = LogType.Error;
        Log.Info("quiet");
        Log.Error("loud");

        Assert.Equal(["loud"], sunk.Select(e => e.Message));
        Assert.Equal(["quiet", "loud"], handled.Select(e => e.Message));
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_other_handlers_still_hear()
    {
        var later = new List<string>();
        Action<LogEntry> broken = _ => throw new InvalidOperationException("handler bug");
        Action<LogEntry> after = e => later.Add(e.Message);
        // The order matters: the throwing handler sits before the second one, and a plain
        // multicast call would stop at the exception and never reach it.
        Log.MessageLogged += broken;
        Log.MessageLogged += after;
        try
        {
            Log.Warning("hello");
        }
        finally
        {
            // Log outlives the test, so a broken handler left subscribed would disturb later ones.
            Log.MessageLogged -= broken;
            Log.MessageLogged -= after;
        }

        Assert.Equal(["hello"], later);
        // The report about the broken handler goes to the sink and not to the handlers, which
        // therefore hear just the warning; sent to them, it would meet the same throwing handler
        // again.
        Assert.Equal(["hello"], handled.Select(e => e.Message));
        Assert.Contains(sunk, e => e.Type == LogType.Exception && e.Message.Contains("handler bug"));
    }
}
