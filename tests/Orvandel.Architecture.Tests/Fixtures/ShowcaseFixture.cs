namespace Orvandel.Game.Tests.Architecture.Fixtures;

/// <summary>Types the showcase rule must catch, left where the shipped game's would be, and near names it must let be.</summary>
static class ShowcaseFixture
{
    public sealed class StoreShowcase;

    public sealed class ModelGallery;

    public sealed class KingdomMapProbes;

    public sealed class GuildSmoke;

    public sealed class LabelScreenshotCheck;

    public sealed class FixtureScene;

    public sealed class ListGallery<T>;

    /// <summary>The host's check that a display answers: a probe of the machine, not of a screenshot.</summary>
    public sealed class X11DisplayProbe;

    /// <summary>The spots a screen lists for the showcase: part of the screen, not a writer.</summary>
    public sealed class ProbeSpots;

    public sealed class ShowcaseHall;
}
