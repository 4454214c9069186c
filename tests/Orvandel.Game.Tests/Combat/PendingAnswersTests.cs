using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>The set of characters whose path answers a turn waits for.</summary>
public sealed class PendingAnswersTests
{
    /// <summary>
    /// Random adds, removals (of members and of others) and clears, checked against a plain set after every step:
    /// enough members to fill the first room, with removals in any order, so that the set both grows and closes up
    /// the places removed characters left.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 70)]
    [InlineData(3, 200)]
    public void MembershipAndSizeFollowAPlainSet(int seed, int characters)
    {
        var random = new Random(seed);
        var all = Enumerable.Range(0, characters).Select(_ => new CombatCharacter()).ToArray();
        var pending = new SimBase.PendingRequests();
        var model = new HashSet<CombatCharacter>();
        for (int step = 0; step < 5000; step++)
        {
            var c = all[random.Next(characters)];
            int roll = random.Next(100);
            if (roll < 55)
            {
                if (!pending.Contains(c))
                    pending.Add(c);
                model.Add(c);
            }
            else if (roll < 99)
            {
                pending.Remove(c);
                model.Remove(c);
            }
            else
            {
                pending.Clear();
                model.Clear();
            }

            Assert.Equal(model.Count, pending.Count);
            Assert.All(all, x => Assert.Equal(model.Contains(x), pending.Contains(x)));
        }
    }

    [Fact]
    public void EmptiedSetTakesItsPlacesFromTheStartAgain()
    {
        var pending = new SimBase.PendingRequests();
        var first = Enumerable.Range(0, 64).Select(_ => new CombatCharacter()).ToArray();
        foreach (var c in first)
            pending.Add(c);
        foreach (var c in first.Reverse())
            pending.Remove(c);
        Assert.Equal(0, pending.Count);

        // A character removed before keeps no place; one added after the set emptied is a member at the first place.
        var next = new CombatCharacter();
        pending.Add(next);
        Assert.Equal(0, next.PendingRequestSlot);
        Assert.True(pending.Contains(next));
        Assert.All(first, c => Assert.False(pending.Contains(c)));
        Assert.Equal(1, pending.Count);
    }
}
