using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// The kingdom map's sound in the running game, headless, against the embedded service: the map plays the ambience
/// loop of the terrain at the middle of the view, and when the camera goes over terrain of another loop that loop
/// takes over.
/// </summary>
public sealed class KingdomAmbienceWalkTests : IDisposable
{
    readonly KingdomWalk game = new("orvandel-kingdom-ambience-");

    public void Dispose() => game.Dispose();

    List<string> Played() => game.Engine.Audio.LogEntries()
        .Where(e => e.Kind == AudioLogKind.Play && GameSounds.KingdomAmbience.Contains(e.Clip)).Select(e => e.Clip).ToList();

    static string Clip(AmbientAudioType type) => GameSounds.KingdomAmbience[(int)type - (int)AmbientAudioType.Kingdoms_Biome1];

    [Fact]
    public void TheMapPlaysTheLoopOfTheTerrainInViewAndTheNextTerrainsLoopTakesOver()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        var layout = map.Layout!;
        var (definitions, texture) = KingdomMapDefinition.LoadShipped(64, 64);
        AmbientAudioType At(int x, int y) => x is < 0 or >= 64 || y is < 0 or >= 64 ? AmbientAudioType.None
            : definitions!.GetAmbientAudioType(KingdomMapDefinition.Red(texture!, x, y));

        // Around the fortress: the loop of the terrain at the window's middle (the map's start is on land).
        game.StepUntil(() => layout.AmbientAudio != AmbientAudioType.None, "an ambience playing");
        var first = layout.AmbientAudio;
        game.StepUntil(() => Played().Contains(Clip(first)), "the first loop heard");

        // Over a stretch of terrain of another loop, that loop is heard.
        var all = Enumerable.Range(4, 56).SelectMany(x => Enumerable.Range(4, 56).Select(y => new Int2(x, y))).ToList();
        var away = all.Where(h => At(h.x, h.y) is var t && t != AmbientAudioType.None && t != first
                && Enumerable.Range(-4, 9).All(dx => Enumerable.Range(-4, 9).All(dy => At(h.x + dx, h.y + dy) == t)))
            .OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, map.Handler.TopLeft.x + 12, map.Handler.TopLeft.y + 12))
            .First();
        var next = At(away.x, away.y);
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(away));
        game.StepUntil(() => layout.AmbientAudio == next, () => $"the loop of {away} ({next}); playing {layout.AmbientAudio}, window {map.Handler.TopLeft}..{map.Handler.BottomRight}");
        game.StepUntil(() => Played().LastOrDefault() == Clip(next), "the next loop heard");
        Assert.Equal([Clip(first), Clip(next)], Played().Distinct());
    }
}
