/*
 * Checks the static arithmetic and wording behind a card's stat rows by feeding in fixed numbers
 * and comparing exact results. Some helpers scale their result by 1000 so that integers keep three
 * decimals, and Convert takes that scale off again when it writes the text, so the scaling cases
 * and the conversion cases have to change together. Other helpers pick an enum value from a stat,
 * from validation bits or from a behaviour number. The cases share no state; the culture test
 * alone changes something outside itself, and puts it back.
 */
using System.Globalization;
using ZorvClient.UI.Cards;
using O = ZorvClient.UI.Cards.CardStatDisplayOptions;
using S = ZorvClient.UI.Cards.CardDisplayStatType;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The stat rows' numbers and texts. Without a running string table the unit suffixes stay as their keys.</summary>
public class CardStatValuesTests
{
    /// <summary>
    /// The result is power times 1000 divided by cooldown: 30 * 1000 / 6 = 5000, and 7 * 1000 / 3 =
    /// 2333 with the fraction dropped. The cooldown counts quarter seconds, which only the text
    /// conversion corrects for.
    /// </summary>
    [Theory]
    [InlineData(30, 6, 5000)]
    [InlineData(30, 0, 0)] // no cooldown: no damage per second rather than a division by zero
    [InlineData(7, 3, 2333)] // integer division of the scaled value
    public void DamagePerSecondIsScaledPowerOverCooldown(int power, int cooldown, int expected) =>
        Assert.Equal(expected, CardStatValues.DamagePerSecond(power, cooldown));

    /// <summary>
    /// Times count quarter seconds, so 6 reads 1.5. A DPS value is per quarter second and times
    /// 1000, so 5000 becomes 5000 * 4 / 1000 = 20. An hourly value is divided by 1000 and rounded
    /// to two decimals. Range 255 and above turns into the max text, and a speed, target type or
    /// play type without a text of its own falls back to a default key instead of failing.
    /// </summary>
    [Theory]
    [InlineData(StatConversion.DPSValue, 5000, "20$TIME_PER_SEC")]
    [InlineData(StatConversion.TimeValue, 6, "1.5$TIME_SEC_SUFFIX")]
    [InlineData(StatConversion.TimeValue, 1, "0.25$TIME_SEC_SUFFIX")]
    [InlineData(StatConversion.PerHour, 1_234_567, "1,234.57$TIME_PER_HOUR")]
    [InlineData(StatConversion.RawValue, 12500, "12,500")]
    [InlineData(StatConversion.Percent, 70, "70%")]
    [InlineData(StatConversion.Range, 254, "254")]
    [InlineData(StatConversion.Range, 255, "$TEXT_MAX_RANGE")]
    [InlineData(StatConversion.Range, 300, "$TEXT_MAX_RANGE")]
    [InlineData(StatConversion.Speed, 3, "$TEXT_SPEED_3")]
    [InlineData(StatConversion.Speed, 7, "$TEXT_SPEED_0")]
    [InlineData(StatConversion.Speed, 0, "$TEXT_SPEED_0")]
    [InlineData(StatConversion.TargetType, 3, "$TARGET_TYPE_FLYING_GROUND")]
    [InlineData(StatConversion.TargetType, 9, "$TARGET_TYPE_SELF")]
    [InlineData(StatConversion.CardPlay, 4, "$CARD_PLAYTYPE_GLOBAL")]
    [InlineData(StatConversion.CardPlay, 9, "$CARD_PLAYTYPE_FLICK")]
    public void ConversionsWriteTheirUnit(StatConversion conversion, long value, string expected) =>
        Assert.Equal(expected, CardStatValues.Convert(conversion, value));

