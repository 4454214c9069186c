using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>Kind of a combatant's current target.</summary>
public enum TargetType
{
    None = 0,
    Objective = 1,
    Obstacle = 2,
    Engaged = 3,
    Enemy = 4,
    Rally = 5,
    Assist = 6,
    Patrol = 7,
}

/// <summary>The bits of a combatant's property word.</summary>
public static class PropertiesMasks
{
    public const uint IsActive = 0x1;
    public const uint NoBehaviorOnFirstTurn = 0x2;
    public const uint IsObjective = 0x4;
    public const uint OccupiesNavigationNode = 0x8;
    public const uint IsFlying = 0x10;
    public const uint DoNotPath = 0x20;
    public const uint SimOnly = 0x40;
    public const uint IsObstacle = 0x80;
    public const uint NotTargetable = 0x100;
    public const uint UsedBasicThisTurn = 0x200;
    public const uint IsRoomHeart = 0x400;
    public const uint SkipRepath = 0x800;
    public const uint CountsTowardsStars = 0x1000;
    public const uint IsHero = 0x2000;
    public const uint FromSpell = 0x4000;
    public const uint NoHealing = 0x8000;
    public const uint NodeOccupationCleared = 0x10000;
    public const uint IsPet = 0x20000;
    public const uint PriorityTargeting = 0x40000;
    public const uint FromBoss = 0x80000;
    public const uint IsBoss = 0x20000000;
    public const uint CreatesStairs = 0x40000000;
}

/// <summary>A combatant's current target: a point, or a combatant with its id.</summary>
public struct Target
{
    public Int3 Position;
    public int Id;
    public Combatant? Combatant;
    public TargetType Type;
    public bool Updated;
}

/// <summary>The cooldown of one ability of a combatant.</summary>
public struct AbilityCooldown
{
    public CombatAbility Ability;
    public int Cooldown;

    /// <summary>The cooldown waits for a spawn slot before it counts down.</summary>
    public bool CooldownLocked;
}

/// <summary>The ability state of a combatant.</summary>
public struct AbilityInfo
{
    public int Id;
    public CombatAbility? PrimaryBasic;
    public CombatAbility? SecondaryBasic;
    public CombatAbility? Current;
    public CombatAbility? Triggered;
    public CombatAbility? Death;
    public int Duration;
    public int TriggerTime;
    public List<AbilityCooldown>? Cooldowns;

    /// <summary>Ticks done in the current use; -1 when no ability is executing.</summary>
    public int TickCount;

    public Int3 Location;
    public Int3 TriggeredLocation;
}

/// <summary>The spawn record of a combatant, filled by whoever creates it and handed to the factory.</summary>
public struct CombatantInfo
{
    public CombatantType Type { get; set; }
    public int Id { get; set; }
    public int Level { get; set; }
    public int OwnerId { get; set; }
    public IBuildItem? OwningBuildItem { get; set; }
    public int TeamId { get; set; }
    public int DataSetIndex { get; set; }
    public Int3 Position { get; set; }
    public int TargetId { get; set; }
    public Int3 TargetPosition { get; set; }
    public Int2 RoomGridPosition { get; set; }
    public bool NodeAlreadyOccupied { get; set; }
    public bool SpawnedFromSpell { get; set; }
    public bool SpawnedFromBoss { get; set; }
    public bool IsPet { get; set; }
    public bool SimOnly { get; set; }
}
