using ZorvCore;

namespace Orvandel.Game.Tests.Combat.Abilities;

/// <summary>The tracking set's walking order, which hits and teleports follow.</summary>
public class SlotSetTests
{
    [Theory]
    [InlineData("+5 +7 +9", "5 7 9")]
    [InlineData("+5 +7 +9 -7 +11", "5 11 9")] // the id added after a removal takes the freed slot
    [InlineData("+5 +7 +9 -5 -9 +1 +2", "2 7 1")] // the slot freed last is taken first
    [InlineData("+5 +5 -6 +6", "5 6")] // adding a member twice or removing a stranger changes nothing
    [InlineData("+3 -3 +-3", "-3")]
    public void MembersAreWalkedInSlotOrder(string operations, string expected)
    {
        var set = new SlotSet();
        foreach (var op in operations.Split(' '))
        {
            int id = int.Parse(op[1..], System.Globalization.CultureInfo.InvariantCulture);
            if (op[0] == '+')
                set.Add(id);
            else
                set.Remove(id);
        }

        Assert.Equal(expected, string.Join(" ", set));
        Assert.Equal(expected.Split(' ').Length, set.Count);
    }
}
