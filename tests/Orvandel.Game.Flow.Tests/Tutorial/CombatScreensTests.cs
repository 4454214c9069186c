/*
 * Checks what the tutorial's combat settings do to the real planning and attack screens, pushed
 * onto the menu's screen stack. Init puts the settings in force, a fixture frame lets the tutorial
 * act on the screen that is up, and Deinit withdraws them. Two clocks are involved:
 * scope.Scope.Engine.Advance brings the menu's own showing and hiding to its end, while
 * fixture.Frame runs the tutorial side. A test therefore advances the one whose effect it wants to
 * see.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The battle screens while a tutorial imposes its combat settings, on the built planning screen.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CombatScreensTests : IDisposable
{
    /// <summary>
    /// Three portals, all enabled, with -1 for no selection. The test holds the same object that
    /// the screen gets, so it sees the screen's choice and can overwrite it as the player would.
    /// </summary>
    sealed class Portals(int count) : IPlanningPortals
    {
        public int Count => count;

        public bool Enabled(int index) => true;

        public int Selected { get; set; } = -1;
    }

    /// <summary>
    /// Field initialisers run in this order before the constructor's body, so the portal hook is
    /// assigned after the fixture and the menu exist. Dispose takes them down in reverse.
    /// </summary>
    readonly TutorialFixture fixture = new();
    readonly MenuScope scope = new();
    readonly Portals portals = new(3);

    public CombatScreensTests() => AttackPlanningScreen.Portals = () => portals;

    public void Dispose()
    {
        scope.Dispose();
        fixture.Dispose();
    }

    FluidLayoutStack Screens => scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    [Fact]
    public void Planning_loses_its_surrender_button_until_the_tutorial_ends_and_takes_the_default_portal_once_per_showing()
    {
        var configuration = new FTUEConfigurationCombatConfigModifiers { DisableSurrender = true, DefaultPortalIndex = 1 };
        configuration.Init();
        var planning = scope.Menu.GetLayout<AttackPlanningScreen>();
        Screens.PushLayout(planning, true, true);
        scope.Scope.Engine.Advance(1.0 / 30);
        Assert.True(planning.IsInShownState);
        // Being shown does not remove the button; it takes the tutorial frame that follows.
        Assert.True(planning.SurrenderButton!.GameObject.ActiveSelf);

        fixture.Frame();
        Assert.False(planning.SurrenderButton.GameObject.ActiveSelf);
        Assert.Equal(1, portals.Selected);

        // The player's own choice stands for the rest of that showing.
        portals.Selected = 2;
        fixture.Frame();
        Assert.Equal(2, portals.Selected);

        // Deinit gives the button back at once, without a frame. The frame after it proves that
        // nothing hides it again.
        configuration.Deinit();
        Assert.True(planning.SurrenderButton.GameObject.ActiveSelf);
        fixture.Frame();
        Assert.True(planning.SurrenderButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Either setting alone is enough to take the grouped layouts away; with neither they stay.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void The_attack_screen_shows_without_its_grouped_layouts_while_asked_and_gets_them_back_after(bool disableSurrender, bool partially, bool shown)
    {
        var configuration = new FTUEConfigurationCombatConfigModifiers { DisableSurrender = disableSurrender, PartiallyDisableAttackModeScreen = partially };
        configuration.Init();
        var attackMode = scope.Menu.GetLayout<AttackModeScreen>();
        Screens.PushLayout(attackMode, true, true);
        var group = scope.Menu.GetGroup(GameMenuLayoutCollectionID.Screen);
        // Other layouts in the group are ignored, and sorting keeps the check independent of the
        // order in which the group holds these two.
        string[] Grouped() => [.. group.Layouts.Select(l => l.GameObject.Name).Where(n => n is "SurrenderWidget(Clone)" or "EmojiWidget(Clone)").Order()];
        Assert.Equal(["EmojiWidget(Clone)", "SurrenderWidget(Clone)"], Grouped());

        fixture.Frame();
        fixture.Frame();
        Assert.Equal(shown ? ["EmojiWidget(Clone)", "SurrenderWidget(Clone)"] : [], Grouped());

        configuration.Deinit();
        Assert.Equal(["EmojiWidget(Clone)", "SurrenderWidget(Clone)"], Grouped());
    }

    /// <summary>
    /// DisableSurrender is on in both rows, so a difference between them can come only from the
    /// partial setting.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_partly_disabled_attack_screen_hides_the_elements_it_marks_until_it_hides_and_then_gives_them_back(bool partially)
    {
        var configuration = new FTUEConfigurationCombatConfigModifiers { DisableSurrender = true, PartiallyDisableAttackModeScreen = partially };
        configuration.Init();
        var attackMode = scope.Menu.GetLayout<AttackModeScreen>();
        Screens.PushLayout(attackMode, true, true);
        scope.Scope.Engine.Advance(1.0 / 30);
        var marked = attackMode.TutorialHiddenElements;
        Assert.All(marked, e => Assert.NotNull(e));
        // One element was shown, one already hidden: each gets back its own state.
        marked[0]!.SetActive(true);
        marked[1]!.SetActive(false);

        fixture.Frame();
        fixture.Frame();
        Assert.Equal(partially, attackMode.TutorialElementsHidden);
        Assert.Equal(partially ? [false, false] : [true, false], marked.Select(e => e!.ActiveSelf));

        // The screen is hidden while the settings are still in force, so it is the hiding that
        // restores the elements, not Deinit.
        Screens.PopLayout(true, true);
        scope.Scope.Engine.Advance(1.0 / 30);
        Assert.False(attackMode.TutorialElementsHidden);
        Assert.Equal([true, false], marked.Select(e => e!.ActiveSelf));
        configuration.Deinit();
    }
}
