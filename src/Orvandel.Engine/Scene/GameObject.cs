namespace Orvandel.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a <see cref="Transform"/> (which holds its place in the
/// hierarchy) and an ordered list of components. Behaviour lives in components; this class is sealed.
/// </summary>
public sealed partial class GameObject
{
    readonly List<Component> components = new(2);
    string name;
    int layer;
    bool activeSelf = true;
    bool activeInHierarchy;

    // True while an instantiated copy is being assembled: no callbacks fire until it is wired into the world.
    internal bool assembling;

    /// <summary>Creates an active root object in the current engine's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Scene.Current)
    {
    }

    /// <summary>Creates an active root object in <paramref name="scene"/>.</summary>
    public GameObject(string name, Scene scene)
        : this(name, scene, assembling: false)
    {
    }

    internal GameObject(string name, Scene scene, bool assembling)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.name = name ?? string.Empty;
        Scene = scene;
        this.assembling = assembling;
        Transform = new Transform();
        Transform.owner = this;
        Transform.traits = ComponentTraits.For(typeof(Transform));
        Transform.created = true;
        components.Add(Transform);
        if (!assembling)
        {
            scene.AddRoot(this);
            RefreshActive();
        }
    }

    /// <summary>Creates an object with the given components (added in order).</summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(name)
    {
        foreach (var type in componentTypes)
            AddComponent(type);
    }

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>A free label ("Untagged" unless set); the main camera is the one tagged "MainCamera".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer, 0..31, that cameras' culling masks and ray queries filter on.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error($"layer {value} of \"{name}\" is outside 0..31; kept {layer}");
                return;
            }

            layer = value;
        }
    }

    public Scene Scene { get; internal set; }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (and it lives in a running scene).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="Destroy"/> has been called; the object still exists until the end of the frame.</summary>
    public bool IsDestroyPending { get; private set; }

    public GameObject? Parent => Transform.Parent?.GameObject;

    public int ChildCount => Transform.ChildCount;

    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;

    public void SetParent(GameObject? parent, bool keepWorldPlacement = true) =>
        Transform.SetParent(parent?.Transform, keepWorldPlacement);

    /// <summary>The first direct child with this exact name, or null.</summary>
    public GameObject? FindChild(string childName) => Transform.FindChild(childName)?.GameObject;

    /// <summary>The first object with this exact name below this one, depth first, or null.</summary>
    public GameObject? FindDescendant(string descendantName) => Transform.FindDescendant(descendantName)?.GameObject;

    public void SetActive(bool value)
    {
        if (value == activeSelf || IsDestroyed)
            return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
            return;
        IsDestroyPending = true;
        Scene.Engine.QueueDestroy(this);
    }

    /// <summary>
    /// Destroys the object and its children now: disabled callbacks run for the whole subtree (parents first),
    /// then destroyed callbacks (parents first), then the object leaves its parent and scene.
    /// </summary>
    public void DestroyNow()
    {
        if (IsDestroyed)
            return;

        IsDestroyed = true;
        SetInactiveForDestroy();
        RunDestroyedCallbacks();
        Transform.DetachFromParent();
        Scene.RemoveRoot(this);
    }

    /// <summary>Recomputes whether the object is active in the hierarchy and runs the callbacks that follow.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var now = !IsDestroyed && !assembling && activeSelf && Scene.IsRunning &&
                  (parent == null ? true : parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy)
            return;

        activeInHierarchy = now;
        var count = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            components.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                if (activeInHierarchy != now)
                    return;
                if (now)
                    ComponentLifecycle.Activate(snapshot[i]);
                else
                    ComponentLifecycle.Deactivate(snapshot[i]);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }

        if (activeInHierarchy != now)
            return;
        Transform.RefreshChildrenActive();
    }

    void SetInactiveForDestroy()
    {
        // IsDestroyed is set, so this reports inactive and walks the subtree with disabled callbacks.
        RefreshActive();
    }

    void RunDestroyedCallbacks()
    {
        IsDestroyed = true;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed)
                continue;
            if (c.live)
                ComponentLifecycle.GoDormant(c);
            c.destroyed = true;
            if (c.created && !ReferenceEquals(c, Transform))
                c.InvokeDestroyed();
            c.StopAllRoutines();
        }

        var children = Transform.SnapshotChildren(out var count);
        try
        {
            for (var i = 0; i < count; i++)
                children[i].GameObject.SetDestroyedSubtree();
        }
        finally
        {
            Transform.ReturnSnapshot(children);
        }
    }

    void SetDestroyedSubtree()
    {
        if (IsDestroyed && components.TrueForAll(static c => c.destroyed))
            return;
        IsDestroyed = true;
        activeInHierarchy = false;
        RunDestroyedCallbacks();
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    internal void SetActiveFlagWhileAssembling(bool value) => activeSelf = value;

    public override string ToString() => $"GameObject \"{name}\"";
}
