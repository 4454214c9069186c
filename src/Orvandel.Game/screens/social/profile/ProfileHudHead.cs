using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>
/// The profile widget on the home screen, over its "ProfileHUD" node: the avatar, the name, the level, the league
/// summary (badge colour, name and medals) and the experience bar in two sizes, a small one and a large ("plump")
/// one other screens switch on while experience flows into it; the widget's button opens the profile screen. It is
/// written from the local profile whenever the home screen shows and whenever the profile changes; while it is
/// listening, a profile change that moves the level plays the level-up widget. A shown bar runs to its new fill over
/// a second; a hidden bar, and the full bar of the top level, take it at once.
/// </summary>
public sealed class ProfileHudHead
{
    public const string NodeName = "ProfileHUD";

    /// <summary>How long a shown bar takes to run to a new fill, in seconds.</summary>
    public const float FillSeconds = 1f;

    readonly FluidText? name, level, league, medals;
    readonly UiImage? avatar, badge;
    readonly FluidImage? miniFill, maxiFill;
    readonly GameObject? miniBar, maxiBar, details;
    readonly Action open;
    readonly EventHandler profileUpdated;
    bool listening;

    ProfileHudHead(GameObject node)
    {
        Node = node;
        Button = node.GetComponent<Button>();
        var parts = new ProfileHudPart(node);
        name = SocialViews.Text(parts.HudName);
        level = SocialViews.Text(parts.HudLevel);
        league = SocialViews.Text(parts.HudLeague);
        medals = SocialViews.Text(parts.HudMedals);
        avatar = parts.HudAvatar;
        badge = parts.HudBadge;
        miniBar = parts.HudXpBar?.GameObject;
        maxiBar = parts.HudXpBarLarge?.GameObject;
        details = parts.HudDetails;
        miniFill = FillOf(parts.HudXpBarFill);
        maxiFill = FillOf(parts.HudXpBarLargeFill);
        maxiBar?.SetActive(false);
        open = Open;
        profileUpdated = (sender, _) =>
        {
            if (sender is not PlayerProfileUpdated update)
                return;
            Refresh(update.Current);
            LevelUpWidget.Consider(update.Previous, update.Current);
        };
    }

    static FluidImage? FillOf(UiImage? fill) =>
        fill?.GameObject is { } node ? node.GetComponent<FluidImage>() ?? node.AddComponent<FluidImage>() : null;

    public GameObject Node { get; }

    public Button? Button { get; }

    public string NameText => name?.Text ?? string.Empty;

    public string LevelText => level?.Text ?? string.Empty;

    public string LeagueText => league?.Text ?? string.Empty;

    public string MedalText => medals?.Text ?? string.Empty;

    /// <summary>The avatar's sprite name.</summary>
    public string? AvatarSprite { get; private set; }

    /// <summary>The fills the small and the large bar show or run to.</summary>
    public float MiniFill => miniFill?.Image.FillAmount ?? 0f;

    public float MaxiFill => maxiFill?.Image.FillAmount ?? 0f;

    /// <summary>The fill the last refresh asked for, and whether it was set at once.</summary>
    public (float Fill, bool Immediate) LastFill { get; private set; }

    /// <summary>The large bar instead of the small one; reading it tells whether the large bar is on.</summary>
    public bool PlumpXPBar
    {
        get => maxiBar is { ActiveSelf: true };
        set
        {
            maxiBar?.SetActive(value);
            miniBar?.SetActive(!value);
        }
    }

    /// <summary>The fill of the bar on show: the large one while it is on, else the small one.</summary>
    public FluidImage? ExpBarFillActive => PlumpXPBar ? maxiFill : miniFill;

    /// <summary>Where the bar on show stands as a share of the screen (0..1 on each axis, origin bottom left): where flying experience aims.</summary>
    public Vector3 XpGoalViewportPosition
    {
        get
        {
            if (ExpBarFillActive?.GameObject.GetComponent<RectTransform>() is not { } rect)
                return Vector3.Zero;
            var c = rect.ScreenRect.Center;
            return new Vector3(c.X / Math.Max(1, Device.ScreenWidth), c.Y / Math.Max(1, Device.ScreenHeight), 0f);
        }
    }

    /// <summary>Whether the widget's details show; the button takes clicks exactly while they do.</summary>
    public bool ShowDetails
    {
        get => details == null || details.ActiveSelf;
        set
        {
            details?.SetActive(value);
            if (Button != null)
                Button.Interactable = value;
        }
    }

    /// <summary>The head over the screen's "ProfileHUD" node, or none when the template has no such node.</summary>
    public static ProfileHudHead? Find(GameObject screen) => Find(new YourFortressScreenLayout(screen));

