/*
 * Checks the rules a player profile keeps about decks, kingdom parties, room and league levels,
 * vault slots and card lookups, and that a profile survives being written and read back. Cards
 * carry only ids, counts and levels here; type, target and status come from the FakeRulesData that
 * the constructor installs in the static BackendRulesData.Source. Tests adjust that same object
 * before calling the profile, and Dispose puts an empty source back. The last test compares two
 * whole profiles through AssertSameMembers, which walks them by reflection.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

using Fortress = ZorvCore.Backend.Model.Fortress;

/// <summary>
/// BackendRulesData.Source is static, so these tests must not run beside others that replace it.
/// Tests of one xUnit collection run one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PlayerProfileTests : IDisposable
{
    /// <summary>
    /// Ids of the cards used for deck building. The tests pass them in this order, and the expected
    /// decks depend on it.
    /// </summary>
    const int hero_a = 1, spell_1 = 2, hero_b = 3, hero_c = 4, spell_2 = 5;

    readonly FakeRulesData rules = new();

    public PlayerProfileTests()
    {
        // The statuses matter for deck building: NoDistribute keeps hero_b out, while hero_c with
        // NoDistributeVisible gets in. The same NoDistribute does not keep spell_1 out. Card 50
        // stands for room 101, which the room level test relies on.
        rules.Card(hero_a, CardType.Hero, 1001)
            .Card(spell_1, CardType.Spell, 2001, CardStatus.NoDistribute)
            .Card(hero_b, CardType.Hero, 1002, CardStatus.NoDistribute)
            .Card(hero_c, CardType.Hero, 1003, CardStatus.NoDistributeVisible)
            .Card(spell_2, CardType.Spell, 2002)
            .Card(11, CardType.Hero, 1011)
            .Card(12, CardType.Spell, 2012)
            .Card(50, CardType.Room, 101);
        // Default limits for the tests: two heroes and one spell in a deck, and four vault slots.
        rules.Tuning[PlayerProfile.TuningRaidPartyHeroCount] = 2;
        rules.Tuning[PlayerProfile.TuningRaidPartySpellCount] = 1;
        rules.Tuning[PlayerProfile.TuningRaidVaultSlots] = 4;
        // Source holds this same object, so a test can still change tuning, cards or the attack
        // flag afterwards.
        BackendRulesData.Source = rules;
    }

    public void Dispose() => BackendRulesData.Source = new BackendRulesData.NoRulesData();

    /// <summary>
    /// Every call makes a new object, so the tests can tell a player's own card from an equal copy
    /// by reference.
    /// </summary>
    static Card C(int id, int level = 1) => new() { CardId = id, Count = 1, Level = level };

    [Fact]
    public void AGeneratedDeckTakesQualifyingHeroesThenSpellsInListOrder()
    {
        // Heroes are placed before spells although spell_1 is second in the list. hero_a and
        // hero_c fill the two hero places, hero_b being skipped, and spell_1 takes the only spell
        // place before spell_2 is reached.
        var party = PlayerProfile.GenerateValidRaidParty([C(hero_a), C(spell_1), C(hero_b), C(hero_c), C(spell_2)]);

        Assert.Equal([hero_a, hero_c, spell_1], party.Cards.Select(c => c!.CardId));
    }

    /// <summary>
    /// With limits of 0 or -1 the deck still receives hero_a, but no second hero and no spell. With
    /// limits above the supply it simply takes all that qualify, without padding.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { hero_a })]
    [InlineData(5, 5, new[] { hero_a, hero_c, spell_1, spell_2 })]
    [InlineData(-1, -1, new[] { hero_a })]
    public void AGeneratedDeckAdmitsTheFirstQualifyingCardEvenAtLimitZero(int heroLimit, int spellLimit, int[] expected)
    {
        rules.Tuning[PlayerProfile.TuningRaidPartyHeroCount] = heroLimit;
        rules.Tuning[PlayerProfile.TuningRaidPartySpellCount] = spellLimit;

        var party = PlayerProfile.GenerateValidRaidParty([C(hero_a), C(spell_1), C(hero_b), C(hero_c), C(spell_2)]);

        Assert.Equal(expected, party.Cards.Select(c => c!.CardId));
    }

    /// <summary>
    /// A deck without cards leaves out the cards key instead of writing an empty array. The exact
    /// text also pins the key order and the absence of spaces.
    /// </summary>
    [Theory]
    [InlineData(new[] { 11, 12 }, """{"deckIndex":2,"active":true,"cards":[11,12]}""")]
    [InlineData(new int[0], """{"deckIndex":2,"active":true}""")]
    public void ADeckSerializesToCompactJson(int[] cardIds, string expected)
    {
        var party = new RaidParty();
        party.Cards.AddRange(cardIds.Select(id => C(id)));

        Assert.Equal(expected, party.Serialize(2, true));
    }

    [Fact]
    public void SerializingLeavesOutEmptyDeckEntries()
    {
        var party = new RaidParty { Cards = [C(11), null, C(12)] };

        Assert.Equal("""{"deckIndex":0,"active":false,"cards":[11,12]}""", party.Serialize(0, false));
        // A deck holding only empty entries is written just like one with no entries.
        Assert.Equal("""{"deckIndex":0,"active":false}""", new RaidParty { Cards = [null] }.Serialize(0, false));
    }

    /// <summary>
    /// A deck matches when all its cards are among the given ids; extra ids do no harm. So 3 and 4
    /// pick the second deck, which holds only 3. With 1, 2 and 3 both decks match and the first
    /// wins. With 9 none matches and the index stays as it was.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4 }, 1)]
    [InlineData(new[] { 1, 2, 3 }, 0)]
    [InlineData(new[] { 9 }, 7)]
    public void TheActiveKingdomDeckIsTheFirstWhoseCardsAreAllGiven(int[] ids, int expected)
    {
        // Index 7 lies outside the two decks, so an index left unchanged cannot be confused with a
        // match.
        var profile = new PlayerProfile { ActiveKingdomRaidPartyIndex = 7 };
        profile.KingdomRaidParty.Add(new RaidParty { Cards = [C(1), C(2)] });
        profile.KingdomRaidParty.Add(new RaidParty { Cards = [C(3)] });

        profile.SetActiveKingdomRaidParty(ids);

        Assert.Equal(expected, profile.ActiveKingdomRaidPartyIndex);
    }

    [Fact]
    public void WithoutKingdomDecksTheGivenCardsBecomeTheFirstOne()
    {
        var profile = new PlayerProfile { PlayerCards = [C(1), C(2), C(3)], ActiveKingdomRaidPartyIndex = 4 };

        // The new deck follows the order of PlayerCards, not of the ids, so 3, 1 gives 1, 3. The
        // id 99 is not owned and is dropped.
        profile.SetActiveKingdomRaidParty([3, 1, 99]);

        Assert.Equal(0, profile.ActiveKingdomRaidPartyIndex);
        // The deck must refer to the player's own card object, not to a copy.
        Assert.Same(profile.PlayerCards[0], profile.KingdomRaidParty[0].Cards[0]);
        Assert.Equal([1, 3], profile.KingdomRaidParty[0].Cards.Select(c => c!.CardId));
    }

    [Fact]
    public void AKingdomPartyReplacesItsOldStateAndLeavesWhenHome()
    {
        var profile = new PlayerProfile { KingdomMap = new KingdomMapPlayerData { RaidParties = [new() { Id = "a" }, new() { Id = "b" }] } };

        profile.UpdateKingdomRaidParty(new KingdomRaidParty { Id = "a", Status = RaidPartyStatus.returning });
        // The old entry with the same id is removed and the new state goes to the end, so a, b
        // becomes b, a.
        Assert.Equal(["b", "a"], profile.KingdomMap.RaidParties!.Select(p => p.Id));
        Assert.Equal(RaidPartyStatus.returning, profile.KingdomMap.RaidParties![1].Status);

        profile.UpdateKingdomRaidParty(new KingdomRaidParty { Id = "b", Status = RaidPartyStatus.home });
        Assert.Equal(["a"], profile.KingdomMap.RaidParties!.Select(p => p.Id));
    }

    /// <summary>
    /// Without a list, a party that is under way creates one holding just itself. A party that is
    /// home leaves the list null, which the null count tells apart from an empty list.
    /// </summary>
    [Theory]
    [InlineData(RaidPartyStatus.attacking, 1)]
    [InlineData(RaidPartyStatus.home, null)]
    public void AKingdomPartyWithoutAListStartsOneUnlessHome(RaidPartyStatus status, int? expectedCount)
    {
        var profile = new PlayerProfile { KingdomMap = new KingdomMapPlayerData() };

        profile.UpdateKingdomRaidParty(new KingdomRaidParty { Id = "x", Status = status });

        Assert.Equal(expectedCount, profile.KingdomMap.RaidParties?.Count);
    }

    [Fact]
    public void DeckCardsAreReboundToThePlayersOwnCards()
    {
        var profile = new PlayerProfile { PlayerCards = [C(11, 5), C(12, 2)] };
        // These are separate objects with level 1, while the owned cards have levels 5 and 2, much
        // as decks look when read on their own.
        profile.RaidParties.Add(new RaidParty { Cards = [C(12), C(77), C(11)] });
        profile.KingdomRaidParty.Add(new RaidParty { Cards = [C(11)] });

        profile.FixupRaidPartyCards();

        Assert.Same(profile.PlayerCards[1], profile.RaidParties[0].Cards[0]);
        // A card the player does not own becomes null in its place, so the entries after it keep
        // their positions.
        Assert.Null(profile.RaidParties[0].Cards[1]);
        Assert.Same(profile.PlayerCards[0], profile.RaidParties[0].Cards[2]);
        Assert.Same(profile.PlayerCards[0], profile.KingdomRaidParty[0].Cards[0]);
    }

    [Fact]
    public void AnEmptyActiveDeckIsReplacedByAGeneratedOne()
    {
        var profile = new PlayerProfile { PlayerCards = [C(11), C(12)] };
        profile.RaidParties.Add(new RaidParty());

        // Reading this property can change the profile: an empty active deck is filled from the
        // player's cards, and the list then holds the same deck that was returned.
        var party = profile.CurrentRaidParty;

        Assert.Same(profile.RaidParties[0], party);
        Assert.Equal([11, 12], party!.Cards.Select(c => c!.CardId));
    }

    /// <summary>
    /// A kingdom attack selects the kingdom list with its own index; otherwise the core list and
    /// index are used. The unused index is ignored, as in the first row where it is 1. An index
    /// past the end or below zero gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, "core")]
    [InlineData(true, 0, 0, "kingdom")]
    [InlineData(true, 0, 3, null)]
    [InlineData(false, 2, 0, null)]
    [InlineData(false, -1, 0, null)]
    public void TheCurrentDeckDependsOnTheKingdomAttackAndIsNoneOutsideTheList(bool kingdomAttack, int activeIndex, int kingdomIndex, string? expected)
    {
        rules.IsKingdomAttack = kingdomAttack;
        var core = new RaidParty { Id = "core", Cards = [C(11)] };
        var kingdom = new RaidParty { Id = "kingdom", Cards = [C(12)] };
        var profile = new PlayerProfile { ActiveRaidPartyIndex = activeIndex, ActiveKingdomRaidPartyIndex = kingdomIndex, RaidParties = [core], KingdomRaidParty = [kingdom] };

        Assert.Equal(expected, profile.CurrentRaidParty?.Id);
        // The core deck ignores the attack flag, so it stays "core" even in the row where the
        // current deck is the kingdom one.
        Assert.Equal(activeIndex == 0 ? "core" : null, profile.CurrentCoreRaidParty?.Id);
    }

    /// <summary>
    /// Zero and negative stored counts read as the tuning value 4 set in the constructor; a
    /// positive count is returned as stored.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(-2, 4)]
    [InlineData(6, 6)]
    public void VaultSlotsFallBackToTheTuningValue(int stored, int expected) =>
        Assert.Equal(expected, new PlayerProfile { VaultSlotCount = stored }.VaultSlotCount);

    [Fact]
    public void RoomLevelIsTheLevelOfTheFortressCardForThatRoomOrOne()
    {
        var profile = new PlayerProfile { PlayerCards = [C(50, 4)] };
        // Owning the room's card is not enough: without a fortress layout the level is 1.
        Assert.Equal(1, profile.RoomLevel(101));

        profile.Fortress = new Fortress { RawData = """{"Rooms":[{"typeHashId":101}],"Items":[]}""" };

        // The layout names room 101, card 50 targets it in the rules, and the player's copy of
        // that card has level 4.
        Assert.Equal(4, profile.RoomLevel(101));
        Assert.Equal(1, profile.RoomLevel(999));

        // A player without cards has none in the layout's deck.
        Assert.Equal(1, new PlayerProfile { Fortress = profile.Fortress }.RoomLevel(101));
    }

    [Fact]
    public void HighestLeagueLevelPrefersTheStatistic()
    {
        var profile = new PlayerProfile { LeagueLevel = 2 };
        Assert.Equal(2, profile.HighestLeagueLevel);

        // Once the statistic exists it is used instead of the current league level; before that,
        // the profile's own value of 2 was the answer.
        profile.Stats.Add(new PlayerStat { Name = "highestLeagueLevel", Value = 5 });
        Assert.Equal(5, profile.HighestLeagueLevel);
    }

    [Fact]
    public void CardsLookUpTheirRulesRowAndUnknownCardsAreNeverHandedOut()
    {
        Assert.Equal((CardType.Hero, 1003, CardStatus.NoDistributeVisible), (C(hero_c).CardType, C(hero_c).TargetId, C(hero_c).CardStatus));
        // An id without a rules row gives fixed fallback values instead of throwing, and
        // FullDeprecation marks the card as not to be handed out.
        Assert.Equal((CardType.Invalid, -1, CardStatus.FullDeprecation), (C(404).CardType, C(404).TargetId, C(404).CardStatus));
        Assert.True(PlayerProfile.PredicateMatch(C(50), 101));
    }

    [Fact]
    public void TheDummyProfileHoldsEveryCardAndEveryCampaignLevel()
    {
        // The dummy profile is expected at level 20, the last and highest of these, although the
        // list has gaps.
        rules.PlayerLevels.AddRange([1, 2, 3, 20]);
        rules.Chapters.Add((1, [1, 2]));
        rules.Chapters.Add((2, [5]));

        var profile = PlayerProfile.DummyProfile(ZorvCore.Backend.BackendManager.UtcNowServerAdjustedTs);

        Assert.Equal(20, profile.Level);
        Assert.Equal(rules.Cards.Select(r => r.CardId), profile.PlayerCards.Select(c => c.CardId));
        // Every level of every chapter gives one result, in chapter order: two for chapter 1 and
        // one for chapter 2.
        Assert.Equal([(1, 1), (1, 2), (2, 5)], profile.CampaignInfo.Results.Select(r => (r.ChapterId, r.LevelId)));
        Assert.Single(profile.RaidParties);
        Assert.NotNull(profile.GuildInvites);
    }

    [Fact]
    public void AProfileReadFromAReplyAndWrittenBackIsEqualMemberByMember()
    {
        var scriptData = JsonNode.Parse(ProfileFixture.ScriptData)!.AsObject();
        var profile = RecordMapper.Read<PlayerProfile>(scriptData["playerProfile"]);

        var written = RecordMapper.Write(profile);
        // The written form has to be read in ExactName mode, unlike the reply, which is read with
        // the default key mode.
        var back = RecordMapper.Read<PlayerProfile>(written, RecordKeyMode.ExactName);

        AssertSameMembers(profile, back, "profile");
        // Writing the copy again must give the same output, which also catches differences that
        // the member walk does not see.
        Assert.Equal(written, RecordMapper.Write(back));

        // Spot checks that the fixture really was read, not just defaulted on both sides.
        Assert.Equal("65a1f0c2e4b0a1b2c3d4e5f6", back.Id);
        Assert.Equal(5400, back.Gold);
        Assert.Equal(3, back.PEP);
        Assert.Equal("c2", back.PlayerCards[1].Id);
        Assert.Equal(RaidPartyStatus.sieging, back.KingdomMap!.RaidParties![0].Status);
        Assert.Equal(KingdomEventType.map_BattleReport, back.KingdomEvents![0].EventType);
        Assert.Equal(KingdomBattleResults.attackerWin, back.KingdomEvents[0].BattleResults);
        Assert.Equal(MissionRequirementType.Raids, back.Missions[0].RequiredType);
        Assert.Equal(InviteType.Invited, back.GuildInvites![0].InviteType);
        Assert.Equal(EventType.StandardLeague, back.Vaults[0].AdditionalData!.EventType);
        Assert.Null(back.KingdomMap.CardHealth![0].LastUpdateTs);
        Assert.Equal(1700000100000, back.ServerTime);
    }

    /// <summary>Compares every readable member, recursing into records and collections.</summary>
    static void AssertSameMembers(object? expected, object? actual, string path)
    {
        // Two nulls are equal; a single null fails with the path of the member. This must come
        // before the GetType calls.
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }

        var type = expected.GetType();
        Assert.Equal(type, actual.GetType());
        // Values compared directly. Strings have to be caught here because they are also
        // enumerable and would otherwise be compared character by character.
        if (type.IsPrimitive || type.IsEnum || expected is string or decimal)
        {
            Assert.True(Equals(expected, actual), $"{path}: {expected} vs {actual}");
            return;
        }

        // JSON arrays and objects are enumerable too, so they are handled before the collection
        // case and compared by their text.
        if (expected is JsonNode node)
        {
            Assert.Equal(node.ToJsonString(), ((JsonNode)actual).ToJsonString());
            return;
        }

        // Sequences are compared by position. Dictionaries are left to the next case, since the
        // order of their entries should not matter.
        if (expected is IEnumerable items && expected is not IDictionary)
        {
            var left = items.Cast<object?>().ToList();
            var right = ((IEnumerable)actual).Cast<object?>().ToList();
            Assert.True(left.Count == right.Count, $"{path}: {left.Count} vs {right.Count} elements");
            for (var i = 0; i < left.Count; i++)
                AssertSameMembers(left[i], right[i], $"{path}[{i}]");
            return;
        }

        if (expected is IDictionary map)
        {
            var other = (IDictionary)actual;
            Assert.Equal(map.Count, other.Count);
            // Entries are looked up by key. With equal counts, a key missing on the other side
            // shows up as null against the expected value.
            foreach (DictionaryEntry entry in map)
                AssertSameMembers(entry.Value, other[entry.Key], $"{path}.{entry.Key}");
            return;
        }

        // Anything else is treated as a record and compared property by property. Indexers are
        // skipped because they cannot be read without an argument. The walk does not remember
        // visited objects, so the records must form a tree.
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0))
            AssertSameMembers(property.GetValue(expected), property.GetValue(actual), $"{path}.{property.Name}");
    }
}
