using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI.Challenges;

namespace Orvandel.Game.Tests.Progression;

/// <summary>The challenge panel's wave lines name each combatant by its display-name key, or show its number without one.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ChallengeWaveNamesTests
{
    // A string table that knows the gruntling's and the barbarian's names and nothing else; it answers any other
    // key with the key itself, as the game's table does.
    static string Localize(string key) => key switch
    {
        "$TROOP_NAME_GRUNTLING" => "Gruntling",
        "$CARD_NAME_BARBARIAN" => "Barbarian",
        "$TROOP_NAME_HULKER" => "  ",
        _ => key,
    };

    [Theory]
    [InlineData(2002, "Gruntling")]   // a troop with its key and its text
    [InlineData(1003, "Barbarian")]   // a hero in a wave, named by its card name's key
    [InlineData(2003, "2003")]        // a key the table has no text for
    [InlineData(2005, "2005")]        // a blank text
    [InlineData(-523319365, "-523319365")] // a character row without a key
    [InlineData(2999, "2999")]        // no row at all
    public void A_combatant_is_named_by_its_key_or_shown_by_its_number(int combatantId, string expected)
    {
        BattleFixture.LoadRules();

        Assert.Equal(expected, ChallengeRules.CombatantName(combatantId, Localize));
    }

    [Fact]
    public void A_wave_line_names_each_group_in_spawn_order_and_shows_numbers_without_a_table()
    {
        BattleFixture.LoadRules();
        (int, int)[] wave = [(2002, 3), (2003, 2), (1003, 1)];

        Assert.Equal("3 × Gruntling, 2 × 2003, 1 × Barbarian", ChallengeRules.WaveLine(wave, Localize));
        Assert.Equal("3 × 2002, 2 × 2003, 1 × 1003", ChallengeRules.WaveLine(wave));
    }

    [Fact]
    public void Every_combatant_in_the_shipped_challenges_has_a_name_key()
    {
        BattleFixture.LoadRules();
        var challenges = ChallengeDataFacade.Instance;
        var looks = CharacterRenderingDataFacade.Instance;
        for (var c = 0; c < challenges.Count; c++)
        {
            for (var e = 0; e < challenges.GetNumberOfEntries(c); e++)
            {
                var id = challenges.GetEntry(c, e).CombatantId;
                Assert.True(looks.GetDisplayNameKey(looks.IndexFromCharacterType(id)).Length > 0, $"combatant {id} of challenge row {c} has no name key");
            }
        }
    }
}
