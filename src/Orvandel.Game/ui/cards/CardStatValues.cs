using System.Globalization;
using BrenkCommon.Client;

namespace ZorvClient.UI.Cards;

/// <summary>The statistic a row of a card shows; stored as an integer in the card-rendering rules.</summary>
public enum CardDisplayStatType
{
    None = 0,
    DPSEnemyCharacter = 1,
    Health = 2,
    EnemyCharacterPower = 3,
    EnemyObjectPower = 4,
    AllyCharacterPower = 5,
    AllyObjectPower = 6,
    SelfPower = 7,
    CreatorPower = 8,
    Cooldown = 9,
    Range = 10,
    AoERange = 11,
    AoEHeight = 12,
    ProjectileTiming = 13,
    SpawnTuning1 = 14,
    SpawnTuning2 = 15,
    SpawnTuning3 = 16,
    SpawnTime = 17,
    TargetLimits = 18,
    TargetType = 19,
    MovementSpeed = 20,
    CastTime = 21,
    CardPlay = 22,
    GuardCount = 23,
    MinRange = 24,
    SpawnLevel = 25,
    GoldStorage = 26,
    CrystalStorage = 27,
    HarvestRate = 28,
    HarvestCapacity = 29,
    ThroneShield = 30,
    DPSAllyCharacter = 31,
    DPSAllyObject = 32,
}

/// <summary>Option bits of a stat row in the card-rendering rules.</summary>
[Flags]
public enum CardStatDisplayOptions
{
    None = 0,
    LookAtSpawnedCombatant = 1,
    LookAtGuards = 2,
    LookAtSecondObject = 4,
    ReverseSign = 8,
    DefaultToTime = 16,
    LookAtSecondaryBasic = 32,
    ShowInCombat = 64,
    UseChainedAbility = 128,
    Nested = 256,
    AsHealthDisplay = 512,
    UseSecondaryBasicForSpawn = 1024,
    SpawnOfSpawn = 2048,
    ProjectileIDForSpawn = 4096,
    UseSecondaryBasicForSpawnOfSpawn = 8192,
}

/// <summary>Which combatants an ability reaches, as a stat row names it.</summary>
public enum ValidTargetType
{
    None = 0,
    Air = 1,
    Ground = 2,
    Both = 3,
    Objects = 4,
    Allies = 5,
    All = 6,
}

/// <summary>How a card is played from the hand, as a stat row names it.</summary>
public enum CardPlayType
{
    Flick = 0,
    LeftRight = 1,
    TargetHorizontal = 2,
    Target360 = 3,
    Spell = 4,
}

/// <summary>How an integer stat value becomes the text of a row.</summary>
public enum StatConversion
{
    RawValue,
    TimeValue,
    PerHour,
    DPSValue,
    Percent,
    Range,
    TargetType,
    CardPlay,
    Speed,
}

/// <summary>The texts of one stat row: its title key, the value and the next level's change (empty for none).</summary>
public readonly record struct StatItemDescription(int Index, string Title, string ValueText, string UpgradeText, string Icon);

/// <summary>
/// The numbers and texts of card stat rows. Every number is written in the string tables' culture, so a row reads the
/// same whatever the machine's own culture is; the unit suffixes and named values are string-table keys, localized
/// through the running string table (or left as keys without one).
/// </summary>
public static partial class CardStatValues
{
    /// <summary>Per-hour amounts and damage per second are carried as integers scaled by this.</summary>
    public const int FloatPrecision = 1000;

    /// <summary>Combat turns a second.</summary>
    public const int TurnsPerSecond = 4;

    /// <summary>A range at or above this reaches the whole battlefield.</summary>
    public const int MaxRange = 255;

    /// <summary>The shield a throne room gives, in hundredths of a whole.</summary>
    public const int ThroneShieldPercent = 70;

    // Target validation bits of an ability's damage and status checks.
    const int EnemyCharacter = 1, EnemyObject = 2, EnemyFlying = 4, EnemyGround = 8, AllyCharacter = 16, AllyObject = 32;

