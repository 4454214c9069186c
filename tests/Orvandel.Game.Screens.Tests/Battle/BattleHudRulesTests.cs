/*
 * Checks the rules behind the battle widgets as plain calculations, with no menu or engine
 * running. Tables of inputs cover the stateless rules for pips, squad health, emoji and the timer
 * text. The replay speed and wave tests drive stateful objects through a sequence of calls, and
 * both need their opening call, Activate or Start, before any other. Small nested fakes supply the
 * time multiplier and the challenge data those objects work on.
 */
using ZorvClient.UI;
using P = ZorvClient.UI.ActionPointsPipState;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>The in-battle widgets' rules: the action point pips, squad health, emoji, replay speeds and waves.</summary>
public class BattleHudRulesTests
{
    /// <summary>
    /// Points and cost are both converted to pips against the same maximum before filling, and each
    /// pip becomes one character so that a whole bar can be compared as text. The x stands for any
    /// state other than empty, full or cast, which the rows show when the cost exceeds the points
    /// held.
    /// </summary>
    static string Pips(int points, int max, int cost)
    {
        Span<P> pips = stackalloc P[ActionPointPips.Count];
        ActionPointPips.Fill(pips, ActionPointPips.ToPips(points, max), ActionPointPips.ToPips(cost, max));
        var chars = new char[pips.Length];
        for (int i = 0; i < pips.Length; i++)
            chars[i] = pips[i] switch { P.Empty => '.', P.Full => 'F', P.Cast => 'c', _ => 'x' };
        return new string(chars);
    }

    /// <summary>
    /// The cost is taken from the top of the filled pips: 5 points less a cost of 3 reads FFccc.
    /// With a limit of 20, a cost of 4 is 2 pips, so 7 points show one full pip and two cast ones.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 3, "FFccc.....")]
    [InlineData(5, 10, 7, "xxxxx.....")]
    [InlineData(0, 10, 0, "..........")]
    [InlineData(10, 10, 0, "FFFFFFFFFF")]
    [InlineData(10, 10, 10, "cccccccccc")]
    [InlineData(20, 20, 4, "FFFFFFFFcc")] // a limit of 20: each pip is two points
    [InlineData(7, 20, 4, "Fcc.......")] // 3.5 pips filled count 3
    [InlineData(5, 0, 3, "..........")] // no limit: nothing filled
    public void PipsShowTheFilledPointsAndTheTopOnesACardWouldUse(int points, int max, int cost, string expected) =>
        Assert.Equal(expected, Pips(points, max, cost));

    [Fact]
    public void ThePulseBreathesAroundItsBaseOnlyWhileItHasStrength()
    {
        // With zero strength the scale is exactly 1 whatever the amplitude, speed or time.
        Assert.Equal(1f, ActionPointPips.PulseScale(0f, 0.12f, 6f, 3.7f));
        // sin = 1 gives the widest breath: 1 + p × amp × 1.6.
        Assert.Equal(1f + 0.12f * 1.6f, ActionPointPips.PulseScale(1f, 0.12f, 1f, MathF.PI / 2), 5);
        // At the sine's lowest point the scale is back at its base of 1 rather than below it, so
        // the pulse only swells outwards.
        Assert.Equal(1f, ActionPointPips.PulseScale(1f, 0.12f, 1f, -MathF.PI / 2), 5);
        // One turn (0.25 s) of climbing covers one turn's award in pip units.
        Assert.Equal(ActionPointPips.ToPips(2, 10), ActionPointPips.ClimbStep(2, 10, 0.25f), 5);
    }

    /// <summary>
    /// The fill is a fraction and the warning a percentage, so 0.25 against 25 sits exactly on the
    /// boundary and counts as critical.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 25f, true)]
    [InlineData(0.26f, 25f, false)]
    [InlineData(0f, 25f, false)] // an empty bar is not critical
    [InlineData(0.01f, -1f, false)] // no warning level: never critical
    [InlineData(0.20f, 25f, true)]
    public void ASquadBarIsCriticalAtOrBelowTheWarningWhileItHoldsHealth(float fill, float warning, bool critical) =>
        Assert.Equal(critical, SquadHealth.IsCritical(fill, warning));

