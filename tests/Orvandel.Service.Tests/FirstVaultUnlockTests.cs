/*
 * Follows the first vault through the service's events: completing the build-mode tutorial gives
 * it locked, one early unlock costs no crowns, and opening removes it for good. The tests send
 * events over a RawConnection and judge by the profile in each reply, where FirstVaults picks out
 * the vault by its fixed id and Crowns reads the balance. Complete insists on success, while
 * Unlock returns the raw reply because one test expects a refusal.
 */
using System.Text.Json.Nodes;
using Orvandel.Service.Operations;

namespace Orvandel.Service.Tests;

/// <summary>The new player's first vault: given with the build-mode tutorial's completion, and unlocked early for free once.</summary>
public sealed class FirstVaultUnlockTests : IDisposable
{
    readonly ServiceFixture fixture = new(admin: true);

    public void Dispose() => fixture.Dispose();

    static JsonObject Profile(JsonObject reply) => reply["scriptData"]!["playerProfile"]!.AsObject();

    static int Crowns(JsonObject reply) => Profile(reply)["crowns"]!.GetValue<int>();

    /// <summary>
    /// Returns a list, not a single vault, so that tests can tell none, one and a duplicate apart.
    /// Vaults without an id of this shape are passed over.
    /// </summary>
    static List<JsonObject> FirstVaults(JsonObject reply) => Profile(reply)["vaults"]!.AsArray().OfType<JsonObject>()
        .Where(v => v["_id"]?["$oid"]?.GetValue<string>() == FirstVaultUnlock.VaultId).ToList();

    RawConnection Player(string device)
    {
        var connection = fixture.Connect();
        connection.Authenticate(device);
        return connection;
    }

    /// <summary>
    /// Also used to send a completion again, so a repeated one must be accepted without an error.
    /// </summary>
    static JsonObject Complete(RawConnection player, string key)
    {
        var reply = player.Event("MarkTutorialComplete", new JsonObject { ["tutorialKey"] = key });
        Assert.Null(RawConnection.ErrorCode(reply));
        return reply;
    }

    static JsonObject Unlock(RawConnection player, string id) => player.Event("EarlyUnlockVault", new JsonObject { ["id"] = id });

    [Theory]
    [InlineData("FTUE_BUILD_MODE_COMPLETE", 1)]
    [InlineData("campaign_chapter001_level001", 0)]
    [InlineData("FTUE_VAULTS_COMPLETE", 0)]
    public void OnlyTheBuildModeTutorialsCompletionGivesTheLockedFirstVault(string key, int given)
    {
        var player = Player("device-a");
        // Shows that a new player starts without the vault, so one found afterwards came from the
        // completion.
        Assert.Empty(FirstVaults(player.Event("SyncCompleteProfile")));

        var vaults = FirstVaults(Complete(player, key));

        Assert.Equal(given, vaults.Count);
        if (given == 1)
        {
            Assert.Equal(AccountOperations.StateLocked, vaults[0]["state"]!.GetValue<int>());
            Assert.Equal(VaultGrants.TypeRaid, vaults[0]["type"]!.GetValue<int>());
        }
    }

    [Fact]
    public void TheFirstVaultIsGivenOnceAndItsEarlyUnlockIsFreeOnce()
    {
        var player = Player("device-a");
        var crowns = Crowns(Complete(player, FirstVaultUnlock.GrantingTutorialKey));
        // The second completion must succeed and still leave exactly one vault.
        Assert.Single(FirstVaults(Complete(player, FirstVaultUnlock.GrantingTutorialKey)));

        var unlocked = Unlock(player, FirstVaultUnlock.VaultId);

        Assert.Null(RawConnection.ErrorCode(unlocked));
        Assert.Equal(crowns, Crowns(unlocked));
        Assert.Equal(AccountOperations.StateUnlocked, FirstVaults(unlocked).Single()["state"]!.GetValue<int>());
        // The vault is already unlocked, so a second attempt is refused and not charged or
        // silently accepted.
        Assert.Equal(OperationErrors.ActionHasNoEffect, RawConnection.ErrorCode(Unlock(player, FirstVaultUnlock.VaultId)));

        // Opened and gone, the vault does not come back with the tutorial's completion sent again.
        player.Event("StartOpenVault", new JsonObject { ["id"] = FirstVaultUnlock.VaultId });
        Assert.Null(RawConnection.ErrorCode(player.Event("CompleteOpenVault", new JsonObject { ["id"] = FirstVaultUnlock.VaultId, ["juiced"] = "false" })));
        // The vault has left the list by now, so its absence there cannot be the test for giving
        // it; the service has to remember the grant in some other way.
        Assert.Empty(FirstVaults(Complete(player, FirstVaultUnlock.GrantingTutorialKey)));
    }

    [Fact]
    public void AnotherVaultsEarlyUnlockIsStillPaidAfterTheFreeOne()
    {
        var player = Player("device-a");
        Complete(player, FirstVaultUnlock.GrantingTutorialKey);
        Unlock(player, FirstVaultUnlock.VaultId);
        var id = ServiceVaults.GiveRaidVault(fixture.Service, player);
        // Taken after the free unlock and after the raid vault is given, so a lower balance below
        // comes from this second unlock. Only the drop is checked, not the price.
        var before = Crowns(player.Event("SyncCompleteProfile"));

        var unlocked = Unlock(player, id);

        Assert.Null(RawConnection.ErrorCode(unlocked));
        Assert.True(Crowns(unlocked) < before);
    }
}
