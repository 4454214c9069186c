using ZorvCore.Backend.Model;

namespace ZorvClient;

/// <summary>The id given to each notification; a notification that opens the game comes back with it.</summary>
public enum NotificationType
{
    None = 0,
    FreeVault = 1,
    RaidVault = 2,
    VaultReminder = 3,
    ForgotVaultUnlock = 4,
    GoldMineCollect = 1000,
    CrystalFarmCollect = 1001,
    GuildVaultReward = 1200,
    GuildVaultRefresh = 1201,
    GuildVaultDonations = 1202,
    GuildInvite = 1203,
    SeasonNew = 1300,
    SeasonEndJoined = 1301,
    SeasonEndNoJoined = 1302,
    SeasonEndRewards = 1303,
    MissionsAvailable = 1400,
    RaidPartyReady = 2000,
}

/// <summary>One reminder to show after <see cref="DelaySeconds"/>: its title (already localized) and body key.</summary>
public readonly record struct ScheduledNotification(long DelaySeconds, string Title, string BodyKey, NotificationType Id);

/// <summary>
/// What the guild vault reminder reads of the player's guild now: a guild, a running vault, whether it is at its top
/// tier, the points the player may still donate in this window, and the seconds until the vault ends, until this
/// donation window ends and until the next vault opens.
/// </summary>
public readonly record struct GuildVaultFacts(bool HasGuild, bool HasVault, bool TopTier, int PointsRemaining,
    double SecondsUntilEnd, double SecondsLeftInWindow, double SecondsUntilStart);

/// <summary>
/// The reminders of a session's end, from the player's profile: vaults that finish unlocking, a vault left locked,
/// idle vault slots a day after the last raid vault, new daily missions, and raid parties that arrive or come home.
/// Delays are whole seconds (cut towards zero) from <c>nowMs</c>, the server-adjusted clock in milliseconds.
/// </summary>
/// <remarks>
/// A reminder due now or in the past, or one with an empty title or body, would show nothing useful (or at once);
/// <see cref="Build"/> leaves such reminders out, so an unlocking vault of another kind schedules nothing.
/// </remarks>
public static class NotificationSchedule
{
    public const long TwentyFourHours = 86400;
    public const long ForgotUnlockSeconds = 300;

    /// <summary>The raid party states a reminder is given for.</summary>
    public const int RaidPartyAssaulting = 2;
    public const int RaidPartyReturning = 3;

