/*
 * Tests how the stationary combatant and character sets turn rule rows into health, flags and
 * stats, and what the facades answer when a row is missing. The constructor loads the growth
 * percentage and the fixture rows into process-wide facades before each test case. Rows are
 * addressed by index, so a test first translates an id with IndexFromID and then passes the result
 * on. FakeCombatant takes what SetProperties and SetCombatStats write, so that a test can read it
 * back. Tests that load a set again replace the constructor's rows.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class CombatantSetsTests : IDisposable
{
    readonly LogCapture log = new();

    public CombatantSetsTests()
    {
        // Both health tests grow by this 5 percent a level, so the expected values above level 1
        // depend on it.
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { key = "healthIncreasePercent", value = 5 }));

        // Each row covers one growth case: a small value where 5 percent is less than one point,
        // options = 2 which turns growth off, zero, a negative value, and a value large enough to
        // show compounding.
        StationaryCombatantSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { combatantid = 1, maxhealth = 10, awareness = 7, footprint = new[] { 1, 1 } },
            new { combatantid = 2, maxhealth = 1000, footprint = new[] { 0, 0 }, options = 2 },
            new { combatantid = 3, maxhealth = 0, footprint = new[] { 0, 0 } },
            new { combatantid = 4, maxhealth = -10, footprint = new[] { 0, 0 } },
            new { combatantid = 5, maxhealth = 1000, footprint = new[] { 0, 0 } }));

        // Option bit 1 marks a hero, bit 2 a flyer, so 3 is both, and bit 4 turns health growth
        // off. Character 14 has no options and shows plain growth.
        CharacterSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { characterid = 10, speed = 3, maxhealth = 10, awareness = 9, options = 1, triggeredAbilities = new[] { 100, 101 } },
            new { characterid = 11, maxhealth = -10, options = 3 },
            new { characterid = 12, maxhealth = 0, options = 2 },
            new { characterid = 13, maxhealth = 1000, options = 4 },
            new { characterid = 14, maxhealth = 1000 }));
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Growth compounds from level 2 on, fractions are dropped and each level adds at least one
    /// point. 1000 becomes 1050 and then 1102, as 5 percent of 1050 is 52.5. For 10 the step of 0.5
    /// is raised to 1, giving 11 and 12. Zero and negative values climb as well: 0 reaches 2 and
    /// -10 reaches -8. Level 0 counts as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 10)]
    [InlineData(1, 0, 10)]
    [InlineData(1, 2, 11)]
    [InlineData(1, 3, 12)]
    [InlineData(2, 5, 1000)]
    [InlineData(3, 3, 2)]
    [InlineData(4, 3, -8)]
    [InlineData(5, 3, 1102)]
    public void StationaryHealthGrowsByAtLeastOneALevel(int id, int level, int expected)
    {
        var sets = StationaryCombatantSimDataFacade.Instance;
        Assert.Equal(expected, sets.GetMaxHealth(sets.IndexFromID(id), level));
    }

    /// <summary>
    /// Characters differ from stationary combatants in sign handling: a negative value moves away
    /// from zero, from -10 to -12, and zero stays zero. Using one rule for both sets would break
    /// one of the two tests.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 12)]
    [InlineData(11, 3, -12)]
    [InlineData(12, 3, 0)]
    [InlineData(13, 9, 1000)]
    [InlineData(14, 3, 1102)]
    [InlineData(10, 1, 10)]
    public void CharacterHealthGrowthKeepsTheSign(int id, int level, int expected)
    {
        var sets = CharacterSimDataFacade.Instance;
        Assert.Equal(expected, sets.GetMaxHealth(sets.IndexFromID(id), level));
    }

    /// <summary>
    /// Calls the growth step without a loaded set. 1000 at 10 percent goes 1100, 1210 by level 3,
    /// and the negative value mirrors it. 1 at 5 percent gains the minimum of one point three times
    /// and reaches 4 at level 4.
    /// </summary>
    [Theory]
    [InlineData(1000, 10, 3, 1210)]
    [InlineData(-1000, 10, 3, -1210)]
    [InlineData(0, 50, 5, 0)]
    [InlineData(1, 5, 4, 4)]
    public void SignedGrowthTable(int value, int percent, int level, int expected) =>
        Assert.Equal(expected, LevelGrowth.Signed(value, percent, level));

    /// <summary>
    /// One non-zero footprint number, in either position, is enough to occupy the node, and a
    /// non-zero obstacle type sets the obstacle flag without any option. Option 32 sets two flags
    /// at once, NoPath and Flying. Rows that combine several options expect the union of their
    /// flags. The last row holds options that must not touch the flags under test, among them bit
    /// 2, which only stops health growth.
    /// </summary>
    public static TheoryData<int, int[], int, uint> StationaryFlagCases => new()
    {
        // options, footprint, obstacle type → flag word
        { 0, new[] { 0, 0 }, 0, 0 },
        { 0, new[] { 2, 0 }, 0, FakeCombatant.OccupiesNode },
        { 0, new[] { 0, 3 }, 0, FakeCombatant.OccupiesNode },
        { 32, new[] { 1, 1 }, 0, FakeCombatant.NoPath | FakeCombatant.Flying | FakeCombatant.OccupiesNode },
        { 0, new[] { 0, 0 }, 2, FakeCombatant.Obstacle },
        { 16 | 128, new[] { 0, 0 }, 0, FakeCombatant.Objective | FakeCombatant.NoHeal },
        { 1 | 4 | 8, new[] { 0, 0 }, 0, FakeCombatant.Untargetable | FakeCombatant.RoomHeart | FakeCombatant.CountsStars },
        { 512 | 1024, new[] { 0, 0 }, 0, FakeCombatant.Stairs | FakeCombatant.Boss },
        { 2 | 64 | 256, new[] { 0, 0 }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(StationaryFlagCases))]
    public void StationaryPropertiesSetTheirFlagBits(int options, int[] footprint, int obstacleType, uint expected)
    {
        var sets = StationaryCombatantSimDataFacade.Instance;
        // Replaces the constructor's five rows with a single one, which is why index 0 is used
        // below without a lookup.
        sets.OnLoadSet(RulesDocument.Rows(new { combatantid = 1, footprint, obstacleType, options }));

        // Start from every bit set so that cleared bits show too; bits the set does not write (the hero bit) are ignored.
        var combatant = new FakeCombatant().WithFlags(0xffffffff);
        Assert.True(sets.SetProperties(0, combatant));

        // A flag that the case table expects has to be listed here too, otherwise the mask removes
        // it and the comparison fails.
        const uint written = FakeCombatant.Objective | FakeCombatant.OccupiesNode | FakeCombatant.Flying | FakeCombatant.NoPath
            | FakeCombatant.Obstacle | FakeCombatant.Untargetable | FakeCombatant.RoomHeart | FakeCombatant.CountsStars
            | FakeCombatant.NoHeal | FakeCombatant.Boss | FakeCombatant.Stairs;
        Assert.Equal(expected, combatant.Flags & written);
        Assert.Equal(footprint, combatant.Footprint!);
        Assert.Equal((ObstacleType)obstacleType, combatant.Obstacles);
    }

    /// <summary>
    /// An index of -1 is what IndexFromID returns for an unknown id, so the setters have to accept
    /// it. They report false, but SetCombatStats still leaves usable numbers behind: health 100 for
    /// both kinds, awareness 0 for a stationary combatant and 5 for a character, and speed 1 for a
    /// character.
    /// </summary>
    [Fact]
    public void NegativeIndexSetsNothingAndGivesDefaults()
    {
        var combatant = new FakeCombatant();
        Assert.False(StationaryCombatantSimDataFacade.Instance.SetProperties(-1, combatant));
        Assert.False(StationaryCombatantSimDataFacade.Instance.SetCombatStats(-1, 3, combatant));
        Assert.Equal((0u, 100, 0), (combatant.Flags, combatant.Health!.Value, combatant.Aware!.Value));

        var character = new FakeCombatant();
        Assert.False(CharacterSimDataFacade.Instance.SetCombatStats(-1, 3, character));
        Assert.Equal((1, 100, 5), (character.Speed!.Value, character.Health!.Value, character.Aware!.Value));
    }

    /// <summary>
    /// The message must name the combatant so that the faulty row can be found. Finding id 1 at
    /// index 0 afterwards shows that a refused load leaves the earlier set in place.
    /// </summary>
    [Fact]
    public void FootprintShorterThanTwoIsRefusedAtLoad()
    {
        var error = Assert.Throws<RulesDataMappingException>(() =>
            StationaryCombatantSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { combatantid = 9, footprint = new[] { 1 } })));
        Assert.Contains("combatant 9", error.Message);
        Assert.Equal(0, StationaryCombatantSimDataFacade.Instance.IndexFromID(1));
    }

    /// <summary>
    /// The combatant starts with the hero flag set, so the cases expecting false prove that the
    /// flag is cleared and not merely left unset. Character 10 keeps it on team 0 and loses it on
    /// team 1, while character 12 loses it on team 0 because its options lack the hero bit. Flying
    /// does not depend on the team.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true, false)]
    [InlineData(10, 1, false, false)]
    [InlineData(11, 0, true, true)]
    [InlineData(12, 0, false, true)]
    public void CharacterHeroFlagOnlyOnTheAttackingTeam(int id, int team, bool hero, bool flying)
    {
        var sets = CharacterSimDataFacade.Instance;
        var combatant = new FakeCombatant(team).WithFlags(FakeCombatant.Hero);

        Assert.True(sets.SetProperties(sets.IndexFromID(id), combatant));

        Assert.Equal(hero, (combatant.Flags & FakeCombatant.Hero) != 0);
        Assert.Equal(flying, (combatant.Flags & FakeCombatant.Flying) != 0);
        Assert.NotEqual(0u, combatant.Flags & FakeCombatant.OccupiesNode);
    }

    [Fact]
    public void CharacterOptionsAndTriggeredAbilities()
    {
        var sets = CharacterSimDataFacade.Instance;
        var hero = sets.IndexFromID(10);
        var flyingHero = sets.IndexFromID(11);

        // Asking for no options holds for each row, as nothing is required. Asking for two
        // requires both bits: character 10 is only a hero and 12 only a flyer, so 11 alone
        // matches.
        Assert.All(Enumerable.Range(0, sets.Count), i => Assert.True(sets.HasOptions(i, CharacterOptions.None)));
        Assert.Equal([flyingHero], Enumerable.Range(0, sets.Count).Where(i => sets.HasOptions(i, CharacterOptions.IsHero | CharacterOptions.Flying)));
        Assert.Equal(2, sets.TriggeredAbilityCount(hero));
        Assert.Equal(101, sets.TriggeredAbility(hero, 1));
        // Row 11 names no triggered abilities, and a missing list counts as empty.
        Assert.Equal(0, sets.TriggeredAbilityCount(flyingHero));
        Assert.Equal(-1, sets.IndexFromID(999));

        var stats = new FakeCombatant();
        Assert.True(sets.SetCombatStats(hero, 3, stats));
        // Speed and awareness are taken from the row as they are; only health follows the level,
        // 10 to 11 to 12.
        Assert.Equal((3, 12, 9), (stats.Speed!.Value, stats.Health!.Value, stats.Aware!.Value));
    }

    [Fact]
    public void RenderingSetsAnswerDefaultsForMinusOne()
    {
        var stationary = StationaryCombatantRenderingDataFacade.Instance;
        stationary.OnLoadSet(RulesDocument.Rows(new { combatantid = 1, rotationspeed = 90, rotationangle = 45, tiltspeed = 30, tiltangle = 15, model = "turret" }));
        var index = stationary.IndexFromCombatantType(1);

        Assert.Equal((90, 45, 30, 15), (stationary.GetRotationSpeed(index), stationary.GetRotationAngle(index), stationary.GetTiltSpeed(index), stationary.GetTiltAngle(index)));
        // The id lookup answers -1 for an unknown combatant, and the getters take that value
        // directly. Callers can therefore pass the result on without a check and get 360 for
        // speeds and angles, scale 1000 and an empty model name.
        var missing = stationary.IndexFromCombatantType(2);
        Assert.Equal(-1, missing);
        Assert.Equal((360, 360, 360, 360), (stationary.GetRotationSpeed(missing), stationary.GetRotationAngle(missing), stationary.GetTiltSpeed(missing), stationary.GetTiltAngle(missing)));
        Assert.Equal((1000, "", 0), (stationary.GetHealthBarScale(missing), stationary.GetModel(missing), stationary.GetModelHeightOffset(missing)));

        var characters = CharacterRenderingDataFacade.Instance;
        // The multiplier is a percentage, so 120 becomes a factor of 1.2. A missing row does not
        // mean a neutral scale of 1: it gives 1.25, and the shadow is on.
        characters.OnLoadSet(RulesDocument.Rows(new { characterid = 10, leaderScaleMultiplier = 120, blobbyShadow = false, blobbyShadowScale = 0.5 }));
        Assert.Equal(1.2f, characters.GetLeaderScale(0));
        Assert.Equal(1.25f, characters.GetLeaderScale(-1));
        Assert.False(characters.GetBlobbyShadow(0));
        Assert.True(characters.GetBlobbyShadow(-1));
        Assert.Equal(0.5, characters.GetBlobbyShadowScale(0));
        Assert.Equal((50, 125, 360), (characters.GetShrinkPercentage(-1), characters.GetGrowthPercentage(-1), characters.GetRotationSpeed(-1)));
    }
}
