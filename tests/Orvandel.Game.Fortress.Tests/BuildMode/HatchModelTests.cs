/*
 * Loads the shipped rules, keeps the room ids that CardUtilities.IsHatch accepts and looks up each
 * one's model by the name HatchRenderObject gives it.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using ZorvClient;
using Orvandel.Game.Tests.Fortress;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>Every hatch of the shipped rules is drawn in build mode with a model the content ships.</summary>
[Collection(FortressCollection.Name)]
public sealed class HatchModelTests : IDisposable
{
    public HatchModelTests()
    {
        // The model store is static, so it is emptied before and after the test to keep lookups
        // from depending on other tests.
        FortressModels.Reset();
        ShippedRules.Load();
        Assert.Empty(Loader.Instance.FailedKeys);
    }

    public void Dispose() => FortressModels.Reset();

    [Fact]
    public void EveryHatchRoomHasItsBuildModeModel()
    {
        var rooms = RoomRulesDataFacade.Instance;
        var hatches = Enumerable.Range(0, rooms.Count).Select(rooms.GetId).Where(CardUtilities.IsHatch).ToList();
        // Proves the filter found something; with an empty list the loop below would pass without
        // checking a model.
        Assert.Contains(16, hatches);

        // Opened before the lookups so that it captures whatever they log.
        using var log = new LogCapture();
        foreach (var id in hatches)
        {
            var name = HatchRenderObject.ModelNameOf(id);
            Assert.True(FortressModels.Get(name) != null, $"hatch room {id}: no model \"{name}\"");
        }

        Assert.DoesNotContain("no model", log.AllText, StringComparison.Ordinal);
    }
}
