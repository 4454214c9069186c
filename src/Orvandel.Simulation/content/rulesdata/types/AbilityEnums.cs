namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The behaviour an ability runs (bits 0-7 of its behaviours word).</summary>
public enum AbilityBehaviorID
{
    DebugDoNothing = 0,
    SimpleMovement = 1,
    Teleport = 23,
    CreatePortal = 34,
    Whirlwind = 38,
    Charge = 39,
    SpellTeleport = 40,
    DoubleProjectile = 41,
    Targeted = 50,
    Aura = 51,
    Projectile = 52,
    Channeled = 53,
    RoomTargeted = 54,
    WraithWalk = 55,
    AbilityChainMovement = 56,
    RallyAndTeleport = 57,
    VerticalRoomTeleport = 58,
    DeathSummon = 59,
    RandomTroopSpawn = 60,
    RandomAbility = 61,
}

/// <summary>What an ability spawns (bits 30-31 of its spawning word).</summary>
public enum AbilitySpawnType
{
    None = 0,
    StatusEffect = 1,
    Stationary = 2,
    Character = 3,
}

/// <summary>The damage type of an ability (bits 0-7 of its types word).</summary>
public enum DamageType
{
    None = 0,
    Physical = 1,
    Magical = 2,
}

/// <summary>Which targets an ability may damage or give its status.</summary>
[Flags]
public enum TargetValidations
{
    None = 0,
    EnemyCharacter = 1,
    EnemyObject = 2,
    EnemyFlying = 4,
    EnemyGround = 8,
    AllyCharacter = 16,
    AllyObject = 32,
    SelfAsAlly = 64,
    Self = 128,
    CanKillSelf = 256,
    Creator = 512,
    SelfDamageAsPercent = 1024,
    ExcludeAllyObstacles = 2048,
    ExcludeEnemyObstacles = 4096,
    CreatorAsTarget = 8192,
    AllyGroundOnly = 16384,
    HeroOnly = 32768,
}

/// <summary>Option bits of an ability row.</summary>
[Flags]
public enum AbilityOptions
{
    None = 0,
    IgnoreLoS = 1,
    HitOnce = 2,
    StartOnCooldown = 4,
    CannotInterupt = 8,
    CannotChain = 16,
    DontFaceOnCast = 32,
    SummonAsPet = 64,
    TriggerOnPet = 128,
    UsePetAsOwner = 256,
    ResetCooldownOnEnd = 512,
    DoNotTargetCharacters = 1024,
    RestrictToSameLevel = 2048,
    SpreadSpawnsAlongAoE = 4096,
    DoNotResetTarget = 8192,
    LowestHealth = 16384,
    ConstantDuration = 32768,
    TriggerOnce = 65536,
    SpawnLimitPreventsAbility = 131072,
    AllowSpawnOnObstacle = 262144,
    SpawnAsGuard = 524288,
}

/// <summary>Option bits of an ability's rendering row.</summary>
[Flags]
public enum AbilityRenderingOptions
{
    None = 0,
    InstantDamage = 1,
    UseSummonPreview = 2,
    HidePreviewInAttack = 4,
    RotateDuringAbility = 8,
    UseCustomHitFlashColor = 16,
    UsePoisonTextColor = 32,
}
