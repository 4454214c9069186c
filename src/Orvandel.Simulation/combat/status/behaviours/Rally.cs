using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// A rally order: the holder walks, a step faster, to its rallier (<c>CreatorId</c>) instead of choosing its own
/// targets, until it is within <c>UserData</c> nodes of it. The first search may send it by way of a rallied hero on
/// its floor that is nearer the rallier (<c>UserData3</c> says the search was made). The steering is shared by the
/// other rally kinds.
/// </summary>
public class Rally : BaseStatusBehavior
{
    /// <summary>How near (squared nodes) a rallied hero must be to serve as a relay.</summary>
    public const int RelayRangeSquared = 256;

    public override StatusBehaviorID Id => StatusBehaviorID.Rally;

    public override bool IsBehavioral => true;

    /// <summary>Where the holder should walk: none when it has arrived or the rallier is gone.</summary>
    public static Combatant? GetRallyTarget(Combatant holder, StatusEffect effect)
    {
        var rallier = StatusBehaviorSupport.Find(effect.CreatorId);
        if (rallier == null || !rallier.IsActive)
            return null;

        int d = AStarInterface.SquareDistance(holder.Position, rallier.Position);
        if ((long)effect.UserData * effect.UserData >= d)
            return null;
        if (effect.UserData3 == 1)
            return rallier;

        Combatant? relay = null;
        int best = d;
        var attackers = SimBase.Current?.State?.AttackerTargetable;
        if (attackers != null)
        {
            var position = holder.Position;
            for (int i = 0; i < attackers.Count; i++)
            {
                var c = attackers[i];
                if (c == holder || !c.IsActive || !c.IsHero || c.BehaviorStatus != BehaviorStatus.Rallied || c.IsExecutingAbility
                    || c.Position.y != position.y || AStarInterface.SquareDistance(c.Position, position) > RelayRangeSquared)
                    continue;
                int toRallier = AStarInterface.SquareDistance(c.Position, rallier.Position);
                if (toRallier < best)
                {
                    relay = c;
                    best = toRallier;
                }
            }
        }

        effect.UserData3 = 1;
        return relay ?? rallier;
    }

    /// <summary>
    /// Aims the holder at its rally target. False when there is none (arrived, or the rallier is gone); true while the
    /// rally goes on, also when the holder is busy and keeps what it does.
    /// </summary>
    public static bool SetRallyTarget(Combatant holder, StatusEffect effect, bool allowObstacle, bool interrupt)
    {
        var target = GetRallyTarget(holder, effect);
        if (target == null || !target.IsActive)
            return false;

        if ((!interrupt && holder.IsExecutingAbility) || (interrupt && !holder.InteruptAbility())
            || (allowObstacle && holder.TargetCombatant is { IsObstacle: true }))
            return true;

        if (holder.TargetType == TargetType.Rally && (holder is not CombatCharacter walker || walker.Path != null))
            return true;

        holder.ResetTarget(false);
        if (target is CombatCharacter character)
        {
            // A rallier that is not walking anywhere: wait for it without a target.
            if (character.Path == null)
                return true;
            holder.SetTarget(target, true, false);
        }
        else
        {
            holder.SetTarget(target.Position);
        }

        holder.TargetType = TargetType.Rally;
        holder.Reset();
        return true;
    }

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Rallied);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);
        combatant.Reset();
        combatant.ResetTarget(false);
        effect.UserData3 = 0;
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (StatusBehaviorSupport.Amount(combatant, BodyStatus.MindShield) >= 1)
            return;
        if (!SetRallyTarget(combatant, effect, allowObstacle: true, interrupt: false))
            effect.RemainingDuration = 0;
    }

    public override void Detach(StatusEffect effect, Combatant combatant) => EndRally(combatant);

    /// <summary>Undoes what the rally did: the status, the speed step, and the target goes back to what it fights.</summary>
    public static void EndRally(Combatant combatant)
    {
        StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Rallied);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);
        Retarget(combatant);
    }

    /// <summary>Targets the holder's target combatant again, or drops the target when it has none.</summary>
    public static void Retarget(Combatant combatant)
    {
        if (combatant.TargetCombatant is { } target)
            combatant.SetTarget(target, false, false);
        else
            combatant.ResetTarget(false);
    }

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        base.Refresh(current, combatant, newData);
        current.UserData3 = 0;
    }
}
