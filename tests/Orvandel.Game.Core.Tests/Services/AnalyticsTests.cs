/*
 * Exercises analytics from single events up to the files they end in. Events are built with
 * `AddParam`, recorded in an `AnalyticsEventLog` once it has been started, and reach disk when
 * `Upload` is called. Other tests call `DeltaDNAManager` and `AnalyticsBuilders` directly and
 * compare names, parameter order and computed numbers. Tests that write use a temporary folder of
 * their own and a fixed clock, and process-wide state is reset after each test.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using ZorvClient;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// Analytics events keep their parameters typed and in order, the event log writes them one JSON line each on
/// upload and keeps its files bounded, and the shared builders give the numbers the reports rely on.
/// </summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own path; nothing is created
    /// here, and the log has to make the folder itself.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The 678 milliseconds show that the written timestamp keeps three decimals.
    /// </summary>
    static readonly DateTime At = new(2030, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);

    public void Dispose()
    {
        // Tests that never upload leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        ProcessState.Reset();
    }

    [Fact]
    public void AnUploadWritesEachEventAsOneJsonLineWithTypedParametersInOrder()
    {
        var log = new AnalyticsEventLog(folder, () => At);
        log.Start("environment-key-never-logged", "player-7");
        // `userXP` is added twice: the later value 13 replaces 12 but keeps the first position.
        // 5,000,000,000 does not fit in an int, so it checks the separate "long" type tag.
        log.RecordEvent(new AnalyticsEvent("battleWon").AddParam("userXP", 12).AddParam("flagRevenge", true)
            .AddParam("timeDifference", 3600.5).AddParam("defenderID", "p\"2").AddParam("bytes", 5_000_000_000L).AddParam("userXP", 13));
        log.RecordEvent(new AnalyticsEvent("vaultCollected"));

        // Recording alone writes nothing; events wait in memory until `Upload`.
        Assert.Empty(log.Files());
        log.Upload();

        var lines = File.ReadAllLines(Assert.Single(log.Files()));
        Assert.Equal(2, lines.Length);
        var first = JsonNode.Parse(lines[0])!.AsObject();
        Assert.Equal("battleWon", first["eventName"]!.GetValue<string>());
        Assert.Equal("2030-01-02 03:04:05.678", first["eventTimestamp"]!.GetValue<string>());
        Assert.Equal("player-7", first["userID"]!.GetValue<string>());
        Assert.Equal(
            """[["userXP","int",13],["flagRevenge","bool",true],["timeDifference","double",3600.5],["defenderID","string","p\u00222"],["bytes","long",5000000000]]""",
            first["eventParams"]!.ToJsonString());
        Assert.DoesNotContain("environment-key", File.ReadAllText(log.Files()[0]));
        Assert.Equal(0, log.PendingCount);
    }

    [Fact]
    public void TheLogStartsANewFileWhenOneIsFullAndKeepsOnlyTheNewestFiles()
    {
        // The clock returns the same instant for each event, so the order of the files cannot
        // depend on differing times.
        var log = new AnalyticsEventLog(folder, () => At, maxFileBytes: 300, maxFiles: 2);
        log.Start("", "p");
        for (int i = 0; i < 12; i++)
        {
            log.RecordEvent(new AnalyticsEvent("e" + i).AddParam("n", i));
            // Uploading after each event gives the log twelve separate chances to start a new file
            // and drop old ones.
            log.Upload();
        }

        var files = log.Files();
        Assert.Equal(2, files.Count);
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 300));
        // `Files` lists the oldest first, so the last line of the last file must hold the newest
        // event, e11.
        var last = File.ReadAllLines(files[^1]);
        Assert.Equal("e11", JsonNode.Parse(last[^1])!["eventName"]!.GetValue<string>());
        Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains("\"e0\"", StringComparison.Ordinal));
    }

    [Fact]
    public void EventsBeforeTheStartAreDroppedAndAnUnwritableFolderKeepsThemForTheNextUpload()
    {
        // A plain file at the folder's path makes creating the directory fail, which stands for a
        // folder that cannot be written.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            var log = new AnalyticsEventLog(folder, () => At);
            log.RecordEvent(new AnalyticsEvent("early"));
            log.Start("", "p");
            log.RecordEvent(new AnalyticsEvent("late"));

            log.Upload();

            // One event is pending: "early" came before `Start` and was dropped, while "late"
            // survived the failed upload.
            Assert.Equal(1, log.PendingCount);
        }
        finally
        {
            // `Dispose` looks for a directory and would leave this plain file behind, so it is
            // deleted here.
            File.Delete(folder);
        }
    }

    /// <summary>
    /// Both connected states allow a start, but an empty or placeholder player id blocks it, as
    /// does a missing status.
    /// </summary>
    [Theory]
    [InlineData(BackendCommStatus.ConnectedIdle, "p-1", true)]
    [InlineData(BackendCommStatus.ConnectedActive, "p-1", true)]
    [InlineData(BackendCommStatus.NotConnected, "p-1", false)]
    [InlineData(BackendCommStatus.ConnectedIdle, DeltaDNAManager.PlaceholderPlayerId, false)]
    [InlineData(BackendCommStatus.ConnectedIdle, "", false)]
    [InlineData(null, "p-1", false)]
    public void TheManagerStartsOnlyConnectedAndWithARealPlayer(BackendCommStatus? status, string playerId, bool starts)
    {
        Assert.Equal(starts, DeltaDNAManager.CanStart(status, playerId));
    }

    [Fact]
    public void ADeferredPushFlagThatTurnsFalseBeforeTheStartSendsNothing()
    {
        var library = new MemoryAnalytics();
        ServicesHooks.Analytics.Value = library;
        // The library is started while the manager is not, so the empty list below tests the
        // manager's own deferral.
        library.Start("", "p");
        var manager = new DeltaDNAManager();

        manager.SendPushNotificationEnabled(true);
        manager.SendPushNotificationEnabled(false);

        Assert.False(manager.Initialized);
        Assert.Empty(library.Pending);
    }

    /// <summary>
    /// The sign of attacker stars minus defender stars picks the name: 3 - 1 = 2 is won, 0 - 2 = -2
    /// is lost and 0 is tied.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "battleWon", 2)]
    [InlineData(0, 2, "battleLost", -2)]
    [InlineData(1, 1, "battleTied", 0)]
    public void ABattleIsNamedByItsStarsAndCarriesTheBaseParametersAndLoot(int attackerStars, int defenderStars, string name, int starDifference)
    {
        var attacker = new PlayerProfile { Xp = 40, Level = 3, LeagueLevel = 2, Medals = 77, ActiveRaidPartyIndex = 1 };
        var response = new BackendResponse.CombatCompleteResponse(new BackendResponse.BaseResponseData(false, new ErrorContainer()),
            [new Reward { Type = (int)RewardType.Gold, Count = 500 }, new Reward { Type = (int)RewardType.Medals, Count = 9 }], null);
        var e = DeltaDNAManager.BattleEvent(new BattleComplete.EventParams
        {
            CombatResults = new BackendCombatResults { AttackerStars = attackerStars, DefenderStars = defenderStars, AttackerStorageGoldRecovered = 100 },
            AttackerProfile = attacker,
            Response = response,
            Portal = 0,
        });

        Assert.Equal(name, e.Name);
        // The base parameters come first and in this order; battle-specific ones follow.
        Assert.Equal(["userXP", "userLevel", "leagueLevel", "userMedals", "userScore", "raidDeckId"], e.Parameters.Take(6).Select(p => p.Name));
        // `userScore` carries the medal count, the same 77 given to the profile.
        Assert.Equal(77, e["userScore"]);
        // Deck and portal are reported counting from one: party index 1 becomes 2, and portal 0
        // becomes 1.
        Assert.Equal(2, e["raidDeckId"]);
        Assert.Equal(starDifference, e["starDifference"]);
        // The gold comes from the reward of 500; the 100 recovered from storage is not added to
        // it.
        Assert.Equal(500, e["goldRaided"]);
        Assert.Equal(9, e["medalChange"]);
        Assert.Equal(1, e["portal"]);
    }

    [Fact]
    public void AReplayAsDefenderTurnsTheOutcomeAround()
    {
        // Two equal ids make the replay a defense. The 3 to 1 result then reads as a loss, -1, but
        // the star difference stays 3 - 1 = 2 and is not turned around.
        var e = AnalyticsBuilders.AddReplayData(new AnalyticsEvent("replay"), "me", "me", 3, 1);

        Assert.Equal(-1, e["outcome"]);
        Assert.Equal("Defense", e["replayType"]);
        Assert.Equal(2, e["starDifference"]);
    }

    /// <summary>
    /// Current health is summed before dividing by the summed maximum: (100 + 50 + 0) / 300 gives
    /// 50. No heroes gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 50, 0 }, 50)]
    [InlineData(new[] { 0, 0 }, 0)]
    [InlineData(new int[0], 0)]
    public void ChampionHealthIsTheWholePercentOfTheHeroesTotal(int[] currents, int expected)
    {
        Assert.Equal(expected, AnalyticsBuilders.ChampionHealth(currents.Select(c => (c, 100))));
    }

    /// <summary>
    /// Crowns alone are a crown purchase, and crowns with something else are a bundle. Types
    /// without a name of their own, and an empty list, fall to "UnknownPurchase".
    /// </summary>
    [Theory]
    [InlineData(new[] { (int)RewardType.Crowns }, "CrownPurchase")]
    [InlineData(new[] { (int)RewardType.Crowns, (int)RewardType.Gold }, "BundlePurchase")]
    [InlineData(new[] { (int)RewardType.UnlockedVault }, "VaultPurchase")]
    [InlineData(new[] { (int)RewardType.Medals }, "UnknownPurchase")]
    [InlineData(new int[0], "UnknownPurchase")]
    public void APurchaseIsNamedByWhatItGrants(int[] rewardTypes, string name)
    {
        Assert.Equal(name, AnalyticsBuilders.PurchaseTransactionName(rewardTypes));
    }

    [Fact]
    public void PricesLeagueVaultsAndCurrenciesReadAsTheReportsExpect()
    {
        Assert.Equal(499, AnalyticsBuilders.RealAmountInCents(4.99m));
        // Fractions of a cent are cut off, not rounded: 0.999 is 99.9 cents and gives 99.
        Assert.Equal(99, AnalyticsBuilders.RealAmountInCents(0.999m));
        // The tier packs two numbers: 196615 is 3 * 65536 + 7, so the upper part becomes "3" and
        // the low 16 bits 7.
        Assert.Equal(("3", 7), AnalyticsBuilders.LeagueVaultTier(196615));
        Assert.Equal("PREMIUM", AnalyticsBuilders.VirtualCurrencyType((int)RewardType.Crowns));
        Assert.Equal("GRIND", AnalyticsBuilders.VirtualCurrencyType((int)RewardType.Gold));
    }

    [Fact]
    public void ACollectedVaultCarriesItsTypeAndIdAfterTheProgressCounters()
    {
        var profile = new PlayerProfile { Stats = [new PlayerStat { Name = "raidsWon", Value = 4 }] };
        var league = new Vault { Type = (int)VaultType.League, Tier = 2, AdditionalData = new AdditionalData { EventType = EventType.KingdomGames } };

        var e = DeltaDNAManager.VaultActionEvent("vaultCollected", league, profile);

        // The five base parameters lead without `raidDeckId`, then come the progress counters, and
        // the vault's own values close the list.
        Assert.Equal(["userXP", "userLevel", "leagueLevel", "userMedals", "userScore", "uniqueCardsCollected", "attackWins", "defenseWins", "vaultAmount", "vaultType", "vault_Id"],
            e.Parameters.Select(p => p.Name));
        // The value comes from the profile stat named `raidsWon`.
        Assert.Equal(4, e["attackWins"]);
        // The event type decides here: a league vault with `KingdomGames` is reported as
        // "Kingdom".
        Assert.Equal("Kingdom", e["vaultType"]);
    }
}
