using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI.Cards;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The priced buttons over a small template of their own nodes: a title, one or two prices and the experience.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UpgradeButtonTests : IDisposable
{
    readonly MenuScope fixture = new();

    public UpgradeButtonTests() =>
        Assert.True(fixture.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", UiTheme.FileName)));

    public void Dispose() => fixture.Dispose();

    UiText Text(GameObject parent, string name)
    {
        var node = new GameObject(name, fixture.Scope.Engine.ActiveScene);
        node.Transform.SetParent(parent.Transform, false);
        return node.AddComponent<UiText>();
    }

    [Fact]
    public void ATwoCostButtonColoursEachPriceByItsOwnCurrencyAndTakesTapsOnlyWhenBothArePaid()
    {
        var root = new GameObject("Upgrade", fixture.Scope.Engine.ActiveScene);
        var button = root.AddComponent<Button>();
        var (title, gold, pep, xp) = (Text(root, "Title"), Text(root, "Gold"), Text(root, "Pep"), Text(root, "Xp"));
        var upgrade = new UpgradeTwoCostButton(button, gold, pep, xp, title, fixture.Scope.Engine.Ui.Theme);
        Assert.NotEqual(upgrade.AvailableColor, upgrade.UnavailableColor);

        // Enough gold, too little PEP: the gold price payable, the PEP price not, the button shut and its title dimmed.
        upgrade.SetData(1500, 40, 2000, 10, 8);
        Assert.Equal(("<sprite=20>1500", upgrade.AvailableColor), (gold.Text, gold.Color));
        Assert.Equal(("<sprite=32>40", upgrade.UnavailableColor), (pep.Text, pep.Color));
        Assert.Equal(("8", false, UpgradeButton.UnavailableTitleAlpha), (xp.Text, button.Interactable, title.Color.A));

        upgrade.SetData(1500, 40, 2000, 40, 8);
        Assert.Equal((upgrade.AvailableColor, true, 1f), (pep.Color, button.Interactable, title.Color.A));

        // Hidden and shown at once.
        upgrade.Showing = false;
        Assert.False(root.ActiveSelf);
        upgrade.Showing = true;
        Assert.True(root.ActiveSelf);
    }
}
