namespace Orvandel.Game.Tests.Architecture.Fixtures.Layers;

/// <summary>
/// A toolkit widget that opens the store by its class (checked as ui/menu/StoreButton.cs): the toolkit names a screen
/// above it, which the rule reports. Opening it by its registered name is what the rule lets be.
/// </summary>
public sealed class StoreButton
{
    public Layout OpenByClass() => new StoreScreen();

    public string OpenByName() => "StoreScreen";
}
