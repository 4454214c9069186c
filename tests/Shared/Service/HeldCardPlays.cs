using ZorvClient;
using ZorvCore;

namespace Orvandel.Service.Tests;

/// <summary>
/// Cards played into the running attack at fixed ticks, whatever the machine's load. A turn waits for path answers
/// worked out on other threads, so a frame may end with a turn still open or catch several turns up at once: a card
/// sent between frames goes in at whatever tick the machine's speed gave, or never when a frame ran past its turn.
/// While the cards go in, the battle is held as the game's own pause holds it; each turn runs once the one before has
/// ended, and each card is sent just before its tick. Then the battle runs on at the frames' pace.
/// </summary>
static class HeldCardPlays
{
    /// <summary>
    /// Plays card <c>i</c> of <paramref name="cards"/> onto <paramref name="target"/> at tick
    /// <c><paramref name="first"/> + <paramref name="every"/> * i</c>, stepping frames with <paramref name="stepUntil"/>
    /// (which fails when its condition is not reached) while a turn is open; returns how many plays were refused.
    /// </summary>
    public static int Play(IReadOnlyList<int> cards, XnaGeometry.Int3 target, Action<Func<bool>, string> stepUntil, int first = 5, int every = 30)
    {
        var battle = CombatSimDriver.Current ?? throw new InvalidOperationException("no battle runs");
        var driver = ZorvClient.Accessors.BaseSimMode ?? throw new InvalidOperationException("no turn driver runs");
        Assert.True(battle.Turn + 1 <= first, $"the battle ran {battle.Turn} turns before its first card could go in at tick {first}");
        var last = first + every * (cards.Count - 1);
        var refused = 0;
        Action onRefused = () => refused++;
        CombatExternalCardActionFailure.AddListener(onRefused);
        driver.Paused = true;
        try
        {
            while (cards.Count > 0 && battle.Turn < last && !battle.GameFinished)
            {
                stepUntil(() => !battle.ProcessingTurn, $"the end of turn {battle.Turn}");
                var tick = battle.Turn + 1;
                if (tick >= first && (tick - first) % every == 0)
                    CombatExternalActionPlayCard.SendMessage(cards[(tick - first) / every], 1, target);
                driver.AdvanceTurn();
            }
        }
        finally
        {
            driver.Paused = false;
            CombatExternalCardActionFailure.RemoveListener(onRefused);
        }

        return refused;
    }
}