    // Ability behaviours and options that decide how a card is played.
    const int Teleport = 23, Whirlwind = 38, Charge = 39, Targeted = 50, Aura = 51, Projectile = 52, Channeled = 53;
    const int RestrictToSameLevel = 2048;

    static readonly CultureInfo Culture = StringTableComponent.CultureInfo;

    static string Localize(string key)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    static string Decimal(double value) => value.ToString("##,0.##", Culture);

    /// <summary>Damage per second of a power and a cooldown in turns, scaled by <see cref="FloatPrecision"/>; 0 for no cooldown.</summary>
    public static int DamagePerSecond(int power, int cooldownTurns) =>
        cooldownTurns == 0 ? 0 : (int)((long)power * FloatPrecision / cooldownTurns);

    /// <summary>Harvest per hour scaled by <see cref="FloatPrecision"/> of an amount collected every <paramref name="rateSeconds"/>.</summary>
    public static long HarvestPerHour(int amount, int rateSeconds) =>
        rateSeconds <= 0 ? 0 : (long)amount * 3_600_000 / rateSeconds;

    /// <summary>The kind of target an ability reaches from its damage and status validation bits.</summary>
    public static ValidTargetType TargetTypeOf(int damageValidation, int statusValidation)
    {
        int bits = damageValidation | statusValidation;
        bool Has(int b) => (bits & b) != 0;
        bool enemies = Has(EnemyCharacter) || Has(EnemyObject);
        bool allies = Has(AllyCharacter) || Has(AllyObject);
        if (!enemies && allies)
            return ValidTargetType.Allies;
        if (Has(EnemyFlying) && Has(EnemyGround) && Has(EnemyCharacter))
            return allies ? ValidTargetType.All : ValidTargetType.Both;
        if (Has(EnemyGround) && Has(EnemyCharacter))
            return ValidTargetType.Ground;
        if (Has(EnemyFlying) && Has(EnemyCharacter))
            return ValidTargetType.Air;
        if (Has(EnemyObject) && !Has(EnemyCharacter))
            return ValidTargetType.Objects;
        return ValidTargetType.None;
    }

    /// <summary>How an ability's card is played, from its behaviour, options, direction and area height.</summary>
    public static CardPlayType CardPlayOf(int behaviour, int abilityOptions, int direction, int areaHeight)
    {
        bool restricted = (abilityOptions & RestrictToSameLevel) != 0;
        return behaviour switch
        {
            Whirlwind => CardPlayType.Flick,
            Charge => CardPlayType.LeftRight,
            Targeted or Teleport => restricted || areaHeight <= 1 ? CardPlayType.TargetHorizontal : CardPlayType.Target360,
            Aura => direction == 1 ? CardPlayType.LeftRight : CardPlayType.Flick,
            Projectile => direction switch
            {
                2 => CardPlayType.LeftRight,
                0 => restricted ? CardPlayType.TargetHorizontal : CardPlayType.Target360,
                _ => CardPlayType.Flick,
            },
            Channeled => direction == 1 ? CardPlayType.LeftRight : CardPlayType.Target360,
            _ => CardPlayType.Target360,
        };
    }

    /// <summary>The text of <paramref name="value"/> in a conversion.</summary>
    public static string Convert(StatConversion conversion, long value) => conversion switch
    {
        StatConversion.TimeValue => Decimal(value * 0.25) + Localize("$TIME_SEC_SUFFIX"),
        StatConversion.PerHour => Decimal(value / (double)FloatPrecision) + Localize("$TIME_PER_HOUR"),
        StatConversion.DPSValue => Decimal(value / (double)FloatPrecision * TurnsPerSecond) + Localize("$TIME_PER_SEC"),
        StatConversion.Percent => (value / 100.0).ToString("P0", Culture),
        StatConversion.Range => value >= MaxRange ? Localize("$TEXT_MAX_RANGE") : value.ToString("N0", Culture),
        StatConversion.TargetType => Localize(TargetTypeKey((ValidTargetType)value)),
        StatConversion.CardPlay => Localize(CardPlayKey((CardPlayType)value)),
        StatConversion.Speed => Localize(value is >= 1 and <= 5 ? "$TEXT_SPEED_" + value.ToString(CultureInfo.InvariantCulture) : "$TEXT_SPEED_0"),
        _ => value.ToString("N0", Culture),
    };

