/*
 * Signs a game client in against the service and checks what the player's profile holds
 * afterwards. Two tests run the service embedded in the test process, and the third reaches a
 * separate service process over a WebSocket. To imitate a restart, a test disposes its client and
 * builds another on the same user-data folder, then compares the `Signed` snapshots of both runs.
 */
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

/// <summary>The game's own start-up road against the service, from a fresh user-data folder.</summary>
[Collection(GameClientCollection.Name)]
public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// Bounds each sign-in or wait, not a whole test: three sign-ins in a row may take up to 60
    /// seconds.
    /// </summary>
    static readonly TimeSpan limit = TimeSpan.FromSeconds(20);

    readonly TempFolder userData = new();

    public void Dispose() => userData.Dispose();

    /// <summary>
    /// Lies inside the user-data folder, so deleting that folder removes the service's data too.
    /// </summary>
    string ServiceFolder => Path.Combine(userData.Path, "service");

    /// <summary>
    /// Call only after a successful sign-in: `Single` throws unless exactly one completion
    /// succeeded. The cards are written out as text so that tuple equality compares their content,
    /// not list references.
    /// </summary>
    static (string UserId, string Cards, long CreatedTs) Signed(GameClient client)
    {
        var profile = client.LocalPlayer.Profile!;
        return (client.Completions.Single(c => c.Succeeded).UserId, RecordMapper.Write(profile.PlayerCards), profile.CreatedTs);
    }

    [Fact]
    public void TheEmbeddedServiceSignsANewPlayerInAndKnowsThemAtTheNextStart()
    {
        (string UserId, string Cards, long CreatedTs) first;
        // The client is declared last and so disposed first, while its service still exists.
        using (var embedded = new EmbeddedService(ServiceFolder))
        using (var client = new GameClient(userData.Path, embedded.CreateTransport))
        {
            Assert.True(client.Authenticate(limit));
            first = Signed(client);
            var profile = client.LocalPlayer.Profile!;
            Assert.Equal(first.UserId, profile.PlayerId);
            Assert.Equal(1, profile.Level);
            Assert.NotEmpty(profile.PlayerCards);
            Assert.Contains("\"Rooms\"", profile.Fortress!.RawData);
            Assert.Empty(client.ErrorHandler.Handled);
        }

        // A new service on the same folder can know the player only from what the first one stored
        // there.
        using (var embedded = new EmbeddedService(ServiceFolder))
        using (var client = new GameClient(userData.Path, embedded.CreateTransport))
        {
            Assert.True(client.Authenticate(limit));
            Assert.Equal(first, Signed(client));
            // A second row would mean the restart had registered a new account.
            Assert.Equal(1, embedded.Store.CountRows("accounts"));
        }
    }

    [Fact]
    public void AProfileChangeOnAnotherConnectionReachesTheLocalPlayerAsAPushedSync()
    {
        using var embedded = new EmbeddedService(ServiceFolder, options: new GameServiceOptions { AdminEnabled = true });
        using var client = new GameClient(userData.Path, embedded.CreateTransport);
        Assert.True(client.Authenticate(limit));
        var before = client.LocalPlayer.Profile!;
        var admin = new RawConnection(embedded.Service);
        admin.Authenticate(DeviceId()); // the same account on a second connection

        admin.Event("AdminUpdatePlayer", new System.Text.Json.Nodes.JsonObject { ["data"] = new System.Text.Json.Nodes.JsonObject { ["gold"] = 4242 } });
        Assert.True(client.RunUntil(() => client.LocalPlayer.Profile?.Gold == 4242, limit));

        // The update named only the gold, so the card count and player id must survive the sync.
        Assert.Equal(before.PlayerCards.Count, client.LocalPlayer.Profile!.PlayerCards.Count);
        Assert.Equal(before.PlayerId, client.LocalPlayer.Profile.PlayerId);
    }

    string DeviceId() => Orvandel.Engine.Preferences.GetString(ZorvClient.Backend.DeviceIdentity.PreferenceKey);

    [Fact]
    public void TheServiceProcessOverAWebSocketDoesTheSameAndTwoClientsAreTwoPlayers()
    {
        using var serviceData = new TempFolder();
        using var otherUserData = new TempFolder();
        using var service = new ServiceProcess(serviceData.Path);
        // Ignores the settings passed in, so each client connects to the process started above.
        var transport = (Orvandel.BackendService.ServiceSettings _) => new Orvandel.BackendService.WebSocketTransport(service.Address);

        (string UserId, string Cards, long CreatedTs) first;
        using (var client = new GameClient(userData.Path, transport))
        {
            Assert.True(client.Authenticate(limit, realTime: true));
            first = Signed(client);
            Assert.Equal(first.UserId, client.LocalPlayer.Profile!.PlayerId);
        }

        using (var client = new GameClient(userData.Path, transport))
        {
            Assert.True(client.Authenticate(limit, realTime: true));
            Assert.Equal(first, Signed(client));
        }

        // Only the user-data folder differs from the earlier clients, so it alone must lead to
        // another account.
        using (var other = new GameClient(otherUserData.Path, transport))
        {
            Assert.True(other.Authenticate(limit, realTime: true));
            Assert.NotEqual(first.UserId, Signed(other).UserId);
        }
    }
}
