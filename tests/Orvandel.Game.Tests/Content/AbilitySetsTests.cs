/*
 * Loads small rule rows into the ability, ability group and ability rendering facades and checks
 * what their getters give back. The facades are reached through a static Instance, so rows stay
 * loaded after a test; each test that reads a facade therefore calls OnLoadSet first. Row indices
 * follow load order from 0, and lookups by id turn an id into such an index, or -1 when it is
 * absent. The getters are then asked by index, often with -1 too, since callers may pass on a
 * failed lookup.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which keeps another class in it from
/// reloading a shared facade between a test's load and its reads.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AbilitySetsTests
{
    static AbilitySimDataFacade Abilities => AbilitySimDataFacade.Instance;

    /// <summary>
    /// Builds a set of one row with id 77 and a single packed word, then looks the index up. The
    /// doubled dollar sign makes single braces plain JSON and double braces the inserted values.
    /// </summary>
    static int LoadOne(string word, uint value)
    {
        Abilities.OnLoadSet(RulesDocument.Rows($$"""{"abilityid":77,"{{word}}":{{value}}}"""));
        return Abilities.GetIndexOfAbilityID(77);
    }

    /// <summary>
    /// Fields are not all listed from the same end: behaviors reads its lowest byte first (0x34 is
    /// 52), ranges its highest. In timing each field has ten bits, so 0x3e805005 gives 1000, 20 and
    /// 5, and 0xfe805005 gives the same because bits 30 and 31 belong to no field. Spawning is the
    /// top two bits, so 0xc0000000 is 3.
    /// </summary>
    [Theory]
    [InlineData("behaviors", 0x0a031434u, "52 20 3 10")]
    [InlineData("ranges", 0x02050a01u, "2 5 10 1")]
    [InlineData("timing", 0x3e805005u, "1000 20 5")]
    [InlineData("timing", 0xfe805005u, "1000 20 5")]
    [InlineData("cost", 0x00030002u, "2 3")]
    [InlineData("cost", 0xffffffffu, "65535 65535")]
    [InlineData("enemyPower", 0xffff0064u, "-1 100")]
    [InlineData("allyPower", 0x8000ffffu, "-32768 -1")]
    [InlineData("specialPower", 0x7fff0001u, "32767 1")]
    [InlineData("spawning", 0xc0000000u, "3")]
    [InlineData("spawning", 0x40000000u, "1")]
    [InlineData("types", 0xffffff02u, "2")]
    public void WordsSplitIntoTheirBitFields(string word, uint value, string expected)
    {
        var i = LoadOne(word, value);
        // The getters stand in the order of the expected text. The power words come back whole and
        // SignedHalf takes the upper half for true and the lower for false, so 0xffff0064 reads as
        // -1 and 100.
        var fields = word switch
        {
            "behaviors" => new[] { (int)Abilities.GetAbilityBehaviorID(i), Abilities.GetBehaviorDirection(i), Abilities.ProjectileTiming(i), Abilities.TargetLimit(i) },
            "ranges" => [Abilities.MinRange(i), Abilities.GetAbilityRange(i), Abilities.AoERange(i), Abilities.AoEHeight(i)],
            "timing" => [Abilities.GetAbilityDuration(i), Abilities.Cooldown(i), Abilities.GetAbilityTriggerTime(i)],
            "cost" => [Abilities.GetAbilityActionPointCost(i), Abilities.SpawnTuning3(i)],
            "enemyPower" => [AbilityWords.SignedHalf(Abilities.GetEnemyPower(i), true), AbilityWords.SignedHalf(Abilities.GetEnemyPower(i), false)],
            "allyPower" => [AbilityWords.SignedHalf(Abilities.GetAllyPower(i), true), AbilityWords.SignedHalf(Abilities.GetAllyPower(i), false)],
            "specialPower" => [AbilityWords.SignedHalf(Abilities.GetSpecialPower(i), true), AbilityWords.SignedHalf(Abilities.GetSpecialPower(i), false)],
            "spawning" => [(int)Abilities.GetSpawnType(i)],
            "types" => [(int)Abilities.DamageType(i)],
            _ => throw new ArgumentException(word),
        };

        Assert.Equal(expected, string.Join(" ", fields));
    }

    [Fact]
    public void LookingARowUpByIdFindsItWithoutAllocating()
    {
        Abilities.OnLoadSet(RulesDocument.Rows("""{"abilityid":5}""", """{"abilityid":77}"""));
        // These lookups also run before the byte count starts, so any set-up done on first use is
        // not charged to the loop.
        Assert.Equal((1, -1), (Abilities.GetIndexOfAbilityID(77), Abilities.GetIndexOfAbilityID(6)));

        // NOTE: the battle's renderer looks its abilities' rows up every frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The id alternates between 77 and 5, as i % 2 * 72 is 0 or 72, so both rows are looked
        // up.
        for (int i = 0; i < 100; i++)
            Abilities.GetIndexOfAbilityID(77 - i % 2 * 72);
        // The counter covers this thread alone, so work on other threads cannot disturb the
        // result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AHitEffectIsReadWithoutAllocating()
    {
        var looks = AbilityRenderingDataFacade.Instance;
        looks.OnLoadSet(RulesDocument.Rows("""{"abilityid":5,"hitvfx":"vfx_hit","bonusHitvfx":"vfx_crit"}""", """{"abilityid":77}"""));
        // A row without effects and an index without a row both get an answer rather than an
        // exception.
        Assert.Equal(("vfx_hit", "vfx_crit", "", ""), (looks.GetHitVFX(0, false), looks.GetHitVFX(0, true), looks.GetHitVFX(1, true), looks.GetHitVFX(-1, false)));

        // NOTE: the battle's renderer reads it for every hit it shows.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The remainders by 2 and 3 bring up both rows with both flags within the first four
        // rounds.
        for (int i = 0; i < 100; i++)
            looks.GetHitVFX(i % 2, i % 3 == 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void PackWritesFieldsThatReadBackAndRefusesOverflow()
    {
        // Each tuple is value, lowest bit and width: 5 + (20 << 10) + (1000 << 20) is 0x3e805005,
        // the timing word split above.
        var word = AbilityWords.Pack((5, 0, 10), (20, 10, 10), (1000, 20, 10));
        Assert.Equal(0x3e805005u, word);
        // Ten bits hold at most 1023, so 1024 must throw instead of spilling into the next field.
        Assert.Throws<ArgumentOutOfRangeException>(() => AbilityWords.Pack((1024, 0, 10)));
        Assert.Equal((3 << 16) | 2, AbilityWords.AbilityKey(3, 2));
    }

    /// <summary>
    /// Two rows make 0 and 1 the valid indices; -1 and 2 lie just outside at either end and must
    /// give -1.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 5)]
    [InlineData(1, 6)]
    [InlineData(2, -1)]
    public void VerifiedIdGuardsTheIndex(int index, int expected)
    {
        Abilities.OnLoadSet(RulesDocument.Rows(new { abilityid = 5 }, new { abilityid = 6 }));
        Assert.Equal(expected, Abilities.GetAbilityIDVerified(index));
    }

    [Fact]
    public void GroupsAndRenderingRows()
    {
        var groups = AbilityGroupSimDataFacade.Instance;
        groups.OnLoadSet(RulesDocument.Rows(new { abilitygroupid = 61, abilityids = new[] { 1, 2, 3 } }));
        Assert.Equal([1, 2, 3], groups.GetAbilities(groups.GetIndexFromId(61)));
        Assert.Equal(-1, groups.GetIndexFromId(62));

        var looks = AbilityRenderingDataFacade.Instance;
        looks.OnLoadSet(RulesDocument.Rows(new { abilityid = 1, hitvfx = "hit", bonusHitvfx = "", options = 1 | 16 }));
        Assert.Equal("hit", looks.GetHitVFX(0, false));
        // The bonus effect is read from its own field, with no fallback to the ordinary "hit".
        Assert.Equal("", looks.GetHitVFX(0, true));
        Assert.Equal("", looks.GetHitVFX(-1, false));
        Assert.True(looks.GetInstantDamage(0));
        Assert.True(looks.HasOption(0, AbilityRenderingOptions.UseCustomHitFlashColor | AbilityRenderingOptions.HidePreviewInAttack));
        Assert.False(looks.HasOption(-1, AbilityRenderingOptions.InstantDamage));
    }
}
