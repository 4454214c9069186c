using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Copies of effect templates kept for replay. A copy finished with is put away, keyed by its template, under an
/// inactive container: its particle systems rewound (their buffers kept), every node placed, switched and enabled as
/// in the template. The next copy of that template asked for is the kept one, placed and switched on as
/// <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/> places a new one, so it plays as a new copy would
/// without allocating. At most <see cref="PerTemplate"/> copies of a template are kept. A copy beyond that, one whose
/// tree no longer matches its template's (a part added or removed), or one holding a part the pool cannot rewind
/// (anything but particle systems, meshes, lines and turning nodes) is destroyed instead, as without the pool.
/// </summary>
public sealed class EffectPool : IEndOfFrameWork
{
    public const int DefaultPerTemplate = 16;

    readonly Dictionary<GameObject, Stack<GameObject>> parked = new(ReferenceEqualityComparer.Instance);
    readonly List<(GameObject Template, GameObject Copy)> returning = new();
    readonly string containerName;
    GameObject? container;
    bool queued;

    public EffectPool(string containerName, int perTemplate = DefaultPerTemplate)
    {
        this.containerName = containerName;
        PerTemplate = Math.Max(0, perTemplate);
    }

    /// <summary>Copies kept per template at most.</summary>
    public int PerTemplate { get; }

    /// <summary>Copies handed out again instead of made, since the pool was made.</summary>
    public int Replayed { get; private set; }

    /// <summary>Copies of <paramref name="template"/> kept now.</summary>
    public int KeptOf(GameObject template) => parked.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>A kept copy of <paramref name="template"/> placed as a new one would be, else a new copy.</summary>
    public GameObject Take(GameObject template, Transform? parent, bool keepWorldPlacement)
    {
        // Under a destroyed parent a copy is made (and refused) as without the pool; the kept ones stay kept.
        if (parent is not { GameObject.IsDestroyed: true } && parked.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                // A kept copy can have gone with its container (a scene unloaded); it is dropped.
                var copy = stack.Pop();
                if (copy.IsDestroyed)
                    continue;
                Place(copy, template, parent, keepWorldPlacement);
                Replayed++;
                return copy;
            }
        }