    /// <summary>
    /// German writes 1,5 and 12.500, so this fails as soon as a conversion formats with the current
    /// culture instead of a fixed one.
    /// </summary>
    [Fact]
    public void NumbersReadTheSameUnderAnyMachineCulture()
    {
        // Kept for the finally block, because a failed assert would otherwise leave German
        // formatting in force after this test.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.5$TIME_SEC_SUFFIX", CardStatValues.Convert(StatConversion.TimeValue, 6));
            Assert.Equal("12,500", CardStatValues.Convert(StatConversion.RawValue, 12500));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The upgrade text is next minus current with a plus sign, written by the same conversion as
    /// the value. ReverseSign flips both numbers, so -50 and -60 read as 50 and 60 and the change
    /// is +10. For times, 8 - 6 = 2 quarter seconds gives +0.5.
    /// </summary>
    [Theory]
    [InlineData(-50, -60, O.ReverseSign, StatConversion.RawValue, "50", "+10")]
    [InlineData(40, 40, O.None, StatConversion.RawValue, "40", "")] // no change: no upgrade text
    [InlineData(100, 120, O.None, StatConversion.RawValue, "100", "+20")]
    [InlineData(6, 8, O.DefaultToTime, StatConversion.TimeValue, "1.5$TIME_SEC_SUFFIX", "+0.5$TIME_SEC_SUFFIX")]
    public void AbilityRowsShowTheValueAndTheNextLevelsChange(long current, long next, O options, StatConversion conversion, string value, string upgrade) =>
        Assert.Equal((value, upgrade), CardStatValues.AbilityDisplay(current, next, conversion, options));

    [Fact]
    public void FixedRowsOfRoomsAndGuards()
    {
        // The second text is the level after the given one, so 4 is paired with 5.
        Assert.Equal(("4", "5"), CardStatValues.SpawnLevelDisplay(4));
        // The shield takes no input and has no next level to show, hence the empty upgrade text.
        Assert.Equal(("70%", ""), CardStatValues.ThroneShieldDisplay());
    }

    /// <summary>
    /// The options decide for the tuning stat, whose number has no fixed unit: DefaultToTime makes
    /// it a time, AsHealthDisplay a raw number. MovementSpeed has its own unit and stays Speed even
    /// with DefaultToTime.
    /// </summary>
    [Theory]
    [InlineData(S.DPSAllyObject, O.None, StatConversion.DPSValue)]
    [InlineData(S.Cooldown, O.None, StatConversion.TimeValue)]
    [InlineData(S.AoERange, O.None, StatConversion.Range)]
    [InlineData(S.SpawnTuning1, O.DefaultToTime, StatConversion.TimeValue)]
    [InlineData(S.SpawnTuning1, O.AsHealthDisplay, StatConversion.RawValue)]
    [InlineData(S.MovementSpeed, O.DefaultToTime, StatConversion.Speed)]
    public void EachStatHasItsConversion(S stat, O options, StatConversion expected) =>
        Assert.Equal(expected, CardStatValues.ConversionOf(stat, options));

    // Validation bits: enemy character 1, enemy object 2, flying 4, ground 8, ally character 16, ally object 32.
    [Theory]
    [InlineData(16, 0, ValidTargetType.Allies)]
    [InlineData(0, 32, ValidTargetType.Allies)] // the status check counts as much as the damage check
    [InlineData(1 | 4 | 8, 0, ValidTargetType.Both)]
    [InlineData(1 | 4 | 8, 16, ValidTargetType.All)]
    [InlineData(1 | 8, 0, ValidTargetType.Ground)]
    [InlineData(1 | 4, 0, ValidTargetType.Air)]
    [InlineData(2, 0, ValidTargetType.Objects)]
    [InlineData(2 | 16, 0, ValidTargetType.Objects)]
    [InlineData(1, 0, ValidTargetType.None)]
    [InlineData(0, 0, ValidTargetType.None)]
    public void TargetTypeFollowsTheValidationBits(int damage, int status, ValidTargetType expected) =>
        Assert.Equal(expected, CardStatValues.TargetTypeOf(damage, status));

    // Behaviours: teleport 23, whirlwind 38, charge 39, targeted 50, aura 51, projectile 52, channeled 53.
    [Theory]
    [InlineData(38, 0, 0, 0, CardPlayType.Flick)]
    [InlineData(39, 0, 0, 0, CardPlayType.LeftRight)]
    [InlineData(50, 0, 0, 2, CardPlayType.Target360)]
    [InlineData(50, 0, 0, 1, CardPlayType.TargetHorizontal)]
    [InlineData(23, 2048, 0, 5, CardPlayType.TargetHorizontal)] // restricted to its level
    [InlineData(51, 0, 1, 0, CardPlayType.LeftRight)]
    [InlineData(51, 0, 0, 0, CardPlayType.Flick)]
    [InlineData(52, 0, 2, 0, CardPlayType.LeftRight)]
    [InlineData(52, 0, 0, 0, CardPlayType.Target360)]
    [InlineData(52, 2048, 0, 0, CardPlayType.TargetHorizontal)]
    [InlineData(52, 0, 1, 0, CardPlayType.Flick)]
    [InlineData(53, 0, 1, 0, CardPlayType.LeftRight)]
    [InlineData(53, 0, 0, 0, CardPlayType.Target360)]
    [InlineData(7, 0, 0, 0, CardPlayType.Target360)]
    public void CardPlayFollowsTheBehaviour(int behaviour, int options, int direction, int areaHeight, CardPlayType expected) =>
        Assert.Equal(expected, CardStatValues.CardPlayOf(behaviour, options, direction, areaHeight));

    /// <summary>
    /// The result is amount * 3600 * 1000 / rate, with the rate in seconds: 100 * 3,600,000 / 3600
    /// = 100,000. The division comes last and drops the fraction, so 1 * 3,600,000 / 7 = 514,285. A
    /// rate of zero gives zero rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(100, 3600, 100_000)]
    [InlineData(1, 7, 514_285)]
    [InlineData(100, 0, 0)]
    public void HarvestPerHourIsScaled(int amount, int rate, long expected) =>
        Assert.Equal(expected, CardStatValues.HarvestPerHour(amount, rate));
}
