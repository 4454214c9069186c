/*
 * Checks RecordMapper, which fills a record's members from JSON text and writes a record back as
 * JSON. Read finds a member for each key by the key mode, skips keys that match none, and throws
 * RecordMappingException with a path when a value does not fit; TryRead reports the failure as
 * text instead. Camel-case keys match when no mode is given, while Write uses exact member names,
 * which the round trip reads back with ExactName.
 */
using System.Text.Json.Nodes;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Backend;

public sealed class RecordMapperTests
{
    /// <summary>
    /// Preset values such as unset, 5, [9] and 3 differ from the type defaults, so a test can tell
    /// a member left alone from one that was given null or zero.
    /// </summary>
    public sealed class Sample
    {
        public int Gold { get; set; }

        public long Big { get; set; }

        public float Ratio { get; set; }

        public double Exact { get; set; }

        public bool Flag { get; set; }

        public string? Name { get; set; } = "unset";

        public CardType Kind { get; set; }

        public int? Maybe { get; set; } = 5;

        public List<int> Numbers { get; set; } = [9];

        public int[]? Array { get; set; }

        public Dictionary<string, int>? Map { get; set; }

        public Card? Card { get; set; }

        public JsonNode? Raw { get; set; }

        public int Computed => Gold * 2;

        public int PrivateSet { get; private set; } = 3;
    }

    [Fact]
    public void KnownKeysFillTheirMembersAndUnknownOnesAreSkipped()
    {
        var profile = RecordMapper.Read<PlayerProfile>("""
            {"playerId":"p1","unknownThing":{"deep":[1,{"x":[true,null]}]},"gold":10,"alsoUnknown":"text"}
            """);

        Assert.Equal("p1", profile.PlayerId);
        Assert.Equal(10, profile.Gold);
    }

    /// <summary>
    /// The leading dollar sign is optional on the inner key and tolerated on the outer one, and an
    /// id missing at either level gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("""{"_id":{"$oid":"5f"}}""", "5f")]
    [InlineData("""{"_id":{"oid":"6a"}}""", "6a")]
    [InlineData("""{"$_id":{"$Oid":"7b"}}""", "7b")]
    [InlineData("""{}""", "")]
    [InlineData("""{"_id":{}}""", "")]
    public void TheObjectIdComesFromTheDollarKeyInsideUnderscoreId(string json, string expected) =>
        Assert.Equal(expected, RecordMapper.Read<Card>(json).Id);

    [Fact]
    public void AProfileReadFromAnEmptyObjectKeepsItsConstructorDefaults()
    {
        var profile = RecordMapper.Read<PlayerProfile>("{}");

        Assert.Empty(profile.PlayerCards);
        Assert.Empty(profile.RaidParties);
        Assert.Empty(profile.CampaignInfo.Results);
        Assert.Empty(profile.CampaignInfo.AwardedRewards);
        Assert.Null(profile.Fortress);
        Assert.Null(profile.GuildInvites);
        Assert.Null(profile.KingdomEvents);
        Assert.Equal(PlayerType.Player, profile.PlayerType);
        Assert.NotNull(profile.SeasonLeagueBracket);
        Assert.Equal("", profile.Id);
    }

    [Theory]
    [InlineData("\"Hero\"", CardType.Hero)]
    [InlineData("\"hero\"", CardType.Hero)]
    [InlineData("\"HERO\"", CardType.Hero)]
    [InlineData("1", CardType.Hero)]
    [InlineData("4", CardType.Room)]
    public void EnumerationsTakeTheirNameInAnyCaseOrTheirNumber(string value, CardType expected) =>
        Assert.Equal(expected, RecordMapper.Read<Sample>($$"""{"kind":{{value}}}""").Kind);

