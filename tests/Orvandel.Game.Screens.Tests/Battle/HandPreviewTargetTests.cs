using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvClient.UI.BattleHand;

namespace Orvandel.Game.Tests.BattleHand;

/// <summary>The row a preview shows (chain movements and summonings) and the highlight bookkeeping of its targets.</summary>
public sealed class HandPreviewTargetTests
{
    /// <summary>
    /// Rows: 0 a plain bolt; 1 a chain movement along ability 500 (row 2); 2 that moved ability; 3 summons
    /// stationary 70 whose basic ability is 600 (row 4), spawn tuning 2; 4 the turret's shot; 5 summons character
    /// 80 whose basic ability is unknown.
    /// </summary>
    sealed class Rows : IAbilityPreviewRows
    {
        public int Behaviour(int row) => row == 1 ? 56 : 0;

        public int SpawnId(int row) => row switch { 1 => 500, 3 => 70, 5 => 80, _ => 0 };

        public AbilitySpawnType SpawnType(int row) => row switch { 3 => AbilitySpawnType.Stationary, 5 => AbilitySpawnType.Character, _ => AbilitySpawnType.None };

        public int IndexOfAbilityId(int abilityId) => abilityId switch { 500 => 2, 600 => 4, _ => -1 };

        public int BasicAbilityOf(AbilitySpawnType type, int spawnId) => type == AbilitySpawnType.Stationary && spawnId == 70 ? 600 : -1;

        public int SpawnTuning3(int row) => row == 3 ? 2 : 0;
    }

    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(1, -1, 2)] // the chain movement shows the ability it moves along
    [InlineData(3, -1, 4)] // the summoning shows what it summons
    [InlineData(3, 7, 3)] // a room preview keeps its row
    [InlineData(5, -1, 5)] // an unknown summon keeps the summoning's row
    [InlineData(-1, -1, -1)]
    public void ThePreviewShowsTheRowThatReaches(int ability, int roomPreview, int shown) =>
        Assert.Equal(shown, PreviewRows.GetAbilityIndex(ability, roomPreview, new Rows()));

    [Fact]
    public void ASummoningSearchesAtTheCardLevelRaisedByItsSpawnTuning() =>
        Assert.Equal(5, PreviewRows.SummonLevel(3, 3, new Rows()));

    [Fact]
    public void TargetsAreSearchedOncePerTurnAndCellAndTheirHighlightsFollowTheReach()
    {
        var tracker = new PreviewTargetTracker<string>();
        var highlighted = new Dictionary<string, bool>();
        void Unhighlight(string t) => Assert.True(highlighted.Remove(t), $"{t} was not highlighted");
        void Highlight(string t, bool bonus) => highlighted[t] = bonus;

        Assert.True(tracker.BeginSearch(4, new Int3(8, 8, 0)));
        tracker.Apply([("wall", false), ("guard", true)], Unhighlight, Highlight);
        Assert.False(tracker.BeginSearch(4, new Int3(8, 8, 0)));
        Assert.True(tracker.BeginSearch(5, new Int3(8, 8, 0)));
        Assert.True(tracker.BeginSearch(5, new Int3(12, 8, 0)));
        Assert.Equal(3, tracker.Searches);

        // The wall left the reach; the guard stays, highlighted again with its bonus now off; a trap came in.
        tracker.Apply([("guard", false), ("trap", false)], Unhighlight, Highlight);
        Assert.Equal(new Dictionary<string, bool> { ["guard"] = false, ["trap"] = false }, highlighted);

        tracker.Clear(Unhighlight);
        Assert.Empty(highlighted);
        Assert.True(tracker.BeginSearch(5, new Int3(12, 8, 0)));
    }
}

/// <summary>The route previews' request batches: stale answers are dropped and a preview without a hero asks again once one shows.</summary>
public sealed class HandRouteRequestTests
{
    [Fact]
    public void OnlyTheNewestBatchsAnswersAreDrawn()
    {
        var batches = new RouteRequestBatches();
        int first = batches.TryStart(2);
        Assert.True(first > 0);
        Assert.Equal(-1, batches.TryStart(2));
        Assert.True(batches.Accept(first));

        // The cast position moves before the first batch's second answer comes.
        batches.Invalidate();
        int second = batches.TryStart(3);
        Assert.False(batches.Accept(first));
        Assert.True(batches.Accept(second));
        Assert.True(batches.Accept(second));
        Assert.True(batches.Accept(second));
        Assert.False(batches.Accept(second));
        Assert.Equal(0, batches.Outstanding);
    }

    [Fact]
    public void WithNoHeroOnScreenTheRoutesStayDueUntilOneShows()
    {
        var batches = new RouteRequestBatches();
        Assert.Equal(-1, batches.TryStart(0));
        Assert.True(batches.Due);
        Assert.Equal(-1, batches.TryStart(0));
        Assert.True(batches.TryStart(1) > 0);
        Assert.False(batches.Due);
    }
}
