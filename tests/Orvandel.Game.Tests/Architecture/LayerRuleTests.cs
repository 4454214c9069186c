/*
 * Runs the layer check over the game's sources and fails with the offending entries listed;
 * compile errors and unranked files are asserted before violations, so a broken input is reported
 * as such first.
 */
namespace Orvandel.Game.Tests.Architecture;

public class LayerRuleTests
{
    [Fact]
    public void GameSourcesKeepTheLayerOrder()
    {
        var result = LayerRule.Check(LayerRule.ReadGameSources(), LayerRule.GameReferences());

        Assert.True(result.CompileErrors.Count == 0, "The game's sources did not compile for the check:\n" + string.Join("\n", result.CompileErrors.Take(20)));
        Assert.True(result.UnrankedFiles.Count == 0, "Files outside the layer table (give their folder a rank):\n" + string.Join("\n", result.UnrankedFiles));
        Assert.True(result.Violations.Count == 0, "Lower layers name higher ones:\n" + string.Join("\n", result.Violations));
    }
}
