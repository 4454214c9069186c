using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>A spell was created or is being destroyed. The sender reuses one instance and clears the spell after sending.</summary>
public class SpellInstantiationEvent : GameEvent
{
    public enum Type
    {
        Create = 0,
        Destroy = 1,
    }

    public ISpell? Spell { get; set; }

    public Type EventType { get; set; }
}