    /// <summary>
    /// The change is divided by the maximum and added to the fill: -30 of 120 takes 1 down to 0.75.
    /// The result is held between 0 and 1, so 0.1 less 0.5 ends at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 50f, 100f, 1f)] // a heal past full stays full
    [InlineData(1f, -30f, 120f, 0.75f)]
    [InlineData(0.1f, -50f, 100f, 0f)]
    [InlineData(0.6f, -10f, 0f, 0.6f)] // a maximum of 0 leaves the bar alone instead of dividing by it
    public void SquadFillsMoveByTheShareOfMaximumHealthWithinTheBar(float fill, float delta, float max, float expected) =>
        Assert.Equal(expected, SquadHealth.Apply(fill, delta, max), 4);

    /// <summary>
    /// The first row is the one plain attack where emoji are allowed. Revenge and fortress appear
    /// together with the kingdom flag, and there each lifts the kingdom's ban.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, false, false, false, false, false)]
    [InlineData(false, false, false, false, false, false, false, false, true)] // preference off
    [InlineData(true, true, false, false, false, false, false, false, true)] // campaign
    [InlineData(true, false, true, false, false, false, false, false, true)] // defence
    [InlineData(true, false, false, true, false, false, false, false, true)] // replay
    [InlineData(true, false, false, false, true, false, false, false, true)] // kingdom outpost
    [InlineData(true, false, false, false, true, true, false, false, false)] // kingdom revenge battle
    [InlineData(true, false, false, false, true, false, true, false, false)] // kingdom fortress attack
    [InlineData(true, false, false, false, false, false, false, true, true)] // tutorial running
    public void EmojiAreWithheldOutsideOrdinaryAttacks(bool pref, bool campaign, bool defence, bool replay, bool kingdoms, bool revenge, bool fortress, bool tutorial, bool disabled) =>
        Assert.Equal(disabled, EmojiRules.ShouldDisable(new EmojiContext(pref, campaign, defence, replay, kingdoms, revenge, fortress, tutorial)));

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void OnlyTheSixEmojiIdsAreKnown(int id, bool known) => Assert.Equal(known, EmojiRules.IsKnown(id));

    /// <summary>
    /// Only the sign counts: 3 stars against 1 gives 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(2, 3, -1)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 1, 1)]
    public void TheEmojiOutcomeIsTheSignOfTheStarDifference(int attacker, int defender, int outcome) =>
        Assert.Equal(outcome, EmojiRules.Outcome(attacker, defender));

    /// <summary>
    /// The control reads and writes the multiplier through two delegates, so a test sees directly
    /// the speed that the control has set.
    /// </summary>
    sealed class Clock
    {
        public float Multiplier = 1f;
        public ReplaySpeedControl Control() => new(() => Multiplier, v => Multiplier = v);
    }

    [Fact]
    public void CyclingFromTheNormalSpeedGoesTwoFourHalfOne()
    {
        var clock = new Clock();
        var control = clock.Control();
        control.Activate();
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            control.Cycle();
            seen.Add(clock.Multiplier);
        }

