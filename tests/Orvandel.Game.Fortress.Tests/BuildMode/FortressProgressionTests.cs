/*
 * Drives a FortressProgression directly and through events, then reads the result from which
 * GameObjects are active, which props names were requested and how often the finish message
 * arrived. The constructor fills the scenery lists, swaps in a recording props factory and only
 * then calls Create, so each test starts from a wired scene. Player level and league level are
 * followed separately: a level asked for by the tutorial overrides the profile's until an unlock
 * animation ends, while league changes keep applying.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BuildMode;

/// <summary>The fortress scene following its owner's levels: scenery by player level, league props, and the tutorial's unlock step.</summary>
[Collection(FortressCollection.Name)]
public sealed class FortressProgressionTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the engine scope exists before the progression
    /// and the GameObjects the constructor makes.
    /// </summary>
    readonly EngineScope scope = new();
    readonly FortressProgression progression = new();
    readonly List<GameObject> enabled = [];
    readonly List<GameObject> disabled = [];
    readonly List<string> made = [];
    int finished;
    /// <summary>
    /// Held in a field so that Dispose removes the same delegate that was added; the message is
    /// static and would otherwise keep counting into a finished test.
    /// </summary>
    readonly Action onFinished;

    public FortressProgressionTests()
    {
        for (var i = 0; i < 5; i++)
        {
            enabled.Add(new GameObject("on" + i));
            disabled.Add(new GameObject("off" + i));
            progression.ObjectsEnabledPerPlayerLevel.Add([enabled[i]]);
            progression.ObjectsDisabledPerPlayerLevel.Add([disabled[i]]);
        }

        // Records each requested name and returns bare props, so a test can tell a rebuild from a
        // reuse without loading content.
        progression.LeaguePropsFactory = (name, _) =>
        {
            made.Add(name);
            return new GameObject(name).AddComponent<FortressUnlockLeagueProps>();
        };
        onFinished = () => finished++;
        FortressUnlockAnimationFinished.AddListener(onFinished);
        progression.Create();
    }

    public void Dispose()
    {
        FortressUnlockAnimationFinished.RemoveListener(onFinished);
        progression.Destroy();
        scope.Dispose();
    }

    /// <summary>
    /// Lists the indices of the active objects, so "0 2" means the first and third are on and an
    /// empty string means none.
    /// </summary>
    static string Active(List<GameObject> objects) => string.Join(" ", objects.Select((o, i) => (o, i)).Where(p => p.o.ActiveSelf).Select(p => p.i));

    static void ProfileUpdated(int level, int league) =>
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(null, new PlayerProfile { Level = level, LeagueLevel = league }, null, false));

    [Theory]
    // Entry i of the enabled lists shows from level i + 1; entry i of the disabled lists shows while the level is below i.
    [InlineData(0, "", "1 2 3 4")]
    [InlineData(1, "0", "2 3 4")]
    [InlineData(3, "0 1 2", "4")]
    [InlineData(5, "0 1 2 3 4", "")]
    [InlineData(9, "0 1 2 3 4", "")]
    public void ThePlayerLevelSwitchesTheSceneryOfEachEntry(int level, string shown, string stillStanding)
    {
        progression.UpdatePlayerLevel(level);

        Assert.Equal(shown, Active(enabled));
        Assert.Equal(stillStanding, Active(disabled));
    }

    [Fact]
    public void TheSameLevelTwiceChangesNothingTheSecondTime()
    {
        progression.UpdatePlayerLevel(3);
        // Entry 4 needs level 5, so a second pass at level 3 would switch it off again; it stays
        // on only if the repeated level is skipped.
        enabled[4].SetActive(true);

        progression.UpdatePlayerLevel(3);

        Assert.True(enabled[4].ActiveSelf);
        Assert.Equal(3, progression.DisplayedPlayerLevel);
    }

    [Theory]
    [InlineData(0, "01_Bronze_Props")]
    [InlineData(1, "01_Bronze_Props")]
    [InlineData(4, "04_Jade_Props")]
    [InlineData(8, "08_Champions_Props")]
    [InlineData(9, "08_Champions_Props")]
    public void TheLeagueLevelPicksItsPropsClampedToTheEightLeagues(int league, string expected)
    {
        progression.UpdateLeagueLevel(league);
        var first = progression.LeagueProps!;
        progression.UpdateLeagueLevel(league);

        Assert.Equal([expected], made);
        Assert.Same(first, progression.LeagueProps);
        // The repeat check compares the level before clamping: going from 8 to 9 picks the same
        // props name, yet still builds new props and drops the old ones.
        progression.UpdateLeagueLevel(league + 1);
        Assert.Equal(2, made.Count);
        // Either state passes, since no frame is advanced here to complete a pending destruction.
        Assert.True(first.GameObject.IsDestroyed || first.GameObject.IsDestroyPending);
    }

    [Fact]
    public void LeaguePropsShowTheChildrenOfTheUnlockLevelAndTheLastEntryBeyondIt()
    {
        var props = new GameObject("props").AddComponent<FortressUnlockLeagueProps>()!;
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var child = new GameObject("c" + i);
            child.SetParent(props.GameObject, false);
            return child;
        }).ToList();
        props.EnabledObjectsPerUnlockLevel.Add([children[0]]);
        props.EnabledObjectsPerUnlockLevel.Add([children[0], children[2]]);

        props.UpdateUnlockLevel(0);
        Assert.Equal("0", Active(children));
        // Only entries 0 and 1 exist, so level 7 falls back to entry 1, which lists children 0 and
        // 2; child 1 is in no entry and stays off.
        props.UpdateUnlockLevel(7);
        Assert.Equal("0 2", Active(children));
    }

    [Fact]
    public void TheTutorialsLevelHoldsUntilTheUnlockAnimationEndsWhileTheLeagueStillApplies()
    {
        ProfileUpdated(2, 1);
        // The unlock level indexes this list directly, so the null fills slot 0 and puts the gate
        // at level 1.
        progression.FortressUnlockModels.Add(null);
        progression.FortressUnlockModels.Add(new GameObject("gate"));
        progression.FortressUnlockModels[1]!.SetActive(false);

        // The grid's new unlock level asks for level 5: shown although the profile says 2.
        progression.OnUpdateFortressProgressionPlayerLevel(5);
        Assert.Equal("0 1 2 3 4", Active(enabled));
        ProfileUpdated(3, 4);
        Assert.Equal(5, progression.DisplayedPlayerLevel);
        Assert.Equal(4, progression.DisplayedLeagueLevel);

        PlayFortressUnlockAnimation.SendMessage(1);
        Assert.True(progression.FortressUnlockModels[1]!.ActiveSelf);
        // Ten steps of half a second give the animation five seconds to end; the count of 1 also
        // shows that later steps do not report it again.
        for (var i = 0; i < 10; i++)
            progression.Advance(0.5f);
        Assert.Equal(1, finished);
        Assert.False(progression.DisplayingFakePlayerLevelFromFTUE);

        // From now on profile levels apply again.
        ProfileUpdated(3, 4);
        Assert.Equal(3, progression.DisplayedPlayerLevel);
    }

    [Fact]
    public void AnUnlockLevelWithoutAModelFinishesAtOnce()
    {
        // The model list is empty here, so level 3 has nothing to animate; the finish must come
        // from the message itself, without any Advance, or the tutorial's level would stay held.
        progression.OnUpdateFortressProgressionPlayerLevel(4);

        PlayFortressUnlockAnimation.SendMessage(3);

        Assert.Equal(1, finished);
        Assert.False(progression.DisplayingFakePlayerLevelFromFTUE);
    }
}
