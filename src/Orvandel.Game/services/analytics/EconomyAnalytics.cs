using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace ZorvClient;

/// <summary>
/// The analytics events of purchases, vault actions, harvests, kingdom repairs, upgrades and moves, guilds, the
/// profile, interface taps, failed sign-ins, backend time-outs and frame rates: one builder per trigger event, each starting from the local player's base parameters. The analytics
/// manager hooks them all up once the library has started (<see cref="Listen"/>) and takes the same set off again.
/// </summary>
public static class EconomyAnalytics
{
    static PlayerProfile? Local => LocalPlayer.Instance?.Profile;

    /// <summary>The "transaction" event: progress counters, names, both product records, balances.</summary>
    public static AnalyticsEvent TransactionEvent(string name, string type, TelemetryProducts received, TelemetryProducts spent, PlayerProfile? profile)
    {
        var e = AnalyticsBuilders.BaseEvent("transaction", profile);
        AnalyticsBuilders.AddProgressCounters(e, profile);
        return e.AddParam("transactionName", name)
            .AddParam("transactionType", type)
            .AddParam("productsReceived", received)
            .AddParam("productsSpent", spent)
            .AddParam("revenueValidated", 1)
            .AddParam("goldBalance", profile?.Gold ?? 0)
            .AddParam("crownBalance", profile?.Crowns ?? 0)
            .AddParam("crystalBalance", profile?.Crystals ?? 0);
    }

