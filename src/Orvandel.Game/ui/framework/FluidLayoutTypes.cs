using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>How a layout's show and hide end: at once, when its animation says so, or when its own code says so.</summary>
public enum FluidLayoutTransitionType
{
    None = 0,
    Animation = 1,
    Code = 2,
}

/// <summary>Why a layout is shown or hidden: group membership, a push on a stack, a pop from a stack.</summary>
public enum FluidLayoutRevealType
{
    None = 0,
    Push = 1,
    Pop = 2,
}

/// <summary>The full-screen background a layout asks its background provider for.</summary>
public enum FluidLayoutBackgroundType
{
    None = 0,
    Vignette = 1,
    SolidBlue = 2,
    DarkBlue = 3,
    SolidBrown = 4,
    Vault = 5,
    WorldBlur = 6,
    WorldAndUiBlur = 7,
}

/// <summary>The parts of the game in which a layout is wanted.</summary>
[Flags]
public enum FluidLayoutLoadCategory
{
    Core = 1,
    Kingdoms = 2,
}

/// <summary>Whether a layout that nothing uses stays loaded.</summary>
public enum FluidLayoutLoadPriority
{
    UnloadNever = 0,
    UnloadInLowMemory = 1,
    UnloadAlways = 2,
}

/// <summary>The animator trigger names of one direction (show or hide) of a layout, with overrides per neighbouring layout.</summary>
public sealed class FluidLayoutAnimTransition
{
    /// <summary>A trigger choice for one neighbouring layout.</summary>
    public sealed class FluidLayoutAnimTransitionOverride(FluidLayout? layout, string pushTriggerKey, string popTriggerKey, bool immediate)
    {
        public FluidLayout? Layout { get; } = layout;

        public string PushTriggerKey { get; } = pushTriggerKey;

        public string PopTriggerKey { get; } = popTriggerKey;

        public bool Immediate { get; } = immediate;
    }

    public FluidLayoutAnimTransition(string triggerName)
    {
        noneTriggerKey = triggerName;
        pushTriggerKey = triggerName;
        popTriggerKey = triggerName;
    }

    public string noneTriggerKey;
    public string pushTriggerKey;
    public string popTriggerKey;
    public bool immediate;
    public FluidLayoutAnimTransitionOverride[] triggerKeyOverrides = [];

    FluidLayoutAnimTransitionOverride? OverrideFor(FluidLayout? layout)
    {
        foreach (var o in triggerKeyOverrides)
        {
            if (ReferenceEquals(o.Layout, layout))
                return o;
        }

        return null;
    }

    /// <summary>
    /// The trigger for a transition next to <paramref name="layout"/> (the one left when showing, the one revealed
    /// when hiding): its override's push or pop key when it has a non-empty one, else the key of the reveal type. The
    /// reveal type None never looks at the overrides.
    /// </summary>
    public string GetTriggerKey(FluidLayout? layout, FluidLayoutRevealType type)
    {
        if (type is FluidLayoutRevealType.Push or FluidLayoutRevealType.Pop && OverrideFor(layout) is { } o)
        {
            var key = type == FluidLayoutRevealType.Push ? o.PushTriggerKey : o.PopTriggerKey;
            if (!string.IsNullOrEmpty(key))
                return key;
        }

        return type switch
        {
            FluidLayoutRevealType.Push => pushTriggerKey,
            FluidLayoutRevealType.Pop => popTriggerKey,
            _ => noneTriggerKey,
        };
    }

    /// <summary>Whether the transition may start at once next to <paramref name="layout"/>: its override's answer, else the transition's own.</summary>
    public bool TriggerImmediate(FluidLayout? layout) => OverrideFor(layout)?.Immediate ?? immediate;
}

/// <summary>The source of the layouts' background templates.</summary>
public interface IFluidLayoutBackgroundProvider
{
    GameObject? GetPrefab(FluidLayoutBackgroundType type);
}