    /// <summary>
    /// Nothing is converted to make a value fit: text 10 is no integer, text 1 is no enumeration
    /// value, and 3000000000 exceeds the int maximum of 2147483647. The path starts at $ for the
    /// root, uses camel-case keys, and adds a zero-based index for list elements, so the null in
    /// [1,null] is reported at $.numbers[1].
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { """{"gold":null}""", "$.gold" },
        { """{"gold":1.5}""", "$.gold" },
        { """{"gold":"10"}""", "$.gold" },
        { """{"gold":3000000000}""", "$.gold" },
        { """{"flag":1}""", "$.flag" },
        { """{"name":12}""", "$.name" },
        { """{"kind":"Wizard"}""", "$.kind" },
        { """{"kind":"1"}""", "$.kind" },
        { """{"numbers":{"a":1}}""", "$.numbers" },
        { """{"numbers":[1,null]}""", "$.numbers[1]" },
        { """{"card":[1]}""", "$.card" },
        { """{"card":{"level":"high"}}""", "$.card.level" },
        { """{"map":{"a":true}}""", "$.map.a" },
        { """[1,2]""", "$" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AValueItsMemberCannotTakeFailsTheReadNamingWhere(string json, string path)
    {
        var failure = Assert.Throws<RecordMappingException>(() => RecordMapper.Read<Sample>(json));

        Assert.Equal(path, failure.Path);
    }

    [Fact]
    public void TextThatIsNotJsonFailsWithAMappingError()
    {
        Assert.Throws<RecordMappingException>(() => RecordMapper.Read<Sample>("{\"gold\":"));
        Assert.False(RecordMapper.TryRead<Sample>(null, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void ValuesOfEveryKindAreRead()
    {
        var sample = RecordMapper.Read<Sample>("""
            {"gold":7,"big":9007199254740993,"ratio":0.25,"exact":2,"flag":true,"name":null,"maybe":null,
             "numbers":[1,2,3],"array":[4,5],"map":{"b":2,"a":1},"card":{"cardId":3,"level":2},"raw":{"any":[1,"x"]},
             "computed":99,"privateSet":42}
            """);

        Assert.Equal(7, sample.Gold);
        // This number is 2^53 + 1, which a double cannot hold, so a read by way of floating point
        // would fail here.
        Assert.Equal(9007199254740993L, sample.Big);
        Assert.Equal(0.25f, sample.Ratio);
        Assert.Equal(2.0, sample.Exact);
        Assert.True(sample.Flag);
        Assert.Null(sample.Name);
        Assert.Null(sample.Maybe);
        // The preset 9 is gone: a read list replaces the old elements rather than adding to them.
        Assert.Equal([1, 2, 3], sample.Numbers);
        Assert.Equal([4, 5], sample.Array!);
        Assert.Equal(["b", "a"], sample.Map!.Keys);
        Assert.Equal(3, sample.Card!.CardId);
        Assert.Equal("""{"any":[1,"x"]}""", sample.Raw!.ToJsonString());
        // The 99 and 42 in the text are ignored because Computed has no setter and PrivateSet no
        // public one; Computed gives 7 * 2 = 14.
        Assert.Equal(14, sample.Computed);
        Assert.Equal(3, sample.PrivateSet);
    }

    /// <summary>
    /// A key that does not match leaves the preset, as with Maybe at 5 in the second case, whereas
    /// a matching key with null overwrites it, as in the third.
    /// </summary>
    [Theory]
    [InlineData(RecordKeyMode.CamelCase, """{"gold":1,"Name":"upper","$maybe":2}""", 1, "upper", 2)]
    [InlineData(RecordKeyMode.ExactName, """{"gold":1,"Name":"upper","$maybe":2}""", 0, "upper", 5)]
    [InlineData(RecordKeyMode.ExactName, """{"Gold":4,"Maybe":null}""", 4, "unset", null)]
    public void TheKeyModeDecidesWhichKeysMatch(RecordKeyMode mode, string json, int gold, string name, int? maybe)
    {
        var sample = RecordMapper.Read<Sample>(json, mode);

        Assert.Equal(gold, sample.Gold);
        Assert.Equal(name, sample.Name);
        Assert.Equal(maybe, sample.Maybe);
    }

    [Fact]
    public void WritingUsesExactNamesAndIncludesComputedMembers()
    {
        var json = RecordMapper.Write(new Sample { Gold = 2, Name = "n", Kind = CardType.Spell, Maybe = null, Numbers = [1] });
        var node = JsonNode.Parse(json)!.AsObject();

        Assert.Equal(2, node["Gold"]!.GetValue<int>());
        Assert.Equal(4, node["Computed"]!.GetValue<int>());
        Assert.Equal(2, node["Kind"]!.GetValue<int>());
        // The indexer gives null both for a missing key and for a JSON null, so the ContainsKey
        // check below proves that the null was written.
        Assert.Null(node["Maybe"]);
        Assert.True(node.ContainsKey("Maybe"));
        Assert.Equal("[1]", node["Numbers"]!.ToJsonString());

        // The text also holds Computed, which has no setter and must not make the read fail.
        var back = RecordMapper.Read<Sample>(json, RecordKeyMode.ExactName);
        Assert.Equal(2, back.Gold);
        Assert.Equal(CardType.Spell, back.Kind);
        Assert.Null(back.Maybe);
    }
}
