/*
 * Checks how the raid party button steps through the parties and where the camera goes for the
 * chosen one. The first test replays a small script against one RaidPartyCycle, whose position
 * carries over between steps; the others call the static PartyHex with fixed times.
 */
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Kingdom;

public class KingdomMapWidgetTests
{
    static readonly DateTime departed = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Frames and presses, each followed by a frame: "u n" is a frame seeing n parties, "p" a press; the expected
    /// texts and pressed indices follow each step.
    /// </summary>
    [Theory]
    [InlineData("u3 p p p p", "1/3 2/3 3/3 1/3 2/3", "0 1 2 0")]
    [InlineData("u3 p u4 p", "1/3 2/3 2/4 3/4", "0 1")]
    [InlineData("u3 p p u0 p", "1/3 2/3 3/3 3/3", "0 1 -1")]
    [InlineData("u3 p p u2", "1/3 2/3 3/3 1/2", "0 1")]
    [InlineData("u0 p", "", "-1")]
    public void TheCounterWrapsAfterTheLastPartyAndANewCountChangesOnlyTheTotal(string script, string texts, string pressed)
    {
        // The text names the party the next press will pick: at "1/3" a press returns index 0 and
        // the text becomes "2/3". When the count drops to 2 at "3/3", that position no longer
        // exists and the text restarts at "1/2".
        var cycle = new RaidPartyCycle();
        var seen = new List<string>();
        var chosen = new List<int>();
        var parties = 0;
        foreach (var step in script.Split(' '))
        {
            if (step[0] == 'u')
                parties = int.Parse(step[1..]);
            else
                chosen.Add(cycle.Press(parties));
            cycle.Update(parties);
            // A press without parties returns -1 and adds no text to the list, which is why "u3 p
            // p u0 p" has five steps but four texts.
            if (step[0] == 'u' || parties > 0)
                seen.Add(cycle.Text);
        }

        Assert.Equal(texts.Split(' '), seen);
        Assert.Equal(pressed.Split(' ').Select(int.Parse), chosen);
    }

    /// <summary>
    /// An attacking party moves from (0, 0) to (10, 20), so 50 of 100 s puts it at (5, 10). A
    /// returning one runs backwards: after 75 s a quarter is left, and 2.5 comes out as 2. Time
    /// beyond the journey stops at its end, and a zero travel time or a siege puts the party at the
    /// destination.
    /// </summary>
    [Theory]
    [InlineData(RaidPartyStatus.attacking, 100, 0, 0, 0)]
    [InlineData(RaidPartyStatus.attacking, 100, 50, 5, 10)]
    [InlineData(RaidPartyStatus.attacking, 100, 500, 10, 20)]
    [InlineData(RaidPartyStatus.returning, 100, 0, 10, 20)]
    [InlineData(RaidPartyStatus.returning, 100, 75, 2, 5)]
    [InlineData(RaidPartyStatus.returning, 100, 500, 0, 0)]
    [InlineData(RaidPartyStatus.attacking, 0, 0, 10, 20)]
    [InlineData(RaidPartyStatus.sieging, 100, 0, 10, 20)]
    public void APartyIsCentredOnTheLineFromItsOriginByItsShareOfTheTravelTime(RaidPartyStatus status, long travel, int secondsGone, int x, int y)
    {
        var party = new KingdomRaidParty
        {
            Status = status, TravelTime = travel,
            Origin = new Origin { X = 0, Y = 0 }, Destination = new Destination { X = 10, Y = 20 },
        };
        var hex = RaidPartyCycle.PartyHex(party, departed, departed.AddSeconds(secondsGone));
        Assert.Equal(new XnaGeometry.Int2(x, y), hex);
    }

    /// <summary>
    /// Null means there is no hex to centre on, even though both parties have an origin and a
    /// destination.
    /// </summary>
    [Theory]
    [InlineData(RaidPartyStatus.assaulting)]
    [InlineData(RaidPartyStatus.home)]
    public void APartyThatIsNotOnTheMoveMovesNoCamera(RaidPartyStatus status)
    {
        var party = new KingdomRaidParty { Status = status, TravelTime = 10, Origin = new Origin(), Destination = new Destination { X = 3, Y = 4 } };
        Assert.Null(RaidPartyCycle.PartyHex(party, departed, departed));
    }
}
