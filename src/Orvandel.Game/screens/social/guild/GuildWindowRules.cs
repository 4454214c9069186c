using System.Globalization;
using ZorvCore.Backend.Model;
using ZorvUtil;

namespace ZorvClient.UI.Social;

/// <summary>Which join methods a search keeps: any, open guilds or invite-only guilds.</summary>
public enum GuildInviteOption
{
    Any = 0,
    Open = 1,
    Private = 2,
}

/// <summary>Which guilds a search keeps: those the player could join now, or every guild.</summary>
public enum GuildMatchOption
{
    Me = 0,
    All = 1,
}

/// <summary>What the guild info window offers the player for the guild it shows.</summary>
public enum GuildInfoRole
{
    None,
    Join,
    Request,
}

/// <summary>What a tap on create comes to.</summary>
public enum GuildCreateCheck
{
    Send,
    NotEnoughGold,
    NameMissing,
}

/// <summary>What the guild screen's vault widget shows.</summary>
public enum GuildVaultWidgetState
{
    /// <summary>No vault runs: the time until the next one opens.</summary>
    Closed,

    /// <summary>A vault is being filled: its tier and the donation window's timer.</summary>
    Filling,

    /// <summary>A guild reward vault waits among the player's vaults; it comes before a vault being filled.</summary>
    RewardWaiting,

    /// <summary>A vault is being filled but the player's donation window is spent: the time until it frees again.</summary>
    WindowSpent,
}

/// <summary>What the vault's progress shows: the tier being filled (1-based), the points toward it, its requirement and the bar's fill.</summary>
public readonly record struct VaultProgress(int Tier, int Points, int Requirement, float Fill);

/// <summary>One colour combination of random banners, each colour a hexadecimal text.</summary>
public readonly record struct ColorCombo(string IconColor, string BackgroundColor1, string BackgroundColor2);

/// <summary>One row of the search list: an invitation (with its inviter) or a found guild.</summary>
public readonly record struct GuildSearchRow(string Hash, bool Invitation, string? InviterId, Guild? Guild);

/// <summary>The edit form's six controls, each enabled by its own permission.</summary>
public readonly record struct GuildEditControls(bool Description, bool Name, bool JoinMethod, bool Medals, bool Region, bool Banner)
{
    public bool Any => Description || Name || JoinMethod || Medals || Region || Banner;
}

/// <summary>What the donation popup offers for one card: how many copies "donate all" gives and what each button is worth.</summary>
public readonly record struct DonationOffer(int AllCount, int OnePoints, int AllPoints)
{
    public bool CanDonate => AllCount > 0;
}

/// <summary>
/// The guild window's and vault screen's rules without the screens: the search query the options make, the rows a
/// reply and the invitations give, the info window's action, the creation check, the edit permissions, a random
/// banner, the vault's pages and what a card's donation offers.
/// </summary>
public static class GuildWindowRules
{
    public const string MatchMeKey = "$GUILD_SEARCH_OPTION_ME";
    public const string MatchAllKey = "$GUILD_SEARCH_OPTION_ALL";
    public const string NameErrorKey = "$GUILD_NAME_ERROR";
    public const int SearchLimit = 50;
    public const int CardsPerPage = 8;

    /// <summary>The medal requirements a guild may ask: 0 to 4000 in steps of 250.</summary>
    public static readonly IReadOnlyList<int> MedalRequirements = [.. Enumerable.Range(0, 17).Select(i => i * 250)];

    public static readonly IReadOnlyList<string> InviteOptionKeys = ["$GUILD_STATE_ANY", "$GUILD_STATE_OPEN", "$GUILD_STATE_PRIVATE"];

    public static readonly IReadOnlyList<string> MatchOptionKeys = [MatchMeKey, MatchAllKey];

    /// <summary>
    /// The search query: the join method of the invite option (none for any), the medal requirement of the medal
    /// entry (0 for the first, "none"), the region of the region entry (none for the first, "any", which stands
    /// before <paramref name="regionNames"/>), the member bounds truncated toward zero, and the match option's key
    /// itself.
    /// </summary>
    public static GuildSearchQuery SearchQuery(string? text, GuildInviteOption invite, int medalEntry, int regionEntry,
        IReadOnlyList<string?> regionNames, float minMembers, float maxMembers, GuildMatchOption match) => new()
    {
        Query = text ?? string.Empty,
        JoinMethod = invite switch
        {
            GuildInviteOption.Open => "open",
            GuildInviteOption.Private => "private",
            _ => null,
        },
        MedalRequirement = medalEntry > 0 && medalEntry < MedalRequirements.Count ? MedalRequirements[medalEntry] : 0,
        Region = regionEntry > 0 && regionEntry <= regionNames.Count ? regionNames[regionEntry - 1] : null,
        MinMembers = (int)minMembers,
        MaxMembers = (int)maxMembers,
        Limit = SearchLimit,
        Page = 0,
        MatchType = MatchOptionKeys[(int)match],
    };

