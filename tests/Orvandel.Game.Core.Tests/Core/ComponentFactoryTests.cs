/*
 * Tests the life cycle of game components: creation and lookup through the singleton
 * GameComponentFactory, ordered creation and destruction through a ComponentsContainer, and the
 * resolving of type names. The traced components write their Create and Destroy calls to one
 * static list, and the tests compare that list to prove order and count. Because factory and list
 * outlive a single test, the constructor empties both and Dispose empties the factory again.
 */
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

/// <summary>Records the order in which the test components are created and destroyed.</summary>
public static class ComponentTrace
{
    public static readonly List<string> Calls = [];
}

public abstract class TracedComponent : IGameComponent
{
    /// <summary>
    /// GetType gives the concrete class, so subclasses are told apart in the trace without
    /// overriding anything.
    /// </summary>
    public virtual void Create() => ComponentTrace.Calls.Add($"create {GetType().Name}");

    public virtual void Destroy() => ComponentTrace.Calls.Add($"destroy {GetType().Name}");
}

public sealed class AlphaComponent : TracedComponent
{
}

public sealed class BetaComponent : TracedComponent
{
}

public sealed class GammaComponent : TracedComponent
{
}

/// <summary>Looks itself up from inside Create, as components that wire children do.</summary>
public sealed class SelfFindingComponent : TracedComponent
{
    public bool FoundItself { get; private set; }

    public override void Create()
    {
        // This is true only if the factory stores the component before it calls Create; storing it
        // afterwards would make the lookup miss.
        FoundItself = ReferenceEquals(GameComponentFactory.Instance.GetComponent<SelfFindingComponent>(), this);
        base.Create();
    }
}

/// <summary>Destroys another component from its own Destroy, as a container does with its list.</summary>
public sealed class OwnerComponent : TracedComponent
{
    public override void Destroy()
    {
        // The base call comes first so that the owner's own entry stands before that of the
        // component it destroys.
        base.Destroy();
        GameComponentFactory.Instance.DestroyComponent<BetaComponent>();
    }
}

public sealed class TestContainer : ComponentsContainer
{
}

[Collection(ProcessStateCollection.Name)]
public sealed class ComponentFactoryTests : IDisposable
{
    static GameComponentFactory Factory => GameComponentFactory.Instance;

    public ComponentFactoryTests()
    {
        // DeInit goes before the clearing, since destroying leftover traced components would
        // itself add entries to the list.
        Factory.DeInit();
        ComponentTrace.Calls.Clear();
    }

    public void Dispose() => Factory.DeInit();

    [Fact]
    public void CreateCanFindItselfThroughTheFactory()
    {
        var component = Factory.CreateComponent<SelfFindingComponent>();

        Assert.True(component.FoundItself);
    }

    [Fact]
    public void CreatingAgainReplacesWithoutDestroying()
    {
        var first = Factory.CreateComponent<AlphaComponent>();
        var second = Factory.CreateComponent<AlphaComponent>();

        Assert.NotSame(first, second);
        Assert.Same(second, Factory.GetComponent<AlphaComponent>());
        // The replaced component gets no Destroy call, so whoever creates a type twice must clean
        // up the first instance.
        Assert.Equal(["create AlphaComponent", "create AlphaComponent"], ComponentTrace.Calls);
    }

    [Fact]
    public void LookupsOfAbsentComponents()
    {
        Assert.Null(Factory.GetComponent<AlphaComponent>());
        Assert.False(Factory.TryGetComponent<AlphaComponent>(out var none));
        Assert.Null(none);

        Factory.CreateComponent<AlphaComponent>();
        Factory.DestroyComponent<AlphaComponent>();
        // Destroying an absent component does nothing: the trace below holds a single destroy
        // entry.
        Factory.DestroyComponent<AlphaComponent>();

        Assert.False(Factory.TryGetComponent<AlphaComponent>(out _));
        Assert.False(Factory.HasComponent(typeof(AlphaComponent)));
        Assert.Equal(["create AlphaComponent", "destroy AlphaComponent"], ComponentTrace.Calls);
    }

