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

        // A stretch of land of one terrain's loop: where the view's middle may fall when the camera looks at it.
        var all = Enumerable.Range(4, 56).SelectMany(x => Enumerable.Range(4, 56).Select(y => new Int2(x, y))).ToList();
        Int2? Stretch(Func<AmbientAudioType, bool> wanted) => all
            .Where(h => At(h.x, h.y) is var t && t != AmbientAudioType.None && wanted(t)
                && Enumerable.Range(-4, 9).All(dx => Enumerable.Range(-4, 9).All(dy => At(h.x + dx, h.y + dy) == t)))
            .Select(h => (Int2?)h).FirstOrDefault();

        AmbientAudioType LookAt(Int2 hex)
        {
            var loop = At(hex.x, hex.y);
            CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(hex));
            game.StepUntil(() => layout.AmbientAudio == loop, () => $"the loop of {hex} ({loop}); playing {layout.AmbientAudio}, window {map.Handler.TopLeft}..{map.Handler.BottomRight}");
            game.StepUntil(() => Played().LastOrDefault() == Clip(loop), () => $"{Clip(loop)} heard; heard {string.Join(", ", Played())}");
            return loop;
        }

        // Over one terrain its loop is heard; over terrain of another loop that loop takes over.
        var first = LookAt(Stretch(_ => true) ?? throw new InvalidOperationException("the shipped map has no stretch of one terrain"));
        var next = LookAt(Stretch(t => t != first) ?? throw new InvalidOperationException("the shipped map has one terrain loop only"));
        var heard = Played();
        Assert.True(heard.LastIndexOf(Clip(first)) < heard.LastIndexOf(Clip(next)), string.Join(", ", heard));
    }
}
