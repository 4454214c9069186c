namespace Orvandel.Host.Tests.Window;

/// <summary>
/// The window's pointer presence as the host works it out from what the window library reports: a window opened
/// under the pointer takes clicks before the pointer has left and come back; once an entry was reported, the
/// library's word is taken.
/// </summary>
public sealed class PointerPresenceTests
{
    [Theory]
    // reported on screen, x, y, expected
    [InlineData(false, 640f, 360f, true)]  // opened under a pointer that has not moved out and in
    [InlineData(false, -5f, 360f, false)]
    [InlineData(false, 640f, 720f, false)]
    [InlineData(true, 640f, 360f, true)]
    public void Before_any_entry_a_pointer_inside_the_bounds_counts_as_over_the_window(bool reported, float x, float y, bool expected)
    {
        Assert.Equal(expected, new PointerPresence().Present(reported, x, y, 1280, 720));
    }

    [Fact]
    public void After_an_entry_a_reported_leave_counts_even_where_the_last_position_is_inside()
    {
        var presence = new PointerPresence();
        Assert.True(presence.Present(true, 640f, 360f, 1280, 720));
        Assert.False(presence.Present(false, 640f, 360f, 1280, 720));
        Assert.True(presence.Present(true, 10f, 10f, 1280, 720));
    }
}
