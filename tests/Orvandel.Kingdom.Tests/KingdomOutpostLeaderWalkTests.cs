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
/// stands beside it and, within fifteen seconds of game time, plays its idle and stands again.
/// </summary>
public sealed class KingdomOutpostLeaderWalkTests : IDisposable
{
    readonly KingdomWalk game = new("orvandel-kingdom-leader-");

    public void Dispose() => game.Dispose();

    [Fact]
    public void ACampsLeaderPlaysItsIdleWithinFifteenSecondsAndStandsAgain()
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
