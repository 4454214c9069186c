namespace Orvandel.Engine;

/// <summary>
/// A world of objects: owns the root objects in order. An engine can hold several scenes; all running scenes are
/// updated every frame. The engine's template scene never runs: objects there get no callbacks and serve as
/// templates to <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(GameEngine engine, string name, bool isRunning)
    {
        Engine = engine;
        Name = name;
        IsRunning = isRunning;
    }

    /// <summary>The current engine's active scene; throws when no engine exists.</summary>
    public static Scene Current =>
        GameEngine.Current?.ActiveScene ?? throw new InvalidOperationException("no engine is running: create a GameEngine before creating objects");

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>False for the template scene and for unloaded scenes: their objects are never active.</summary>
    public bool IsRunning { get; private set; }

    public bool IsLoaded { get; private set; } = true;

    public int RootCount => roots.Count;

    public GameObject GetRoot(int index) => roots[index];

    public void GetRootObjects(List<GameObject> results) => results.AddRange(roots);

    public GameObject CreateObject(string name = "GameObject") => new(name, this);

    /// <summary>The first object named <paramref name="name"/>, depth first through the roots in order; inactive ones only when asked.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = Find(roots[i], name, includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>Every component of type T in the scene, in hierarchy order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        for (var i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Destroys every object now and marks the scene unloaded; the engine forgets it.</summary>
    public void Unload()
    {
        if (!IsLoaded)
            return;
        DestroyAll();
        IsRunning = false;
        IsLoaded = false;
        Engine.ForgetScene(this);
    }

    internal void DestroyAll()
    {
        while (roots.Count > 0)
            roots[^1].DestroyNow();
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
            roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go))
            return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    static GameObject? Find(GameObject node, string name, bool includeInactive)
    {
        if (!includeInactive && !node.ActiveInHierarchy)
            return null;
        if (node.Name == name)
            return node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var found = Find(node.GetChild(i), name, includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    public override string ToString() => $"Scene \"{Name}\"";
}
