using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// The attacks the local player suffered and the summaries of what happened while the player was away, as the
/// backend client reports them (at device authentication and on an attack while online), for the fortress screen's
/// offline-activity view.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RecentActivityComponent : IGameComponent
{
    List<BattleSummary>? recentAttacks;
    List<WYWASummary>? wywaEvents;

    /// <summary>The attacks suffered, oldest reported first; none after <see cref="Destroy"/>.</summary>
    public List<BattleSummary>? RecentAttacks
    {
        get => recentAttacks;
        set => recentAttacks = value;
    }

    /// <summary>The offline-activity summaries; none after <see cref="Destroy"/>.</summary>
    public List<WYWASummary>? WYWAEvents
    {
        get => wywaEvents;
        set => wywaEvents = value;
    }

    public void Create()
    {
        recentAttacks = [];
        wywaEvents = [];
    }

    public void Destroy()
    {
        recentAttacks?.Clear();
        recentAttacks = null;
        wywaEvents?.Clear();
        wywaEvents = null;
    }

    public void AddAttack(BattleSummary attack)
    {
        ArgumentNullException.ThrowIfNull(attack);
        (recentAttacks ??= []).Add(attack);
    }

    public void AddWYWAEvent(WYWASummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        (wywaEvents ??= []).Add(summary);
    }
}
