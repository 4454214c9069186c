using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;

namespace ZorvClient.UI.Social;

/// <summary>What the promotion widget plays when the league changes.</summary>
/// <param name="Promoted">True for a higher league; an equal or lower one plays the demotion.</param>
/// <param name="LowerBanner">The banner of the league left, or null for league 0 (it has none).</param>
/// <param name="HigherBanner">The banner of the higher of the two leagues, or null for league 0.</param>
/// <param name="DeltaKey">The headline's string-table key.</param>
public readonly record struct LeagueChangePlan(bool Promoted, string? LowerBanner, string? HigherBanner, string DeltaKey);

/// <summary>
/// The leagues' art by name: the badge of each league 0 to 8 in "LeagueBadgeContainer", the banner of each league
/// 1 to 8 ("UT_LeagueBanner_1" to "_8") in the tier colours, and the plan of the promotion widget.
/// </summary>
public static class LeagueArt
{
    public const string BadgeContainer = "LeagueBadgeContainer";
    public const string BadgePrefix = "LeagueBadge_";
    public const string BannerPrefix = "UT_LeagueBanner_";
    public const string PromotedKey = "$LEAGUE_PROMOTED";
    public const string DemotedKey = "$LEAGUE_DEMOTED";
    public const int TopLeague = 8;

    /// <summary>The tier colours of leagues 0 to 8, darkest to brightest.</summary>
    public static readonly IReadOnlyList<Color> TierColors =
    [
        FromHex("6B6F7A"), FromHex("8C5A2B"), FromHex("A7A9B0"), FromHex("E0B43A"), FromHex("3FB8AF"),
        FromHex("4F7BE0"), FromHex("9B59D0"), FromHex("D9473A"), FromHex("F5E6A8"),
    ];

    /// <summary>A league's badge: the container's child of its number, leagues out of range shown as the nearest.</summary>
    public static string BadgeName(int league) => BadgePrefix + Math.Clamp(league, 0, TopLeague).ToString(CultureInfo.InvariantCulture);

    /// <summary>A league's banner, or null for league 0 and below.</summary>
    public static string? BannerName(int league) =>
        league <= 0 ? null : BannerPrefix + Math.Min(league, TopLeague).ToString(CultureInfo.InvariantCulture);

    public static Color TierColor(int league) => TierColors[Math.Clamp(league, 0, TierColors.Count - 1)];

    /// <summary>
    /// Draws a league's badge on <paramref name="image"/>: its picture from the interface atlas, else a patch of its
    /// tier colour. True when the picture was found.
    /// </summary>
    public static bool SetBadge(UiImage? image, int league)
    {
        if (image == null)
            return false;
        if (SocialViews.SetSprite(image, BadgeName(league)))
        {
            image.Type = ImageType.Simple;
            image.Color = Color.White;
            return true;
        }

        image.Color = TierColor(league);
        return false;
    }

    /// <summary>
    /// The promotion widget's plan from the old league to the new: a promotion when the new one is higher; the banner
    /// of each side (league 0 has none and its side stays hidden).
    /// </summary>
    public static LeagueChangePlan ChangePlan(int oldLeague, int newLeague)
    {
        bool promoted = oldLeague < newLeague;
        int lower = Math.Min(oldLeague, newLeague), higher = Math.Max(oldLeague, newLeague);
        return new LeagueChangePlan(promoted, BannerName(lower), BannerName(higher), promoted ? PromotedKey : DemotedKey);
    }

    /// <summary>The string-table key of a league's name, leagues out of range named as the nearest.</summary>
    public static string NameKey(int league) => "$LEAGUE_" + Math.Clamp(league, 0, TopLeague).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A league's name as every screen shows it ("$LEAGUE_n": "Copper"), else its number; the rules' internal name
    /// is an id, never shown.
    /// </summary>
    public static string LeagueName(int league)
    {
        var key = NameKey(league);
        var text = ZorvClient.UI.Social.SocialViews.Localize(key);
        return text == key ? league.ToString(CultureInfo.InvariantCulture) : text;
    }

    /// <summary>A colour text "RRGGBB" (opaque) or "RRGGBBAA" as a drawing colour.</summary>
    public static Color FromHex(string hex)
    {
        var c = ZorvUtil.FluidColor.FromHex(hex);
        return new Color(c.R, c.G, c.B, c.A);
    }
}
