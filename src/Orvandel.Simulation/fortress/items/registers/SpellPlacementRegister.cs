/*
 * Keeps the fortress's spells in step with instantiation events, handing created and destroyed
 * spells to the base register, whose list the index lookup searches.
 */
using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Every spell of the fortress, in creation order.</summary>
public sealed class SpellPlacementRegister : BuildItemRegister<SpellPlacementRegister, ISpell>
{
    protected override void Subscribe() => EventManager.Instance.AddListener<SpellInstantiationEvent>(OnSpellInstantiation);

    /// <summary>
    /// Names the same method on the same instance as Subscribe, which makes an equal delegate.
    /// </summary>
    protected override void Unsubscribe() => EventManager.Instance.RemoveListener<SpellInstantiationEvent>(OnSpellInstantiation);

    void OnSpellInstantiation(object? sender, EventArgs e)
    {
        // The event itself arrives as the sender, not in e; one with a null Spell stops here, so
        // Added and Removed get a real spell.
        if (sender is not SpellInstantiationEvent { Spell: { } spell } evt)
            return;

        if (evt.EventType == SpellInstantiationEvent.Type.Create)
            Added(spell);
        else if (evt.EventType == SpellInstantiationEvent.Type.Destroy)
            Removed(spell);
    }

    /// <summary>The first spell whose stationary-combatant row is that index, or null.</summary>
    public ISpell? FindWithCombatantDataSetIndex(int stationaryCombatantDataSetIndex) =>
        Items?.Find(spell => spell.StationaryCombatantDataSetTableIndex == stationaryCombatantDataSetIndex);
}
