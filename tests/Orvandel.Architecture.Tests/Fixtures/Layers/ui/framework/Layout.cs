namespace Orvandel.Game.Tests.Architecture.Fixtures.Layers;

/// <summary>The fixture's layout base, as the menu's layouts derive from theirs (checked as ui/framework/Layout.cs).</summary>
public abstract class Layout
{
}
