/*
 * Checks the static ChallengeRules functions by value, without a screen. The portal, countdown and
 * vault cases pass everything in as arguments. The gold, points and wave cases read their numbers
 * from process-wide rules facades, so those tests load their own rows first and put the usual
 * rules back in a finally block, which keeps a failed assert from leaking rows into later tests.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvClient.UI.Challenges;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Progression;

/// <summary>The challenge screens' arithmetic: which portal can be chosen, the countdown's colour, the waves listed.</summary>
[Collection(FortressCollection.Name)]
public sealed class ChallengeRulesTests
{
    /// <summary>
    /// Bit i of the completed number closes portal i. With 0b011 portals 0 and 1 are closed, so the
    /// choice moves to 2. An open selection stays, as with 2 under 0b001, although 1 is the first
    /// open portal. A selection of 7 among 5 is out of range and moves to 0.
    /// </summary>
    [Theory]
    // portals, completed bits, selected → the portal selected (-1: none can be chosen)
    [InlineData(3, 0b000, 0, 0)]
    [InlineData(3, 0b011, 0, 2)]
    [InlineData(3, 0b001, 2, 2)]
    [InlineData(3, 0b111, 1, -1)]
    [InlineData(0, 0b000, 0, -1)]
    [InlineData(5, 0b00100, 7, 0)]
    public void AClosedOrMissingSelectionMovesToTheFirstOpenPortal(int portals, int completed, int selected, int expected)
    {
        Assert.Equal(expected, ChallengeRules.SelectablePortal(portals, completed, selected));
    }

    /// <summary>
    /// The limit belongs to the short side: 60 minutes is still short, 61 is not. A time already
    /// passed counts as short too.
    /// </summary>
    [Theory]
    // minutes left → short-time colour
    [InlineData(59, true)]
    [InlineData(60, true)]
    [InlineData(61, false)]
    [InlineData(-5, true)]
    public void TheCountdownTurnsRedWithAnHourOrLessLeft(int minutes, bool red)
    {
        var color = ChallengeRules.TimerColor(TimeSpan.FromMinutes(minutes));
        Assert.Equal(red ? ChallengeWidget.ShortTimeColor : ChallengeWidget.NormalTimeColor, color);
    }

    /// <summary>
    /// The vault model stores its type and state as plain numbers, hence the casts.
    /// </summary>
    static Vault V(VaultType type, int contextualData, VaultState state = VaultState.Locked) =>
        new() { Type = (int)type, ContextualData = contextualData, State = (int)state };

    /// <summary>
    /// A vault counts only if its type is Bonus, its contextual data is 1 and it is neither opened
    /// nor awarded. A null entry is passed over and a null list means none is waiting.
    /// </summary>
    public static TheoryData<string, Vault?[]?, bool> VaultCases => new()
    {
        { "the challenge's bonus vault", [V(VaultType.Bonus, 1)], true },
        { "it among others, ready to open", [V(VaultType.Raid, 0), V(VaultType.Bonus, 1, VaultState.Unlocked)], true },
        // A campaign vault naming reward row 1 shares the contextual data, not the kind.
        { "a campaign vault of reward row 1", [V(VaultType.Campaign, 1)], false },
        { "a league vault with data 1", [V(VaultType.League, 1)], false },
        { "the daily missions' bonus vault", [V(VaultType.Bonus, 0)], false },
        { "the challenge's bonus vault opened", [V(VaultType.Bonus, 1, VaultState.Opened)], false },
        { "the challenge's bonus vault awarded", [V(VaultType.Bonus, 1, VaultState.Awarded)], false },
        { "a gap in the list", [null, V(VaultType.Free, 1)], false },
        { "no vaults", null, false },
    };

    [Theory]
    [MemberData(nameof(VaultCases))]
    public void OnlyTheChallengesUnopenedBonusVaultCountsAsWaiting(string what, Vault?[]? vaults, bool waiting)
    {
        // Compared inside Assert.True so the case's description can be given as the failure
        // message.
        Assert.True(waiting == ChallengeRules.ChallengeVaultWaiting(vaults), what);
    }

    [Fact]
    public void AWinPaysTheBaseGoldAndTheModifierForEachLevel()
    {
        GameTuningDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { key = ChallengeRules.GoldBaseKey, value = 100 }, new { key = ChallengeRules.GoldPerLevelKey, value = 15 },
            new { key = ChallengeRules.PointsKey, value = 20 }));
        try
        {
            // Base plus modifier times level: 100 + 15 × 10 = 250, and 100 + 15 × 1 = 115. The
            // points do not depend on the level.
            Assert.Equal(250, ChallengeRules.Gold(10));
            Assert.Equal(115, ChallengeRules.Gold(1));
            Assert.Equal(20, ChallengeRules.Points());
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }

    [Fact]
    public void EachWaveListsTheEntriesSpawningBeforeTheNextWaveOrPastTheTurnLimit()
    {
        BattleFixture.LoadRules();
        ChallengeDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            """{"challengeId":78,"level":1,"turnLimit":20,"waveStartTimes":[0,8],"entries":[{"CombatantId":2002,"SpawnTurn":0,"Level":1,"Count":2},{"CombatantId":2003,"SpawnTurn":7,"Level":1,"Count":1},{"CombatantId":2001,"SpawnTurn":8,"Level":1,"Count":3},{"CombatantId":2004,"SpawnTurn":20,"Level":1,"Count":1},{"CombatantId":2005,"SpawnTurn":21,"Level":1,"Count":4}]}"""));
        try
        {
            var waves = ChallengeRules.Waves(ChallengeDataFacade.Instance.GetIndexFromId(78));

            Assert.Equal(2, waves.Count);
            // Wave 0 covers turns 0 to 7 and wave 1 turns 8 to 20, as the turn limit itself still
            // counts. The entry at turn 21 falls outside and is listed nowhere.
            Assert.Equal([(2002, 2), (2003, 1)], waves[0]);
            Assert.Equal([(2001, 3), (2004, 1)], waves[1]);
            // A row index of -1 gives an empty list and no error.
            Assert.Empty(ChallengeRules.Waves(-1));
        }
        finally
        {
            BattleFixture.LoadRules();
        }
    }
}
