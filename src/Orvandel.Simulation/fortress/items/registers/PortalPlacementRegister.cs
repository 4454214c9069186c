using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>The fortress's portals, made from the grid's portal list, and the one the attack enters through.</summary>
public sealed class PortalPlacementRegister : PlacementRegister<PortalPlacementRegister, IPortal>
{
    IPortal? selectedPortal;

    public int Count => Items?.Count ?? 0;

    public IPortal? SelectedPortal
    {
        get => selectedPortal;
        set => SetNewPortal(value);
    }

    /// <summary>Position of the selected portal in the list, -1 when none.</summary>
    public int SelectedPortalIndex
    {
        get => selectedPortal == null ? -1 : PortalIndex(selectedPortal);
        set => SetNewPortal(PortalByIndex(value));
    }

    public override void Destroy()
    {
        base.Destroy();

        // NOTE: listeners learn that nothing is selected, except while the whole application is going away.
        if (!AppState.TearingDown)
            SetNewPortal(null);
    }

    protected override void Subscribe() => EventManager.Instance.AddListener<PortalInstantiationEvent>(OnPortalInstantiation);

    protected override void Unsubscribe() => EventManager.Instance.RemoveListener<PortalInstantiationEvent>(OnPortalInstantiation);

    protected override void DeinitItem(IPortal item) => item.Deinit();

    void OnPortalInstantiation(object? sender, EventArgs e)
    {
        if (sender is not PortalInstantiationEvent { Portal: { } portal } evt)
            return;

        if (evt.EventType == PortalInstantiationEvent.Type.Create)
            Added(portal);
        else if (evt.EventType == PortalInstantiationEvent.Type.Destroy)
            Removed(portal);
    }

    /// <summary>Selects the portal and tells the listeners, every time, also when nothing changed.</summary>
    public void SetNewPortal(IPortal? portal)
    {
        selectedPortal = portal;
        PortalSelectedEvent.SendMessage(portal);
    }

    public int PortalIndex(IPortal portal) => Items?.IndexOf(portal) ?? -1;

    /// <summary>
    /// The portal at that position. Indexes come from replays and challenge data; one outside the list is logged
    /// and gives null instead of failing.
    /// </summary>
    public IPortal? PortalByIndex(int portalIndex)
    {
        if (Items == null || portalIndex < 0 || portalIndex >= Items.Count)
        {
            Log.Error($"Portal index {portalIndex} is outside the fortress's {Count} portals.");
            return null;
        }

        return Items[portalIndex];
    }

    /// <summary>An underground portal leads anywhere only once an underground room exists.</summary>
    public static bool PortalHasValidPathToObjective(IPortal? portal)
    {
        if (portal == null)
            return false;

        var grid = Grid.Instance;
        if (grid == null)
            return false;
        if (grid.HasUndergroundRooms)
            return true;

        var cell = grid.CellVerified(portal.GridPos);
        return cell != null && !cell.HasProperty(GridCell.PropertiesMasks.Underground);
    }

    /// <summary>Selects the first enabled portal, or none.</summary>
    public void AssignDefaultPortal() => SetNewPortal(Items?.Find(portal => portal.Enabled));

    public void ClearPortals() => DeinitAll();

    /// <summary>Replaces the portals by one per entry of the grid's portal list, in list order; none is selected.</summary>
    public void CreatePortalsFromGrid()
    {
        SetNewPortal(null);
        ClearPortals();

        var grid = Grid.Instance;
        if (grid == null)
            return;

        // The grid's list may change while portals are made (a listener could rebuild it); walk a copy.
        foreach (var data in grid.Portals.ToArray())
            Portal.CreatePortal(data);
    }
}
