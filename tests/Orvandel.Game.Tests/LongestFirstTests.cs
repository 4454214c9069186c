using Xunit.Abstractions;
using Xunit.Sdk;

namespace Orvandel.Game.Tests;

public sealed class LongestFirstTests
{
    /// <summary>
    /// The collections are those the runner makes for the classes (a class's own, or the one it names), so a change in
    /// how the runner names them shows up here rather than as marked classes quietly started late.
    /// </summary>
    [Fact]
    public void TheProcessStateCollectionStartsFirstThenTheMarkedClassesThenTheRest()
    {
        var factory = new CollectionPerClassTestCollectionFactory(new TestAssembly(Reflector.Wrap(typeof(LongestFirst).Assembly)), new NullMessageSink());
        var quick = factory.Get(Reflector.Wrap(typeof(LongestFirstTests)));
        var marked = factory.Get(Reflector.Wrap(typeof(Combat.TargetSightTests.TheLongestBattle)));
        var markedOuter = factory.Get(Reflector.Wrap(typeof(Content.CardArtBuildTests)));
        var processState = factory.Get(Reflector.Wrap(typeof(Combat.CombatDependencyInstallTests)));

        var ordered = new LongestFirst().OrderTestCollections([quick, marked, processState, markedOuter]).ToList();

        Assert.Same(processState, ordered[0]);
        Assert.Equal([marked, markedOuter], ordered.Skip(1).Take(2).OrderBy(c => c == marked ? 0 : 1));
        Assert.Same(quick, ordered[3]);
    }
}
