using System.Globalization;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social.Seasons;

/// <summary>
/// One row of a leaderboard built from a row template: its rank, name (a button), guild, avatar, score and a
/// line under the score, on a "Container" that sticks to the view's edge while pinned. The season boards and the
/// kingdom games' boards show their rows through it, so both look and lay out alike. Every text comes from players
/// or the service and is shown as written.
/// </summary>
public sealed class LeaderboardRowView
{
    readonly FluidText? rank, name, guild, score, line;
    readonly UiImage? background, avatar, badge;
    readonly GameObject? bannerNode;
    readonly GuildBannerView? banner;

    /// <summary>A row of the kingdom games' boards, a copy of their screen's row template.</summary>
    public LeaderboardRowView(GameObject root)
        : this(root, Nodes(new KingdomMapLeaderboardScreenLayout.RowTemplatePart(root)))
    {
        var part = new KingdomMapLeaderboardScreenLayout.RowTemplatePart(root);
        bannerNode = part.RowBanner;
        banner = new GuildBannerView(part.RowBannerBackground, part.RowBannerSecondary, part.RowBannerFrame, part.RowBannerMask, part.RowBannerIcon);
    }

    /// <summary>A row of the season boards, a copy of their screen's row template.</summary>
    public LeaderboardRowView(SeasonsScreenLayout.RowTemplatePart row)
        : this(row.Root, new RowNodes(row.Container, row.NameButton, row.RowRank, row.RowName, row.RowGuild, row.RowMedals, row.RowWins, row.RowAvatar, row.RowBadge))
    {
    }

    LeaderboardRowView(GameObject root, RowNodes nodes)
    {
        Root = root;
        Container = nodes.Container?.GameObject;
        background = nodes.Container;
        NameButton = nodes.NameButton;
        rank = SocialViews.Text(nodes.Rank);
        name = SocialViews.Text(nodes.Name);
        guild = SocialViews.Text(nodes.Guild);
        score = SocialViews.Text(nodes.Score);
        line = SocialViews.Text(nodes.Line);
        avatar = nodes.Avatar;
        badge = nodes.Badge;
    }

    /// <summary>The nodes a row shows, as its layout binds them; the kingdom boards' rows have no line under the score.</summary>
    readonly record struct RowNodes(UiImage? Container, Button? NameButton, UiText? Rank, UiText? Name, UiText? Guild, UiText? Score, UiText? Line, UiImage? Avatar, UiImage? Badge = null);

    static RowNodes Nodes(KingdomMapLeaderboardScreenLayout.RowTemplatePart row) =>
        new(row.Container, row.NameButton, row.RowRank, row.RowName, row.RowGuild, row.RowMedals, null, row.RowAvatar);

    public GameObject Root { get; }

    /// <summary>The row's contents, the part that sticks to the view's edge.</summary>
    public GameObject? Container { get; }

    public Button? NameButton { get; }

    public bool IsPlayer { get; private set; }

    /// <summary>The avatar the row asked for (the default one when the entry names none); null while a banner shows.</summary>
    public string? AvatarName { get; private set; }

    /// <summary>The guild banner drawn in the avatar's place, or null.</summary>
    public GuildBannerView? Banner => bannerNode is { ActiveSelf: true } ? banner : null;

    /// <summary>The row's anchored y in the board's content (its centre).</summary>
    public float Y => Root.GetComponent<RectTransform>()?.AnchoredPosition.Y ?? 0f;

    public string NameText => name?.Text ?? string.Empty;

    public string RankText => rank?.Text ?? string.Empty;

    public string GuildText => guild?.Text ?? string.Empty;

    public string ScoreText => score?.Text ?? string.Empty;

    /// <summary>The league badge's picture on a season row; null on rows without a badge.</summary>
    public string? BadgeSprite => badge?.Sprite?.Name;

    /// <summary>Draws the league badge of a season row (the kingdom boards' rows have none).</summary>
    public void ShowLeague(int league) => LeagueArt.SetBadge(badge, league);

    /// <summary>Fills the row; <paramref name="avatarName"/> null or unknown draws the default avatar.</summary>
    public void Show(int rankValue, string? playerName, string guildText, string scoreText, string lineText, string? avatarName)
    {
        rank?.SetPlayerText(rankValue.ToString(CultureInfo.InvariantCulture) + ".");
        name?.SetPlayerText(playerName ?? string.Empty);
        guild?.SetPlayerText(guildText);
        score?.SetPlayerText(scoreText);
        line?.SetPlayerText(lineText);
        AvatarName = DrawAvatar(avatar, avatarName);
        ShowBannerNode(false);
    }

    /// <summary>
    /// Fills a guild's row: its banner, composed from its pieces, in the avatar's place. A row with no banner node
    /// (the season boards') or a banner that cannot be read keeps the default avatar.
    /// </summary>
    public void ShowGuild(int rankValue, string guildName, string scoreText, Banner? guildBanner)
    {
        Show(rankValue, guildName, string.Empty, scoreText, string.Empty, null);
        if (guildBanner == null || banner == null || bannerNode == null)
            return;
        banner.SetData(guildBanner);
        ShowBannerNode(true);
        AvatarName = null;
    }

    void ShowBannerNode(bool shown)
    {
        bannerNode?.SetActive(shown);
        avatar?.GameObject.SetActive(!shown);
    }

    /// <summary>Draws a board entry's avatar on <paramref name="image"/> (the default one for none or "DEFAULT"); the name drawn.</summary>
    public static string DrawAvatar(UiImage? image, string? avatarName)
    {
        var name = ProfileRules.AvatarSprite(avatarName, static a => a) ?? ProfileRules.DefaultAvatar;
        SocialViews.SetAvatar(image, name);
        return name;
    }

    /// <summary>Places the row at <paramref name="index"/> from the content's top, <paramref name="inset"/> narrower at its right.</summary>
    public void Place(int index, float inset, float height)
    {
        if (Root.GetComponent<RectTransform>() is not { } rect)
            return;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-inset, height);
        rect.AnchoredPosition = new Vector2(-inset / 2f, -index * height - height / 2f);
    }

    public void MarkPlayer(bool player)
    {
        IsPlayer = player;
        if (background != null)
            background.Color = player ? SeasonsScreen.PlayerRowColor : SeasonsScreen.RowColor;
    }

    public void Reset()
    {
        IsPlayer = false;
        AvatarName = null;
        Root.SetActive(false);
    }
}
