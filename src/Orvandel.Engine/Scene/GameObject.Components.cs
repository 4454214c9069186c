namespace Orvandel.Engine;

public sealed partial class GameObject
{
    public int ComponentCount => components.Count;

    /// <summary>The component at <paramref name="index"/> in attach order; index 0 is always the transform.</summary>
    public Component GetComponentAt(int index) => components[index];

    /// <summary>
    /// Attaches a new component. On an active object its created and enabled callbacks run before this returns;
    /// its start callback runs at the start of the next update phase.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Attaches a new component of a type known at run time; null (and an error logged) when it cannot be made.</summary>
    public Component? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            Log.Error($"cannot add {type.FullName} to \"{name}\": not a concrete component type");
            return null;
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (Exception e)
        {
            Log.Error($"cannot add {type.FullName} to \"{name}\": {e.Message}");
            return null;
        }

        Attach(component);
        return component;
    }

    /// <summary>The first component of type T (a class or an interface) in attach order, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].destroyed)
                return match;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed)
                return components[i];
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type T on this object (not its children), in attach order, to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].destroyed)
                results.Add(match);
        }
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>
    /// The first T on this object or below it, in hierarchy order (this object, then each child's subtree in
    /// sibling order). Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;

        var own = GetComponent<T>();
        if (own != null)
            return own;

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>Adds every T on this object and below it, in hierarchy order, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;

        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>The first T on this object or its nearest ancestor that has one, or null.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (!includeInactive && !node.activeInHierarchy)
                continue;
            var found = node.GetComponent<T>();
            if (found != null)
                return found;
        }

        return null;
    }

    void Attach(Component component)
    {
        if (IsDestroyed)
        {
            Log.Error($"cannot add {component.GetType().Name} to \"{name}\": the object is destroyed");
            component.destroyed = true;
            return;
        }

        component.owner = this;
        component.traits = ComponentTraits.For(component.GetType());
        components.Add(component);
        if (activeInHierarchy)
            ComponentLifecycle.Activate(component);
    }

    internal void AttachCloned(Component component)
    {
        component.owner = this;
        component.traits = ComponentTraits.For(component.GetType());
        components.Add(component);
    }
}
