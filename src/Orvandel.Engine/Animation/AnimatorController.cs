namespace Orvandel.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A flag that stays set until a transition uses it (or it is reset).</summary>
    Trigger,
}

/// <summary>A parameter of an <see cref="AnimatorController"/> with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,

    /// <summary>A bool is clear.</summary>
    IfNot,

    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public int ParameterHash { get; } = Animator.StringToHash(Parameter);
}

/// <summary>
/// A move to the state <see cref="Destination"/> when every condition holds and, with <see cref="HasExitTime"/>,
/// once the current state's normalized time reaches <see cref="ExitTime"/>. Moves are immediate (no blending).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination, params AnimatorCondition[] conditions)
    {
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
        Conditions = conditions ?? [];
    }

    public string Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    public bool HasExitTime { get; init; }

    public float ExitTime { get; init; } = 1f;

    /// <summary>For transitions from any state: whether it may fire while already in its destination.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A state of a layer: a clip played at a speed, a tag, and the transitions leaving it.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, string tag = "")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Clip = clip;
        Tag = tag ?? "";
        NameHash = Animator.StringToHash(Name);
        TagHash = Animator.StringToHash(Tag);
    }

    public string Name { get; }

    public string Tag { get; }

    public int NameHash { get; }

    public int TagHash { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter multiplying <see cref="Speed"/> (e.g. "AttackSpeed"), or null.</summary>
    public string? SpeedParameter
    {
        get => speedParameter;
        init
        {
            speedParameter = value;
            SpeedParameterHash = value != null ? Animator.StringToHash(value) : null;
        }
    }

    readonly string? speedParameter;

    internal int? SpeedParameterHash { get; private init; }

    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Once entered, no transition leaves it, from any state ones included (a death); only <see cref="Animator.Play(int, int, float)"/> or a rebind does.</summary>
    public bool Final { get; init; }

    /// <summary>The clip's length, or 1 s for a state without a clip.</summary>
    public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;

    public bool Loop => Clip?.Loop ?? false;
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public List<AnimatorState> States { get; } = new();

    /// <summary>Checked before the current state's own transitions, from whatever state the layer is in.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state entered at start; null means the first state.</summary>
    public string? DefaultState { get; set; }

    // PERF: plain loops, as a transition looks its destination up each time it is taken (a lambda over the name would
    // be a new closure each time).
    public AnimatorState? Find(int nameHash)
    {
        foreach (var state in States)
        {
            if (state.NameHash == nameHash)
                return state;
        }

        return null;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var state in States)
        {
            if (state.Name == name)
                return state;
        }

        return null;
    }
}

/// <summary>The states, parameters and transitions an <see cref="Animator"/> runs; shared by every copy of a model.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public List<AnimatorParameter> Parameters { get; } = new();

    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>
    /// Problems that would make the controller misbehave: no layer, a layer without states, two states of one name,
    /// transitions to unknown states, conditions on unknown parameters or of the wrong kind. Empty when sound.
    /// </summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (Layers.Count == 0)
            problems.Add($"controller \"{Name}\" has no layer");
        var parameters = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (!parameters.TryAdd(p.Name, p.Type))
                problems.Add($"the parameter \"{p.Name}\" is declared twice");
        }

        foreach (var layer in Layers)
        {
            if (layer.States.Count == 0)
                problems.Add($"layer \"{layer.Name}\" has no state");
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var state in layer.States)
            {
                if (!names.Add(state.Name))
                    problems.Add($"layer \"{layer.Name}\" has two states named \"{state.Name}\"");
            }

            if (layer.DefaultState != null && !names.Contains(layer.DefaultState))
                problems.Add($"layer \"{layer.Name}\": the default state \"{layer.DefaultState}\" is not a state of it");

            void Check(string from, AnimatorTransition t)
            {
                if (!names.Contains(t.Destination))
                    problems.Add($"layer \"{layer.Name}\": a transition from {from} goes to the unknown state \"{t.Destination}\"");
                foreach (var c in t.Conditions)
                {
                    if (!parameters.TryGetValue(c.Parameter, out var type))
                        problems.Add($"layer \"{layer.Name}\": a transition from {from} tests the unknown parameter \"{c.Parameter}\"");
                    else if ((c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot) != (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
                        problems.Add($"layer \"{layer.Name}\": a transition from {from} tests the {type} parameter \"{c.Parameter}\" with {c.Mode}");
                }
            }

            foreach (var t in layer.AnyStateTransitions)
                Check("any state", t);
            foreach (var state in layer.States)
            {
                foreach (var t in state.Transitions)
                    Check($"\"{state.Name}\"", t);
            }
        }

        return problems;
    }
}