    /// <summary>The head over a copy of the profile head in any layout (the card details screen has one).</summary>
    public static ProfileHudHead Over(GameObject node) => new(node);

    /// <summary>The head over a bound fortress screen's "ProfileHUD" node, or none when the template has no such node.</summary>
    public static ProfileHudHead? Find(YourFortressScreenLayout screen) => screen.ProfileHUD?.GameObject is { } node ? new ProfileHudHead(node) : null;

    public void Listen()
    {
        Button?.OnClick.AddListener(open);
        if (!listening)
            EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
        listening = true;
    }

    public void StopListening()
    {
        Button?.OnClick.RemoveListener(open);
        if (listening)
            EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
        listening = false;
    }

    public void Refresh(PlayerProfile? profile)
    {
        PlumpXPBar = false;
        name?.SetPlayerText(profile?.PlayerName ?? string.Empty);
        level?.SetPlayerText(SocialViews.Format(PlayerProfileScreen.LevelKey, profile?.Level ?? 0));
        AvatarSprite = ProfileRules.AvatarSprite(profile?.Avatar, a => a);
        SocialViews.SetAvatar(avatar, AvatarSprite ?? ProfileRules.DefaultAvatar);

        int leagueLevel = profile?.LeagueLevel ?? 0;
        LeagueArt.SetBadge(badge, leagueLevel);
        league?.SetPlayerText(Seasons.SeasonsScreen.LeagueDisplayName(leagueLevel));
        var leagues = LeagueLevelDataFacade.Instance;
        int next = leagues.Count > 0 ? leagues.GetIndex(leagueLevel + 1) : -1;
        medals?.SetPlayerText(SocialViews.Localize(ProfileRules.League(profile?.Medals ?? 0, next < 0 ? null : leagues.GetStartingMedals(next)).Text));

        var fill = Fill(profile?.Level ?? 0, profile?.NextLevelXp ?? 0);
        LastFill = fill;
        SetFill(miniFill, fill.Fill, fill.Immediate);
        SetFill(maxiFill, fill.Fill, fill.Immediate);
    }

    /// <summary>
    /// Experience flowing into the bar: the large bar is on and runs from its fill to the profile's (the small one
    /// takes it at once, hidden), with the level the profile now holds. The caller switches the large bar off after
    /// <see cref="FillSeconds"/>.
    /// </summary>
    public void FlowXp(PlayerProfile? profile)
    {
        PlumpXPBar = true;
        level?.SetPlayerText(SocialViews.Format(PlayerProfileScreen.LevelKey, profile?.Level ?? 0));
        var fill = Fill(profile?.Level ?? 0, profile?.NextLevelXp ?? 0);
        LastFill = fill;
        SetFill(maxiFill, fill.Fill, fill.Immediate);
        SetFill(miniFill, fill.Fill, true);
    }

    /// <summary>
    /// The experience bar's fill for a level: the experience toward the next level over the level's price, clamped,
    /// run over time; at the last level of the set (or a level the set lacks) full and set at once.
    /// </summary>
    public static (float Fill, bool Immediate) Fill(int playerLevel, int nextLevelXp)
    {
        var levels = PlayerLevelProgressionDataFacade.Instance;
        int last = levels.Count > 0 ? levels.GetLevel(levels.Count - 1) : 0;
        int row = levels.Count > 0 ? levels.GetIndex(playerLevel) : -1;
        if (row < 0 || playerLevel >= last)
            return (1f, true);
        var price = levels.GetXpToNextLevel(row);
        return price <= 0 ? (1f, true) : (Math.Clamp(nextLevelXp / (float)price, 0f, 1f), false);
    }

    /// <summary>Sets a bar's fill: at once when asked or when the bar is not on show, else over <see cref="FillSeconds"/>.</summary>
    public static void SetFill(FluidImage? image, float fill, bool immediate)
    {
        if (image == null)
            return;
        if (immediate || !image.GameObject.ActiveInHierarchy)
        {
            image.SetFillAmountTimed(fill, 0f, UiEasing.QuadInOut, null);
            image.StepFill(0f);
            return;
        }

        image.SetFillAmountTimed(fill, FillSeconds, UiEasing.QuadInOut, null);
    }

    /// <summary>Opens the local player's profile over the home screen.</summary>
    public static void Open()
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.TopLayout is PlayerProfileScreen || stack.IsInTransition)
            return;
        var screen = menu.GetLayout<PlayerProfileScreen>();
        screen.SetData(null);
        stack.PushLayout(screen, true, true);
    }
}
