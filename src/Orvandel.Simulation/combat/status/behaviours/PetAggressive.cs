using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Sends a pet to a marker (the rallier): it walks there as a rally; on arrival the marker goes, the pet stops
/// following its owner and fights on its own for <c>UserData2</c> turns, then becomes a pet again if it still stands.
/// <c>UserData3</c> remembers after arrival whether the holder was a pet.
/// </summary>
public sealed class PetAggressive : Rally
{
    public override StatusBehaviorID Id => StatusBehaviorID.PetAggressive;

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData2 < 1)
            return;
        if (SetRallyTarget(combatant, effect, allowObstacle: true, interrupt: false))
            return;

        var rallier = StatusBehaviorSupport.Find(effect.CreatorId);
        if (rallier == null || !rallier.IsActive)
        {
            effect.RemainingDuration = 0;
            return;
        }

        rallier.SetActive(false);
        EndRally(combatant);
        effect.RemainingDuration = effect.UserData2;
        effect.UserData2 = 0;
        if (combatant.IsPet)
        {
            effect.UserData3 = 1;
            combatant.IsPet = false;
        }
        else
        {
            effect.UserData3 = 0;
        }
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData2 > 0)
            EndRally(combatant);
        else if (combatant.IsActive && effect.UserData3 == 1)
            combatant.IsPet = true;
    }

    /// <summary>A second order from the same marker changes nothing.</summary>
    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
    }
}
