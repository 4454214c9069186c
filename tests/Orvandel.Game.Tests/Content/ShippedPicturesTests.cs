/*
 * Lists, kind by kind, the sprite names the interface would show for what the rules name, and
 * looks each one up in the two built atlases. The kinds table maps a kind's name to a function
 * yielding descriptions with sprite paths; Kinds feeds the names to the theory, which runs the
 * function, splits each path into atlas and sprite, and gathers what is missing into one message.
 * Rows come straight from the JSON files, and the kingdom buildings also load a facade because
 * their picture lookup takes one.
 */
using System.Globalization;
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// Every thing the shipped rules data name that the interface shows as a picture has that picture in the atlases the
/// content build made: each card, currency, vault tier, league, avatar, banner piece, mission, challenge and kingdom
/// building, looked up by the name the game itself shows it by.
/// </summary>
public sealed class ShippedPicturesTests
{
    static readonly string data = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// Parsed at the first use of Value and then shared by the cases. A failure in here is raised
    /// inside the test that asks, not while the class is initialised.
    /// </summary>
    static readonly Lazy<Dictionary<string, SpriteAtlas>> atlases = new(() => new(StringComparer.Ordinal)
    {
        ["ui"] = Atlas(Path.Combine(data, "ui", "ui.atlas.json"), "ui"),
        ["cards"] = Atlas(Path.Combine(data, "ui", "cards", "ui.atlas.json"), "cards"),
    });

    static SpriteAtlas Atlas(string file, string name)
    {
        var atlas = SpriteAtlasFile.Parse(File.ReadAllText(file), name, out var error);
        Assert.True(atlas != null, error);
        return atlas!;
    }

    /// <summary>The rows of a shipped rules file.</summary>
    static List<JsonElement> Rows(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "rules", file)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Clone detaches each row from the document, which is disposed on return; without it,
        // reading a row later would throw ObjectDisposedException. ToList does the cloning before
        // that happens.
        return doc.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray().Select(r => r.Clone()).ToList();
    }

    /// <summary>
    /// A missing member, or one that is not a string, gives an empty text instead of an exception,
    /// so the remaining rows are still examined.
    /// </summary>
    static string Text(JsonElement row, string member) => row.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>
    /// Throws when the member is missing, unlike Text, so a row without its id stops the case.
    /// </summary>
    static int Number(JsonElement row, string member) => row.GetProperty(member).GetInt32();

    static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each kind with the things of it the rules name, each as (what it is, the sprite "atlas/name" shown).</summary>
    static readonly Dictionary<string, Func<IEnumerable<(string What, string Sprite)>>> kinds = new(StringComparer.Ordinal)
    {
        ["card"] = () =>
        {
            // Joins cards to their images by cardid. A card without a rendering row gets a
            // placeholder name that then stands in the failure message, and a cardid appearing
            // twice makes ToDictionary throw.
            var images = Rows("cardRenderingData.json").ToDictionary(r => Number(r, "cardid"), r => Text(r, "imagename"));
            // The simulation rows decide which cards are checked, so a rendering row that belongs
            // to no card is not looked at.
            return Rows("cardSimData.json").Select(r => Number(r, "cardid"))
                .Select(id => ("card " + Id(id), "cards/" + images.GetValueOrDefault(id, "(no rendering row)")));
        },
        ["currency"] = () => Enum.GetValues<CurrencyType>().Where(c => c != CurrencyType.Invalid).Select(c => ((RewardType)(int)c).ToString())
            .Concat(["Medals", "Xp", "PEP"])
            .Select(c => (c, RewardPictures.CurrencySprite(Enum.Parse<RewardType>(c)))),
        ["vault tier"] = () => Rows("vaultSimData.json").Select(r => ("tier " + Id(Number(r, "vaultId")), "ui/" + Text(r, "imageName"))),
        ["league"] = () => Rows("leagueLevelData.json").Select(r => Number(r, "level")).Prepend(0)
            .Select(l => ("league " + Id(l), "ui/" + LeagueArt.BadgeName(l))),
        ["avatar"] = () => Rows("avatarData.json").Select(r => ("avatar " + Id(Number(r, "avatarId")), "cards/" + Text(r, "textureName")))
            .Append(("no avatar chosen", "cards/" + ProfileRules.DefaultAvatar)),
        ["banner piece"] = () => Rows("bannerData.json").SelectMany(r => new[]
        {
            ("banner piece " + Id(Number(r, "id")), "ui/" + Text(r, "imageName")),
            ("banner piece " + Id(Number(r, "id")) + "'s mask", "ui/" + Text(r, "maskName")),
        }),
        ["mission"] = () => Rows("dailyMissionData.json").Concat(Rows("missionsPlusData.json")).Select(r => (MissionRequirementType)Number(r, "requirementType")).Distinct()
            .Select(t => ("mission of " + t, MissionPictures.Missions.GetValueOrDefault(t, "(none of its own)"))),
        ["challenge"] = () => Rows("challengeData.json").Select(r => ("challenge " + Id(Number(r, "challengeId")) + "'s leader", "cards/" + Text(r, "avatar")))
            .Append(("a challenge", MissionPictures.Challenge)),
        ["kingdom building"] = () =>
        {
            // Both GetHeaderImage and BuildingSprite answer from this facade, so it has to be
            // loaded before the rows are turned into sprites.
            var rules = new KingdomMapBuildingDataFacade();
            rules.OnLoadSet(File.ReadAllText(Path.Combine(data, "rules", "kingdomBuildingData.json")));
            // A row without a header image of its own would show the fallback: that is no picture of its own.
            return Rows("kingdomBuildingData.json").Select(r => Text(r, "encounterType"))
                .Select(e => (e, string.IsNullOrEmpty(rules.GetHeaderImage(e)) ? "(none of its own)" : MissionPictures.BuildingSprite(e, rules)));
        },
    };

    /// <summary>
    /// Passes on the names alone, so each kind is a test of its own and its files are read when
    /// that test runs.
    /// </summary>
    public static TheoryData<string> Kinds => new(kinds.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Everything_of_the_kind_the_rules_name_has_its_picture_in_the_built_atlas(string kind)
    {
        // The functions return lazy queries; ToList runs them once for the count, the search and
        // the message.
        var things = kinds[kind]().ToList();
        // An empty list would have nothing missing and would pass without checking a picture.
        Assert.NotEmpty(things);

        var missing = things.Where(t =>
        {
            // Splits at the first slash: "cards/abc" asks the atlas "cards" for "abc". A text
            // without a slash, such as "(none of its own)", gives -1 and counts as missing, as
            // does an unknown atlas name.
            var slash = t.Sprite.IndexOf('/');
            return slash <= 0 || !atlases.Value.TryGetValue(t.Sprite[..slash], out var atlas) || atlas.Find(t.Sprite[(slash + 1)..]) == null;
        }).Select(t => $"{t.What}: {t.Sprite}").ToList();

        // Names each missing picture at once, so a single run shows the full list for the kind.
        Assert.True(missing.Count == 0, $"{missing.Count} of {things.Count} have no picture:\n" + string.Join("\n", missing));
    }
}
