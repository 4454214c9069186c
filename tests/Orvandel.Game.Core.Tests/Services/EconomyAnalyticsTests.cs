/*
 * Checks the analytics events built by EconomyAnalytics, parameter by parameter. Some tests call a
 * builder and read the returned event; others set a MemoryAnalytics library as the service, start
 * it, call Listen, send a game message or call a Send method, and read the library's Pending list.
 * That second path changes process-wide state, so StopListening and ProcessState.Reset run in a
 * finally block before the assertions, and the class belongs to the process-state collection. One
 * test covers the text that AnalyticsEventLog writes for a product record.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using ZorvClient;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// The purchase, harvest and guild events carry what the reports read: the transaction's name and both product
/// records, only the parts of a kingdom harvest and a guild edit that happened, and product records in the log.
/// </summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class EconomyAnalyticsTests
{
    /// <summary>
    /// Shared by several tests, so it must stay unchanged. League level 4 falls between two cost
    /// entries of Soft, and the three balances differ so that reading the wrong one shows.
    /// </summary>
    static readonly PlayerProfile Player = new() { PlayerId = "me", LeagueLevel = 4, Gold = 10, Crowns = 2, Crystals = 30 };

    /// <summary>
    /// Builds a product priced by league: the entry with the highest LeagueLevel not above the
    /// player's applies. The prices are 10 from league 0, 30 from league 3 and 60 from league 6,
    /// all in crystals (type 4). In rewards, type 1 is a card, 2 crowns, 3 gold, 4 crystals and 5 a
    /// vault.
    /// </summary>
    static SoftCurrencyProduct Soft(params (int Type, int Count)[] rewards) => new()
    {
        BrenkProductId = "soft_p",
        Rewards = [.. rewards.Select(r => new ProductReward { Type = r.Type, Count = r.Count })],
        Costs =
        [
            new ProductCost { Cost = new Reward { Type = 4, Count = 10 }, LeagueLevel = 0 },
            new ProductCost { Cost = new Reward { Type = 4, Count = 30 }, LeagueLevel = 3 },
            new ProductCost { Cost = new Reward { Type = 4, Count = 60 }, LeagueLevel = 6 },
        ],
    };

    /// <summary>
    /// Reads a parameter's value, and gives null when the event lacks it. A test that must prove
    /// absence checks HasParam or the parameter list as well.
    /// </summary>
    static object? Value(AnalyticsEvent e, string name) => e[name];

    [Fact]
    public void AStorePurchaseIsATransactionNamedByTheProductsRewardsWithWhatWasPaid()
    {
        // A product with a single kind of reward is named after that kind, here crowns. Crowns are
        // reported as PREMIUM currency and crystals as GRIND.
        var crowns = EconomyAnalytics.StorePurchaseEvent(Soft((2, 50)), [], Player);
        Assert.Equal("transaction", crowns.Name);
        Assert.Equal("CrownPurchase", Value(crowns, "transactionName"));
        Assert.Equal("PURCHASE", Value(crowns, "transactionType"));
        var received = (TelemetryProducts)Value(crowns, "productsReceived")!;
        Assert.Equal([("Crowns", "PREMIUM", 50L)], received.VirtualCurrencies);
        // The cost for a player at league 4 is the league-3 entry.
        Assert.Equal([("Crystals", "GRIND", 30L)], ((TelemetryProducts)Value(crowns, "productsSpent")!).VirtualCurrencies);
        Assert.Equal(1, Value(crowns, "revenueValidated"));
        Assert.Equal(30, Value(crowns, "crystalBalance"));

        // Two kinds of reward make it a bundle. The vault is listed as an item under the product's
        // id, while the gold is a currency and stays out of Items.
        var bundle = EconomyAnalytics.StorePurchaseEvent(Soft((3, 100), (5, 1)), [], Player);
        Assert.Equal("BundlePurchase", Value(bundle, "transactionName"));
        Assert.Equal([("soft_p", "Vault", 1)], ((TelemetryProducts)Value(bundle, "productsReceived")!).Items);

        // Reported without a product: the granted rewards, named "UnknownProduct", and nothing spent.
        var unknown = EconomyAnalytics.StorePurchaseEvent(null, [new Reward { Type = 1, Count = 3 }], Player);
        Assert.Equal([("UnknownProduct", "Card", 3)], ((TelemetryProducts)Value(unknown, "productsReceived")!).Items);
        var spent = (TelemetryProducts)Value(unknown, "productsSpent")!;
        Assert.Empty(spent.VirtualCurrencies);
        Assert.Null(spent.RealCurrency);

        // A product paid with real money reports its USD price unchanged as RealCurrency. Its name
        // still comes from the reward, so crystals give "CrystalPurchase".
        var pouch = EconomyAnalytics.StorePurchaseEvent(new HardCurrencyProduct { BrenkProductId = "h", UsdPrice = 499, Rewards = [new ProductReward { Type = 4, Count = 500 }] }, [], Player);
        Assert.Equal(("USD", 499), ((TelemetryProducts)Value(pouch, "productsSpent")!).RealCurrency);
        Assert.Equal("CrystalPurchase", Value(pouch, "transactionName"));
    }

    [Theory]
    [InlineData(CurrencyType.Stone, 0, null, null)]
    [InlineData(CurrencyType.Stone, 40, "quarry", "stone")]
    [InlineData(CurrencyType.Gold, 25, "gold mine", "gold")]
    [InlineData(CurrencyType.Crystals, 5, "crystal mine", "crystal")]
    public void AKingdomHarvestCarriesOnlyWhatItGave(CurrencyType currency, int amount, string? mine, string? key)
    {
        var e = EconomyAnalytics.KingdomMineCollectedEvent(7, currency, amount, Player);

        Assert.Equal(0, Value(e, "cardLevel"));
        Assert.Equal(mine, Value(e, "mineType"));
        // Nothing harvested must leave the mine and currency parameters out altogether. Value's
        // null would not tell a missing parameter from one holding null, so the list itself is
        // searched.
        if (key != null)
            Assert.Equal(amount, Value(e, key));
        else
            Assert.DoesNotContain(e.Parameters, p => p.Name is "mineType" or "gold" or "crystal" or "stone");
    }

    /// <summary>
    /// The event compares the edited guild with the one in the profile. Join method and medal
    /// requirement are equal in both and are left out; the region differs and is reported with its
    /// new name.
    /// </summary>
    [Fact]
    public void AGuildEditCarriesOnlyWhatItChanges()
    {
        var guild = new Guild { Hash = "g1", JoinMethod = "open", MedalRequirement = 100, GuildMedals = 900, MemberCount = 12, Region = new Region { RegionName = "North" } };
        guild.MemberRanks["me"] = MemberRank.officer;
        var profile = new PlayerProfile { PlayerId = "me", Guild = guild };
        var edited = new Guild { Hash = "g1", JoinMethod = "open", MedalRequirement = 100, Region = new Region { RegionName = "South" } };

        var e = EconomyAnalytics.GuildSettingsEvent(edited, profile);

        Assert.Equal("South", Value(e, "guildTerritory"));
        Assert.False(e.HasParam("guildPrivacy"));
        Assert.False(e.HasParam("guildMedalReq"));
        // The edited guild sets no member count, so 12 can only come from the profile's guild.
        Assert.Equal(12, Value(e, "guildMembers"));

        // With no guild passed, the profile's own guild supplies the territory, and its
        // MemberRanks entry for the player's id supplies the rank.
        var kicked = EconomyAnalytics.GuildEvent("guildKicked", null, profile);
        Assert.Equal("officer", Value(kicked, "userRank"));
        Assert.Equal("North", Value(kicked, "guildTerritory"));
        // Asked to join a guild without holding a rank: no rank.
        Assert.False(EconomyAnalytics.GuildEvent("guildRequest", guild, new PlayerProfile { PlayerId = "other" }).HasParam("userRank"));
    }

    [Theory]
    // An epic card pays 25 vault points, 100 gold and 20 experience a copy; a card the rules lack pays nothing.
    [InlineData(10004, 2, "Epic", 50, 200, 40)]
    [InlineData(999_999, 3, "Invalid", 0, 0, 0)]
    public void ADonationNamesTheCardsRarityAndWhatItsCopiesEarned(int cardId, int count, string rarity, int points, int gold, int xp)
    {
        // Rarity and donation earnings are looked up in the loaded rules, so they must be in place
        // before the event is built.
        Orvandel.Game.Tests.Content.ShippedRules.Load();
        var guild = new Guild { Hash = "g1", MemberCount = 5 };
        guild.MemberRanks["me"] = MemberRank.member;

        // The card's own Count of 9 is not what is donated; the separate count is reported and
        // multiplies the earnings. Two epic copies give 2 x 25 = 50 points, 2 x 100 = 200 gold and
        // 2 x 20 = 40 experience.
        var e = EconomyAnalytics.GuildDonateEvent(new Card { CardId = cardId, Count = 9 }, count, new PlayerProfile { PlayerId = "me", Guild = guild });

        Assert.Equal("guildDonate", e.Name);
        Assert.Equal(("g1", "member"), (Value(e, "guildID"), Value(e, "userRank")));
        Assert.Equal((cardId, rarity, count), (Value(e, "cardId"), Value(e, "cardRarity"), Value(e, "cardCount")));
        Assert.Equal((points, gold, xp), (Value(e, "vaultPoints"), Value(e, "gold"), Value(e, "xpGained")));
    }

    [Fact]
    public void TheLogWritesAProductRecordWithItsThreeParts()
    {
        var products = new TelemetryProducts { RealCurrency = ("EUR", 499) };
        // The currency amount is larger than an int can hold, so the record and the log must carry
        // it as a long.
        products.Items.Add(("soft_p", "Vault", 1));
        products.VirtualCurrencies.Add(("Gold", "GRIND", 5_000_000_000L));

        var line = AnalyticsEventLog.Line(new AnalyticsEvent("transaction").AddParam("productsReceived", products), "u", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // A logged parameter is an array with its type word at index 1 and its value at index 2.
        // The record's tuples are written as plain arrays, without field names.
        var param = JsonNode.Parse(line)!["eventParams"]![0]!.AsArray();
        Assert.Equal("products", param[1]!.GetValue<string>());
        Assert.Equal("""{"items":[["soft_p","Vault",1]],"virtualCurrencies":[["Gold","GRIND",5000000000]],"realCurrency":["EUR",499]}""", param[2]!.ToJsonString());
    }

    [Theory]
    // opened an hour early, an hour late
    [InlineData(3600, 3600.0)]
    [InlineData(-3600, -3600.0)]
    public void AnOpenedVaultTellsWhenItWasReadyItsCardsAndItsTotalBeforeTheCommonParameters(int readyInSeconds, double difference)
    {
        // The 890 milliseconds check that both times keep their fraction, including the ready
        // time, which passes through a Unix timestamp. The difference is ready time minus opening
        // time in seconds, so it is positive for a vault opened early.
        var now = new DateTime(2030, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
        var vault = new Vault { Id = "v1", Type = (int)VaultType.Raid, Tier = 2, ExpirationTimestamp = new DateTimeOffset(now.AddSeconds(readyInSeconds)).ToUnixTimeMilliseconds() };
        // Gold stands between the two cards to show that cards are numbered among themselves: the
        // third reward becomes cardId_2. The total counts card copies only, 3 + 2 = 5.
        Reward[] rewards = [new() { Type = 1, TypeId = 1001, Count = 3 }, new() { Type = 3, Count = 50 }, new() { Type = 1, TypeId = 1002, Count = 2 }];

        var e = EconomyAnalytics.VaultActionEvent(vault, VaultAction.Open, rewards, null, now, Player);

        Assert.Equal("vaultOpened", e.Name);
        // The first five parameters are skipped and not checked here. The names from
        // uniqueCardsCollected on also appear on an unlock.
        Assert.Equal(["timeVaultReady", "timeVaultOpened", "timeDifference", "cardId_1", "cardAmount_1", "gold", "cardId_2", "cardAmount_2", "cardCount",
                "uniqueCardsCollected", "attackWins", "defenseWins", "vaultAmount", "vaultTier", "vaultType", "vault_Id"],
            e.Parameters.Skip(5).Select(p => p.Name));
        Assert.Equal(difference, e["timeDifference"]);
        Assert.Equal("2030-03-04 05:06:07.890", e["timeVaultOpened"]);
        Assert.Equal(now.AddSeconds(readyInSeconds).ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture), e["timeVaultReady"]);
        Assert.Equal(1002, e["cardId_2"]);
        Assert.Equal(5, e["cardCount"]);
        Assert.Equal("Raid", e["vaultType"]);
    }

    // Chapter 10 (telemetry 1010) with levels 1 and 2 ("l1", "l2"); rewards: 1 completes level 2, 2 is the
    // chapter's stars, 3 the campaign's total stars, 4 a level of a chapter the data lack, 5 a level chapter 10
    // lacks, 6 an unknown condition.
    [Theory]
    [InlineData(1, "campaignChapter=1010,campaignLevel=l2")]
    [InlineData(2, "campaignChapter=1010")]
    [InlineData(3, "")]
    [InlineData(4, "")]
    [InlineData(5, "campaignChapter=1010")]
    [InlineData(6, "")]
    [InlineData(99, "")]
    public void ACampaignVaultNamesTheChapterAndLevelItsRewardWasWonIn(int rewardId, string expected)
    {
        // The two tables are filled by hand and passed to the method, so the cases don't depend on
        // loaded game rules.
        var structure = new CampaignStructureSharedDataFacade();
        structure.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(new
        {
            chapterId = 10, telemetryId = 1010, minPlayerLevel = 1, minLeagueLevel = 0, prerequisiteChapters = Array.Empty<int>(), logicalComparer = "and",
            availableTs = "2026-01-01T00:00:00", expirationTs = "2036-01-01T00:00:00",
            levels = new[] { CampaignLevel(1), CampaignLevel(2) },
        }));
        var rewards = new CampaignRewardsSharedDataFacade();
        // The arguments are reward id, award condition, chapter and level. Condition 0 looks up
        // chapter and level, 1 the chapter alone, and 2 names neither. Reward 5 finds chapter 10
        // but no level 7, so only the chapter is added; reward 4 stops at the missing chapter 99.
        // Id 99 has no row and adds nothing.
        rewards.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            CampaignReward(1, 0, 10, 2), CampaignReward(2, 1, 10, 0), CampaignReward(3, 2, 0, 0), CampaignReward(4, 0, 99, 1), CampaignReward(5, 0, 10, 7), CampaignReward(6, 9, 10, 1)));

        // The event is made bare, so the joined text below shows exactly what the method added.
        var e = new AnalyticsEvent("vaultOpened");
        EconomyAnalytics.AddCampaignParameters(e, rewardId, rewards, structure);

        Assert.Equal(expected, string.Join(",", e.Parameters.Select(p => $"{p.Name}={p.Value}")));
        if (e.Parameters.Count > 0)
            Assert.Equal(AnalyticsParamType.Int, e.Parameters[0].Type);
    }

    /// <summary>
    /// The telemetry id differs from the level id, so a result of "l2" shows that the reported name
    /// was looked up and not copied from the reward.
    /// </summary>
    static object CampaignLevel(int id) => new
    {
        levelId = id, telemetryId = $"l{id}", type = 0, targetId = 0, contextualData = 0, minStarsInChapter = 0,
        prerequisiteLevelsInChapter = Array.Empty<int>(), logicalComparer = "and",
    };

    static object CampaignReward(int id, int condition, int chapter, int level) => new
    {
        rewardId = id, awardCondition = condition, lastRewardRepeats = false, chapterId = chapter, levelId = level, starCount = 0, rewards = Array.Empty<object>(),
    };

    /// <summary>
    /// A league vault packs two numbers in ContextualData, the tier in the upper bits and the
    /// season in the low 16: 196615 = 3 x 65536 + 7 gives tier 3 and season 7. The tier is reported
    /// as text, the season as a number.
    /// </summary>
    [Fact]
    public void ALeagueVaultTellsItsTierAndSeasonAndAnUnlockOnlyTheCommonParameters()
    {
        var league = new Vault { Id = "l", Type = (int)VaultType.League, ContextualData = 196615, PlayerLeagueLevel = 4 };
        var opened = EconomyAnalytics.VaultActionEvent(league, VaultAction.Open, [], null, DateTime.UnixEpoch, Player);
        Assert.Equal("3", opened["vaultTier"]);
        Assert.Equal(7, opened["seasonId"]);
        Assert.Equal(4, opened["seasonLeague"]);
        Assert.Equal(0, opened["cardCount"]);

        // An unlock has no rewards to tell, so null is accepted and no card or time parameters
        // appear.
        var unlocked = EconomyAnalytics.VaultActionEvent(new Vault { Id = "r", Type = (int)VaultType.Raid, Tier = 987654 }, VaultAction.Unlock, null, null, DateTime.UnixEpoch, Player);
        Assert.Equal("vaultUnlocked", unlocked.Name);
        Assert.Equal(["uniqueCardsCollected", "attackWins", "defenseWins", "vaultAmount", "vaultTier", "vaultType", "vault_Id"], unlocked.Parameters.Skip(5).Select(p => p.Name));
        // A tier the vault data do not hold is named by its number.
        Assert.Equal("987654", unlocked["vaultTier"]);
    }

    /// <summary>
    /// Each case sends one message and gives the event name and parameters it must produce, in
    /// order. A value of * is checked for presence only, since the device name depends on the
    /// machine. A null name means that nothing may be recorded.
    /// </summary>
    [Theory]
    [InlineData("upgrade", "kingdomUpgrade", "kingdomLevel=4,stoneSpent=900")]
    [InlineData("move", "moveFortress", "distance=6")]
    [InlineData("timeout", "onlineTimeout", "gsEventName=LogEventRequest")]
    [InlineData("framerate", "framerate", "gamemode=YourFortress,lowMark=24.5,highMark=60,deviceName=*,buildType=RELEASE")]
    [InlineData("no frames", null, "")]
    public void TheKingdomTimeoutAndFrameRateTriggersEachRecordTheirEvent(string trigger, string? name, string parameters)
    {
        var library = new MemoryAnalytics();
        // The library must be set and started before a message is sent, because the listeners
        // deliver to the current service.
        ServicesHooks.Analytics.Value = library;
        library.Start("", "me");
        EconomyAnalytics.Listen();
        try
        {
            switch (trigger)
            {
                case "upgrade": ZorvClient.Kingdoms.KingdomFortressUpgrade.SendMessage(4, 900); break;
                case "move": ZorvClient.Kingdoms.KingdomMoveFortress.SendMessage(6); break;
                case "timeout": BrenkCommon.Core.EventManager.Instance.SendEvent(new ZorvCore.Backend.BackendEventTimeout("LogEventRequest")); break;
                case "framerate": TelemetrySendFrameRate.SendMessage("YourFortress", 24.5f, 60f); break;
                // These are the starting marks of a recording too short to have a rate, and the
                // listener drops them.
                case "no frames": TelemetrySendFrameRate.SendMessage("YourFortress", float.MaxValue, -float.MaxValue); break;
            }
        }
        finally
        {
            EconomyAnalytics.StopListening();
            BrenkCommon.Core.ProcessState.Reset();
        }

        if (name == null)
        {
            Assert.Empty(library.Pending);
            return;
        }

        // The local reference still holds the recorded events after the reset, so they can be read
        // here.
        var e = Assert.Single(library.Pending);
        Assert.Equal(name, e.Name);
        var expected = parameters.Split(',').Select(p => p.Split('=')).ToList();
        Assert.Equal(expected.Select(p => p[0]), e.Parameters.Select(p => p.Name));
        foreach (var p in expected.Where(p => p[1] != "*"))
            Assert.Equal(p[1], e.Parameters.Single(x => x.Name == p[0]).Text);
    }

    // A session's memory marks reach the report: the nine highest figures first, then the nine lowest, in the
    // figures' order, then the device; the game mode's key stays out.
    [Fact]
    public void AKeysMemoryMarksAreReportedHighestFirstThenLowestWithoutTheKey()
    {
        var library = new MemoryAnalytics();
        ServicesHooks.Analytics.Value = library;
        library.Start("", "me");
        EconomyAnalytics.Listen();
        var stats = new BrenkCommon.Client.DeviceStats.AndroidStats();
        // Figures are in kB, in the order of FieldNames: index 1 is dalvikPss and index 3
        // nativePrivateDirty. The first sample sets both marks of a figure and the second moves
        // one of them, so the order of high and low differs between the figures.
        stats.Apply([1024, 2048, 0, 10240, 20480, 3072, 0, 40960, 512]);
        stats.Apply([2048, 4096, 0, 5120, 20480, 3072, 0, 61440, 512]);
        try
        {
            BrenkCommon.Client.AndroidStatsTelemetry.SendMessage("GameModeKingdoms", stats);
        }
        finally
        {
            EconomyAnalytics.StopListening();
            BrenkCommon.Core.ProcessState.Reset();
        }

        var e = Assert.Single(library.Pending);
        Assert.Equal("androidDeviceStats", e.Name);
        var fields = BrenkCommon.Client.DeviceStats.AndroidStats.FieldNames;
        Assert.Equal(fields.Select(f => "high_" + f).Concat(fields.Select(f => "low_" + f)).Append("deviceName").Append("buildType"),
            e.Parameters.Select(p => p.Name));
        Assert.DoesNotContain(e.Parameters, p => p.Text == "GameModeKingdoms");
        // Marks are reported in MB. The managed Pss rose from 2048 to 4096 kB, giving 4 and 2; the
        // native private figure fell from 10240 to 5120 kB, giving 10 and 5.
        Assert.Equal(("4", "2"), (e.Parameters.Single(p => p.Name == "high_dalvikPss").Text, e.Parameters.Single(p => p.Name == "low_dalvikPss").Text));
        Assert.Equal(("10", "5"), (e.Parameters.Single(p => p.Name == "high_nativePrivateDirty").Text, e.Parameters.Single(p => p.Name == "low_nativePrivateDirty").Text));
        Assert.Equal("RELEASE", e.Parameters.Single(p => p.Name == "buildType").Text);
    }

    /// <summary>
    /// The two Send methods return no event, so the results are read from the library in the order
    /// sent: the boost first, then the early unlock.
    /// </summary>
    [Fact]
    public void ABoostedVaultIsBoughtWithCrystalsForTheCardsItAddedAndAnEarlyUnlockForCrowns()
    {
        var library = new MemoryAnalytics();
        ServicesHooks.Analytics.Value = library;
        library.Start("", "me");
        EconomyAnalytics.Listen();
        var vault = new Vault { Id = "v", Type = (int)VaultType.Raid, Tier = 3 };
        try
        {
            // The purchase is the difference between the two lists. Card 11 grows from 2 to 5, so
            // 3 are reported; card 12 and the gold are equal in both and are left out.
            Reward[] shown = [new() { Type = 1, TypeId = 11, Count = 2 }, new() { Type = 1, TypeId = 12, Count = 4 }, new() { Type = 3, Count = 10 }];
            Reward[] final = [new() { Type = 1, TypeId = 11, Count = 5 }, new() { Type = 1, TypeId = 12, Count = 4 }, new() { Type = 3, Count = 10 }];
            EconomyAnalytics.SendVaultJuiced(vault, shown, final, 40);
            EconomyAnalytics.SendVaultSpeedUp(vault, 120);
        }
        finally
        {
            EconomyAnalytics.StopListening();
            BrenkCommon.Core.ProcessState.Reset();
        }

        Assert.Equal(2, library.Pending.Count);
        var juiced = library.Pending[0];
        Assert.Equal("VaultJuicePurchase", juiced["transactionName"]);
        // Only the card that grew, by how much; a card without a name in the rules data is named empty.
        Assert.Equal([("", "Card", 3)], ((TelemetryProducts)juiced["productsReceived"]!).Items);
        Assert.Equal([("Crystals", "GRIND", 40L)], ((TelemetryProducts)juiced["productsSpent"]!).VirtualCurrencies);
        Assert.Equal(["vaultTier", "vaultType"], juiced.Parameters.TakeLast(2).Select(p => p.Name));
        Assert.Equal("Raid", juiced["vaultType"]);
        var speedUp = library.Pending[1];
        Assert.Equal("VaultSpeedUp", speedUp["transactionName"]);
        // The expected tier name comes from the same lookup the event uses, so the check holds
        // whether or not the vault data name tier 3.
        Assert.Equal([(DeltaDNAManager.VaultTierName(3), "Raid", 1)], ((TelemetryProducts)speedUp["productsReceived"]!).Items);
        Assert.Equal([("Crowns", "PREMIUM", 120L)], ((TelemetryProducts)speedUp["productsSpent"]!).VirtualCurrencies);
    }
}