    [Fact]
    public void ANonComponentClassFailsBeforeAnythingIsStored()
    {
        // The cast fails before the map is touched, so no unusable entry is left behind.
        Assert.Throws<InvalidCastException>(() => Factory.CreateComponent(typeof(object)));
        Assert.False(Factory.HasComponent(typeof(object)));
    }

    [Fact]
    public void DeInitDestroysInMapOrderAndSkipsComponentsAlreadyGone()
    {
        // The owner is created first, so DeInit reaches it first. Its Destroy removes
        // BetaComponent while DeInit is still running, and DeInit must then pass over Beta;
        // otherwise Beta would appear twice in the trace or the loop would fail.
        Factory.CreateComponent<OwnerComponent>();
        Factory.CreateComponent<BetaComponent>();
        Factory.CreateComponent<GammaComponent>();
        // Drops the create entries so that the comparison sees only what DeInit does.
        ComponentTrace.Calls.Clear();

        Factory.DeInit();

        Assert.Equal(["destroy OwnerComponent", "destroy BetaComponent", "destroy GammaComponent"], ComponentTrace.Calls);
        Assert.False(Factory.ContainsComponent<GammaComponent>());
    }

    [Fact]
    public void ContainerCreatesInOrderSkipsDisabledAndUnknownAndDestroysInReverse()
    {
        var container = new TestContainer();
        // Of four entries only the first and last can be created: the second is disabled and the
        // third names no known type. Neither raises an error nor stops the entries after it.
        container.Populate([
            new StateContainerType(typeof(AlphaComponent).FullName!, true),
            new StateContainerType(typeof(GammaComponent).FullName!, false),
            new StateContainerType("Nowhere.NoSuchComponent", true),
            new StateContainerType(typeof(BetaComponent).FullName!, true),
        ]);

        container.CreateTypes();
        container.DestroyTypes();

        Assert.Equal(
            ["create AlphaComponent", "create BetaComponent", "destroy BetaComponent", "destroy AlphaComponent"],
            ComponentTrace.Calls);
    }

    [Fact]
    public void EnableSetsEveryEntryOfThatNameAndCreatesNothingByItself()
    {
        var name = typeof(GammaComponent).FullName!;
        // The same name stands at both ends of the list, which shows that Enable doesn't stop at
        // the first match.
        StateContainerType[] list = [new(name, false), new(typeof(AlphaComponent).FullName!, true), new(name, false)];
        var container = new TestContainer();
        container.Populate(list);

        container.Enable(name);

        Assert.True(list[0].Enabled && list[2].Enabled);
        Assert.Empty(ComponentTrace.Calls);
        // Enable only sets flags; CreateTypes is what reads them, so it has to run afterwards for
        // the component to exist.
        container.CreateTypes();
        Assert.True(Factory.ContainsComponent<GammaComponent>());
    }

    [Theory]
    [InlineData("Orvandel.Game.Tests.Core.AlphaComponent", typeof(AlphaComponent))]
    [InlineData("Orvandel.Game.Tests.Core.TracedComponent", null)] // abstract
    [InlineData("System.String", null)] // not a game component
    [InlineData("orvandel.game.tests.core.alphacomponent", null)] // names are case-sensitive
    [InlineData("", null)]
    [InlineData("Alias.ForBeta", typeof(BetaComponent))]
    public void NamesResolveOnlyToGameComponentClasses(string name, Type? expected)
    {
        // This runs again for each row, so registering the same type and alias repeatedly has to
        // be accepted.
        ComponentTypes.Register(typeof(BetaComponent), "Alias.ForBeta");

        Assert.Equal(expected, ComponentTypes.Resolve(name));
    }

    [Fact]
    public void DestroyTypesWithoutAListOnlyForgetsIt()
    {
        var container = new TestContainer();
        // Populate was not called, so there is no list; both calls must return without throwing.
        container.DestroyTypes();
        container.Enable("anything");

        Assert.Empty(ComponentTrace.Calls);
    }
}
