using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// An outpost's leader in the running game, headless, against the embedded service: the leader of a camp in view
/// stands beside it and, within fifteen seconds of game time, plays its idle and stands again; panned out of view and
/// back, the camp has one leader again and no outpost model carries another's.
/// </summary>
public sealed class KingdomOutpostLeaderWalkTests : IDisposable
{
    readonly KingdomWalk game = new("orvandel-kingdom-leader-");

    public void Dispose() => game.Dispose();

    /// <summary>The map shown over the player's fortress, and the camp nearest it.</summary>
    (KingdomMap Map, Int2 Home, Int2 Camp) ShowMap()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        var home = new Int2(LocalPlayer.Instance!.Profile!.KingdomMap!.FortressInfo!.X, LocalPlayer.Instance.Profile.KingdomMap.FortressInfo.Y);
        var camp = Enumerable.Range(-24, 49).SelectMany(dx => Enumerable.Range(-24, 49).Select(dy => new Int2(home.x + dx, home.y + dy)))
            .Where(h => map.Handler.GetHexData(h)?.Outpost is { EncounterType: OutpostEncounter.camp })
            .OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, home.x, home.y))
            .First();
        return (map, home, camp);
    }

    [Fact]
    public void AnOutpostPannedOutOfViewTakesItsLeaderAlongAndHasOneWhenBack()
    {
        var (map, _, camp) = ShowMap();
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(camp));
        game.StepUntil(() => KingdomMapBars.Instance?.LeaderAt(camp) != null, "the camp's leader standing");

        // Far enough that the camp leaves the view and its model is placed on other outposts.
        var away = new Int2(Math.Clamp(camp.x + (camp.x < 32 ? 30 : -30), 2, 61), camp.y);
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(away));
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(camp) == null, "the camp out of view");
        game.Steps(60);
        AssertEachOutpostHoldsOnlyItsOwnLeader(map, away);
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(camp));
        game.StepUntil(() => KingdomMapBars.Instance?.LeaderAt(camp) != null, "the camp's leader standing again");
        AssertEachOutpostHoldsOnlyItsOwnLeader(map, camp);
    }

    /// <summary>Each outpost model within 12 hexes of <paramref name="around"/> carries the leader of its hex and no other.</summary>
    static void AssertEachOutpostHoldsOnlyItsOwnLeader(KingdomMap map, Int2 around)
    {
        var bars = KingdomMapBars.Instance!;
        var outposts = 0;
        for (var x = Math.Max(0, around.x - 12); x <= Math.Min(63, around.x + 12); x++)
        {
            for (var y = Math.Max(0, around.y - 12); y <= Math.Min(63, around.y + 12); y++)
            {
                var hex = new Int2(x, y);
                if (map.Objects!.GetBuildingAtHex(hex) is not { BuildingType: KingdomMapBuildingType.Outpost } outpost)
                    continue;
                outposts++;
                var figures = new List<GameObject>();
                for (var c = 0; c < outpost.GameObject.Transform.ChildCount; c++)
                {
                    var child = outpost.GameObject.Transform.GetChild(c).GameObject;
                    if (child.ActiveSelf && child.GetComponent<Animator>() != null)
                        figures.Add(child);
                }

                Assert.True((bars.LeaderAt(hex) is { } leader ? [leader] : new List<GameObject>()).SequenceEqual(figures),
                    $"the outpost at {hex.x}, {hex.y} carries {figures.Count} leaders");
            }
        }

        Assert.True(outposts > 0, "no outpost in view");
    }

    [Fact]
    public void ACampsLeaderPlaysItsIdleWithinFifteenSecondsAndStandsAgain()
    {
        var (_, _, camp) = ShowMap();
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(camp));
        game.StepUntil(() => KingdomMapBars.Instance?.LeaderAt(camp) != null, "the camp's leader standing");
        var animator = KingdomMapBars.Instance!.LeaderAt(camp)!.GetComponent<Animator>()!;
        Assert.Equal("Stand", animator.GetCurrentStateName(0));

        var frames = 0;
        game.StepUntil(() => { frames++; return animator.GetCurrentStateName(0) == "Bored"; }, "the leader's idle");
        Assert.InRange(frames * Frame, 0.0, OutpostInfo.MaxBoredTime + 0.2);
        game.StepUntil(() => animator.GetCurrentStateName(0) == "Stand", "the leader standing again");
    }
}
