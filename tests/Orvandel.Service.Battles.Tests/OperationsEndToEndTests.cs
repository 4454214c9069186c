/*
 * Drives the client's communicator against a service embedded in the test, with its data in a
 * temporary folder and its time from a fake clock. Each test starts the service, signs a
 * GameClient in and only then makes calls; Await turns a call that answers through a callback into
 * one that returns its response within the limit. Results are checked twice where possible, in the
 * response and in the profile the client holds. Changes made over a RawConnection reach the client
 * only as it runs, so the guild test waits for them with RunUntil.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Service.Tests;

/// <summary>
/// The game's own backend road against the embedded service: vaults and cards for one player, and a guild between
/// the game's player and a second player on another connection of the same service.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class OperationsEndToEndTests : IDisposable
{
    static readonly TimeSpan limit = TimeSpan.FromSeconds(20);

    readonly TempFolder userData = new();
    readonly FakeServiceClock clock = new(ServiceFixture.Start);

    /// <summary>
    /// The guild hook is static and the guild test replaces it, so it is reset here or it would
    /// carry over into later tests. The service and client are using locals of the test methods, so
    /// they are already disposed when the folder goes.
    /// </summary>
    public void Dispose()
    {
        GuildHooks.Reset();
        userData.Dispose();
    }

    string ServiceFolder => Path.Combine(userData.Path, "service");

    /// <summary>
    /// T can't be inferred from the lambda, so callers name the response type they expect.
    /// </summary>
    static T Await<T>(GameClient client, Action<Action<T>> call)
        where T : class => client.Await(call, limit);

    /// <summary>
    /// Order matters: the purchase puts the vault in the profile, starting it reveals the rewards,
    /// and completing it pays them out and removes the vault.
    /// </summary>
    [Fact]
    public void AVaultBoughtAndOpenedAtOncePutsItsRewardsInTheProfileAndACardUpgrades()
    {
        using var embedded = new EmbeddedService(ServiceFolder, clock);
        using var client = new GameClient(userData.Path, embedded.CreateTransport);
        Assert.True(client.Authenticate(limit));
        var c = client.Communicator;

        var bought = Await<PurchaseWithSoftCurrencyResponse>(client, done => c.PurchaseWithSoftCurrency("soft_vault_wooden", done));
        Assert.False(bought.BaseResponse.HasErrors);
        var vault = Assert.Single(client.LocalPlayer.Profile!.Vaults);
        // A bought vault comes unlocked: the store opens it at once.
        Assert.Equal(((int)VaultType.Store, (int)VaultState.Unlocked), (vault.Type, vault.State));

        var started = Await<OpenVaultResponse>(client, done => c.StartOpenVault(vault.Id!, done));
        // Read after the purchase and before completion, so the vault's price plays no part in the
        // sums below. With 100 gold here and gold rewards of 30 and 20, the profile must then show
        // 150.
        var before = client.LocalPlayer.Profile!;
        var opened = Await<OpenVaultResponse>(client, done => c.CompleteOpenVault(vault.Id!, false, done));

        Assert.False(opened.BaseResponse.HasErrors);
        // Completion must give the same rewards, in the same order, as were announced at the
        // start.
        Assert.Equal(started.Rewards!.Select(r => (r.Type, r.Count, r.TypeId)), opened.Rewards!.Select(r => (r.Type, r.Count, r.TypeId)));
        var after = client.LocalPlayer.Profile!;
        Assert.Equal(before.Gold + opened.Rewards!.Where(r => r.Type == (int)RewardType.Gold).Sum(r => r.Count), after.Gold);
        // One card can come in several rewards, so counts are added up per card id, and a card not
        // owned before counts as 0. Owning 3 and drawing 2 and 4 must give 9.
        foreach (var card in opened.Rewards!.Where(r => r.Type == (int)RewardType.Card).GroupBy(r => r.TypeId))
            Assert.Equal((before.GetPlayerCard(card.Key)?.Count ?? 0) + card.Sum(r => r.Count), after.GetPlayerCard(card.Key)!.Count);
        Assert.Empty(after.Vaults);

        var upgraded = Await<BasicResponse>(client, done => c.UpgradeCard("10001", done));
        Assert.False(upgraded.BaseResponse.HasErrors);
        Assert.Equal(2, client.LocalPlayer.Profile!.GetPlayerCard(10001)!.Level);

        // This purchase is expected to be refused. The callback still runs, with HasErrors set,
        // and the error also reaches the client's error handler, so both are checked.
        var hard = Await<PurchaseWithHardCurrencyResponse>(client, done => c.PurchaseWithHardCurrency("receipt", "t-1", done));
        Assert.True(hard.BaseResponse.HasErrors);
        Assert.Contains(client.ErrorHandler.Handled, e => e.Message?.Contains("not available") == true);
    }

    [Fact]
    public void TwoPlayersMakeAGuildTalkOnItsWallKeepTheirRightsAndMeetOnTheLeaderboard()
    {
        // Admin requests are switched on for the AdminUpdatePlayer event sent below.
        using var embedded = new EmbeddedService(ServiceFolder, clock, new GameServiceOptions { AdminEnabled = true });
        using var client = new GameClient(userData.Path, embedded.CreateTransport);
        Assert.True(client.Authenticate(limit));
        var c = client.Communicator;
        var firstId = client.LocalPlayer.Profile!.PlayerId!;
        // A second connection for the same player: it signs in with the device id kept in the
        // preferences, so it must come after the client's own sign-in. The wait then shows that a
        // change made there reaches the game's client.
        var sameDevice = new RawConnection(embedded.Service);
        sameDevice.Authenticate(Orvandel.Engine.Preferences.GetString(ZorvClient.Backend.DeviceIdentity.PreferenceKey));
        sameDevice.Event("AdminUpdatePlayer", new JsonObject { ["data"] = new JsonObject { ["gold"] = 6000, ["level"] = 5 } });
        Assert.True(client.RunUntil(() => client.LocalPlayer.Profile?.Gold == 6000, limit));

        var created = Await<GetGuildResponse>(client, done => c.CreateGuild(new Guild
        {
            Name = "Stone Circle", Description = "We hold the pass", JoinMethod = "private", MedalRequirement = 0, Region = new Region { RegionName = "$REGION_NORTH" },
        }, done));
        var hash = created.Guild!.Hash!;
        // The profile must hold the very guild object from the response, not an equal one.
        Assert.Same(created.Guild, client.LocalPlayer.Profile!.Guild);

        var second = new RawConnection(embedded.Service);
        var secondId = second.Authenticate("second-device")["userId"]!.GetValue<string>();
        // The guild is private, so the second player goes through three steps in order: request an
        // invite, have the founder approve it, then join. A null error code means the service
        // accepted the step.
        Assert.Null(RawConnection.ErrorCode(second.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash })));
        var approved = Await<BasicResponse>(client, done => c.ApproveInvite(secondId, hash, true, done));
        Assert.False(approved.BaseResponse.HasErrors);
        Assert.Null(RawConnection.ErrorCode(second.Event("JoinGuild", new JsonObject { ["guildHash"] = hash })));
        Assert.True(client.RunUntil(() => client.LocalPlayer.Profile!.Guild?.MemberCount == 2, limit));

        var chat = new List<GuildWallMessage?>();
        // Added before the message is posted, so that its arrival is not missed. The event object
        // itself comes as the sender argument, hence the cast.
        EventManager.Instance.AddListener<GuildChatMessageReceived>((sender, _) => chat.Add(((GuildChatMessageReceived)sender!).Message));
        GuildHooks.IsInGuildState.Value = () => true;
        second.Event("PostGuildWallMessage", new JsonObject { ["data"] = new JsonObject { ["guildHash"] = hash, ["message"] = "hello from the pass", ["sticky"] = false } });
        Assert.True(client.RunUntil(() => chat.OfType<GuildWallMessageText>().Any(m => m.Message == "hello from the pass"), limit));
        var post = chat.OfType<GuildWallMessageText>().Single(m => m.Message == "hello from the pass");
        Assert.Equal(secondId, post.AuthorId);

        var wall = Await<GetGuildWallResponse>(client, done => c.GetGuildWallMessages(hash, 50, 0, done));
        Assert.Contains(wall.Messages!, m => m is GuildWallMessageText text && text.Message == "hello from the pass");
        Assert.Contains(wall.Messages!, m => m is GuildWallMessagePlayerJoined);

        // The second player, who joined by invite, tries to remove the founder. The refusal is
        // confirmed by asking the service for the guild again: the count must still be 2.
        var kick = second.Event("KickGuildMember", new JsonObject { ["data"] = new JsonObject { ["kickeePlayerId"] = firstId, ["guildHash"] = hash } });
        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(kick));
        Assert.Equal(2, Await<GetGuildResponse>(client, done => c.GetMyGuildInfo(hash, done)).Guild!.MemberCount);

        var board = Await<LeaderboardEntriesResponse>(client, done => c.GetLeaderboardEntries((int)LeaderboardType.Top, -1, done));
        Assert.Contains(board.Entries!, e => e.PlayerId == firstId && e.Guild == "Stone Circle");
        Assert.Contains(board.Entries!, e => e.PlayerId == secondId);
        Assert.Equal(firstId, board.ThisPlayerEntry!.PlayerId);
        // Both sides are sorted the same way, so the ranking between the two doesn't matter, but
        // the board must hold exactly these two players.
        var guildBoard = Await<LeaderboardEntriesResponse>(client, done => c.GetLeaderboardEntries((int)LeaderboardType.Guild, -1, done));
        Assert.Equal(new[] { firstId, secondId }.Order(StringComparer.Ordinal), guildBoard.Entries!.Select(e => e.PlayerId!).Order(StringComparer.Ordinal));
    }
}
