using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;

namespace ZorvCore.StatusEffects;

/// <summary>
/// A sickness that spreads among the holder's own side. <c>UserData</c> is the damage it deals every fourth turn,
/// <c>UserData2</c> the radius it spreads over, <c>UserData3</c> its life, one less every turn; it ends when its life
/// runs out, and spreads (with the life its spreader has left) only while that life is 4 or more. One creator's chain
/// never reaches a combatant twice while any carrier of it is left.
/// </summary>
public sealed class DamagingVirus : BaseStatusBehavior
{
    public const int VirusTickPeriod = 4;
    public const int PoolSize = 5;

    /// <summary>Who one creator's chain has touched and how many carry it now.</summary>
    public sealed class VirusTracker
    {
        public readonly HashSet<int> HitTargets = [];
        public int LiveTargets;

        public void Clear()
        {
            HitTargets.Clear();
            LiveTargets = 0;
        }
    }

    StatusEffectData? template;
    readonly Dictionary<int, VirusTracker> trackers = [];
    Pool<VirusTracker>? trackerPool;

    public override StatusBehaviorID Id => StatusBehaviorID.DamagingVirus;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    /// <summary>Live chains (creators whose virus someone carries).</summary>
    public int LiveChains => trackers.Count;

    public VirusTracker? TrackerOf(int creatorId) => trackers.GetValueOrDefault(creatorId);

    public override void Init(int rowIndex)
    {
        base.Init(rowIndex);
        template = new StatusEffectData();
        trackers.Clear();
        trackerPool = new Pool<VirusTracker>(PoolSize, () => new VirusTracker());
    }

    public override void Deinit()
    {
        template = null;
        trackers.Clear();
        trackerPool = null;
    }

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        if (!trackers.TryGetValue(effect.CreatorId, out var tracker))
        {
            // More live chains than the pool holds: the chain still gets its tracker, made for it.
            tracker = trackerPool?.GetObject() ?? new VirusTracker();
            trackers.Add(effect.CreatorId, tracker);
        }

        tracker.HitTargets.Add(combatant.Id);
        tracker.LiveTargets++;
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        if (!trackers.TryGetValue(effect.CreatorId, out var tracker))
            return;
        tracker.LiveTargets--;
        if (tracker.LiveTargets > 0)
            return;
        tracker.Clear();
        trackers.Remove(effect.CreatorId);
        trackerPool?.ReleaseObject(tracker);
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        effect.UserData3--;
        if (effect.UserData3 <= 0)
        {
            effect.RemainingDuration = 0;
            return;
        }

        int elapsed = effect.Elapsed;
        if (elapsed < 1 || elapsed % VirusTickPeriod != 0)
            return;

        CombatResolution.ResolveCombat(effect, combatant, effect.UserData);
        if (effect.UserData3 < VirusTickPeriod || template == null)
            return;

        StatusBehaviorSupport.CopyTo(effect, template);
        template.RemainingDuration = effect.InitialDuration;

        var tracker = TrackerOf(effect.CreatorId);
        var list = StatusBehaviorSupport.TargetingList(combatant, allies: true);
        var centre = combatant.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || !CombatantAI.InRange(centre, c.Position, effect.UserData2, 0))
                continue;
            if (tracker != null && tracker.HitTargets.Contains(c.Id))
                continue;
            CombatResolution.ResolveStatusEffect(combatant, c, template);
            tracker ??= TrackerOf(effect.CreatorId);
        }
    }

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        if (current.UserData3 < 1)
            return;
        int elapsed = current.Elapsed;
        base.Refresh(current, combatant, newData);
        current.InitialDuration += elapsed & VirusTickPeriod;
    }
}