    /// <summary>The next level's change: empty for none, else "+" and the difference in the conversion.</summary>
    public static string UpgradeValue(long difference, StatConversion conversion) =>
        difference == 0 ? string.Empty : "+" + Convert(conversion, difference);

    /// <summary>
    /// The value and upgrade texts of a stat read at a level and the next: with <see cref="CardStatDisplayOptions.ReverseSign"/>
    /// both are negated first (a slowing of 50 stored as −50 reads 50); no change gives no upgrade text.
    /// </summary>
    public static (string Value, string Upgrade) AbilityDisplay(long current, long next, StatConversion conversion, CardStatDisplayOptions options)
    {
        if ((options & CardStatDisplayOptions.ReverseSign) != 0)
        {
            current = -current;
            next = -next;
        }

        return (Convert(conversion, current), next == current ? string.Empty : UpgradeValue(next - current, conversion));
    }

    /// <summary>The conversion a stat of an ability is shown in.</summary>
    public static StatConversion ConversionOf(CardDisplayStatType stat, CardStatDisplayOptions options) => stat switch
    {
        CardDisplayStatType.DPSEnemyCharacter or CardDisplayStatType.DPSAllyCharacter or CardDisplayStatType.DPSAllyObject => StatConversion.DPSValue,
        CardDisplayStatType.Cooldown or CardDisplayStatType.ProjectileTiming or CardDisplayStatType.SpawnTime or CardDisplayStatType.CastTime => StatConversion.TimeValue,
        CardDisplayStatType.Range or CardDisplayStatType.AoERange => StatConversion.Range,
        CardDisplayStatType.TargetType => StatConversion.TargetType,
        CardDisplayStatType.MovementSpeed => StatConversion.Speed,
        CardDisplayStatType.CardPlay => StatConversion.CardPlay,
        _ => (options & CardStatDisplayOptions.DefaultToTime) != 0 ? StatConversion.TimeValue : StatConversion.RawValue,
    };

    /// <summary>A guard's spawn-level row: the adjusted level and, as a bare number, the next one.</summary>
    public static (string Value, string Upgrade) SpawnLevelDisplay(int adjustedLevel) =>
        (adjustedLevel.ToString(Culture), (adjustedLevel + 1).ToString(Culture));

    /// <summary>The throne room's shield row: always the same share, with no upgrade text.</summary>
    public static (string Value, string Upgrade) ThroneShieldDisplay() =>
        (Convert(StatConversion.Percent, ThroneShieldPercent), string.Empty);

    /// <summary>The string-table key naming a target kind; none and unknown kinds read as the ability's own user.</summary>
    public static string TargetTypeKey(ValidTargetType type) => type switch
    {
        ValidTargetType.Air => "$TARGET_TYPE_FLYING",
        ValidTargetType.Ground => "$TARGET_TYPE_GROUND",
        ValidTargetType.Both => "$TARGET_TYPE_FLYING_GROUND",
        ValidTargetType.Objects => "$TARGET_TYPE_OBJECT",
        ValidTargetType.Allies => "$TARGET_TYPE_ALLIES",
        ValidTargetType.All => "$TARGET_TYPE_ALL",
        _ => "$TARGET_TYPE_SELF",
    };

    /// <summary>The string-table key naming a play type; unknown ones read as a flick.</summary>
    public static string CardPlayKey(CardPlayType type) => type switch
    {
        CardPlayType.LeftRight => "$CARD_PLAYTYPE_LEFTRIGHT",
        CardPlayType.TargetHorizontal => "$CARD_PLAYTYPE_TARGET_HORIZONTAL",
        CardPlayType.Target360 => "$CARD_PLAYTYPE_TARGET",
        CardPlayType.Spell => "$CARD_PLAYTYPE_GLOBAL",
        _ => "$CARD_PLAYTYPE_FLICK",
    };
}
