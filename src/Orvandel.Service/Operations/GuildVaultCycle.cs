using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The guild vault's week: a vault opens at each guild-local midnight of the tuning's "guildVaultStartDay" (the
/// moment the guild screen's countdown ends) and runs for a week; when it ends every member who donated to it gets a
/// guild reward vault of the tier the guild reached. Settled lazily by the guild requests of the guild's members.
/// </summary>
public sealed partial class GuildOperations
{
    /// <summary>The vault tier of a guild reward vault in the vault sets.</summary>
    public const int GuildRewardVaultTier = 8;

    /// <summary>The vault type of a guild reward vault.</summary>
    public const int GuildRewardVaultType = 3;

    /// <summary>
    /// The last opening of a vault at or before <paramref name="nowMs"/>: the most recent guild-local midnight of
    /// weekday <paramref name="startDay"/> (0 Sunday to 6 Saturday; any other value counts as Sunday).
    /// </summary>
    public static long LastVaultStart(long nowMs, int utcOffsetHours, int startDay)
    {
        if (startDay is < 0 or > 6)
            startDay = 0;
        var offset = TimeSpan.FromHours(Math.Clamp(utcOffsetHours, -14, 14));
        var local = DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime + offset;
        var daysBack = ((int)local.DayOfWeek - startDay + 7) % 7;
        var start = local.Date.AddDays(-daysBack) - offset;
        return new DateTimeOffset(DateTime.SpecifyKind(start, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// Brings a guild's vault up to <paramref name="now"/>: an ended vault pays its donors once, and the vault of the
    /// week running now is opened when its start came after the guild was founded. Returns whether the guild changed
    /// (the caller saves it).
    /// </summary>
    bool SettleGuildVault(IStoreTransaction tx, GuildRow row, JsonObject guild, long now, Outbox outbox)
    {
        var changed = false;
        var vault = guild["guildVault"] as JsonObject;
        if (vault != null && Long(vault, "createdTs") != 0 && Long(vault, "endTs") <= now)
        {
            PayGuildVaultDonors(tx, vault, now, outbox);
            guild.Remove("guildVault");
            vault = null;
            changed = true;
        }

        var start = LastVaultStart(now, Number(guild, "utcOffset"), rules.TuningOr("guildVaultStartDay", 0));
        if (vault == null && start >= Long(guild, "createdTs"))
        {
            guild["guildVault"] = new JsonObject
            {
                ["_id"] = NewId(NewIdText()),
                ["createdTs"] = start,
                ["endTs"] = start + GuildVaultLifetimeMs,
                ["tier"] = 0,
                ["donatedPoints"] = 0,
                ["donationHistory"] = new JsonObject(),
            };
            Wall(tx, row, "GuildVaultStarted", null, now, new JsonObject(), outbox);
            changed = true;
        }

        // NOTE: a settled vault is a change of the guild, so its version moves on and members take the new copy.
        if (changed)
            guild["dataGenerationTime"] = Math.Max(now, Long(guild, "dataGenerationTime") + 1);
        return changed;
    }

    /// <summary>Settles the vault of the guild <paramref name="hash"/> and saves the guild when that changed it.</summary>
    void SettleGuildVault(IStoreTransaction tx, string? hash, long now, Outbox outbox)
    {
        if (hash == null || tx.Social.FindGuild(hash) is not { } row)
            return;
        var guild = Document(row);
        if (SettleGuildVault(tx, row, guild, now, outbox))
            tx.Social.SaveGuild(hash, Str(guild, "name")!, guild.ToJsonString(), row.IsBot, now);
    }

    /// <summary>
    /// Every player who donated points to the ended <paramref name="vault"/> gets a locked guild reward vault whose
    /// league level is the tier reached; nobody gets one from a vault that reached no tier.
    /// </summary>
    void PayGuildVaultDonors(IStoreTransaction tx, JsonObject vault, long now, Outbox outbox)
    {
        var tier = Number(vault, "tier");
        if (tier < 1 || vault["donationHistory"] is not JsonObject history)
            return;
        foreach (var (donor, sessions) in history)
        {
            var donated = (sessions as JsonArray)?.OfType<JsonObject>().Sum(s => Number(s, "pointsDonated")) ?? 0;
            if (donated <= 0 || tx.LoadProfile(donor) is not { } text || JsonNode.Parse(text) is not JsonObject profile)
                continue;
            var reward = Rewards.AddVault(profile, GuildRewardVaultTier, now, GuildRewardVaultType);
            reward["playerLeagueLevel"] = tier;
            SaveProfile(tx, donor, profile, now);
            outbox.Scripts.Add((donor, "Sync", ProfileScript(profile, now)));
        }
    }

    /// <summary>
    /// The vault points the player may still donate to <paramref name="vault"/> in the donation window open now: the
    /// level's "maxGuildVaultPointsPerDonationWindow" less what the window holds, and on the last tier no more than
    /// that tier still needs; 0 once the last tier is reached, never below 0.
    /// </summary>
    int DonationAllowance(JsonObject profile, JsonObject vault, string user, long now)
    {
        var tiers = rules.Tuning.GetIntArrayValue("guildVaultUnlockDonationRequirementTiers") ?? [];
        var tier = Number(vault, "tier");
        if (tier >= tiers.Length)
            return 0;
        var levelRow = rules.PlayerLevels.GetIndex(Number(profile, "level"));
        var allowance = levelRow < 0 ? 0 : rules.PlayerLevels.GetMaxGuildVaultPointsPerDonationWindow(levelRow);
        var window = rules.TuningOr("guildVaultDonationTimerRefreshSeconds", 28_800) * 1000L;
        if ((vault["donationHistory"] as JsonObject)?[user] is JsonArray sessions
            && sessions.LastOrDefault() is JsonObject last && now - Long(last, "createdTs") < window)
            allowance -= Number(last, "pointsDonated");
        if (tier + 1 == tiers.Length)
            allowance = Math.Min(allowance, tiers[tier] - Number(vault, "donatedPoints"));
        return Math.Max(0, allowance);
    }
}
