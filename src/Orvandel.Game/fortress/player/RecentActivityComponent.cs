using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>What happened to the player lately: the attacks on the fortress and the while-you-were-away changes.</summary>
public sealed class RecentActivityComponent : IGameComponent
{
    public List<BattleSummary> RecentAttacks { get; set; } = [];

    public List<WYWASummary> WhileYouWereAway { get; set; } = [];

    public void AddAttack(BattleSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        RecentAttacks.Add(summary);
    }

    public void Create()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>The seasons the backend reported at device authentication.</summary>
public sealed class SeasonDataComponent : IGameComponent
{
    public List<Season> Seasons { get; set; } = [];

    public void Create()
    {
    }

    public void Destroy()
    {
    }
}
