using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Game.Tests.Ui;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Social;

/// <summary>
/// The home screen's profile widget on its template over a small level set: a shown bar runs to its fill while a
/// hidden one takes it at once, the top level is full at once, the large bar and the details switch as asked, and a
/// profile update plays the level-up only for a level earned with experience (a first update, without the profile
/// before it, plays nothing and breaks nothing).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProfileHudHeadTests : IDisposable
{
    readonly MenuScope scope = new();
    readonly PlayerProfile profile = new() { PlayerId = "me", PlayerName = "Anna", Level = 2, NextLevelXp = 30, Xp = 80, Medals = 150, LeagueLevel = 1 };

    public ProfileHudHeadTests()
    {
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<BackendManager>().OverrideCommunicator(new ScriptedCommunicator());
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 1, xpToNextLevel = 50 }, new { level = 2, xpToNextLevel = 120 }, new { level = 3, xpToNextLevel = 0 }));
    }

    public void Dispose() => scope.Dispose();

    FluidLayoutStack Screens => scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    void Step(int frames = 2) => scope.Scope.Engine.Advance(1.0 / 30, frames);

    YourFortressScreen Home(bool shown)
    {
        var home = scope.Menu.GetLayout<YourFortressScreen>();
        if (shown)
        {
            Screens.PushLayout(home, true, true);
            Step();
        }

        return home;
    }

    [Fact]
    public void AShownBarRunsToItsFillAndAHiddenOneTakesItAtOnce()
    {
        var hud = Home(shown: true).ProfileHud!;
        profile.NextLevelXp = 90;
        hud.Refresh(profile);
        Assert.Equal((0.75f, false), hud.LastFill);
        Assert.True(hud.MiniFill < 0.75f, "a shown bar jumped to its fill");
        Step(45);
        Assert.Equal(0.75f, hud.MiniFill, 3);

        var hidden = scope.Menu.GetLayout<YourFortressScreen>();
        Screens.PopLayout(true, true);
        Step(30);
        profile.NextLevelXp = 60;
        hidden.ProfileHud!.Refresh(profile);
        Assert.Equal(0.5f, hidden.ProfileHud.MiniFill, 3);
        Assert.Equal(0.5f, hidden.ProfileHud.MaxiFill, 3);
    }

    [Fact]
    public void AtTheTopLevelBothBarsAreFullAtOnce()
    {
        var hud = Home(shown: true).ProfileHud!;
        profile.Level = 3;
        hud.Refresh(profile);
        Assert.Equal((1f, true), hud.LastFill);
        Assert.Equal((1f, 1f), (hud.MiniFill, hud.MaxiFill));
    }

    [Fact]
    public void TheLargeBarAndTheDetailsSwitchAsAsked()
    {
        var hud = Home(shown: true).ProfileHud!;
        Assert.False(hud.PlumpXPBar);
        var small = hud.ExpBarFillActive;
        hud.PlumpXPBar = true;
        Assert.True(hud.PlumpXPBar);
        Assert.NotSame(small, hud.ExpBarFillActive);
        Assert.InRange(hud.XpGoalViewportPosition.X, 0f, 1f);
        Assert.InRange(hud.XpGoalViewportPosition.Y, 0f, 1f);

        hud.ShowDetails = false;
        Assert.False(hud.ShowDetails);
        Assert.False(hud.Button!.Interactable);
        hud.ShowDetails = true;
        Assert.True(hud.Button.Interactable);
    }

    [Fact]
    public void AProfileUpdatePlaysTheLevelUpOnlyForALevelEarnedWithExperience()
    {
        Home(shown: true);
        var dialogs = scope.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);

        EventManager.Instance.SendEvent(new PlayerProfileUpdated(null, profile, null, false));
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(profile, new PlayerProfile { PlayerId = "me", Level = 3, Xp = profile.Xp }, null, false));
        Step();
        Assert.False(dialogs.IsLayoutOnStack(typeof(LevelUpWidget)));

        var raised = new PlayerProfile { PlayerId = "me", Level = 3, Xp = profile.Xp + 100 };
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(profile, raised, null, false));
        Step();
        var widget = Assert.IsType<LevelUpWidget>(dialogs.TopLayout);
        Assert.True(widget.IsShowing);
        Assert.Equal(("2", "3"), (widget.OldLevelText, widget.NewLevelText));

        // The back key continues while it plays, and is left to the layouts below once it has finished.
        Assert.True(scope.Menu.OfferBackKey());
        Step(30);
        Assert.False(widget.IsShowing);
        Assert.False(dialogs.IsLayoutOnStack(widget));
        Assert.Equal(1, widget.Completions);
    }
}
