using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Battle;

/// <summary>The battle hub's template as built: its title and the campaign's chapter row.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BattleHubLayoutTests : IDisposable
{
    readonly MenuScope fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TheTitleEndsAboveTheChapterRow()
    {
        var screen = fixture.ShowScreen<BattleHUBScreen>(2);

        var title = screen.GameObject.FindDescendant("Title")!.GetComponent<UiText>()!.ScreenRect;
        var chapters = screen.GameObject.FindDescendant("Chapters")!.GetComponent<RectTransform>()!.ScreenRect;
        // Screen y grows upwards: the title's box must end above the top of the chapters' row.
        Assert.True(chapters.Height > 0f);
        Assert.True(title.Y >= chapters.Y + chapters.Height, $"the title {title} runs into the chapters {chapters}");
    }
}
