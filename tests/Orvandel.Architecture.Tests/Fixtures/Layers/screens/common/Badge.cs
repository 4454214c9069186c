namespace Orvandel.Game.Tests.Architecture.Fixtures.Layers;

/// <summary>A widget every area shares (checked as screens/common/Badge.cs).</summary>
public sealed class Badge : Layout
{
    public void Light()
    {
    }
}