        // Four cycles from 1 pass through 2, 4 and 0.5 and wrap back to 1, the speed of the Llama
        // setting.
        Assert.Equal([2f, 4f, 0.5f, 1f], seen);
        Assert.Equal(ReplaySpeed.Llama, control.CurrentSpeed);
    }

    [Fact]
    public void PauseStopsTimeAndACycleResumesAtTheNextSpeed()
    {
        var clock = new Clock();
        var control = clock.Control();
        control.Activate();
        control.Cycle(); // 2
        control.TogglePause();
        Assert.Equal(0f, clock.Multiplier);
        Assert.True(control.Paused);

        // Pausing wrote 0 to the clock but kept 2 as the current speed, so the cycle moves on to 4
        // instead of merely resuming. The double toggle afterwards returns to that 4.
        control.Cycle();

        Assert.False(control.Paused);
        Assert.Equal(4f, clock.Multiplier);
        control.TogglePause();
        control.TogglePause();
        Assert.Equal(4f, clock.Multiplier);
    }

    [Fact]
    public void PickingASpeedWhilePausedResumesAtIt()
    {
        var clock = new Clock();
        var control = clock.Control();
        control.Activate();
        control.TogglePause();

        control.Select(ReplaySpeed.AfricanSwallow);

        Assert.False(control.Paused);
        Assert.Equal(4f, clock.Multiplier);
        // The next cycle continues from the picked speed, so 4 is followed by 0.5.
        control.Cycle();
        Assert.Equal(0.5f, clock.Multiplier);
    }

    sealed class Waves(int total, int[] starts, int limit) : IChallengeWaves
    {
        public int TotalTroops(int challenge) => total;

        /// <summary>
        /// An empty list of starts still reports one wave, but WaveStartTurn indexes the array
        /// directly and needs a real entry.
        /// </summary>
        public int NumberOfWaves(int challenge) => Math.Max(1, starts.Length);

        public int WaveStartTurn(int challenge, int wave) => starts[wave];

        public int TurnLimit(int challenge) => limit;
    }

    [Fact]
    public void OneWaveIsShownThroughoutAndItsNextWaveIsPastTheLimit()
    {
        var waves = new WaveProgress(new Waves(12, [0], 600));
        var titles = new List<(int, string)>();
        // The handler is attached before Start because Start itself announces the first wave.
        waves.WaveSet += (i, t) => titles.Add((i, t));
        waves.Start(0);
        for (int turn = 1; turn <= 600; turn++)
            waves.UpdateTurn(turn);

        // With no further wave, the next one is placed at the limit plus one, 600 + 1, a turn the
        // battle never reaches.
        Assert.Equal(601, waves.NextWave);
        Assert.Equal([(0, "Start")], titles);
    }

    [Fact]
    public void WavesAdvanceOnePerChangeOfTurn()
    {
        // Two waves share start turn 10, so turn 12 is already past both. Only one advance is made
        // per new turn: the second waits for turn 13, and the last wave follows once turn 40 has
        // passed.
        var waves = new WaveProgress(new Waves(12, [0, 10, 10, 40], 600));
        waves.Start(0);
        waves.UpdateTurn(12);
        Assert.Equal(1, waves.WaveIndex);
        waves.UpdateTurn(12); // the same turn again: nothing
        Assert.Equal(1, waves.WaveIndex);
        waves.UpdateTurn(13);
        Assert.Equal(2, waves.WaveIndex);
        Assert.Equal(40, waves.NextWave);
        waves.UpdateTurn(41);
        Assert.Equal(3, waves.WaveIndex);
        Assert.Equal(601, waves.NextWave);
    }

    /// <summary>
    /// A removal counts only when both team and owner are 0, and it leaves the total of 12
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)] // the defenders
    [InlineData(0, 7, 0)] // summoned by another combatant
    public void OnlyTheChallengesOwnAttackersCount(int team, int owner, int counted)
    {
        var waves = new WaveProgress(new Waves(12, [0], 600));
        waves.Start(0);
        waves.CombatantRemoved(team, owner);
        Assert.Equal(counted, waves.TroopsKilled);
        Assert.Equal(12, waves.TotalTroops);
    }

    /// <summary>
    /// The limit is in turns, four to the second: 600 turns are 150 seconds, shown as 2:30.
    /// </summary>
    [Theory]
    [InlineData(600, "2:30")]
    [InlineData(240, "1:00")]
    [InlineData(0, "0:00")]
    public void TheBattleTimerReadsTheWholeLimitBeforeAnyTurnHasRun(int limit, string text) =>
        Assert.Equal(text, new ZorvClient.GameModes.BattleTimerModel(limit).TimerText);
}
