using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>The handle of one live effect, taken from the <see cref="VFXManager"/>'s fixed pool and given back on destroy.</summary>
public sealed class VFX
{
    /// <summary>The scene node the effect belongs to or follows (set by the user; none on creation).</summary>
    public GameObject? Parent;

    /// <summary>A presentation object the effect also follows; set and read by the combat effects.</summary>
    public object? SecondaryTracking;

    internal GameObject? effectObject;

    // The template the effect was copied from: the key its copy is given back to the effect pool under.
    internal GameObject? template;

    /// <summary>Remaining life of a one-shot; for other effects the longest particle-system duration at creation.</summary>
    public float LifeTime;

    /// <summary>Position offset used by the combat effects; kept when the handle is reused.</summary>
    public Vector3 Offset;

    /// <summary>Users sharing the effect; 1 on creation.</summary>
    public int ReferenceCount;

    public VFXOptions Options;

    public bool OneShot;

    /// <summary>The effect instance; none while the handle is pooled.</summary>
    public GameObject? EffectObject => effectObject;

    public bool Track => HasOption(VFXOptions.Track);

    /// <summary>True when every bit of <paramref name="option"/> is set.</summary>
    public bool HasOption(VFXOptions option) => (Options & option) == option;
}
