using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>What a presentation object is; the values are the object types of the battle's renderer.</summary>
public enum CombatPresentationKind
{
    Stationary = 0,
    Projectile = 1,
    Character = 2,
    Spell = 3,
}

/// <summary>
/// A presentation object of a battle as the effects, projectiles, stationaries and spells see it: the combatant id it
/// shows, its kind and team, its root, its model (where bones are searched) and the point effects aim at.
/// </summary>
public interface ICombatPresentationObject : IVFXTarget
{
    int Id { get; }

    CombatPresentationKind Kind { get; }

    int TeamId { get; }

    /// <summary>The object's root, placed at the combatant's position; null once hidden.</summary>
    Transform? Root { get; }

    /// <summary>The model's root, searched for bones; null without a model.</summary>
    Transform? ModelRoot { get; }
}

/// <summary>A combatant object that keeps the looping effects of the ability it runs.</summary>
public interface ICombatEffectOwner
{
    /// <summary>Records a beam effect started for the running ability, to end with the attack.</summary>
    void AddCombatInfiniteVFX(string effectId);

    /// <summary>Ends the previous ability-long effect and remembers this one.</summary>
    void AddAbilityVFX(string effectId);
}

/// <summary>The ability a combatant runs, as the trigger effects need it.</summary>
public readonly record struct CombatantAbilityFacts(int TargetCombatantId, int AbilityDuration, int AbilityTriggerTime);

/// <summary>
/// What the battle's pieces ask of the renderer and the simulation. The combat renderer installs
/// <see cref="GetSpawnedObject"/> (its objects by combatant id) and <see cref="IsAttack"/> while it runs;
/// <see cref="Reset"/> puts the stand-alone defaults back.
/// </summary>
public static class CombatPresentation
{
    /// <summary>The presentation object of a combatant id, or null (none while no renderer runs).</summary>
    public static readonly Hook<Func<int, ICombatPresentationObject?>> GetSpawnedObject = new(static _ => null);

    /// <summary>Whether the battle shown is an attack by the local player (friendly numbers are then coloured so).</summary>
    public static readonly Hook<Func<bool>> IsAttack = new(static () => true);

    /// <summary>A loaded template (effects, projectile models) by name, or null.</summary>
    public static readonly Hook<Func<string, GameObject?>> FindTemplate = new(EffectTemplates.Find);

    /// <summary>The ability the simulation's combatant of this id runs, or null when there is no such combatant.</summary>
    public static readonly Hook<Func<int, CombatantAbilityFacts?>> CombatantAbility = new(static id => CombatUtilities.GetCombatantFromId(id) is { } c
        ? new CombatantAbilityFacts(c.TargetCombatantId, c.AbilityDuration, c.AbilityTriggerTime)
        : null);

    /// <summary>A copy of the named combatant model under the parent, or null (the shipped models unless set).</summary>
    public static readonly Hook<Func<string, Transform, GameObject?>> InstantiateModel =
        new(static (name, parent) => CombatModels.Get(name)?.Instantiate(parent.GameObject.Scene, parent));

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(CombatPresentation));

    /// <summary>
    /// The first transform named <paramref name="name"/> in <paramref name="root"/> and its descendants, depth first
    /// in child order; null when there is none or no name.
    /// </summary>
    public static Transform? SearchHierarchyForBone(Transform? root, string? name)
    {
        if (root == null || string.IsNullOrEmpty(name))
            return null;
        if (root.GameObject.Name == name)
            return root;
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (SearchHierarchyForBone(root.GetChild(i), name) is { } found)
                return found;
        }

        return null;
    }

    /// <summary>A simulation position as a world point (the simulation's integer coordinates are world units).</summary>
    public static Vector3 ToVector(XnaGeometry.Int3 p) => new(p.x, p.y, p.z);
}
