/*
 * The coming-soon window is opened on a real menu and judged by which of its containers are active
 * and what lies on top of the screen stack. Each test gets its own MenuScope, and Open is followed
 * by a few engine frames before the stack is read.
 */
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The coming-soon window on the built template: which panel shows, and back or Close closes it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ComingSoonScreenTests : IDisposable
{
    readonly MenuScope scope = new();

    public void Dispose() => scope.Dispose();

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void OpeningAFeatureShowsOnlyItsPanelInsideTheWindow(bool kingdoms, bool kingdomShown, bool guildShown)
    {
        var screen = ComingSoonScreen.Open(scope.Menu, kingdoms);
        // Three frames at 30 per second give the menu time to carry out the opening before it is
        // inspected.
        scope.Scope.Engine.Advance(1.0 / 30, 3);

        Assert.Same(screen, scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        Assert.True(screen.WindowContainer!.ActiveSelf);
        Assert.Equal((kingdomShown, guildShown), (screen.KingdomContainer!.ActiveSelf, screen.GuildContainer!.ActiveSelf));

        screen.Hide();
        Assert.False(screen.WindowContainer.ActiveSelf);
        // The first argument picks the panel and the second shows the window, so this call both
        // switches to the guild panel and undoes the Hide above.
        screen.SetState(false, true);
        Assert.Equal((false, true, true), (screen.KingdomContainer.ActiveSelf, screen.GuildContainer.ActiveSelf, screen.WindowContainer.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackOrCloseTakesTheWindowAwayAndLeavesTheScreenUnderIt(bool byBack)
    {
        var stack = scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen);
        // Taken before opening, so the final check can demand the very same layout and not merely
        // some other one.
        var under = stack.TopLayout;
        var screen = ComingSoonScreen.Open(scope.Menu, kingdoms: false);
        scope.Scope.Engine.Advance(1.0 / 30, 3);

        // A true result means the back key was consumed by the menu; the button path must lead to
        // the same end.
        if (byBack)
            Assert.True(scope.Menu.OfferBackKey());
        else
            screen.CloseButton!.OnClick.Invoke();
        scope.Scope.Engine.Advance(1.0 / 30, 3);

        Assert.NotSame(screen, stack.TopLayout);
        Assert.Same(under, stack.TopLayout);
    }
}