    static string RewardTypeName(int type) => Enum.IsDefined(typeof(RewardType), type) ? ((RewardType)type).ToString() : type.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A store purchase as a transaction: spent is the real price in hundredths (the platform's, else US dollars) or
    /// the game-currency cost for the player's league; received is the product's own rewards (the granted ones, named
    /// "UnknownProduct", when no product matched); the name follows the rewards' types.
    /// </summary>
    public static AnalyticsEvent StorePurchaseEvent(Product? product, IReadOnlyList<Reward> granted, PlayerProfile? profile, string currencyCode = "USD")
    {
        var spent = new TelemetryProducts();
        switch (product)
        {
            case HardCurrencyProduct hard:
                spent.RealCurrency = (currencyCode, AnalyticsBuilders.RealAmountInCents(hard.UsdPrice / 100m));
                break;
            case SoftCurrencyProduct soft when soft.CostFor(profile?.LeagueLevel ?? 0)?.Cost is { } cost:
                spent.VirtualCurrencies.Add((RewardTypeName(cost.Type), AnalyticsBuilders.VirtualCurrencyType(cost.Type), cost.Count));
                break;
        }

        var rewards = product != null ? product.Rewards?.Cast<Reward>().ToList() ?? [] : granted.ToList();
        var item = product?.BrenkProductId ?? "UnknownProduct";
        var received = new TelemetryProducts();
        foreach (var reward in rewards)
        {
            if (reward.Type is (int)RewardType.Crowns or (int)RewardType.Gold or (int)RewardType.Crystals)
                received.VirtualCurrencies.Add((RewardTypeName(reward.Type), AnalyticsBuilders.VirtualCurrencyType(reward.Type), reward.Count));
            else
                received.Items.Add((item, RewardTypeName(reward.Type), reward.Count));
        }

        var name = AnalyticsBuilders.PurchaseTransactionName(rewards.Select(r => r.Type).ToList());
        return TransactionEvent(name, AnalyticsBuilders.TransactionTypePurchase, received, spent, profile);
    }

    /// <summary>The level of the profile's first card of that id; 0 when the player holds none.</summary>
    static int CardLevel(PlayerProfile? profile, int cardId) => profile?.PlayerCards.Find(c => c != null && c.CardId == cardId)?.Level ?? 0;

    /// <summary>"mineCollected": the currency's name, the level of the harvester room's card, the gold or crystals collected.</summary>
    public static AnalyticsEvent MineCollectedEvent(Harvester harvester, CurrencyType currency, int amount, PlayerProfile? profile)
    {
        var cardId = 0;
        var row = CardSimDataFacade.Instance.GetIndex(harvester.RoomId, CardType.Room);
        if (row >= 0)
            cardId = CardSimDataFacade.Instance.GetCardID(row);

        return AnalyticsBuilders.BaseEvent("mineCollected", profile)
            .AddParam("mineType", currency.ToString())
            .AddParam("cardLevel", CardLevel(profile, cardId))
            .AddParam("gold", currency == CurrencyType.Gold ? amount : 0)
            .AddParam("crystal", currency == CurrencyType.Crystals ? amount : 0);
    }

    /// <summary>"kingdomMineCollected": the card's level and, for an amount, the mine's kind and what it gave.</summary>
    public static AnalyticsEvent KingdomMineCollectedEvent(int cardId, CurrencyType currency, int amount, PlayerProfile? profile)
    {
        var e = AnalyticsBuilders.BaseEvent("kingdomMineCollected", profile).AddParam("cardLevel", CardLevel(profile, cardId));
        if (amount == 0)
            return e;
        return currency switch
        {
            CurrencyType.Gold => e.AddParam("mineType", "gold mine").AddParam("gold", amount),
            CurrencyType.Crystals => e.AddParam("mineType", "crystal mine").AddParam("crystal", amount),
            CurrencyType.Stone => e.AddParam("mineType", "quarry").AddParam("stone", amount),
            _ => e,
        };
    }

    public static AnalyticsEvent RepairFortressEvent(int health, int change, int cost, string fortressId, PlayerProfile? profile) =>
        AnalyticsBuilders.BaseEvent("repairFortress", profile)
            .AddParam("health", health).AddParam("healthGained", change).AddParam("stoneSpent", cost).AddParam("fortressID", fortressId);

    /// <summary>
    /// The guild events' base: the player's rank in the guild when there is one, then the guild's id, medal
    /// requirement, medals, members, privacy and territory (the given guild, else the player's; with none, only the
    /// player's base parameters).
    /// </summary>
    public static AnalyticsEvent GuildEvent(string name, Guild? guild, PlayerProfile? profile)
    {
        var e = AnalyticsBuilders.BaseEvent(name, profile);
        guild ??= profile?.Guild;
        if (guild == null)
            return e;
        if (profile?.PlayerId is { } id && profile.Guild is { } own && own.MemberRanks.TryGetValue(id, out var rank))
            e.AddParam("userRank", rank.ToString());
        return e.AddParam("guildID", guild.Hash)
            .AddParam("guildMedalReq", guild.MedalRequirement)
            .AddParam("guildMedals", guild.GuildMedals)
            .AddParam("guildMembers", guild.MemberCount)
            .AddParam("guildPrivacy", guild.JoinMethod)
            .AddParam("guildTerritory", guild.Region?.RegionName);
    }

    /// <summary>
    /// "guildDonate": the guild's base, the card, its rarity's name and the copies given, and what they earned: the
    /// guild vault's points, the donor's gold and experience (each per copy from the donation rewards of the card's
    /// rarity; 0 for a card the rules lack).
    /// </summary>
    public static AnalyticsEvent GuildDonateEvent(Card card, int count, PlayerProfile? profile)
    {
        ArgumentNullException.ThrowIfNull(card);
        var cards = CardSimDataFacade.Instance;
        var index = cards.GetIndex(card.CardId);
        var rarity = index < 0 ? CardRarity.Invalid : cards.GetRarity(index);
        var row = GuildUtilities.GuildVaultDonationRewardTableIndex(card);
        return GuildEvent("guildDonate", null, profile)
            .AddParam("cardId", card.CardId)
            .AddParam("cardRarity", rarity.ToString())
            .AddParam("cardCount", count)
            .AddParam("vaultPoints", count * GuildUtilities.DonationPoints(card))
            .AddParam("gold", count * GuildUtilities.GoldAwardedForDonation(row))
            .AddParam("xpGained", count * GuildUtilities.XpAwardedForDonation(row));
    }

    /// <summary>"guildSettings": the guild as it stands, and of the edit only what it changes.</summary>
    public static AnalyticsEvent GuildSettingsEvent(Guild edited, PlayerProfile? profile)
    {
        var e = AnalyticsBuilders.BaseEvent("guildSettings", profile);
        var current = profile?.Guild;
        e.AddParam("guildID", current?.Hash).AddParam("guildMedals", current?.GuildMedals ?? 0).AddParam("guildMembers", current?.MemberCount ?? 0);
        if (edited.JoinMethod != current?.JoinMethod)
            e.AddParam("guildPrivacy", edited.JoinMethod);
        if (edited.Region?.RegionName != current?.Region?.RegionName)
            e.AddParam("guildTerritory", edited.Region?.RegionName);
        if (edited.MedalRequirement != current?.MedalRequirement)
            e.AddParam("guildMedalReq", edited.MedalRequirement);
        return e;
    }

    const string TimePattern = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>
    /// "vaultUnlocked" or "vaultOpened". An opened vault first tells what its type adds (a guild vault its league, a
    /// daily-mission vault the seconds since its mission began, a league vault its tier and season from the contextual
    /// data, a bonus vault where it came from), then when it was ready and opened, the seconds between (positive when
    /// opened early), its card rewards numbered from 1, its crowns, gold and crystals and the cards' total.
    /// </summary>
    public static AnalyticsEvent VaultActionEvent(Vault vault, VaultAction action, IReadOnlyList<Reward>? rewards, Mission? mission, DateTime nowUtc, PlayerProfile? profile)
    {
        var e = AnalyticsBuilders.BaseEvent(action == VaultAction.Open ? "vaultOpened" : "vaultUnlocked", profile);
        if (action == VaultAction.Open)
        {
            switch ((VaultType)vault.Type)
            {
                case VaultType.Guild:
                    e.AddParam("guildTier", vault.PlayerLeagueLevel);
                    break;
                case VaultType.DailyMission when mission != null:
                    e.AddParam("timeToCompletion", (nowUtc - BackendManager.ServerTimestampToDateTime(mission.CreationTs)).TotalSeconds);
                    break;
                case VaultType.League:
                    var (tier, season) = AnalyticsBuilders.LeagueVaultTier(vault.ContextualData);
                    e.AddParam("vaultTier", tier).AddParam("seasonId", season).AddParam("seasonLeague", vault.PlayerLeagueLevel);
                    break;
                case VaultType.Bonus:
                    e.AddParam("vaultTier", vault.ContextualData != 0 ? "Challenge" : "DailyMission");
                    break;
                case VaultType.Campaign:
                    AddCampaignParameters(e, vault.ContextualData, CampaignRewardsSharedDataFacade.Instance, CampaignStructureSharedDataFacade.Instance);
                    break;
            }

            var ready = BackendManager.ServerTimestampToDateTime(vault.ExpirationTimestamp);
            e.AddParam("timeVaultReady", ready.ToString(TimePattern, CultureInfo.InvariantCulture))
                .AddParam("timeVaultOpened", nowUtc.ToString(TimePattern, CultureInfo.InvariantCulture))
                .AddParam("timeDifference", (ready - nowUtc).TotalSeconds);
            int n = 1, cards = 0;
            foreach (var reward in rewards ?? [])
            {
                switch ((RewardType)reward.Type)
                {
                    case RewardType.Card:
                        e.AddParam("cardId_" + n.ToString(CultureInfo.InvariantCulture), reward.TypeId)
                            .AddParam("cardAmount_" + n.ToString(CultureInfo.InvariantCulture), reward.Count);
                        n++;
                        cards += reward.Count;
                        break;
                    case RewardType.Crowns:
                        e.AddParam("crowns", reward.Count);
                        break;
                    case RewardType.Gold:
                        e.AddParam("gold", reward.Count);
                        break;
                    case RewardType.Crystals:
                        e.AddParam("crystal", reward.Count);
                        break;
                }
            }

            e.AddParam("cardCount", cards);
        }

        return DeltaDNAManager.AddVaultParameters(e, vault, profile);
    }

    /// <summary>
    /// Where a campaign vault was won, from its campaign reward: a chapter's star reward adds "campaignChapter" (the
    /// chapter's telemetry id), a level's completion reward that and "campaignLevel" (the level's telemetry id); a
    /// reward for the campaign's total stars adds nothing. A reward, chapter or level the rules data do not hold adds
    /// nothing of what it would name (a level missing from its chapter leaves the chapter), so the event still goes.
    /// </summary>
    public static void AddCampaignParameters(AnalyticsEvent e, int campaignRewardId, CampaignRewardsSharedDataFacade rewards, CampaignStructureSharedDataFacade structure)
    {
        int row = rewards.GetIndex(campaignRewardId);
        if (row < 0)
            return;
        var condition = rewards.GetAwardCondition(row);
        if (condition is not (CampaignRewardAwardCondition.LevelComplete or CampaignRewardAwardCondition.StarsInChapter))
            return;
        int chapter = structure.GetChapterIndex(rewards.GetChapterId(row));
        if (chapter < 0)
            return;
        e.AddParam("campaignChapter", structure.GetChapterTelemetryID(chapter));
        if (condition != CampaignRewardAwardCondition.LevelComplete)
            return;
        int level = structure.GetLevelIndex(chapter, rewards.GetLevelId(row));
        if (level >= 0)
            e.AddParam("campaignLevel", structure.GetLevelTelemetryID(chapter, level) ?? "");
    }

    /// <summary>Raises the trigger of an opened vault with its rewards and, for a daily-mission vault, the mission of its slot.</summary>
    public static void SendVaultOpened(Vault vault, IReadOnlyList<Reward> rewards)
    {
        var mission = vault.Type == (int)VaultType.DailyMission ? Local?.Missions.Find(m => m != null && m.Slot == vault.Slot) : null;
        TelemetryVaultAction.SendMessage(vault, VaultAction.Open, rewards, mission);
    }

    /// <summary>Raises the transaction of a vault unlocked early: the vault (its tier's internal name, its type) received for the crowns spent.</summary>
    public static void SendVaultSpeedUp(Vault vault, int crowns)
    {
        var received = new TelemetryProducts();
        received.Items.Add((DeltaDNAManager.VaultTierName(vault.Tier), ((VaultType)vault.Type).ToString(), 1));
        var spent = new TelemetryProducts();
        spent.VirtualCurrencies.Add(("Crowns", "PREMIUM", crowns));
        TelemetryTransaction.SendMessage("VaultSpeedUp", AnalyticsBuilders.TransactionTypePurchase, received, spent);
    }

    /// <summary>
    /// Raises the purchase of a vault's crystal boost: as received each card whose final count exceeds what the vault
    /// first showed (by its localized name, the difference), as spent the crystals.
    /// </summary>
    public static void SendVaultJuiced(Vault vault, IReadOnlyList<Reward> shown, IReadOnlyList<Reward> final, int crystals)
    {
        var received = new TelemetryProducts();
        foreach (var card in final.Where(r => r.Type == (int)RewardType.Card).GroupBy(r => r.TypeId))
        {
            int more = card.Sum(r => r.Count) - shown.Where(r => r.Type == (int)RewardType.Card && r.TypeId == card.Key).Sum(r => r.Count);
            if (more > 0)
                received.Items.Add((BackendHooks.Localize.Value(ProgressionAnalytics.CardName(card.Key) ?? ""), "Card", more));
        }

        var spent = new TelemetryProducts();
        spent.VirtualCurrencies.Add(("Crystals", "GRIND", crystals));
        TelemetryJuicedVaultPurchase.SendMessage(received, spent, vault);
    }

    /// <summary>The "VaultJuicePurchase" transaction of a boosted vault, then the vault's tier and type.</summary>
    public static AnalyticsEvent JuicedVaultEvent(TelemetryProducts received, TelemetryProducts spent, Vault vault, PlayerProfile? profile) =>
        TransactionEvent("VaultJuicePurchase", AnalyticsBuilders.TransactionTypePurchase, received, spent, profile)
            .AddParam("vaultTier", DeltaDNAManager.VaultTierName(vault.Tier))
            .AddParam("vaultType", ((VaultType)vault.Type).ToString());

    static readonly Action<TelemetryProducts, TelemetryProducts, Vault> onJuiced = static (r, s, v) => Record(JuicedVaultEvent(r, s, v, Local));

    static readonly Action<Vault, VaultAction, IReadOnlyList<Reward>?, Mission?> onVaultAction = static (vault, action, rewards, mission) =>
        Record(VaultActionEvent(vault, action, rewards, mission, BackendManager.UtcNowServerAdjusted, Local));

    /// <summary>"framerate" of one game mode's recording; none when nothing was measured.</summary>
    public static AnalyticsEvent? FrameRateEvent(string key, float low, float high, PlayerProfile? profile) =>
        low == float.MaxValue || high == -float.MaxValue
            ? null
            : AnalyticsBuilders.BaseEvent("framerate", profile)
                .AddParam("gamemode", key).AddParam("lowMark", low).AddParam("highMark", high)
                .AddParam("deviceName", Environment.MachineName).AddParam("buildType", "RELEASE");

    static readonly string[] HighKeys = Array.ConvertAll(BrenkCommon.Client.DeviceStats.AndroidStats.FieldNames, n => "high_" + n);
    static readonly string[] LowKeys = Array.ConvertAll(BrenkCommon.Client.DeviceStats.AndroidStats.FieldNames, n => "low_" + n);

    /// <summary>
    /// "androidDeviceStats" of one game mode's memory marks: the nine highest figures, then the nine lowest, in
    /// megabytes, then the device; the game mode's key is not sent.
    /// </summary>
    public static AnalyticsEvent DeviceStatsEvent(BrenkCommon.Client.DeviceStats.AndroidStats stats, PlayerProfile? profile)
    {
        var e = AnalyticsBuilders.BaseEvent("androidDeviceStats", profile);
        for (var i = 0; i < HighKeys.Length; i++)
            e.AddParam(HighKeys[i], stats.Marks[i].HighMark);
        for (var i = 0; i < LowKeys.Length; i++)
            e.AddParam(LowKeys[i], stats.Marks[i].LowMark);
        return e.AddParam("deviceName", Environment.MachineName).AddParam("buildType", "RELEASE");
    }

    /// <summary>"guildReplay": the guild's base and, seen from the local player, the shared battle's outcome.</summary>
    public static AnalyticsEvent GuildReplayEvent(BattleSummary summary, PlayerProfile? profile) =>
        AnalyticsBuilders.AddReplayData(GuildEvent("guildReplay", null, profile), summary.Defender?.PlayerId, profile?.PlayerId, summary.AttackerStars, summary.DefenderStars);

    static readonly Action<int, int> onFortressUpgrade = static (level, stone) =>
        Record(AnalyticsBuilders.BaseEvent("kingdomUpgrade", Local).AddParam("kingdomLevel", level).AddParam("stoneSpent", stone));
    static readonly Action<int> onMoveFortress = static distance => Record(AnalyticsBuilders.BaseEvent("moveFortress", Local).AddParam("distance", distance));
    static readonly Action<string, float, float> onFrameRate = static (key, low, high) =>
    {
        if (FrameRateEvent(key, low, high, Local) is { } e)
            Record(e);
    };
    static readonly Action<string, BrenkCommon.Client.DeviceStats.AndroidStats> onDeviceStats = static (_, stats) => Record(DeviceStatsEvent(stats, Local));
    static readonly Action<BattleSummary> onGuildShareReplay = static summary => Record(GuildReplayEvent(summary, Local));
    static readonly EventHandler onTimeout = static (sender, _) =>
    {
        if (sender is BackendEventTimeout timeout)
            Record(AnalyticsBuilders.BaseEvent("onlineTimeout", Local).AddParam("gsEventName", timeout.EventName));
    };

    static readonly Action<Product?, IReadOnlyList<Reward>> onStorePurchase = static (p, r) => Record(StorePurchaseEvent(p, r, Local));
    static readonly Action<string, string, TelemetryProducts, TelemetryProducts> onTransaction = static (n, t, r, s) => Record(TransactionEvent(n, t, r, s, Local));
    static readonly Action<Harvester, CurrencyType, int> onMine = static (h, c, a) => Record(MineCollectedEvent(h, c, a, Local));
    static readonly Action<int, CurrencyType, int> onKingdomMine = static (id, c, a) => Record(KingdomMineCollectedEvent(id, c, a, Local));
    static readonly Action<int, int, int, string> onRepair = static (h, c, cost, id) => Record(RepairFortressEvent(h, c, cost, id, Local));
    static readonly Action<string> onAccepted = static id => Record(GuildEvent("guildAccepted", null, Local).AddParam("newGuildMemberUserID", id));
    static readonly Action onLeave = static () => Record(GuildEvent("guildLeave", null, Local));
    static readonly Action<string> onKick = static id => Record(GuildEvent("guildKicked", null, Local).AddParam("kickedPlayerID", id));
    static readonly Action<string, MemberRank, int> onRank = static (id, rank, change) =>
        Record(GuildEvent("guildRank", null, Local).AddParam("guildMemberID", id).AddParam("guildRank", rank.ToString()).AddParam("guildRankChange", change));
    static readonly Action<Card, int> onDonate = static (card, count) => Record(GuildDonateEvent(card, count, Local));
    static readonly Action<Guild> onRequest = static g => Record(GuildEvent("guildRequest", g, Local));
    static readonly Action<string> onRejected = static id => Record(GuildEvent("guildRejected", null, Local).AddParam("rejectedPlayerID", id));
    static readonly Action onCreate = static () => Record(GuildEvent("guildCreate", null, Local));
    static readonly Action<Guild> onSettings = static g => Record(GuildSettingsEvent(g, Local));
    static readonly Action onProfile = static () => Record(AnalyticsBuilders.BaseEvent("profile", Local).AddParam("name", Local?.PlayerName).AddParam("avatar", Local?.Avatar));
    static readonly Action<string, string, string, string> onUi = static (action, location, name, type) =>
        Record(AnalyticsBuilders.BaseEvent("uiInteraction", Local).AddParam("UIAction", action).AddParam("UILocation", location).AddParam("UIName", name).AddParam("UIType", type));
    static readonly Action<string> onAuthFail = static reason => Record(AnalyticsBuilders.BaseEvent("deviceAuthFail", Local).AddParam("reason", reason));

    // The screens' vault events, each turned into its trigger above.
    static readonly Action<Vault, IReadOnlyList<Reward>> onVaultOpened = SendVaultOpened;
    static readonly Action<Vault, int> onVaultSpedUp = SendVaultSpeedUp;
    static readonly Action<Vault, IReadOnlyList<Reward>, IReadOnlyList<Reward>, int> onVaultJuiced = SendVaultJuiced;

    static void Record(AnalyticsEvent e) => DeltaDNAManager.RecordEvent(e);

    /// <summary>Hooks every builder to its trigger event.</summary>
    public static void Listen()
    {
        TelemetrySendStorePurchase.AddListener(onStorePurchase);
        TelemetryVaultAction.AddListener(onVaultAction);
        TelemetryJuicedVaultPurchase.AddListener(onJuiced);
        ZorvClient.Kingdoms.KingdomFortressUpgrade.AddListener(onFortressUpgrade);
        ZorvClient.Kingdoms.KingdomMoveFortress.AddListener(onMoveFortress);
        TelemetrySendFrameRate.AddListener(onFrameRate);
        BrenkCommon.Client.AndroidStatsTelemetry.AddListener(onDeviceStats);
        TelemetryGuildShareReplay.AddListener(onGuildShareReplay);
        BrenkCommon.Core.EventManager.Instance.AddListener<BackendEventTimeout>(onTimeout);
        TelemetryTransaction.AddListener(onTransaction);
        TelemetryMineCollected.AddListener(onMine);
        TelemetryKingdomMineCollected.AddListener(onKingdomMine);
        TelemetryRepairFortress.AddListener(onRepair);
        TelemetryGuildAccepted.AddListener(onAccepted);
        TelemetryGuildLeave.AddListener(onLeave);
        TelemetryGuildKick.AddListener(onKick);
        TelemetryGuildRank.AddListener(onRank);
        TelemetryGuildRequest.AddListener(onRequest);
        TelemetryGuildDonate.AddListener(onDonate);
        TelemetryGuildRejected.AddListener(onRejected);
        TelemetryGuildCreate.AddListener(onCreate);
        TelemetryGuildSettings.AddListener(onSettings);
        TelemetrySendProfileChanged.AddListener(onProfile);
        TelemetryUIInteraction.AddListener(onUi);
        TelemetryDeviceAuthError.AddListener(onAuthFail);
        VaultOpened.AddListener(onVaultOpened);
        VaultSpedUp.AddListener(onVaultSpedUp);
        VaultJuiced.AddListener(onVaultJuiced);
    }

    /// <summary>Takes off exactly the set <see cref="Listen"/> hooked up.</summary>
    public static void StopListening()
    {
        TelemetrySendStorePurchase.RemoveListener(onStorePurchase);
        TelemetryVaultAction.RemoveListener(onVaultAction);
        TelemetryJuicedVaultPurchase.RemoveListener(onJuiced);
        ZorvClient.Kingdoms.KingdomFortressUpgrade.RemoveListener(onFortressUpgrade);
        ZorvClient.Kingdoms.KingdomMoveFortress.RemoveListener(onMoveFortress);
        TelemetrySendFrameRate.RemoveListener(onFrameRate);
        BrenkCommon.Client.AndroidStatsTelemetry.RemoveListener(onDeviceStats);
        TelemetryGuildShareReplay.RemoveListener(onGuildShareReplay);
        BrenkCommon.Core.EventManager.Instance.RemoveListener<BackendEventTimeout>(onTimeout);
        TelemetryTransaction.RemoveListener(onTransaction);
        TelemetryMineCollected.RemoveListener(onMine);
        TelemetryKingdomMineCollected.RemoveListener(onKingdomMine);
        TelemetryRepairFortress.RemoveListener(onRepair);
        TelemetryGuildAccepted.RemoveListener(onAccepted);
        TelemetryGuildLeave.RemoveListener(onLeave);
        TelemetryGuildKick.RemoveListener(onKick);
        TelemetryGuildRank.RemoveListener(onRank);
        TelemetryGuildRequest.RemoveListener(onRequest);
        TelemetryGuildDonate.RemoveListener(onDonate);
        TelemetryGuildRejected.RemoveListener(onRejected);
        TelemetryGuildCreate.RemoveListener(onCreate);
        TelemetryGuildSettings.RemoveListener(onSettings);
        TelemetrySendProfileChanged.RemoveListener(onProfile);
        TelemetryUIInteraction.RemoveListener(onUi);
        TelemetryDeviceAuthError.RemoveListener(onAuthFail);
        VaultOpened.RemoveListener(onVaultOpened);
        VaultSpedUp.RemoveListener(onVaultSpedUp);
        VaultJuiced.RemoveListener(onVaultJuiced);
    }
}