    /// <summary>
    /// The list's rows: one per pending invitation first (a guild invited twice once), then the found guilds that no
    /// invitation row already shows, each once, in the reply's order.
    /// </summary>
    public static List<GuildSearchRow> Rows(IReadOnlyList<GuildInvite>? invites, IReadOnlyList<Guild>? found)
    {
        var rows = new List<GuildSearchRow>();
        var shown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var invite in invites ?? [])
        {
            if (invite.InviteType == InviteType.Invited && !string.IsNullOrEmpty(invite.GuildId) && shown.Add(invite.GuildId))
                rows.Add(new GuildSearchRow(invite.GuildId, true, invite.SenderId, null));
        }

        foreach (var guild in found ?? [])
        {
            if (!string.IsNullOrEmpty(guild.Hash) && shown.Add(guild.Hash))
                rows.Add(new GuildSearchRow(guild.Hash, false, null, guild));
        }

        return rows;
    }

    /// <summary>
    /// The info window's action: join once the guild approved the player (even an invite-only guild or too few
    /// medals); ask to join an open guild whose medals the player meets and that holds no request yet; nothing for
    /// a player in a guild.
    /// </summary>
    public static GuildInfoRole InfoRole(bool guildless, Guild guild, int playerMedals)
    {
        if (!guildless)
            return GuildInfoRole.None;
        if (guild.InviteApproved)
            return GuildInfoRole.Join;
        if (guild.JoinMethod == "open" && !guild.HasInvite && playerMedals >= guild.MedalRequirement)
            return GuildInfoRole.Request;
        return GuildInfoRole.None;
    }

    /// <summary>Whether a creation may be sent: gold first (short of it nothing happens), then a name.</summary>
    public static GuildCreateCheck CheckCreate(int gold, int cost, string? name)
    {
        if (gold < cost)
            return GuildCreateCheck.NotEnoughGold;
        return string.IsNullOrWhiteSpace(name) ? GuildCreateCheck.NameMissing : GuildCreateCheck.Send;
    }

    /// <summary>The edit form's controls as the permission answers allow them.</summary>
    public static GuildEditControls EditControls(Func<GuildAction, bool> granted) => new(
        granted(GuildAction.updateDescription), granted(GuildAction.updateName), granted(GuildAction.changeJoinMethod),
        granted(GuildAction.changeMedalRequirement), granted(GuildAction.changeRegion), granted(GuildAction.updateBanner));

    /// <summary>The actions the edit form asks the service about.</summary>
    public static readonly IReadOnlyList<GuildAction> EditActions =
    [
        GuildAction.updateDescription, GuildAction.updateName, GuildAction.changeJoinMethod,
        GuildAction.changeMedalRequirement, GuildAction.changeRegion, GuildAction.updateBanner,
    ];

    /// <summary>The entry of <paramref name="requirement"/> in the medal list; 0 ("none") below 1 or for a value the list lacks.</summary>
    public static int MedalEntry(int requirement)
    {
        if (requirement < 1)
            return 0;
        for (int i = 0; i < MedalRequirements.Count; i++)
        {
            if (MedalRequirements[i] == requirement)
                return i;
        }

        return 0;
    }

    /// <summary>
    /// The update record of an edit: the form's values with the hash; the region only when it changed, as the chosen
    /// row's id and name (no region otherwise, so the guild keeps its own).
    /// </summary>
    public static Guild UpdateRecord(Guild current, string name, string description, bool open, int medalRequirement, Region? chosenRegion, Banner banner) => new()
    {
        Hash = current.Hash,
        Name = name,
        Description = description,
        JoinMethod = open ? "open" : "private",
        MedalRequirement = medalRequirement,
        Region = chosenRegion != null && chosenRegion.RegionId != current.Region?.RegionId ? chosenRegion : current.Region!,
        Banner = banner,
    };

    /// <summary>The colour combinations of random banners: the icon's tint and the background's two colours.</summary>
    public static readonly IReadOnlyList<ColorCombo> ColorCombos =
    [
        new("F2B705", "3E5C9A", "F2B705"), new("FFFFFF", "8C1C13", "F2E8CF"), new("D8F3DC", "1B4332", "D8F3DC"),
        new("FFFFFF", "5A189A", "E0AAFF"), new("F28C1A", "212529", "F28C1A"), new("FFFFFF", "0077B6", "CAF0F8"),
        new("FFBA08", "6A040F", "FFBA08"), new("B7E4C7", "2D6A4F", "B7E4C7"),
    ];

    /// <summary>The tints an icon may take.</summary>
    public static readonly IReadOnlyList<string> IconPalette =
    [
        "FFFFFF", "F2B705", "F28C1A", "E63946", "90E0EF", "B7E4C7", "E0AAFF", "212529",
    ];

    /// <summary>
    /// A random banner from the piece names of each kind, in the banner set's order. The draw takes a place below
    /// the last of each list (count - 1 candidates), so the last row of each kind and the last colour combination
    /// are never drawn; a list of one always gives its only entry and an empty list leaves that piece unnamed.
    /// </summary>
    public static Banner RandomBanner(IReadOnlyList<string> frames, IReadOnlyList<string> icons, IReadOnlyList<string> backgrounds, Random random)
    {
        static T? Pick<T>(IReadOnlyList<T> list, Random random) => list.Count == 0 ? default : list[random.Next(Math.Max(1, list.Count - 1))];
        var combo = Pick(ColorCombos, random);
        return new Banner
        {
            Frame = Pick(frames, random),
            Icon = Pick(icons, random),
            BackgroundPrimaryImage = Pick(backgrounds, random),
            IconColor = FluidColor.FromHex(combo.IconColor),
            BackgroundPrimaryColor = FluidColor.FromHex(combo.BackgroundColor1),
            BackgroundSecondaryColor = FluidColor.FromHex(combo.BackgroundColor2),
        };
    }

    /// <summary>
    /// The vault's progress from the tiers completed and the points toward the next: the tier shown is the one being
    /// filled, counted from 1 and never past the last; once every tier is complete the last tier's requirement shows
    /// over itself with a full bar. Without tiers nothing is required and the bar is full.
    /// </summary>
    public static VaultProgress Progress(int tiersCompleted, int donatedPoints, IReadOnlyList<int> requirements)
    {
        int tiers = requirements.Count;
        if (tiers == 0)
            return new VaultProgress(0, donatedPoints, 0, 1f);
        int requirement = requirements[Math.Clamp(tiersCompleted, 0, tiers - 1)];
        int shown = tiersCompleted >= tiers ? requirement : donatedPoints;
        float fill = requirement <= 0 ? 1f : Math.Clamp(shown / (float)requirement, 0f, 1f);
        return new VaultProgress(Math.Min(tiers, tiersCompleted + 1), shown, requirement, fill);
    }

    /// <summary>A copy of a banner, so an editor can change it and a cancel leaves the banner as it was.</summary>
    public static Banner Copy(Banner? banner) => banner == null
        ? new Banner()
        : new Banner
        {
            Frame = banner.Frame,
            Icon = banner.Icon,
            BackgroundPrimaryImage = banner.BackgroundPrimaryImage,
            IconColor = banner.IconColor,
            BackgroundPrimaryColor = banner.BackgroundPrimaryColor,
            BackgroundSecondaryColor = banner.BackgroundSecondaryColor,
        };

    /// <summary>The next (or, with a negative step, previous) entry of a list of <paramref name="count"/>, wrapping round; 0 for an empty list.</summary>
    public static int Step(int current, int step, int count) => count <= 0 ? 0 : (((current + step) % count) + count) % count;

    /// <summary>How many pages <paramref name="cards"/> cards fill; one page at least.</summary>
    public static int PageCount(int cards, int perPage = CardsPerPage) => Math.Max(1, (cards + perPage - 1) / perPage);

    /// <summary>The page text: "1/2".</summary>
    public static string PageText(int page, int pages) =>
        (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + pages.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many cards page <paramref name="page"/> shows; the rest of its slots are placeholders.</summary>
    public static int CardsOnPage(int cards, int page, int perPage = CardsPerPage) => Math.Clamp(cards - page * perPage, 0, perPage);

    /// <summary>
    /// What the popup offers for a card worth <paramref name="worth"/> points with <paramref name="copies"/> copies
    /// when <paramref name="remaining"/> points may still be donated: as many copies as fit (none when even one does
    /// not, or the card is worth nothing), one copy's worth and all of them.
    /// </summary>
    public static DonationOffer Offer(int worth, int remaining, int copies)
    {
        if (worth <= 0 || copies <= 0 || remaining < worth)
            return new DonationOffer(0, Math.Max(0, worth), 0);
        int all = Math.Min(copies, remaining / worth);
        return new DonationOffer(all, worth, all * worth);
    }

    /// <summary>The vault widget's state: a waiting guild reward vault first, then a vault being filled.</summary>
    public static GuildVaultWidgetState WidgetState(IEnumerable<Vault>? vaults, bool vaultRunning, int pointsRemaining = 1) =>
        vaults?.Any(v => v != null && v.Type == (int)VaultType.Guild) == true ? GuildVaultWidgetState.RewardWaiting
        : vaultRunning ? pointsRemaining < 1 ? GuildVaultWidgetState.WindowSpent : GuildVaultWidgetState.Filling
        : GuildVaultWidgetState.Closed;

    /// <summary>A gold or experience gain as shown: "+3,750".</summary>
    public static string Gain(int amount) => "+" + amount.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A countdown as days and hours ("6 d 22 h"), hours and minutes under a day, minutes and seconds under an hour.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        if (left.TotalDays >= 1)
            return $"{(int)left.TotalDays} d {left.Hours} h";
        if (left.TotalHours >= 1)
            return $"{left.Hours} h {left.Minutes} m";
        return $"{left.Minutes} m {left.Seconds} s";
    }
}
