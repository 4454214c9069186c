using System.Text.Json.Nodes;
using BrenkCommon.Client.UI;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// Where the kingdom card walks start: the player at the kingdom map's unlock level with 100 gold and three harvester
/// cards in the service's store, taken from the home screen through the kingdoms button onto the kingdom map, its data
/// in, with at least one free site for a card around the fortress wherever the service put it.
/// </summary>
sealed record KingdomStart(KingdomMap Map, KingdomMapScreen Screen, PlayerProfile Profile, Int2 Fortress)
{
    public const int HarvesterCard = 50003;

    /// <summary>Gives the player its cards, enters the kingdom map of the installed game and waits for a free site.</summary>
    public static KingdomStart Enter(RunningGame game)
    {
        var home = game.Home();
        var unlock = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);
        game.ChangeStoredProfile(p =>
        {
            p["level"] = unlock;
            p["gold"] = 100; // room in the gold storage for the harvest, enough for the placements
            p["playerCards"]!.AsArray().Add(new JsonObject { ["cardId"] = HarvesterCard, ["count"] = 3, ["level"] = 1 });
        });

        var kingdoms = home.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)!.GetComponent<KingdomsHUDWidget>()!;
        game.Click(kingdoms.KingdomsButton, "the kingdoms button");
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true, CloudsLifted: true }, "the kingdom map");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        game.StepUntil(() => map.Shown && map.Handler.OutstandingRequests.Count == 0, "the map's data");
        var profile = LocalPlayer.Instance!.Profile!;
        var info = profile.KingdomMap!.FortressInfo!;
        var start = new KingdomStart(map, (KingdomMapScreen)Top!, profile, new Int2(info.X, info.Y));
        // Wherever the service put the fortress (a corner leaves few), the ring two steps out holds a free hex of the
        // player's territory.
        game.StepUntil(() => start.FreeSites().Count >= 1, $"a free site around the fortress at {start.Fortress}");
        return start;
    }

    /// <summary>The hexes within three steps of the fortress where the player may place a card now.</summary>
    public List<Int2> FreeSites() => Enumerable.Range(-3, 7).SelectMany(dx => Enumerable.Range(-3, 7).Select(dy => new Int2(Fortress.x + dx, Fortress.y + dy)))
        .Where(h => KingdomInventoryPlacement.IsValidSite(Map.Handler.GetHexData, h, Fortress, Profile.PlayerId)).ToList();
}