    /// <summary>Every reminder of <paramref name="profile"/>, in the order vaults, the guild vault, missions, raid parties.</summary>
    /// <param name="localize">A string-table key to its text.</param>
    /// <param name="vaultName">A vault tier to its localized name ("" when unknown).</param>
    /// <param name="raidParties">(depart ms, travel seconds, status) of each kingdom raid party.</param>
    public static List<ScheduledNotification> Build(PlayerProfile profile, long nowMs, Func<string, string> localize,
        Func<int, string>? vaultName = null, IEnumerable<(long DepartMs, long TravelSeconds, int Status)>? raidParties = null,
        GuildVaultFacts? guildVault = null)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var all = new List<ScheduledNotification>();
        Vaults(all, profile.Vaults, nowMs, localize, vaultName ?? (_ => ""));
        if (guildVault is { } facts && GuildVault(facts, localize) is { } guild)
            all.Add(guild);
        if (Missions(profile.Missions, nowMs) is { } missions)
            all.Add(new(missions, localize("$NOTIFICATION_NEW_DAILY_MISSIONS_TITLE"), "$NOTIFICATION_NEW_DAILY_MISSIONS", NotificationType.MissionsAvailable));
        var (arrival, home) = RaidParties(raidParties ?? [], nowMs);
        if (arrival is { } a)
            all.Add(new(a, localize("$NOTIFICATION_RAID_PARTY_ARRIVED_TITLE"), "$NOTIFICATION_RAID_PARTY_ARRIVED!", NotificationType.RaidPartyReady));
        if (home is { } h)
            all.Add(new(h, localize("$NOTIFICATION_RAID_PARTY_HOME_TITLE"), "$NOTIFICATION_RAID_PARTY_HOME", NotificationType.RaidPartyReady));
        all.RemoveAll(n => n.DelaySeconds <= 0 || string.IsNullOrEmpty(n.Title) || string.IsNullOrEmpty(n.BodyKey));
        return all;
    }

    /// <summary>
    /// The guild vault's reminder: with a running vault, when the player has donated all this window allows and the
    /// vault outlasts the window (and is not at its top tier), donations are possible again when the window ends;
    /// with no vault, the vault opens again. No guild, nothing.
    /// </summary>
    public static ScheduledNotification? GuildVault(GuildVaultFacts facts, Func<string, string> localize)
    {
        if (!facts.HasGuild)
            return null;
        if (!facts.HasVault)
            return new((long)facts.SecondsUntilStart, localize("$NOTIFICATION_GUILD_VAULT_REFRESHED_TITLE"), "$NOTIFICATION_GUILD_VAULT_REFRESHED", NotificationType.GuildVaultRefresh);
        if (facts.TopTier || facts.PointsRemaining > 0 || facts.SecondsUntilEnd <= facts.SecondsLeftInWindow)
            return null;
        return new((long)facts.SecondsLeftInWindow, localize("$NOTIFICATION_GUILD_VAULT_DONATION_READY_TITLE"), "$NOTIFICATION_GUILD_VAULT_DONATION_READY", NotificationType.GuildVaultDonations);
    }

    static void Vaults(List<ScheduledNotification> all, IEnumerable<Vault?> vaults, long nowMs, Func<string, string> localize, Func<int, string> vaultName)
    {
        int locked = 0;
        bool raidUnlocking = false;
        long largestRaidDelay = -1;
        foreach (var vault in vaults)
        {
            if (vault == null)
                continue;
            if (vault.State == (int)VaultState.Locked)
                locked++;
            if (vault.State != (int)VaultState.Unlocking)
                continue;
            long delay = Seconds(vault.ExpirationTimestamp - nowMs);
            switch ((VaultType)vault.Type)
            {
                case VaultType.Raid:
                    raidUnlocking = true;
                    largestRaidDelay = Math.Max(largestRaidDelay, delay);
                    all.Add(new(delay, Format(localize("$NOTIFICATION_VAULT_READY_TITLE"), vaultName(vault.Tier)), "$NOTIFICATION_VAULT_READY", NotificationType.RaidVault));
                    break;
                case VaultType.Free:
                    all.Add(new(delay, localize("$NOTIFICATION_FREE_VAULT_READY_TITLE"), "$NOTIFICATION_FREE_VAULT_READY", NotificationType.FreeVault));
                    break;
                default:
                    all.Add(new(delay, "", "", NotificationType.None));
                    break;
            }
        }

        if (!raidUnlocking && locked > 0)
            all.Add(new(ForgotUnlockSeconds, localize("$NOTIFICATION_FORGOT_UNLOCK_TITLE"), "$NOTIFICATION_FORGOT_UNLOCK", NotificationType.ForgotVaultUnlock));
        if (raidUnlocking && largestRaidDelay >= 0)
            all.Add(new(largestRaidDelay + TwentyFourHours, localize("$NOTIFICATION_OPEN_VAULT_SLOTS_TITLE"), "$NOTIFICATION_OPEN_VAULT_SLOTS", NotificationType.VaultReminder));
    }

    /// <summary>The smallest whole-second wait until a mission expires, among those at least a second away.</summary>
    public static long? Missions(IEnumerable<Mission?> missions, long nowMs)
    {
        long? smallest = null;
        foreach (var mission in missions)
        {
            if (mission == null)
                continue;
            long seconds = Seconds(mission.ExpirationTs - nowMs);
            if (seconds >= 1 && (smallest == null || seconds < smallest))
                smallest = seconds;
        }

        return smallest;
    }

    /// <summary>The smallest wait until an assaulting party arrives and until a returning one is home.</summary>
    public static (long? Arrival, long? Home) RaidParties(IEnumerable<(long DepartMs, long TravelSeconds, int Status)> parties, long nowMs)
    {
        long? arrival = null, home = null;
        foreach (var (departMs, travel, status) in parties)
        {
            if (travel == 0 || status is 0 or 1)
                continue;
            long arrivesMs = departMs + travel * 1000;
            if (arrivesMs < nowMs)
                continue;
            long delay = Seconds(arrivesMs - nowMs);
            if (status == RaidPartyAssaulting && (arrival == null || delay < arrival))
                arrival = delay;
            else if (status == RaidPartyReturning && (home == null || delay < home))
                home = delay;
        }

        return (arrival, home);
    }

    static long Seconds(long milliseconds) => milliseconds / 1000;

    static string Format(string pattern, string value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, value);
        }
        catch (FormatException)
        {
            return pattern;
        }
    }
}
