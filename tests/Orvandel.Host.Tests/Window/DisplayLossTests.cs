namespace Orvandel.Host.Tests.Window;

/// <summary>
/// What a run whose X display goes away says and returns: the code of a run without a display, never the crash
/// the window library would make of it, and a message that names the display and the way on.
/// </summary>
public sealed class DisplayLossTests
{
    [Theory]
    [InlineData(":77", "the X display \":77\" went away")]
    [InlineData(null, "the X display went away")]
    [InlineData("", "the X display went away")]
    public void A_lost_display_is_named_and_ends_the_run_as_one_without_a_display(string? display, string named)
    {
        var errors = new StringWriter();

        var code = X11DisplayLoss.Report(display, errors);

        Assert.Equal(ExitCodes.USAGE, code);
        var text = errors.ToString();
        Assert.Contains(named, text);
        Assert.Contains("--headless", text);
    }
}
