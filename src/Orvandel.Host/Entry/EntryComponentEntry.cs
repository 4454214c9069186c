using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>Starts the game by putting its entry component on a fresh root object; the engine runs it from there.</summary>
public sealed class EntryComponentEntry : IGameEntry
{
    public EntryComponentEntry(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"{componentType.FullName} is not a component that can be made", nameof(componentType));
        ComponentType = componentType;
    }

    public Type ComponentType { get; }

    public string Name => ComponentType.FullName ?? ComponentType.Name;

    public void Start(GameEngine engine)
    {
        var go = new GameObject(ComponentType.Name, engine.ActiveScene);
        if (go.AddComponent(ComponentType) == null)
            throw new InvalidOperationException($"the entry component {Name} could not be added");
    }
}
