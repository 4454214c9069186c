using ZorvClient.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>The battle timer's text: the seconds left as "m:ss", written on each new second, warning from 30 seconds.</summary>
public class BattleTimerModelTests
{
    [Theory]
    [InlineData(600, 0, "2:30", false)]
    [InlineData(600, 480, "0:30", true)]
    [InlineData(600, 596, "0:01", true)]
    [InlineData(600, 600, "0:00", true)]
    [InlineData(240, 3, "0:59", false)]
    [InlineData(40000, 0, "166:40", false)]
    public void TheTextShowsTheSecondsLeftAndTheNearEndFiresFromThirtySeconds(int limit, int turn, string text, bool nearEnd)
    {
        var timer = new BattleTimerModel(limit);
        var updates = new List<string>();
        int near = 0;
        timer.OnTimerTextUpdateEvent += (sender, _) => updates.Add(((BattleTimerModel)sender!).TimerText);
        timer.OnNearEndEvent += () => near++;

        timer.UpdateTimeText(turn);

        Assert.Equal(text, timer.TimerText);
        Assert.Equal(nearEnd ? 1 : 0, near);
        Assert.Equal([text], updates);
    }

    [Fact]
    public void TheTextChangesOnlyOnANewSecondAndStaysPastTheLimit()
    {
        var timer = new BattleTimerModel(600);
        int updates = 0;
        int near = 0;
        timer.OnTimerTextUpdateEvent += (_, _) => updates++;
        timer.OnNearEndEvent += () => near++;
        for (int turn = 476; turn <= 610; turn++)
            timer.UpdateTimeText(turn);

        // 476..479 read 0:31 (the first call writes it); from 480 each new second 0:30..0:00 fires once; past 600 nothing changes.
        Assert.Equal("0:00", timer.TimerText);
        Assert.Equal(32, updates);
        Assert.Equal(31, near);
    }
}
