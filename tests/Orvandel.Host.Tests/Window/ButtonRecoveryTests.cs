namespace Orvandel.Host.Tests.Window;

/// <summary>
/// A pointer button as the engine gets it, from the raw presses and releases read at the start of each frame and
/// the window library's state at its poll at the end of the frame before. Each frame of a case is written as the
/// raw presses, the raw releases and the polled state (d down, u up): "10u" is one press read while the poll still
/// said up. The expected text is the engine's state frame by frame.
/// </summary>
public sealed class ButtonRecoveryTests
{
    [Theory]
    // The poll saw everything: the raw counts change nothing, whether read the same frame or one frame early.
    [InlineData("00u 00d 00d 00u", "uddu")]                  // no raw events at all (no X connection)
    [InlineData("10d 00d 01u 00u", "dduu")]                  // slow click, each event polled before it was read
    [InlineData("00u 10u 00d 01d 00u", "uuddu")]             // slow click, each event read a frame before the poll shows it
    [InlineData("11d 00u", "du")]                            // a quick click the poll caught between press and release
    [InlineData("10u 01d 00u", "udu")]                       // the same, its press read a frame before its release
    // The poll lost the click: it comes back a frame late as one frame down, then up.
    [InlineData("11u 00u 00u 00u", "uduu")]                  // press and release read together
    [InlineData("10u 01u 00u 00u 00u", "uuduu")]             // press read a frame before its release
    [InlineData("22u 00u 00u 00u 00u 00u", "ududuu")]        // a double click within one frame
    [InlineData("11u 11u 00u 00u 00u 00u", "ududuu")]        // two quick clicks in two frames
    [InlineData("11u 00d 00d 00u 00u", "ududu")]             // a slow press follows the lost click at once: both show
    [InlineData("11u 00d 00d 00d 00d", "ududd")]
    // Held down: a release and press the poll lost come back as one frame up.
    [InlineData("00d 11d 00d 00d 00d", "ddudd")]
    [InlineData("00d 01d 10d 00d 00d 00d", "dddudd")]
    public void Clicks_the_poll_lost_come_back_once_and_those_it_saw_are_not_doubled(string frames, string expected)
    {
        Assert.Equal(expected, Play(frames));
    }

    [Theory]
    // A press whose release was never counted (released outside the window) is forgotten after a frame, so a later
    // lone release makes no click.
    [InlineData("10u 00u 00u 01u 00u 00u", "uuuuuu")]
    // A release counted before its press (the button went down outside the window) is no click either.
    [InlineData("01u 10u 00u 00u", "uuuu")]
    [InlineData("00d 01d 00u 10u 00d", "dduud")]             // a release read before a poll that shows it, then a slow press
    public void Raw_events_without_their_pair_make_no_click(string frames, string expected)
    {
        Assert.Equal(expected, Play(frames));
    }

    [Fact]
    public void A_burst_of_lost_clicks_plays_back_no_more_than_the_queue_holds()
    {
        var recovery = new ButtonRecovery();
        var got = new System.Text.StringBuilder();
        got.Append(recovery.Next(50, 50, false) ? 'd' : 'u');
        for (var i = 0; i < 40; i++)
            got.Append(recovery.Next(0, 0, false) ? 'd' : 'u');

        var text = got.ToString();
        var downs = text.Split('u', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.Equal((ButtonRecovery.MAX_QUEUED_FRAMES - 1) / 2, downs);
        Assert.EndsWith(new string('u', 20), text);
    }

    static string Play(string frames)
    {
        var recovery = new ButtonRecovery();
        var got = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
            got.Append(recovery.Next(frame[0] - '0', frame[1] - '0', frame[2] == 'd') ? 'd' : 'u');
        return got.ToString();
    }
}
