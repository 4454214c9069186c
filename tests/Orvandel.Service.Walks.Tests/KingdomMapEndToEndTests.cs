/*
 * Runs three game clients in turn against one embedded service, whose store and fake clock outlive
 * each of them. Every client is disposed before the next opens, so what a later one sees of
 * another player's fortress comes from the service. Join signs a client in and yields its
 * fortress, Await turns the communicator's callbacks into blocking calls, and BuildingAt asks the
 * service for one hex. Time on the service's clock moves only where the test sets it, which
 * decides when the party arrives.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Service.Kingdom;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Service.Tests;

/// <summary>The kingdom map through the game's own communicator against the embedded service, on a fake clock.</summary>
[Collection(GameClientCollection.Name)]
public sealed class KingdomMapEndToEndTests : IDisposable
{
    static readonly TimeSpan limit = TimeSpan.FromSeconds(20);

    readonly TempFolder first = new();
    readonly TempFolder second = new();
    readonly TempFolder serviceData = new();
    readonly FakeServiceClock clock = new(ServiceFixture.Start);

    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
        serviceData.Dispose();
    }

    /// <summary>
    /// T cannot be inferred from an untyped lambda, so callers name the reply type. The call must
    /// pass the callback it receives to the communicator, as that callback delivers the reply.
    /// </summary>
    static T Await<T>(GameClient client, Action<Action<T>> call)
        where T : class => client.Await(call, limit);

    /// <summary>
    /// Signing in must come before joining. The fortress is read from the client's own profile, not
    /// from the reply, so this also relies on the client having applied the join to its profile.
    /// </summary>
    static FortressInfo Join(GameClient client)
    {
        Assert.True(client.Authenticate(limit));
        var joined = Await<JoinKingdomMapResponse>(client, done => client.Communicator.JoinKingdomMap(done));
        Assert.False(joined.BaseResponse.HasErrors);
        return client.LocalPlayer.Profile!.KingdomMap!.FortressInfo!;
    }

    /// <summary>
    /// Both corners of the requested area are the same hex. Single throws if that hex is missing or
    /// appears twice across the groups; a null result means the hex is there without a building.
    /// </summary>
    static Building? BuildingAt(GameClient client, int x, int y)
    {
        var map = Await<GetKingdomMapDataResponse>(client, done => client.Communicator.GetKingdomMapData(1, x, y, x, y, done));
        Assert.False(map.BaseResponse.HasErrors);
        return map.MapDataRoot!.MapData!.SelectMany(g => g.Hexes!).Single(h => h.X == x && h.Y == y).Building;
    }

    [Fact]
    public void JoinPlaceACardSendAPartyThatArrivesByPushAndSeeTheOtherPlayer()
    {
        using var embedded = new EmbeddedService(serviceData.Path, clock);
        string firstId;
        FortressInfo firstFortress;
        using (var client = new GameClient(first.Path, embedded.CreateTransport))
        {
            firstFortress = Join(client);
            firstId = client.LocalPlayer.Profile!.PlayerId!;

            // The player gets a kingdom card and places it beside the fortress.
            embedded.Store.Run(tx =>
            {
                var profile = JsonNode.Parse(tx.LoadProfile(firstId)!)!.AsObject();
                profile["playerCards"]!.AsArray().Add(new JsonObject { ["cardId"] = 50001, ["count"] = 1, ["level"] = 1 });
                tx.SaveProfile(firstId, profile.ToJsonString(), 0);
                return 0;
            });
            Await<BasicResponse>(client, done => client.Communicator.GetPlayerKingdomMapData(done));
            // Rebuilds the map locally to find a free neighbour of the fortress. Seed and size
            // must match the service's own map, or the chosen site could be unbuildable there.
            var site = KingdomMapService.GenerateHexes(new Store.KingdomMapRow(1, KingdomMapService.DefaultSeed, 64, 64))
                .Where(h => KingdomMapService.HexDistance(firstFortress.X, firstFortress.Y, h.X, h.Y) == 1 && h.Document["buildable"]!.GetValue<bool>()
                    && !h.Document["resource"]!.GetValue<bool>() && h.Document["outpost"] == null)
                .Select(h => (h.X, h.Y)).First();
            var placed = Await<BasicResponse>(client, done => client.Communicator.PlaceKingdomCard(50001, site.X, site.Y, done));
            Assert.False(placed.BaseResponse.HasErrors, placed.BaseResponse.ToString());
            Assert.Equal(50001, Assert.Single(client.LocalPlayer.Profile!.KingdomMap!.FortressInfo!.KingdomCardsPlaced!).CardId);
            Assert.Equal(Building.KingdomCardTypeKey, BuildingAt(client, site.X, site.Y)!.Type);

            // A party goes out; it is the player's own party when its arrival comes back as a push.
            var raidEvents = new List<KingdomRaidParty>();
            // Listening starts before the party is sent, so no raid event of this party is missed.
            EventManager.Instance.AddListener<KingdomMapRaidSync>((e, _) => raidEvents.Add(((KingdomMapRaidSync)e!).RaidParty!));
            // The column wraps at the map's width: a fortress at X 61 gives 66 % 64 = 2, where a
            // plain sum would leave the map.
            int tx = (firstFortress.X + 5) % 64, ty = firstFortress.Y;
            var sent = Await<SendRaidPartyResponse>(client, done => client.Communicator.SendRaidParty(done, [10001], tx, ty));
            Assert.False(sent.BaseResponse.HasErrors, sent.BaseResponse.ToString());
            var party = Assert.Single(client.LocalPlayer.Profile!.KingdomMap!.RaidParties!);
            Assert.Equal(RaidPartyStatus.attacking, party.Status);
            Assert.Equal(firstId, party.Origin!.AttackerId);

            // The condition is never true, so this only keeps the client running for 200 ms while
            // the service's clock stands still.
            client.RunUntil(() => false, TimeSpan.FromMilliseconds(200));
            Assert.Equal(RaidPartyStatus.attacking, client.LocalPlayer.Profile!.KingdomMap!.RaidParties![0].Status); // not there yet

            // The party left at Start, so a travel time of 90 puts the clock at Start plus 90
            // seconds, the exact moment of arrival; arriving must count from that moment, not
            // after it.
            clock.UtcNow = ServiceFixture.Start.AddSeconds(party.TravelTime);
            Assert.True(client.RunUntil(() => client.LocalPlayer.Profile!.KingdomMap!.RaidParties!.SingleOrDefault()?.Status == RaidPartyStatus.sieging, limit));
            Assert.Equal(RaidPartyStatus.sieging, raidEvents[^1].Status);

            // An assault's end is not taken on the client's word: no reward until the battle can be checked.
            var end = Await<CombatCompleteResponse>(client, done => client.Communicator.AssaultOutpostFinished(null!, r =>
            {
                // The refusal is expected. Marking it handled before passing it on goes with the
                // check below that the client's error handler received nothing.
                r.BaseResponse.ErrorsHandled = true;
                done(r);
            }));
            Assert.True(end.BaseResponse.HasErrors);
            Assert.Empty(end.Rewards!);
            Assert.Empty(client.ErrorHandler.Handled);
        }

        FortressInfo secondFortress;
        string secondId;
        using (var other = new GameClient(second.Path, embedded.CreateTransport))
        {
            secondFortress = Join(other);
            secondId = other.LocalPlayer.Profile!.PlayerId!;
            var seen = BuildingAt(other, firstFortress.X, firstFortress.Y)!;
            Assert.Equal((Building.PlayerFortressTypeKey, firstId), (seen.Type, seen.OwnerId));
        }

        using (var client = new GameClient(first.Path, embedded.CreateTransport))
        {
            Assert.True(client.Authenticate(limit));
            var seen = BuildingAt(client, secondFortress.X, secondFortress.Y)!;
            Assert.Equal((Building.PlayerFortressTypeKey, secondId), (seen.Type, seen.OwnerId));
            // Were both clients the same player, the two ownership checks would pass without
            // showing that one player sees another.
            Assert.NotEqual(firstId, secondId);
        }
    }
}
