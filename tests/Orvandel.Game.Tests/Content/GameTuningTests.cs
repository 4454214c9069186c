/*
 * Checks how GameTuningDataFacade answers integer, list and rarity lookups, and what it logs for
 * absent keys. The constructor loads the same small row set into the shared facade before each
 * test case, and LogCapture collects the errors that the lookups raise. A test that loads other
 * rows therefore does not affect the next one.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters because
/// the facade is a process-wide singleton.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameTuningTests : IDisposable
{
    readonly LogCapture log = new();

    static GameTuningDataFacade Tuning => GameTuningDataFacade.Instance;

    /// <summary>
    /// The rows include a repeated key, a row with only a list and a row with no key, which loading
    /// must tolerate.
    /// </summary>
    public GameTuningTests() => Tuning.OnLoadSet(RulesDocument.Rows(
        new { key = "mulliganTimer", value = 7 },
        new { key = "mulliganTimer", value = 99 },
        new { key = "guildVaultUnlockDonationRequirementTiers", arrayValue = new[] { 10, 20, 40 } },
        new { key = "commonEquivalentLevelCommon", value = 5 },
        new { key = "commonEquivalentLevelEpic", value = 4 },
        new { value = 3 }));

    public void Dispose() => log.Dispose();

    [Theory]
    [InlineData("mulliganTimer", 7)]
    [InlineData("MulliganTimer", -1)]
    [InlineData("guildVaultUnlockDonationRequirementTiers", 0)]
    [InlineData("missionsTimerWarning", -1)]
    public void IntegerValuesByExactKeyFirstRowWins(string key, int expected) => Assert.Equal(expected, Tuning.GetIntValue(key));

    [Fact]
    public void MissingKeysAreLoggedOncePerLoadByName()
    {
        Tuning.GetIntValue("missionsTimerWarning");
        Tuning.GetIntValue("missionsTimerWarning");
        Assert.Single(log.Errors, e => e.Contains("missionsTimerWarning"));

        // Loading again forgets which keys were reported, so the next miss adds a second line; the
        // capture itself keeps the first.
        Tuning.OnLoadSet(RulesDocument.Rows(new { key = "other", value = 1 }));
        Tuning.GetIntValue("missionsTimerWarning");
        Assert.Equal(2, log.Errors.Count(e => e.Contains("missionsTimerWarning")));

        // A key built at run time may come out null; it finds nothing rather than failing.
        Assert.Equal(-1, Tuning.GetIntValue(null!));
    }

    [Theory]
    [InlineData("combatTurnLimit", 720)]
    [InlineData("combatDeckHandSize", 4)]
    [InlineData("raidPartyHeroCount", 3)]
    public void MissingKeysThatWouldBreakABattleAnswerASafeValue(string key, int expected)
    {
        // These keys answer a usable number instead of -1, but the miss is still logged.
        Assert.Equal(expected, Tuning.GetIntValue(key));
        Assert.Contains(log.Errors, e => e.Contains(key));
    }

    [Fact]
    public void ListValues()
    {
        Assert.Equal([10, 20, 40], Tuning.GetIntArrayValue("guildVaultUnlockDonationRequirementTiers")!);
        Assert.Null(Tuning.GetIntArrayValue("mulliganTimer"));
        // Must come before the absent key is asked for: a row without a list answers null
        // silently, an absent row answers null and logs.
        Assert.Empty(log.Errors);

        Assert.Null(Tuning.GetIntArrayValue("absentList"));
        Assert.Contains("no match for: absentList", log.Errors);
    }

    [Theory]
    [InlineData(CardRarity.Invalid, 0)]
    [InlineData(CardRarity.Common, 0)]
    [InlineData(CardRarity.Epic, 4)]
    [InlineData(CardRarity.Rare, -1)]
    public void CommonEquivalentLevelByRarityName(CardRarity rarity, int expected) =>
        Assert.Equal(expected, Tuning.GetCommonEquivalentLevel(rarity));
}
