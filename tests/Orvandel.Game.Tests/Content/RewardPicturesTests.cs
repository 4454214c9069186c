/*
 * Holds the picture names given by RewardPictures against the atlas and rules files in the data
 * folder beside the test assembly. One case gathers reward types by walking the raw JSON of the
 * rules, joins them with the currency enum and looks up each picture; the other loads the vault
 * rules into a facade and asks for a sprite per row. Both parse the atlas through ShippedAtlas and
 * test names through Shipped.
 */
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// The pictures of currencies and vault tiers against the shipped content: every currency and tier the rules data
/// use has its own picture, and the atlas the content build made holds each one.
/// </summary>
public sealed class RewardPicturesTests
{
    static readonly string data = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// Parse reports trouble by returning null with an error text, which becomes the message of the
    /// failed assertion.
    /// </summary>
    static SpriteAtlas ShippedAtlas()
    {
        var atlas = SpriteAtlasFile.Parse(File.ReadAllText(Path.Combine(data, "ui", "ui.atlas.json")), "ui", out var error);
        Assert.True(atlas != null, error);
        return atlas!;
    }

    /// <summary>
    /// Atlas entries are looked up without the "ui/" prefix, so a name lacking it counts as not
    /// shipped.
    /// </summary>
    static bool Shipped(SpriteAtlas atlas, string sprite) => sprite.StartsWith("ui/", StringComparison.Ordinal) && atlas.Find(sprite[3..]) != null;

    /// <summary>The reward types named by reward-shaped rows (a "type" beside a "count") of every shipped rules file.</summary>
    static HashSet<RewardType> RewardTypesOfTheRules()
    {
        var found = new HashSet<RewardType>();
        // Goes on into the members of an object that already matched, so rewards nested inside
        // rewards are found too.
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                // For example {"type":3,"count":1} adds the reward type numbered 3, while
                // {"type":3} alone or a "type" given as a string adds nothing.
                if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.Number && e.TryGetProperty("count", out _))
                    found.Add((RewardType)type.GetInt32());
                foreach (var p in e.EnumerateObject())
                    Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                    Walk(item);
            }
        }

        foreach (var file in Directory.GetFiles(Path.Combine(data, "rules"), "*.json"))
        {
            // Comments and trailing commas would make the parser throw under its default options.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement);
        }

        return found;
    }

    [Fact]
    public void Every_currency_of_the_rules_has_its_own_shipped_picture()
    {
        var atlas = ShippedAtlas();
        var fromRules = RewardTypesOfTheRules();
        // Shows that the walk found something; otherwise the enum values joined below could carry
        // the case by themselves.
        Assert.Contains(RewardType.Gold, fromRules);
        // These reward types need no currency picture. Another such type appearing in the rules
        // has to be added here, or the case demands a picture for it.
        RewardType[] notCurrencies = [RewardType.None, RewardType.Card, RewardType.Vault, RewardType.UnlockedVault, RewardType.Avatar, RewardType.CardUpgrade];
        // The cast through int relies on both enums giving a currency the same number. Distinct
        // then drops those that came from several sources.
        var currencies = fromRules.Except(notCurrencies)
            .Concat(Enum.GetValues<CurrencyType>().Where(c => c != CurrencyType.Invalid).Select(c => (RewardType)(int)c))
            .Concat([RewardType.Medals, RewardType.Xp, RewardType.PEP])
            .Distinct()
            .ToList();

        foreach (var currency in currencies)
        {
            Assert.True(RewardPictures.IsCurrency(currency), $"{currency} has no picture");
            var sprite = RewardPictures.CurrencySprite(currency);
            Assert.NotEqual(RewardPictures.CurrencyFallback, sprite);
            Assert.True(Shipped(atlas, sprite), $"{currency}'s picture {sprite} is not in the shipped atlas");
        }

        // Checks the other direction as well: entries of the table that no rule uses must also be
        // in the atlas.
        foreach (var sprite in RewardPictures.Currencies.Values)
            Assert.True(Shipped(atlas, sprite), $"{sprite} is not in the shipped atlas");

        // Six currencies as the player counts them, each drawn apart (harvested and plain gold are one).
        Assert.Equal(6, RewardPictures.Currencies.Values.Distinct().Count());
        Assert.True(Shipped(atlas, RewardPictures.CurrencyFallback) && Shipped(atlas, RewardPictures.VaultFallback));
    }

    [Fact]
    public void Every_vault_tier_of_the_rules_has_its_own_shipped_picture_and_an_unknown_tier_the_fallback()
    {
        var atlas = ShippedAtlas();
        var vaults = new VaultSimDataFacade();
        vaults.OnLoadSet(File.ReadAllText(Path.Combine(data, "rules", "vaultSimData.json")));
        Assert.True(vaults.Count >= 7, "the shipped vault rules hold the seven tiers");

        var sprites = new List<string>();
        for (var row = 0; row < vaults.Count; row++)
        {
            // The lookup goes by the tier's id from the row, not by the row's position.
            var tier = vaults.GetVaultID(row);
            var sprite = RewardPictures.VaultSprite(tier, vaults);
            Assert.NotEqual(RewardPictures.VaultFallback, sprite);
            Assert.True(Shipped(atlas, sprite), $"tier {tier}'s picture {sprite} is not in the shipped atlas");
            sprites.Add(sprite);
        }

        // Two tiers sharing a picture would make the distinct count smaller than the number of
        // rows.
        Assert.Equal(sprites.Count, sprites.Distinct().Count());
        Assert.Equal(RewardPictures.VaultFallback, RewardPictures.VaultSprite(987654, vaults));
    }
}
