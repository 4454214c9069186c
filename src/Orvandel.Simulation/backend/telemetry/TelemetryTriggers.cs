using BrenkCommon.Core;
using ZorvCore.Backend.Model;
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.Telemetry;

// The events the game raises for analytics only: the part that sees the moment sends one, and the analytics
// builders turn it into their named events. Defined once here, beside the records they carry, so a sender in any
// layer and the builders share one definition. Sending with nobody listening does nothing.

/// <summary>A daily mission shows complete for the first time, once per mission.</summary>
public sealed class TelemetryCompleteDailyMission : StaticBaseEvent<TelemetryCompleteDailyMission, Mission>;

/// <summary>A missions-plus task was collected.</summary>
public sealed class TelemetryCompletePlusMission : StaticBaseEvent<TelemetryCompletePlusMission, PlusMission>;

/// <summary>A daily mission was rerolled: the card shown before, the new mission's vault tier name, the cost in crowns.</summary>
public sealed class TelemetryRefreshDailyMission : StaticBaseEvent<TelemetryRefreshDailyMission, Card?, string, int>;

/// <summary>A challenge's results showed: completed, the portal index, the turn count, how the battle ended.</summary>
public sealed class TelemetryCompleteGoddessChallenge : StaticBaseEvent<TelemetryCompleteGoddessChallenge, bool, int, int, CombatCompleteCondition>;

/// <summary>A replay was watched from a list: the battle and where ("BattleLog", "WYWA").</summary>
public sealed class TelemetryLogReplay : StaticBaseEvent<TelemetryLogReplay, BattleSummary, string>;

/// <summary>A replay shared on the guild wall was watched.</summary>
public sealed class TelemetryGuildReplay : StaticBaseEvent<TelemetryGuildReplay, GuildWallMessageShareReplay>;

/// <summary>A battle (not a replay) has its raid party at its portal.</summary>
public sealed class TelemetrySendBattleStarted : StaticBaseEvent<TelemetrySendBattleStarted>;

/// <summary>A fortress harvester was collected: the harvester, its currency, the amount.</summary>
public sealed class TelemetryMineCollected : StaticBaseEvent<TelemetryMineCollected, Harvester, CurrencyType, int>;

/// <summary>A kingdom harvester was collected: its card id, its currency, the amount.</summary>
public sealed class TelemetryKingdomMineCollected : StaticBaseEvent<TelemetryKingdomMineCollected, int, CurrencyType, int>;

/// <summary>A kingdom fortress was repaired: the health before, the change, the cost, the repaired fortress's id.</summary>
public sealed class TelemetryRepairFortress : StaticBaseEvent<TelemetryRepairFortress, int, int, int, string>;

/// <summary>An interface interaction: action, location, name, type.</summary>
public sealed class TelemetryUIInteraction : StaticBaseEvent<TelemetryUIInteraction, string, string, string, string>;

/// <summary>A transaction: its name, its type, the products received and spent.</summary>
public sealed class TelemetryTransaction : StaticBaseEvent<TelemetryTransaction, string, string, TelemetryProducts, TelemetryProducts>;

/// <summary>A vault opened with the crystal boost: the products received and spent, the vault.</summary>
public sealed class TelemetryJuicedVaultPurchase : StaticBaseEvent<TelemetryJuicedVaultPurchase, TelemetryProducts, TelemetryProducts, Vault>;

/// <summary>A vault began unlocking or was opened: the vault, the action, the rewards and the daily mission it paid (either may be absent).</summary>
public sealed class TelemetryVaultAction : StaticBaseEvent<TelemetryVaultAction, Vault, VaultAction, IReadOnlyList<Reward>?, Mission?>;

/// <summary>The service granted a store purchase: the product (absent when none matches) and the rewards.</summary>
public sealed class TelemetrySendStorePurchase : StaticBaseEvent<TelemetrySendStorePurchase, Product?, IReadOnlyList<Reward>>;

/// <summary>The player's avatar or name changed.</summary>
public sealed class TelemetrySendProfileChanged : StaticBaseEvent<TelemetrySendProfileChanged>;

/// <summary>A join request was accepted, with the player's id.</summary>
public sealed class TelemetryGuildAccepted : StaticBaseEvent<TelemetryGuildAccepted, string>;

/// <summary>A join request was declined, with the player's id.</summary>
public sealed class TelemetryGuildRejected : StaticBaseEvent<TelemetryGuildRejected, string>;

/// <summary>A member was removed from the guild, with the player's id.</summary>
public sealed class TelemetryGuildKick : StaticBaseEvent<TelemetryGuildKick, string>;

/// <summary>A member's rank changed: the member's id, the new rank, the change (+1 promote, -1 demote).</summary>
public sealed class TelemetryGuildRank : StaticBaseEvent<TelemetryGuildRank, string, MemberRank, int>;

/// <summary>The player left the guild.</summary>
public sealed class TelemetryGuildLeave : StaticBaseEvent<TelemetryGuildLeave>;

/// <summary>The player founded a guild.</summary>
public sealed class TelemetryGuildCreate : StaticBaseEvent<TelemetryGuildCreate>;

/// <summary>The player asked to join a guild.</summary>
public sealed class TelemetryGuildRequest : StaticBaseEvent<TelemetryGuildRequest, Guild>;

/// <summary>The guild's settings are about to be changed, with the edited record.</summary>
public sealed class TelemetryGuildSettings : StaticBaseEvent<TelemetryGuildSettings, Guild>;

/// <summary>A donation to the guild vault was sent: the card and the count.</summary>
public sealed class TelemetryGuildDonate : StaticBaseEvent<TelemetryGuildDonate, Card, int>;

/// <summary>A replay was shared with the guild.</summary>
public sealed class TelemetryGuildShareReplay : StaticBaseEvent<TelemetryGuildShareReplay, BattleSummary>;

/// <summary>A session's frame rates under one game mode: its key, the lowest and the highest frame rate measured.</summary>
public sealed class TelemetrySendFrameRate : StaticBaseEvent<TelemetrySendFrameRate, string, float, float>;

/// <summary>Device authentication failed, with the error code's name.</summary>
public sealed class TelemetryDeviceAuthError : StaticBaseEvent<TelemetryDeviceAuthError, string>;

/// <summary>What a vault action was.</summary>
public enum VaultAction
{
    Unlock,
    Open,
}

/// <summary>
/// The products of a transaction as the analytics library takes them: items (name, type, amount), virtual
/// currencies (name, type "PREMIUM" for crowns or "GRIND", amount) and at most one real currency (code, amount in
/// hundredths).
/// </summary>
public sealed class TelemetryProducts
{
    public List<(string Name, string Type, int Amount)> Items { get; } = [];

    public List<(string Name, string Type, long Amount)> VirtualCurrencies { get; } = [];

    public (string Code, int Amount)? RealCurrency { get; set; }
}
