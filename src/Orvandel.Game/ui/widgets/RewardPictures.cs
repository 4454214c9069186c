using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The one look-up of the pictures of currencies and vault tiers, used by every screen that shows an amount or a
/// vault: a currency (by its reward type; harvested gold, crystals and stone show as their currency, PEP as
/// experience) gives its "ui/currency_*" sprite, a vault tier its rules row's image. A sprite the interface atlas does
/// not hold falls back to <see cref="CurrencyFallback"/> or <see cref="VaultFallback"/>, logged once per name.
/// </summary>
public static class RewardPictures
{
    public const string CurrencyFallback = "ui/icon_star";
    public const string VaultFallback = "ui/UT_ICN_FreeVault";

    /// <summary>Each currency reward type and its sprite.</summary>
    public static readonly IReadOnlyDictionary<RewardType, string> Currencies = new Dictionary<RewardType, string>
    {
        [RewardType.Gold] = "ui/currency_gold",
        [RewardType.HarvesterGold] = "ui/currency_gold",
        [RewardType.Crystals] = "ui/currency_crystals",
        [RewardType.HarvesterCrystals] = "ui/currency_crystals",
        [RewardType.Stone] = "ui/currency_stone",
        [RewardType.HarvesterStone] = "ui/currency_stone",
        [RewardType.Crowns] = "ui/currency_crowns",
        [RewardType.Medals] = "ui/currency_medals",
        [RewardType.Xp] = "ui/currency_xp",
        [RewardType.PEP] = "ui/currency_xp",
    };

    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    static RewardPictures() => ProcessState.Register(() =>
    {
        lock (reported)
            reported.Clear();
    });

    /// <summary>Whether <paramref name="type"/> is a currency with a picture.</summary>
    public static bool IsCurrency(RewardType type) => Currencies.ContainsKey(type);

    /// <summary>The sprite of a currency; <see cref="CurrencyFallback"/> for a type that is none.</summary>
    public static string CurrencySprite(RewardType type) => Currencies.TryGetValue(type, out var sprite) ? sprite : CurrencyFallback;

    /// <summary>The sprite of a currency of the rules' currency numbering.</summary>
    public static string CurrencySprite(CurrencyType type) => CurrencySprite((RewardType)(int)type);

    /// <summary>The sprite of a vault tier: its rules row's image, else <see cref="VaultFallback"/>.</summary>
    public static string VaultSprite(int tier, VaultSimDataFacade? rules = null)
    {
        rules ??= VaultSimDataFacade.Instance;
        var index = rules.GetIndex(tier);
        var name = index >= 0 ? rules.ImageName(index) : null;
        return string.IsNullOrEmpty(name) ? VaultFallback : "ui/" + name;
    }

    /// <summary>Shows a currency's picture on <paramref name="image"/>; nothing without an image.</summary>
    public static void ShowCurrency(UiImage? image, RewardType type) => Show(image, CurrencySprite(type), CurrencyFallback);

    /// <summary>Shows a vault tier's picture on <paramref name="image"/>; nothing without an image.</summary>
    public static void ShowVault(UiImage? image, int tier) => Show(image, VaultSprite(tier), VaultFallback);

    /// <summary>
    /// <paramref name="sprite"/> when the engine's atlases hold it (or no atlas of its folder is loaded, as in a test
    /// without content), else <paramref name="fallback"/>; the first miss of each name is logged.
    /// </summary>
    public static string Resolve(GameEngine? engine, string sprite, string fallback)
    {
        var atlases = engine?.Ui.Atlases;
        var slash = sprite.IndexOf('/');
        if (atlases == null || slash <= 0 || atlases.Find(sprite[..slash]) is not { } atlas || atlas.Find(sprite[(slash + 1)..]) != null)
            return sprite;
        bool first;
        lock (reported)
            first = reported.Add(sprite);
        if (first)
            Log.Warning($"reward picture \"{sprite}\" is not in the interface atlas; showing \"{fallback}\"");
        return fallback;
    }

    static void Show(UiImage? image, string sprite, string fallback)
    {
        if (image == null)
            return;
        image.SpriteName = Resolve(image.GameObject.Scene?.Engine ?? GameEngine.Current, sprite, fallback);
    }
}
