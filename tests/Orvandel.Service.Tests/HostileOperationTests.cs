/*
 * Sends operations with unusable attributes to the service through a raw connection and checks the
 * error code of each reply. The theory signs a device in, reads its profile, sends one bad
 * operation and reads the profile again, so a refusal that still altered the player shows as a
 * difference. The fact skips the sign-in and expects the refusal to come from that alone.
 */
using System.Text.Json.Nodes;

namespace Orvandel.Service.Tests;

/// <summary>Malformed attributes of the game's operations are refused with a clear code and change nothing.</summary>
public sealed class HostileOperationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each data row, so every row gets its own
    /// fixture and can sign in as the same device.
    /// </summary>
    readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each row must be a valid JSON object, since the fault lies in a value's type, range or
    /// wording: 10001 is refused as a number, and "99999999999" is digits but exceeds an int's
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("UpgradeCard", """{"cardId":10001}""", "BAD_DATA")]
    [InlineData("UpgradeCard", """{"cardId":"ten"}""", "BAD_DATA")]
    [InlineData("CompleteOpenVault", """{"id":"v","juiced":true}""", "BAD_DATA")]
    [InlineData("CompleteOpenVault", """{"id":"v","juiced":"TRUE"}""", "BAD_DATA")]
    [InlineData("ReRollMission", """{"slot":"99999999999"}""", "BAD_DATA")]
    [InlineData("CollectFromMissionPlus", """{"data":"7"}""", "BAD_DATA")]
    [InlineData("FeatureStatus", """{"data":{"feature":"x; drop","state":true}}""", "BAD_DATA")]
    [InlineData("FeatureStatus", """{"data":{"feature":"seasons","state":"yes"}}""", "BAD_DATA")]
    [InlineData("UpdatePlayerName", """{"playerName":"a\u0007bcd"}""", "BAD_DATA")]
    [InlineData("PurchaseWithSoftCurrency", """{"data":{"brenkProductId":12}}""", "BAD_DATA")]
    [InlineData("CreateGuild", """{"guildInfo":{"name":"Ok name","joinMethod":"sometimes","medalRequirement":0}}""", "GUILD_VALIDATION_FAILED")]
    [InlineData("CreateGuild", """{"guildInfo":{"name":"Ok name","joinMethod":"open","medalRequirement":-5}}""", "GUILD_VALIDATION_FAILED")]
    [InlineData("CreateGuild", """{"guildInfo":{"name":"Ok name","joinMethod":"open","medalRequirement":0,"banner":{"iconColor":"red"}}}""", "GUILD_VALIDATION_FAILED")]
    [InlineData("SearchGuilds", """{"data":{"query":"a","limit":100000,"page":0}}""", "INVALID_SEARCH_QUERY")]
    [InlineData("GetGuildWallMessages", """{"data":{"guildHash":"g","limit":50,"page":-1}}""", "BAD_DATA")]
    [InlineData("CheckForPermission", """{"data":{"hash":"g","actions":"all"}}""", "BAD_DATA")]
    [InlineData("DonateGuildVault", """{"data":{"guildId":"g","cardsToDonate":[]}}""", "BAD_DATA")]
    [InlineData("GetLeaderboardEntries", """{"data":{"leaderboardType":9,"season":1}}""", "BAD_DATA")]
    [InlineData("GetSeasonInfo", """{"data":{"seasonId":1,"eventType":"StandardLeague"}}""", "BAD_DATA")]
    public void MalformedAttributesAreRefusedAndChangeNothing(string key, string attributes, string code)
    {
        var connection = fixture.Connect();
        connection.Authenticate("device-a");
        var before = connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.AsObject();
        // The server time can differ between the two reads, so it is dropped from both before they
        // are compared.
        before.Remove("serverTime");

        var reply = connection.Event(key, JsonNode.Parse(attributes)!.AsObject());

        Assert.Equal(code, RawConnection.ErrorCode(reply));
        var after = connection.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.AsObject();
        after.Remove("serverTime");
        // Compares JSON text, so the order of properties counts as well as their values.
        Assert.Equal(before.ToJsonString(), after.ToJsonString());
    }

    [Fact]
    public void OperationsBeforeSignInAreRefused()
    {
        var connection = fixture.Connect();

        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(connection.Event("UpgradeCard", new JsonObject { ["cardId"] = "10001" })));
        // The empty data would also fail a search, so this code shows that sign-in is checked
        // first.
        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(connection.Event("SearchGuilds", new JsonObject { ["data"] = new JsonObject() })));
    }
}