        return GameObject.Instantiate(template, parent, keepWorldPlacement);
    }

    /// <summary>
    /// Makes copies of <paramref name="template"/> until <paramref name="count"/> are kept (at most
    /// <see cref="PerTemplate"/>), so the first ones asked for are replayed instead of made: a battle warms its
    /// effects as it starts, and its frames make none. Returns the copies made; a template whose copies the pool
    /// cannot keep gets none.
    /// </summary>
    public int Warm(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var made = 0;
        // A template with a part the pool cannot rewind is never kept: no copy of it is made.
        if (!Matches(template, template))
            return 0;
        while (KeptOf(template) < Math.Min(count, PerTemplate) && Container() is { } && !template.IsDestroyed)
        {
            // Made live, then put away: its parts wake now, not on the frame it first plays.
            var copy = GameObject.Instantiate(template, null, false);
            foreach (var system in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                system.ReserveBuffer();
            if (!Keep(template, copy))
            {
                copy.DestroyNow();
                break;
            }

            made++;
        }

        return made;
    }

    /// <summary>Puts <paramref name="copy"/> away now (or destroys it now when it cannot be kept).</summary>
    public void Return(GameObject template, GameObject copy)
    {
        if (copy.IsDestroyed)
            return;
        if (!Keep(template, copy))
            copy.DestroyNow();
    }

    /// <summary>
    /// Puts <paramref name="copy"/> away at the end of this frame, where a destroyed object would go: it lives out the
    /// frame (its updates, its particles' last emissions) exactly as one destroyed now would.
    /// </summary>
    public void ReturnAtEndOfFrame(GameObject template, GameObject copy)
    {
        if (copy.IsDestroyed || copy.IsDestroyPending)
            return;
        returning.Add((template, copy));
        if (!queued)
        {
            queued = true;
            copy.Scene.Engine.QueueAtEndOfFrame(this);
        }
    }

    void IEndOfFrameWork.RunAtEndOfFrame()
    {
        queued = false;
        for (var i = 0; i < returning.Count; i++)
            Return(returning[i].Template, returning[i].Copy);
        returning.Clear();
    }

    /// <summary>Destroys every kept copy (and those waiting for the frame's end) and the container.</summary>
    public void Clear()
    {
        foreach (var stack in parked.Values)
        {
            foreach (var copy in stack)
            {
                if (!copy.IsDestroyed)
                    copy.DestroyNow();
            }
        }

        parked.Clear();
        // These were being destroyed when the pool took them: they still go at the frame's end.
        foreach (var (_, copy) in returning)
            copy.Destroy();

        returning.Clear();
        if (container is { IsDestroyed: false })
            container.DestroyNow();
        container = null;
    }

    bool Keep(GameObject template, GameObject copy)
    {
        if (PerTemplate == 0 || template.IsDestroyed)
            return false;
        if (!parked.TryGetValue(template, out var stack))
            parked[template] = stack = new Stack<GameObject>(4);
        if (stack.Count >= PerTemplate || !Matches(template, copy))
            return false;
        var box = Container();
        if (box == null)
            return false;
        // Off first, then away: the copy's parts hear one disable, as a destroyed copy's would.
        copy.SetActive(false);
        copy.Transform.SetParent(box.Transform, keepWorldPlacement: false);
        Rewind(template, copy, isRoot: true);
        stack.Push(copy);
        return true;
    }

    GameObject? Container()
    {
        if (container is { IsDestroyed: false })
            return container;
        if (GameEngine.Current == null)
            return null;
        container = new GameObject(containerName);
        container.SetActive(false);
        return container;
    }

    /// <summary>Same tree, same parts, and every part one the pool can rewind.</summary>
    static bool Matches(GameObject template, GameObject copy)
    {
        if (template.ChildCount != copy.ChildCount || template.ComponentCount != copy.ComponentCount)
            return false;
        for (var i = 1; i < template.ComponentCount; i++)
        {
            var part = copy.GetComponentAt(i);
            if (part.IsDestroyed || part.GetType() != template.GetComponentAt(i).GetType() || !Rewindable(part))
                return false;
        }

        for (var i = 0; i < template.ChildCount; i++)
        {
            if (!Matches(template.GetChild(i), copy.GetChild(i)))
                return false;
        }

        return true;
    }

    // Parts whose whole playing state is their node's placement and their enabled flag, or a particle system's clock
    // (an effect's lines are only redrawn by a beam, whose BeamVFX the pool does not keep).
    static bool Rewindable(Component part) => part is ParticleSystem or MeshRenderer or LineRenderer or RotateThisVFX;

    static void Rewind(GameObject template, GameObject copy, bool isRoot)
    {
        if (!isRoot)
        {
            var from = template.Transform;
            copy.Transform.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
            copy.Transform.LocalScale = from.LocalScale;
            copy.SetActive(template.ActiveSelf);
        }

        for (var i = 1; i < template.ComponentCount; i++)
        {
            var part = copy.GetComponentAt(i);
            part.Enabled = template.GetComponentAt(i).Enabled;
            if (part is ParticleSystem system)
                system.Rewind();
        }

        for (var i = 0; i < template.ChildCount; i++)
            Rewind(template.GetChild(i), copy.GetChild(i), isRoot: false);
    }

    /// <summary>The placement <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/> gives a new copy, then switched on as the template is.</summary>
    static void Place(GameObject copy, GameObject template, Transform? parent, bool keepWorldPlacement)
    {
        var t = copy.Transform;
        var from = template.Transform;
        t.SetParent(parent, keepWorldPlacement: false);
        if (parent == null || keepWorldPlacement)
        {
            t.SetPositionAndRotation(from.Position, from.Rotation);
            var scale = from.LossyScale;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                scale = new Vector3(ps.X != 0f ? scale.X / ps.X : 0f, ps.Y != 0f ? scale.Y / ps.Y : 0f, ps.Z != 0f ? scale.Z / ps.Z : 0f);
            }

            t.LocalScale = scale;
        }
        else
        {
            t.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
            t.LocalScale = from.LocalScale;
        }

        copy.SetActive(template.ActiveSelf);
    }
}
