/*
 * Carries the settings of a simulation run and works out how many steps a character moves in a
 * turn. CombatDeckManager.Init copies the hand size and shuffle flag out of the config, so
 * changing either afterwards does not reach a deck manager already initialised. The speed
 * calculation reads no settings: its result depends only on the gear and a counter the caller
 * keeps between calls.
 */
namespace ZorvCore;

/// <summary>The settings of one simulation run; a new record has every field zero or false.</summary>
public sealed class CombatConfig
{
    public int RandomSeed;
    public bool RunReplay;
    public bool Defensive;
    public bool Pause;
    public bool VictoryConditions;
    /// <summary>
    /// The shuffle draws from the simulation's Random, so flipping this for a deck of three or more
    /// cards also shifts every later draw from it.
    /// </summary>
    public bool ShuffleRaidDeck;
    public int InitialTurn;
    public int TurnLimit;
    public int OutpostTurnLimit;
    public int CrystalCavesTurnLimit;
    public int GateKeeperTurnLimit;
    public int DeckHandSize;
    public int ActionPointLimit;
    public int ActionPointInitialCount;
    public int ActionPointCollectionRateBase;
    public int ActionPointCollectionRateBonus;
    public int ActionPointBonusTurnCount;
    public int OutpostActionPointBonusTurnCount;
    public int RaidCurrencyRecoveryPctHarvester;
    public int RaidCurrencyRecoveryPctStorage;
    public int AttackerStarDestructionPct1;
    public int AttackerStarDestructionPct2;

    /// <summary>What the player may do in this battle; every action is checked against it (none: unchecked).</summary>
    public CombatActionTerms? ActionTerms;
}

/// <summary>Movement gears of a character.</summary>
public enum SpeedGear
{
    Stopped = 0,
    Slowest = 1,
    Slow = 2,
    Normal = 3,
    Fast = 4,
    Fastest = 5,
}

/// <summary>Turns a character's speed gear into movement steps per turn, with the character's own counter.</summary>
public static class CombatSpeed
{
    /// <summary>
    /// The counter must persist per character, starting at 0; a shared one would mix up the step
    /// patterns. The delay is nonzero only on some calls that return a step.
    /// </summary>
    public static int CalculateSimSpeed(SpeedGear gear, ref int speedCounter, out int actionDelay)
    {
        actionDelay = 0;
        switch (gear)
        {
            case SpeedGear.Slowest:
                if (speedCounter == 0)
                {
                    speedCounter = 1;
                    actionDelay = 4;
                    return 1;
                }

                // Counter 1, 2, 3 then back to 0: one step in four calls.
                speedCounter++;
                if (speedCounter >= 4)
                    speedCounter = 0;
                return 0;
            case SpeedGear.Slow:
                if (speedCounter == 0)
                {
                    speedCounter = 1;
                    actionDelay = 2;
                    return 1;
                }

                // Any nonzero counter resets here, including a 2 or 3 left by another gear.
                speedCounter = 0;
                return 0;
            case SpeedGear.Normal:
                // From 0, four calls return 1, 1, 1, 0.
                speedCounter++;
                if (speedCounter < 4)
                {
                    actionDelay = 1;
                    return 1;
                }

                speedCounter = 0;
                return 0;
            case SpeedGear.Fast:
                return 1;
            case SpeedGear.Fastest:
                if (speedCounter == 0)
                {
                    // From 0, four calls return 2, 1, 1, 1: five steps.
                    speedCounter = 1;
                    return 2;
                }

                speedCounter++;
                if (speedCounter >= 4)
                    speedCounter = 0;
                return 1;
            default:
                return 0;
        }
    }
}
