/*
 * Checks how a tap on a kingdom map hex is turned into an action, a party and flags, without
 * opening a real screen. Each test builds its own fixture, which fills a map rig with hexes and
 * raid parties and wires a router to it; a tap then looks up the building on a hex and hands it to
 * the router. Screens count as open only when a test adds their type to the fixture's set. The
 * class belongs to an xUnit collection, so its tests do not run in parallel with others in that
 * collection.
 */
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>
/// What a tap on the small drawn map opens: the player "me" (guild "guild-a") has a fortress at (2, 3), a kingdom card
/// at (3, 3) and a party sieging the camp at (18, 12); a guild mate, a player of another guild and one without a guild
/// have fortresses; a gatekeeper stands at (16, 12).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomTapRouterTests
{
    sealed class Fixture : IDisposable
    {
        public readonly MapViewRig Rig = new();
        /// <summary>
        /// The router holds this set's Contains method, so a type added after construction affects
        /// the next tap.
        /// </summary>
        public readonly HashSet<Type> Stack = [];
        public readonly KingdomTapRouter Router;

        /// <summary>
        /// With cardDestroyed the player's card gets the current time as its last defeat; otherwise
        /// it gets 0, which the routing table expects to be harvestable.
        /// </summary>
        public Fixture(bool cardDestroyed = false)
        {
            var me = MapCommunicator.Fortress(2, 3, "me");
            me.Building!.GuildHash = "guild-a";
            var mate = MapCommunicator.Fortress(12, 3, "mate");
            mate.Building!.GuildHash = "guild-a";
            var rival = MapCommunicator.Fortress(12, 10, "rival");
            rival.Building!.GuildHash = "guild-b";
            var lone = MapCommunicator.Fortress(20, 5, "lone");
            var card = new MapHexData
            {
                X = 3, Y = 3, Buildable = true, BorderOwnerIds = ["me"], LastDefeatedTs = cardDestroyed ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : 0,
                Building = new Building { Type = Building.KingdomCardTypeKey, OwnerId = "me", CardId = 7 },
            };
            var theirCard = new MapHexData
            {
                X = 22, Y = 8, Buildable = true,
                Building = new Building { Type = Building.KingdomCardTypeKey, OwnerId = "rival", CardId = 7 },
            };
            var profile = Rig.Handlers.Profile!;
            // The placed card must agree with the fed hex: (1, 0) added to the fortress at (2, 3)
            // gives (3, 3), and both carry card id 7.
            profile.KingdomMap!.FortressInfo!.KingdomCardsPlaced = [new KingdomCardsPlaced { Hex = new Hex(1, 0), CardId = 7 }];
            // Order matters, because the hero test reads these parties by index. Ids 1 and 2 fall
            // below the fixture's hero limit of 50.
            profile.KingdomMap.RaidParties =
            [
                new KingdomRaidParty { Id = "going", Status = RaidPartyStatus.attacking, Destination = new Destination { X = 12, Y = 10 }, Cards = [1, 50, 2, 51, 52, 53] },
                new KingdomRaidParty { Id = "siege", Status = RaidPartyStatus.sieging, Destination = new Destination { X = 18, Y = 12 }, Cards = [50] },
            ];
            Rig.Feed(me, mate, rival, lone, card, theirCard, MapCommunicator.Outpost(16, 12, OutpostEncounter.gateKeeper), MapCommunicator.Outpost(18, 12));
            Rig.Show(0, 0, 29, 15);
            Router = new KingdomTapRouter(Rig.Handler, h => KingdomMapDefinition.Red(Rig.Texture, h.x, h.y) == 0, Rig.Layout.GetBiome)
            {
                IsOnScreenStack = Stack.Contains,
                IsHeroCard = id => id >= 50,
            };
        }

        public KingdomTapRoute Tap(int x, int y) => Router.Route(Rig.Objects.GetBuildingAtHex(new Int2(x, y)), new Int2(x, y));

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(8, 12, KingdomTapAction.PieMenu)] // empty land
    [InlineData(2, 3, KingdomTapAction.Repair)] // own fortress
    [InlineData(12, 3, KingdomTapAction.Repair)] // guild mate
    [InlineData(12, 10, KingdomTapAction.AttackFortress)] // another guild
    [InlineData(20, 5, KingdomTapAction.AttackFortress)] // no guild
    [InlineData(16, 12, KingdomTapAction.ComingSoon)] // gatekeeper
    [InlineData(18, 12, KingdomTapAction.RaidPartyQuery)] // own party sieging the camp there
    [InlineData(3, 3, KingdomTapAction.Harvest)] // own standing card
    [InlineData(22, 8, KingdomTapAction.AttackFortress)] // someone else's card
    public void ATapRoutesByWhatStandsOnTheHex(int x, int y, KingdomTapAction expected)
    {
        using var f = new Fixture();

        var route = f.Tap(x, y);

        Assert.Equal(expected, route.Action);
        // Empty land is the only row expecting the pie menu, so every other row must also report a
        // building tap.
        Assert.Equal(expected != KingdomTapAction.PieMenu, route.IsBuildingTap);
    }

    [Fact]
    public void TheRaidPartyQueryOpensOnceAndTheMoveScreenTurnsEveryTapIntoThePieMenu()
    {
        using var f = new Fixture();

        var first = f.Tap(18, 12);
        Assert.Equal("siege", first.Party!.Id);
        f.Stack.Add(typeof(RaidPartyQuery));
        Assert.Equal(KingdomTapAction.RaidPartyQueryShown, f.Tap(18, 12).Action);

        // The tapped hex holds a rival fortress that would otherwise give AttackFortress, so the
        // pie menu here can only come from the move screen being on the stack.
        f.Stack.Add(typeof(MoveScreen));
        Assert.Equal(KingdomTapAction.PieMenu, f.Tap(12, 10).Action);
    }

    [Fact]
    public void AnAttackKnowsAPartyIsOnItsWayAndAFortressAttackIsNeverShownDestroyed()
    {
        using var f = new Fixture();

        var route = f.Tap(12, 10);

        // The "going" party is attacking with destination (12, 10), while no party heads for (20,
        // 5), so the last assertion is false. The biome is that of the player's fortress at (2,
        // 3), not of the target.
        Assert.True(route.GoingToAttack);
        Assert.False(route.Destroyed);
        Assert.Equal(f.Rig.Layout.GetBiome(new Int2(2, 3)), route.PlayerBiome);
        Assert.False(f.Tap(20, 5).GoingToAttack);
    }

    [Fact]
    public void TheOwnDestroyedCardOpensItsQuery()
    {
        using var f = new Fixture(cardDestroyed: true);

        Assert.Equal(KingdomTapAction.KingdomCardQuery, f.Tap(3, 3).Action);
    }

    [Theory]
    [InlineData(10, 10, true)] // land all round
    [InlineData(5, 5, false)] // land with the water hex (6, 4) as its north-east neighbour
    [InlineData(6, 4, false)] // water
    [InlineData(0, 8, false)] // land on the map's edge
    public void AFortressMovesOnlyToLandWhoseSixNeighboursAreLand(int x, int y, bool valid)
    {
        using var f = new Fixture();

        // The fixture feeds no building to these four hexes, so the terrain decides. The direct
        // check and the flag on the tap's route must agree.
        Assert.Equal(valid, f.Router.IsValidTileForFortressMove(new Int2(x, y)));
        Assert.Equal(valid, f.Tap(x, y).ValidMove);
    }

    [Fact]
    public void APartysHeroesFillThreeSlotsInCardOrder()
    {
        using var f = new Fixture();
        var parties = f.Rig.Handlers.Profile!.KingdomMap!.RaidParties!;

        // From [1, 50, 2, 51, 52, 53] the non-heroes 1 and 2 are skipped, 50, 51 and 52 take the
        // slots and 53 is dropped. A party with fewer heroes is padded with 0.
        Assert.Equal([50, 51, 52], f.Router.HeroIdsFromRaidParty(parties[0]));
        Assert.Equal([50, 0, 0], f.Router.HeroIdsFromRaidParty(parties[1]));
        Assert.Same(parties[1], f.Router.IsRaidPartyAtLocation(18, 12));
        // A party still on its way does not count as being at its destination, though the next
        // check finds it as an incoming attack.
        Assert.Null(f.Router.IsRaidPartyAtLocation(12, 10));
        Assert.True(f.Router.IsRaidPartyGoingToAttackLocation(12, 10));
    }
}
