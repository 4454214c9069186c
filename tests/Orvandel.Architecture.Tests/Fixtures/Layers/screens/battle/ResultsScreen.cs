namespace Orvandel.Game.Tests.Architecture.Fixtures.Layers;

/// <summary>
/// A screen of the battle area (checked as screens/battle/ResultsScreen.cs): it opens the store area's screen by its
/// class, which the rule reports, and shares the store's words and a common badge, which it lets be.
/// </summary>
public sealed class ResultsScreen : Layout
{
    public Layout OpenStore() => new StoreScreen();

    public string StoreTitle() => StoreTexts.TitleKey;

    public Layout CommonBadge() => new Badge();
}
