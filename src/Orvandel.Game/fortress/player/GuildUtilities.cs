using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>How players join a guild.</summary>
public enum GuildJoinMethod
{
    openGuild = 0,
    privateGuild = 1,
}

/// <summary>The donation grants per card rarity ("guildVaultDonationRewardTable"), as guild utilities read them.</summary>
public interface IGuildDonationRewards
{
    /// <summary>The first row of that rarity; -1 when none.</summary>
    int GetIndex(CardRarity rarity);

    int GetVaultPoints(int index);

    int GetXp(int index);

    int GetGold(int index);
}

/// <summary>
/// The local player's guild values for the guild screens, the badges and the notifications: guild, rank and vault,
/// the vault tiers, the donation windows, the points the player may still donate, what a donated card is worth, and
/// the time until the vault ends or opens. Nothing here changes the profile.
/// </summary>
/// <remarks>
/// Vault and donation times are server timestamps; "now" is the server-adjusted clock throughout, so a device
/// clock that is off neither opens nor closes a donation window. Main thread only.
/// </remarks>
public static class GuildUtilities
{
    public const int GuildVaultTier = 8;

    /// <summary>The backend feature that switches guilds on.</summary>
    public const string GameFeature = "guilds";

    /// <summary>Tuning key: the day of the week the guild vault opens, 0 = Sunday to 6 = Saturday.</summary>
    public const string GuildVaultStartDayKey = "guildVaultStartDay";

    /// <summary>Join-method names by <see cref="GuildJoinMethod"/>.</summary>
    public static readonly IReadOnlyList<string> GuildJoinMethodNames = ["open", "private"];

    static GuildUtilities()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Where donation grants come from: the "guildVaultDonationRewardTable" set unless a test replaces it.</summary>
    public static IGuildDonationRewards DonationRewards { get; set; } = null!;

    /// <summary>Puts the default back: the grants of the loaded rules set.</summary>
    public static void Reset() => DonationRewards = new RulesDataDonationRewards();

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    /// <summary>The local player's guild; none without one (a guild record without a hash stands for none).</summary>
    public static Guild? LocalPlayerGuild
    {
        get
        {
            var guild = Profile?.Guild;
            return string.IsNullOrEmpty(guild?.Hash) ? null : guild;
        }
    }

    /// <summary>The local player's rank in the guild; none without a guild or when the guild does not list the player.</summary>
    public static MemberRank? LocalPlayerGuildRank
    {
        get
        {
            var guild = LocalPlayerGuild;
            var playerId = Profile?.PlayerId;
            if (guild?.MemberRanks == null || playerId == null)
                return null;

            return guild.MemberRanks.TryGetValue(playerId, out var rank) ? rank : null;
        }
    }

    /// <summary>The first guild reward vault (of <see cref="GuildVaultTier"/>) waiting in the local player's vaults, or none.</summary>
    public static Vault? UnlockedGuildVault => UnlockedGuildVaultOf(Profile);

    /// <summary>The first guild reward vault waiting in <paramref name="profile"/>'s vaults, or none.</summary>
    public static Vault? UnlockedGuildVaultOf(PlayerProfile? profile) => profile?.Vaults.FirstOrDefault(v => v?.Tier == GuildVaultTier);

    /// <summary>The guild's vault while one is running (its start is not 0); none otherwise.</summary>
    public static GuildVault? LocalPlayerGuildVault
    {
        get
        {
            var vault = LocalPlayerGuild?.GuildVault;
            return vault != null && vault.CreatedTs != 0 ? vault : null;
        }
    }

    static int[] TierRequirements => GameTuningDataFacade.Instance.GetIntArrayValue(Constants.GuildVaultUnlockDonationRequirementTiers) ?? [];

    /// <summary>The number of vault tiers.</summary>
    public static int MaxGuildVaultTier => TierRequirements.Length;

    /// <summary>The points a tier needs; 0 for a tier that does not exist.</summary>
    public static int VaultTierRequirements(int index)
    {
        var tiers = TierRequirements;
        if ((uint)index < (uint)tiers.Length)
            return tiers[index];

        Log.Error($"guild vault: no tier {index} of {tiers.Length}");
        return 0;
    }

