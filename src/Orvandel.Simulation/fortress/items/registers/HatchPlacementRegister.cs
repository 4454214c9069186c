/*
 * Keeps the hatch list in step with hatch events: the base register's Create subscribes the
 * handler, which adds or removes the hatch each event carries.
 */
using BrenkCommon.Core;
using XnaGeometry;

namespace ZorvCore;

/// <summary>Every hatch of the fortress, in creation order.</summary>
public sealed class HatchPlacementRegister : BuildItemRegister<HatchPlacementRegister, IHatch>
{
    protected override void Subscribe() => EventManager.Instance.AddListener<HatchInstantiationEvent>(OnHatchInstantiation);

    /// <summary>
    /// The base Destroy calls this before it deinitialises the remaining hatches, so the base
    /// empties the list itself.
    /// </summary>
    protected override void Unsubscribe() => EventManager.Instance.RemoveListener<HatchInstantiationEvent>(OnHatchInstantiation);

    void OnHatchInstantiation(object? sender, EventArgs e)
    {
        // The event arrives as the sender, not in e; one without a hatch is ignored.
        if (sender is not HatchInstantiationEvent { Hatch: { } hatch } evt)
            return;

        if (evt.EventType == HatchInstantiationEvent.Type.Create)
            Added(hatch);
        else if (evt.EventType == HatchInstantiationEvent.Type.Destroy)
            Removed(hatch);
    }

    /// <summary>The first hatch standing on that cell, or null.</summary>
    public IHatch? FindWithGridPos(Int2 gridPos) => Items?.Find(hatch => hatch.GridPos == gridPos);
}
