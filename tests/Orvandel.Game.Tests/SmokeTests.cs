using BrenkCommon.Core;

namespace Orvandel.Game.Tests;

[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public class SmokeTests
{
    /// <summary>
    /// Lists of class names decide which components the game makes, so every component class of the game's
    /// assemblies (the simulation's and the game's) must be found by its full name, and found as itself: no other
    /// loaded assembly may shadow it. (Classes tests register under a name on purpose come first in
    /// <see cref="ComponentTypes"/>; this looks past them.)
    /// </summary>
    [Fact]
    public void Every_component_class_of_the_game_assemblies_resolves_by_its_full_name()
    {
        var components = new[] { GameAssembly.Assembly, typeof(BrenkCommon.Client.GameEntry).Assembly }.SelectMany(a => a.GetTypes())
            .Where(t => typeof(IGameComponent).IsAssignableFrom(t) && !t.IsAbstract && !t.IsNested && !t.IsGenericTypeDefinition)
            .ToList();

        Assert.Contains(components, t => t.FullName == "ZorvCore.FortressGridManager");
        Assert.Contains(components, t => t.FullName == "ZorvCore.LocalPlayer");
        Assert.All(components, t => Assert.Same(t, Orvandel.Engine.TypeFinder.Find(t.FullName!)));
    }
}