    /// <summary>The most vault points the player's level may donate in one donation window; 0 for an unknown level.</summary>
    public static int MaxPointsPerDonationWindow
    {
        get
        {
            var profile = Profile;
            if (profile == null)
                return 0;

            var levels = PlayerLevelProgressionDataFacade.Instance;
            var index = levels.GetIndex(profile.Level);
            return index < 0 ? 0 : levels.GetMaxGuildVaultPointsPerDonationWindow(index);
        }
    }

    static TimeSpan DonationWindowLength => TimeSpan.FromSeconds(Math.Max(0, GameTuningDataFacade.Instance.GetIntValue(Constants.GuildVaultDonationTimerRefreshSeconds)));

    /// <summary>
    /// The open donation window of <paramref name="profile"/> in the local player's guild vault, as its last
    /// donation: a window opens with a donation and lasts "guildVaultDonationTimerRefreshSeconds". None when the
    /// player's last donation is older, or without vault or donations.
    /// </summary>
    public static DonationInfo? GetCurrentDonationSession(PlayerProfile? profile)
    {
        var history = DonationHistoryOf(profile);
        if (history == null || history.Length == 0)
            return null;

        var last = history[^1];
        if (last == null)
            return null;

        var age = BackendManager.UtcNowServerAdjusted - BackendManager.ServerTimestampToDateTime(last.CreatedTs);
        return age < DonationWindowLength ? last : null;
    }

    /// <summary>The local player's points in the open donation window; 0 without one.</summary>
    public static int PointsDonatedInCurrentSession => GetCurrentDonationSession(Profile)?.PointsDonated ?? 0;

    /// <summary>
    /// The vault points the local player may still donate: what the window allows less what the open window holds,
    /// and on the last tier no more than that tier still needs. 0 without a vault and once the last tier is done;
    /// never below 0.
    /// </summary>
    public static int PointsRemainingToDonate
    {
        get
        {
            var vault = LocalPlayerGuildVault;
            if (vault == null)
                return 0;

            var maxTier = MaxGuildVaultTier;
            if (vault.Tier >= maxTier)
                return 0;

            var points = MaxPointsPerDonationWindow - PointsDonatedInCurrentSession;
            if (vault.Tier + 1 == maxTier)
                points = Math.Min(points, VaultTierRequirements(vault.Tier) - vault.DonatedPoints);

            // NOTE: a window holding more than the maximum (the level dropped, or the tuning changed) or a tier
            // already over its requirement leaves nothing to donate rather than a negative amount.
            return Math.Max(0, points);
        }
    }

    /// <summary>Whether a guild invite waits or the local player may still donate.</summary>
    public static bool HasPendingGuildActivity => Profile?.GuildInvites is { Count: > 0 } || PointsRemainingToDonate > 0;

    /// <summary>Time until the vault ends; none without a vault.</summary>
    public static TimeSpan? TimeUntilGuildVaultEnd
    {
        get
        {
            var vault = LocalPlayerGuildVault;
            return vault == null ? null : BackendManager.ServerTimestampToDateTime(vault.EndTs) - BackendManager.UtcNowServerAdjusted;
        }
    }

    /// <summary>
    /// Time until the vault next opens: the next local midnight, in the guild's time zone, of the weekday
    /// "guildVaultStartDay", a full week ahead when today is that day. Zero without a guild.
    /// </summary>
    public static TimeSpan TimeUntilGuildVaulStart
    {
        get
        {
            var guild = LocalPlayerGuild;
            if (guild == null)
                return TimeSpan.Zero;

            var now = BackendManager.UtcNowServerAdjusted;
            var offset = TimeSpan.FromHours(guild.UtcOffset);
            var localDate = (now + offset).Date;
            var today = (int)localDate.DayOfWeek;

            var startDay = GameTuningDataFacade.Instance.GetIntValue(GuildVaultStartDayKey);
            if (startDay is < 0 or > 6)
            {
                Log.Error($"guild vault: start day {startDay} is not a day of the week; Sunday is used");
                startDay = 0;
            }

            var days = today < startDay ? startDay - today : startDay - today + 7;
            var start = localDate.AddDays(days) - offset;
            return start - now;
        }
    }

