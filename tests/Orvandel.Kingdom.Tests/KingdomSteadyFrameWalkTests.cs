using System.Text.Json.Nodes;
using BrenkCommon.Client;
using Orvandel.Engine;
using Orvandel.Service;
using Orvandel.Service.Kingdom;
using Orvandel.Service.Store;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore.Backend.Model;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// The kingdom map in the running game, headless, against the embedded service, with airships flying: other players'
/// parties head for the player's fortress from all round it, and the turrets of the player's kingdom cards beside it
/// track and fire at them. Once the map has them, its whole frames (the ships, their countdown bars, the turrets'
/// shots, the labels' spacing, the service's poll) allocate nothing.
/// </summary>
public sealed class KingdomSteadyFrameWalkTests : IDisposable
{
    const int Parties = 30;

    // The parties' travel and the measured frames: the first ship comes within the turrets' range in them, none lands,
    // and the map's data is not due again, before they end.
    const long TravelSeconds = 60;
    const int MeasuredFrames = 1050;

    // The service's clock, which the ships fly by: the measured frames move it on a frame's time each.
    readonly ShiftedClock clock = new();
    readonly KingdomWalk game;

    public KingdomSteadyFrameWalkTests() => game = new KingdomWalk("orvandel-kingdom-steady-", clock);

    public void Dispose() => game.Dispose();

    [Fact]
    public void ALongRunOfFramesWithAirshipsFlyingAndTurretsFiringAllocatesNothing()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        var home = Home();
        var me = Me().PlayerId!;
        var mapId = Me().KingdomMap!.FortressInfo!.MapId;

        // Kingdom cards of the player on the free land round the fortress, and parties of the other players setting off
        // from a ring eleven hexes out, one every quarter of a second before now.
        var now = ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow);
        var cards = game.Embedded.Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            var placed = 0;
            foreach (var hex in Around(home, 2))
            {
                if (placed == 4 || k.LoadHex(mapId, hex.x, hex.y) is not { } row || JsonNode.Parse(row.Document)!.AsObject() is not { } doc
                    || doc["buildable"]?.GetValue<bool>() != true || doc["resource"]?.GetValue<bool>() == true || doc["building"] != null || doc["outpost"] != null)
                    continue;
                doc["building"] = new JsonObject
                {
                    ["type"] = KingdomMapService.KingdomCardType, ["ownerId"] = me, ["cardId"] = 50001, ["level"] = 1, ["shieldedUntilTs"] = 0L,
                    ["ownerName"] = Me().PlayerName, ["ownerAvatar"] = "", ["leagueLevel"] = 1, ["guildHash"] = "",
                };
                k.SaveHex(mapId, hex.x, hex.y, KingdomMapService.KingdomCardType, me, doc.ToJsonString());
                placed++;
            }

            // The senders are the neighbours the service gave the map, each sending several parties.
            var raiders = k.LoadHexesWithBuilding(mapId, Building.PlayerFortressTypeKey)
                .Select(h => JsonNode.Parse(h.Document)!["building"]!["ownerId"]!.GetValue<string>()).Where(o => o != me).ToList();
            for (var i = 0; i < Parties; i++)
            {
                var raider = raiders[i % raiders.Count];
                var angle = i * MathF.Tau / Parties;
                var (x, y) = (home.x + (int)MathF.Round(MathF.Cos(angle) * 11f), home.y + (int)MathF.Round(MathF.Sin(angle) * 11f));
                var departed = now - i * 250L;
                var party = new JsonObject
                {
                    ["id"] = $"raid-{i}", ["cards"] = new JsonArray(10001), ["heroCards"] = new JsonArray(10001), ["departTs"] = departed, ["travelTime"] = TravelSeconds,
                    ["origin"] = new JsonObject { ["attackerId"] = raider, ["attackerName"] = "Raider", ["attackerAvatar"] = "", ["x"] = x, ["y"] = y },
                    ["destination"] = new JsonObject { ["x"] = home.x, ["y"] = home.y, ["defenderId"] = me },
                    ["mapId"] = mapId, ["status"] = "attacking", ["guildHash"] = "",
                };
                k.SaveRaidParty(new KingdomRaidPartyRow($"raid-{i}", mapId, raider, "attacking", departed + TravelSeconds * 1000, party.ToJsonString()));
            }

            return placed;
        });
        Assert.True(cards > 0, "no free land for a kingdom card beside the fortress");
        RequestMapData.SendMessage(home.x - 2, home.y - 2, home.x + 2, home.y + 2);
        game.StepUntil(() => map.Raids!.UsedCount == Parties, () => $"the {Parties} airships on the map (seen {map.Raids!.UsedCount})");
        game.Look(home);
        var turrets = new List<KingdomCardTurret>();
        game.Engine.ActiveScene.FindComponents(turrets);
        Assert.Equal(cards, turrets.Count(t => t.GameObject.ActiveInHierarchy));
        game.Steps(30);

        // No turret has fired yet: its first shots come in the measured frames.
        Assert.Equal(0, turrets.Sum(t => t.ShotsFired));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var frame = TimeSpan.FromSeconds(Frame);
        for (var i = 0; i < MeasuredFrames; i++)
        {
            clock.Shift += frame;
            game.Steps(1);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Parties, map.Raids!.UsedCount);
        Assert.DoesNotContain(map.Raids.UsedWidgets, ship => ship.Arrived);
        Assert.True(turrets.Sum(t => t.ShotsFired) > 0, "no turret fired in the measured frames");
        Assert.Equal(0, allocated);
    }
}
