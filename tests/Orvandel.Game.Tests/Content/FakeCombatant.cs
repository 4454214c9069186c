/*
 * Records what a content provider writes to a combatant, so that tests can read it back. The
 * write-only interface setters either funnel through Set into the single Flags word or store into
 * a readable property of another name. Nothing is validated or combined beyond that.
 */
using BrenkCommon.Client.RulesDataSets;

namespace Orvandel.Game.Tests.Content;

/// <summary>A combatant that keeps its flags in one word, bit for bit as the simulation's combatant does.</summary>
sealed class FakeCombatant(int teamId = 0) : ICombatantSetup, ICombatStatsSetup
{
    public const uint Objective = 0x4, OccupiesNode = 0x8, Flying = 0x10, NoPath = 0x20, Obstacle = 0x80,
        Untargetable = 0x100, RoomHeart = 0x400, CountsStars = 0x1000, Hero = 0x2000, NoHeal = 0x8000,
        Boss = 0x20000000, Stairs = 0x40000000;

    public uint Flags { get; private set; }
    /// <summary>
    /// Null until SetFootprint runs, as with the nullable numbers below, so a test can tell a value
    /// never written from a written zero. The array is kept by reference.
    /// </summary>
    public int[]? Footprint { get; private set; }
    public ObstacleType Obstacles { get; private set; }
    public int? Health { get; private set; }
    public int? Aware { get; private set; }
    public int? Speed { get; private set; }

    public int TeamId => teamId;

    public bool IsObjective { set => Set(Objective, value); }
    public bool OccupiesNavigationNode { set => Set(OccupiesNode, value); }
    public bool IsFlying { set => Set(Flying, value); }
    public bool DoNotPath { set => Set(NoPath, value); }
    public bool IsObstacle { set => Set(Obstacle, value); }
    public bool NotTargetable { set => Set(Untargetable, value); }
    public bool IsRoomHeart { set => Set(RoomHeart, value); }
    public bool CountsTowardsStars { set => Set(CountsStars, value); }
    public bool IsHero { set => Set(Hero, value); }
    public bool NoHealing { set => Set(NoHeal, value); }
    public bool IsBoss { set => Set(Boss, value); }
    public bool CreatesStairs { set => Set(Stairs, value); }
    public ObstacleType ObstacleType { set => Obstacles = value; }

    public int MaxHealth { set => Health = value; }
    public int Awareness { set => Aware = value; }
    public int SpeedGear { set => Speed = value; }

    public void SetFootprint(int[] footprint) => Footprint = footprint;

    /// <summary>Starts from a given word, to see which bits the provider clears.</summary>
    public FakeCombatant WithFlags(uint flags)
    {
        // Replaces the whole word, dropping bits set earlier, so call it before the setters under
        // test.
        Flags = flags;
        return this;
    }

    /// <summary>
    /// Touches only the given bit: with Flags 0x18, Set(Flying, false) gives 0x18 &amp; ~0x10 =
    /// 0x8.
    /// </summary>
    void Set(uint bit, bool on) => Flags = on ? Flags | bit : Flags & ~bit;
}