    /// <summary>
    /// Time left in the open donation window, never past the vault's end; without an open window, the time until the
    /// vault ends. Zero without a vault.
    /// </summary>
    public static TimeSpan GetRemainingTimeInCurrentDonationSession()
    {
        var untilEnd = TimeUntilGuildVaultEnd;
        if (untilEnd == null)
            return TimeSpan.Zero;

        var session = GetCurrentDonationSession(Profile);
        if (session == null)
            return untilEnd.Value;

        var windowEnd = BackendManager.ServerTimestampToDateTime(session.CreatedTs) + DonationWindowLength;
        var untilWindowEnd = windowEnd - BackendManager.UtcNowServerAdjusted;
        return untilWindowEnd < untilEnd.Value ? untilWindowEnd : untilEnd.Value;
    }

    /// <summary>Every point <paramref name="profile"/> donated to the local player's guild vault; 0 without vault or history.</summary>
    public static int TotalPointsDonated(PlayerProfile? profile) =>
        DonationHistoryOf(profile)?.Sum(donation => donation?.PointsDonated ?? 0) ?? 0;

    static DonationInfo?[]? DonationHistoryOf(PlayerProfile? profile)
    {
        var vault = LocalPlayerGuildVault;
        var playerId = profile?.PlayerId;
        if (vault?.DonationHistory == null || playerId == null)
            return null;

        return vault.DonationHistory.TryGetValue(playerId, out var history) ? history : null;
    }

    /// <summary>The donation reward row of the card's rarity; -1 for a card the rules data do not know or a rarity without a row.</summary>
    public static int GuildVaultDonationRewardTableIndex(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var cards = CardSimDataFacade.Instance;
        var cardIndex = cards.GetIndex(card.CardId);
        return cardIndex < 0 ? -1 : DonationRewards.GetIndex(cards.GetRarity(cardIndex));
    }

    /// <summary>The vault points a donated copy of the card grants; 0 without a reward row.</summary>
    public static int DonationPoints(Card card)
    {
        var index = GuildVaultDonationRewardTableIndex(card);
        return index < 0 ? 0 : DonationRewards.GetVaultPoints(index);
    }

    public static int XpAwardedForDonation(int rewardIndex) => rewardIndex < 0 ? 0 : DonationRewards.GetXp(rewardIndex);

    public static int GoldAwardedForDonation(int rewardIndex) => rewardIndex < 0 ? 0 : DonationRewards.GetGold(rewardIndex);

    public static bool CanLocalPlayerDonate(int cardPointValue, int pointsRemaining) => pointsRemaining >= cardPointValue;

    /// <summary>
    /// Whether the local player may donate a copy of <paramref name="card"/>: points remain, the player owns a copy,
    /// and the card's worth fits in what remains. A card without a reward row cannot be donated.
    /// </summary>
    public static bool CanLocalPlayerDonate(Card card, int pointsRemaining)
    {
        ArgumentNullException.ThrowIfNull(card);

        // NOTE: without a reward row the card would count as worth 0 points and always fit; the backend grants
        // nothing for it, so it is refused here.
        return pointsRemaining != 0 && card.Count != 0 && GuildVaultDonationRewardTableIndex(card) >= 0
            && pointsRemaining >= DonationPoints(card);
    }

    /// <summary>The name of the join method; empty for a value that has none.</summary>
    public static string GetJoinMethodName(GuildJoinMethod joinMethod) =>
        (uint)joinMethod < (uint)GuildJoinMethodNames.Count ? GuildJoinMethodNames[(int)joinMethod] : string.Empty;

    /// <summary>No grants known: every rarity lacks a row.</summary>
    /// <summary>The grants of the loaded "guildVaultDonationRewardTable" set.</summary>
    public sealed class RulesDataDonationRewards : IGuildDonationRewards
    {
        static GuildVaultDonationRewardTableFacade Set => GuildVaultDonationRewardTableFacade.Instance;

        public int GetIndex(CardRarity rarity) => Set.GetIndex(rarity);

        public int GetVaultPoints(int index) => Set.GetVaultPoints(index);

        public int GetXp(int index) => Set.GetXp(index);

        public int GetGold(int index) => Set.GetGold(index);
    }

    /// <summary>No grants known: nothing can be donated.</summary>
    public sealed class NoDonationRewards : IGuildDonationRewards
    {
        public int GetIndex(CardRarity rarity) => -1;

        public int GetVaultPoints(int index) => 0;

        public int GetXp(int index) => 0;

        public int GetGold(int index) => 0;
    }
}
