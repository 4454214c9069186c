using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>What a portal component keeps for each portal it follows: made under the set's root, switched, destroyed.</summary>
public interface IPortalObject
{
    IPortal? Portal { get; }

    void Init(IPortal portal, GameObject parent);

    void SetActive(bool state);

    void Destroy();
}

/// <summary>
/// One object per portal under a root object of its own, following the fortress through the portal instantiation
/// events (portals the register held before the component was made included), switched on and off as a whole. The
/// portal effects and the portals' tap colliders are both such sets.
/// </summary>
public abstract class PortalObjectSet<TSet, TObject> : IGameComponent
    where TSet : PortalObjectSet<TSet, TObject>
    where TObject : class, IPortalObject, new()
{
    readonly string rootName;
    readonly EventHandler onInstantiation;
    GameObject? rootObject;
    List<TObject>? objects;

    protected PortalObjectSet(string rootName)
    {
        this.rootName = rootName;
        onInstantiation = OnPortalInstantiation;
    }

    public GameObject? RootObject => rootObject;

    public bool Activated { get; protected set; }

    /// <summary>The objects in creation order.</summary>
    protected IReadOnlyList<TObject> Objects => (IReadOnlyList<TObject>?)objects ?? Array.Empty<TObject>();

    /// <summary>Whether the set keeps an object for <paramref name="portal"/>; every portal unless a set says otherwise.</summary>
    protected virtual bool Includes(IPortal portal) => true;

    public void Create()
    {
        Activated = true;
        objects = new List<TObject>();
        if (GameEngine.Current != null)
        {
            rootObject = new GameObject(rootName);
            rootObject.Transform.LocalPosition = Vector3.Zero;
            rootObject.Transform.LocalScale = Vector3.One;
        }

        EventManager.Instance.AddListener<PortalInstantiationEvent>(onInstantiation);
        if (PortalPlacementRegister.Instance is { } register)
        {
            for (var i = 0; i < register.Count; i++)
            {
                if (register.PortalByIndex(i) is { } portal)
                    Add(portal);
            }
        }

        LiveInstance<TSet>.Publish((TSet)this);
    }

    public void Destroy()
    {
        if (Activated)
        {
            SetAll(false);
            Activated = false;
        }

        EventManager.Instance.RemoveListener<PortalInstantiationEvent>(onInstantiation);
        if (objects != null)
        {
            foreach (var o in objects)
                o.Destroy();
            objects.Clear();
            objects = null;
        }

        rootObject?.Destroy();
        rootObject = null;
        LiveInstance<TSet>.Withdraw((TSet)this);
    }

    /// <summary>Switches every object on, unless already activated.</summary>
    public void Activate()
    {
        if (Activated)
            return;
        Activated = true;
        SetAll(true);
    }

    /// <summary>The object kept for <paramref name="portal"/>, if any.</summary>
    protected TObject? ObjectFor(IPortal portal)
    {
        foreach (var o in Objects)
        {
            if (ReferenceEquals(o.Portal, portal))
                return o;
        }

        return null;
    }

    protected void SetAll(bool on)
    {
        foreach (var o in Objects)
            o.SetActive(on);
    }

    void OnPortalInstantiation(object? sender, EventArgs e)
    {
        if (sender is not PortalInstantiationEvent { Portal: { } portal } evt || !Includes(portal))
            return;
        if (evt.EventType == PortalInstantiationEvent.Type.Create)
        {
            Add(portal);
        }
        else if (ObjectFor(portal) is { } existing)
        {
            objects!.Remove(existing);
            existing.Destroy();
        }
    }

    void Add(IPortal portal)
    {
        if (!Includes(portal) || rootObject == null || objects == null || ObjectFor(portal) != null)
            return;
        var o = new TObject();
        o.Init(portal, rootObject);
        o.SetActive(Activated);
        objects.Add(o);
    }
}
