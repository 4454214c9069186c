namespace Orvandel.Game.Tests.Architecture.Fixtures.Layers;

/// <summary>A screen of the store area (checked as screens/store/StoreScreen.cs).</summary>
public sealed class StoreScreen : Layout
{
    public void Show() => new Badge().Light();
}

/// <summary>The store area's words, which other areas may share: not a layout.</summary>
public static class StoreTexts
{
    public const string TitleKey = "$STORE_TITLE";
}
