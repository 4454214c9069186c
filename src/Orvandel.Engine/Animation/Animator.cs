using System.Text;

namespace Orvandel.Engine;

/// <summary>What an <see cref="Animator"/> skips when its model is off screen (kept for the presentation; the engine always animates).</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>Receives the events of the clips an <see cref="Animator"/> on the same object plays.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}

/// <summary>Where a layer of an <see cref="Animator"/> is: its state, how far through it, and at what speed.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, int TagHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => NameHash == Animator.StringToHash(name);

    public bool IsTag(string tag) => TagHash == Animator.StringToHash(tag);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a model: each layer is in one state whose clip moves the model's parts
/// (found by name below this object, depth first) and raises its events as its time passes them. Tracks are relative
/// to the pose the parts had when the animator bound them (its rest pose): positions and angles are added to it,
/// scales multiply it, so one motion set fits models of different sizes. Parameters (bool,
/// float, int, trigger) are set by name or by <see cref="StringToHash"/> hash and drive the transitions.
/// <para>
/// Every update advances by the scaled frame time times <see cref="Speed"/>: time moves, the events passed are raised
/// (to <see cref="EventRaised"/> and to every <see cref="IAnimationEventReceiver"/> on this object), then the layer's
/// transitions are checked (any-state ones first, in order; the first that holds is taken, using up its triggers), and
/// the pose is applied, later layers over earlier ones. <see cref="Advance"/> does the same by hand.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    struct LayerRun
    {
        public AnimatorState? State;
        public float Time;
    }

    struct Rest
    {
        public Vector3 Position;
        public Vector3 Euler;
        public Vector3 Scale;
    }

    AnimatorController? controller;
    float[] values = [];
    LayerRun[] layers = [];
    Transform?[] bones = [];
    Rest[] rest = [];
    string[] boneNames = [];
    bool bound;
    bool wasCreated;
    List<Component> receivers = new();
    HashSet<int> warned = new();
    // Each clip event raised so far, with this object as its source (see Raise).
    Dictionary<AnimationEvent, AnimationEvent> raisedCopies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The hash animators use for state, tag and parameter names: the CRC-32 of the UTF-8 name.</summary>
    public static int StringToHash(string name)
    {
        name ??= "";
        var length = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = length <= 256 ? stackalloc byte[length] : new byte[length];
        var used = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.Compute(bytes[..used]));
    }

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
                return;
            controller = value;
            ResetToDefaults();
            bound = false;
        }
    }

    /// <summary>A multiplier of the frame time; negative values count as 0.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorCullingMode CullingMode { get; set; }

    /// <summary>True once the animator has a controller and has been on an active object.</summary>
    public bool IsInitialized => controller != null && wasCreated;

    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>Raised for each clip event passed, after the receivers on this object.</summary>
    public event Action<AnimationEvent>? EventRaised;

    protected override void OnCreated()
    {
        wasCreated = true;
        Bind();
        ApplyPose();
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    protected override void OnCloned(Component source)
    {
        // Parts, receivers and handlers belong to the copy's own tree.
        bound = false;
        wasCreated = false;
        receivers = new List<Component>();
        warned = new HashSet<int>();
        raisedCopies = new Dictionary<AnimationEvent, AnimationEvent>(ReferenceEqualityComparer.Instance);
        EventRaised = null;
    }

    /// <summary>Moves every layer on by <paramref name="seconds"/> of animation time (times <see cref="Speed"/>).</summary>
    public void Advance(float seconds)
    {
        if (controller == null || !float.IsFinite(seconds))
            return;
        Bind();
        var dt = MathF.Max(0f, seconds) * MathF.Max(0f, Speed);
        for (var i = 0; i < layers.Length; i++)
        {
            var run = layers[i];
            if (run.State == null)
                continue;
            var speed = StateSpeed(run.State);
            var from = run.Time;
            var to = from + dt * speed;
            layers[i].Time = to;
            RaiseEvents(run.State, from, to);
            if (!ReferenceEquals(layers[i].State, run.State))
                continue; // a receiver switched the state
            TakeTransition(i);
        }

        ApplyPose();
    }

    // ----- states -----

    public bool HasState(int layer, int stateHash) =>
        controller != null && (uint)layer < (uint)controller.Layers.Count && controller.Layers[layer].Find(stateHash) != null;

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Enters the state at once at the given normalized time; an unknown state or layer is logged and changes nothing.</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        if (controller == null || (uint)layer >= (uint)controller.Layers.Count)
        {
            Warn(stateHash ^ 0x5a5a, $"cannot play a state on layer {layer}: {(controller == null ? "no controller" : "no such layer")}");
            return;
        }

        var state = controller.Layers[layer].Find(stateHash);
        if (state == null)
        {
            Warn(stateHash, $"layer \"{controller.Layers[layer].Name}\" has no state with the hash {stateHash}");
            return;
        }

        Bind();
        layers[layer] = new LayerRun { State = state, Time = (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * state.Length };
        ApplyPose();
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].State is not { } state)
            return default;
        return new AnimatorStateInfo(state.NameHash, state.TagHash, layers[layer].Time / state.Length, state.Length, StateSpeed(state), state.Loop);
    }

    public string? GetCurrentStateName(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].State?.Name : null;

    public int GetLayerIndex(string layerName) => controller?.Layers.FindIndex(l => l.Name == layerName) ?? -1;

    /// <summary>Back to the default states at time 0 and every parameter at its default; the parts to their rest pose.</summary>
    public void Rebind()
    {
        ResetToDefaults();
        bound = false;
        Bind();
        ApplyPose();
    }

    // ----- parameters -----

    public bool HasParameter(int hash) => IndexOf(hash) >= 0;

    public void SetBool(string name, bool value) => Set(StringToHash(name), AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetBool(int hash, bool value) => Set(hash, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(StringToHash(name), AnimatorParameterType.Bool) != 0f;

    public bool GetBool(int hash) => Get(hash, AnimatorParameterType.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(StringToHash(name), AnimatorParameterType.Float, value);

    public void SetFloat(int hash, float value) => Set(hash, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(StringToHash(name), AnimatorParameterType.Float);

    public float GetFloat(int hash) => Get(hash, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(StringToHash(name), AnimatorParameterType.Int, value);

    public void SetInteger(int hash, int value) => Set(hash, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(StringToHash(name), AnimatorParameterType.Int);

    public int GetInteger(int hash) => (int)Get(hash, AnimatorParameterType.Int);

    public void SetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, 1f);

    public void SetTrigger(int hash) => Set(hash, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, 0f);

    public void ResetTrigger(int hash) => Set(hash, AnimatorParameterType.Trigger, 0f);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name), AnimatorParameterType.Trigger) != 0f;

    /// <summary>The part driven by tracks naming <paramref name="name"/>, found depth first below this object.</summary>
    public Transform? FindBone(string name) => name.Length == 0 ? Transform : Transform.FindDescendant(name);

    int IndexOf(int hash)
    {
        if (controller == null)
            return -1;
        var ps = controller.Parameters;
        for (var i = 0; i < ps.Count; i++)
        {
            if (ps[i].Hash == hash)
                return i;
        }

        return -1;
    }

    void Set(int hash, AnimatorParameterType type, float value)
    {
        var index = IndexOf(hash);
        if (index < 0 || !Fits(controller!.Parameters[index].Type, type))
        {
            Warn(hash, index < 0 ? $"no parameter with the hash {hash}" : $"the parameter \"{controller!.Parameters[index].Name}\" is not a {type}");
            return;
        }

        values[index] = value;
    }

    float Get(int hash, AnimatorParameterType type)
    {
        var index = IndexOf(hash);
        if (index < 0 || !Fits(controller!.Parameters[index].Type, type))
        {
            Warn(hash, index < 0 ? $"no parameter with the hash {hash}" : $"the parameter \"{controller!.Parameters[index].Name}\" is not a {type}");
            return 0f;
        }

        return values[index];
    }

    // Bools and triggers are both flags; setting either kind through the other's call is allowed.
    static bool Fits(AnimatorParameterType declared, AnimatorParameterType asked) =>
        declared == asked || (declared is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && asked is AnimatorParameterType.Bool or AnimatorParameterType.Trigger);

    void Warn(int key, string message)
    {
        if (warned.Add(key))
            Log.Warning($"Animator on \"{GameObject.Name}\": {message}");
    }

    // ----- running -----

    void ResetToDefaults()
    {
        warned.Clear();
        if (controller == null)
        {
            values = [];
            layers = [];
            return;
        }

        // NOTE: the arrays of the same controller are taken again (every entry is set below): a rebind makes nothing.
        if (values.Length != controller.Parameters.Count)
            values = new float[controller.Parameters.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = controller.Parameters[i].Type == AnimatorParameterType.Trigger ? 0f : controller.Parameters[i].DefaultValue;
        if (layers.Length != controller.Layers.Count)
            layers = new LayerRun[controller.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = controller.Layers[i];
            var state = layer.DefaultState != null ? layer.Find(layer.DefaultState) : null;
            layers[i] = new LayerRun { State = state ?? (layer.States.Count > 0 ? layer.States[0] : null) };
        }
    }

    float StateSpeed(AnimatorState state)
    {
        var speed = state.Speed;
        if (state.SpeedParameterHash is { } hash)
        {
            var index = IndexOf(hash);
            if (index >= 0)
                speed *= values[index];
        }

        return float.IsFinite(speed) ? MathF.Max(0f, speed) : 0f;
    }

    void RaiseEvents(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from)
            return;
        var length = clip.Length;
        if (!clip.Loop || length <= 0f)
        {
            for (var k = 0; k < clip.Events.Count; k++)
            {
                var e = clip.Events[k];
                // An event at the very end is raised when the end is reached.
                if ((e.Time >= from && e.Time < to) || (e.Time == length && from < length && to >= length))
                    Raise(e);
            }

            return;
        }

        // Looping: every pass over an event's time raises it, at most a hundred passes per step.
        var cycle = MathF.Floor(from / length);
        for (var pass = 0; pass < 100 && cycle * length < to; pass++, cycle++)
        {
            for (var k = 0; k < clip.Events.Count; k++)
            {
                var e = clip.Events[k];
                var at = cycle * length + e.Time;
                if (at >= from && at < to && e.Time < length)
                    Raise(e);
            }
        }
    }

    void Raise(AnimationEvent e)
    {
        // PERF: each clip event's copy naming this object is made once (the events are immutable), so a looping
        // clip raising its events every cycle allocates nothing.
        if (!raisedCopies.TryGetValue(e, out var raised) || raised.Source != GameObject)
            raisedCopies[e] = raised = e with { Source = GameObject };
        receivers.Clear();
        GameObject.GetComponents(receivers);
        foreach (var c in receivers)
        {
            if (c is IAnimationEventReceiver receiver && c.Enabled)
            {
                try
                {
                    receiver.OnAnimationEvent(raised);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }

        receivers.Clear();
        try
        {
            EventRaised?.Invoke(raised);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    void TakeTransition(int layerIndex)
    {
        var layer = controller!.Layers[layerIndex];
        var run = layers[layerIndex];
        var normalized = run.Time / run.State!.Length;
        if (run.State.Final)
            return;
        foreach (var t in layer.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == run.State.Name)
                continue;
            if (Holds(t, normalized))
            {
                Enter(layerIndex, layer, t);
                return;
            }
        }

        foreach (var t in run.State.Transitions)
        {
            if (Holds(t, normalized))
            {
                Enter(layerIndex, layer, t);
                return;
            }
        }
    }

    void Enter(int layerIndex, AnimatorLayer layer, AnimatorTransition t)
    {
        // Indexed: a foreach over the read-only list would box its enumerator.
        var conditions = t.Conditions;
        for (var k = 0; k < conditions.Count; k++)
        {
            var index = IndexOf(conditions[k].ParameterHash);
            if (index >= 0 && controller!.Parameters[index].Type == AnimatorParameterType.Trigger)
                values[index] = 0f;
        }

        var next = layer.Find(t.Destination);
        if (next != null)
            layers[layerIndex] = new LayerRun { State = next, Time = 0f };
    }

    bool Holds(AnimatorTransition t, float normalized)
    {
        if (t.HasExitTime && normalized < t.ExitTime)
            return false;
        if (!t.HasExitTime && t.Conditions.Count == 0)
            return false;
        var conditions = t.Conditions;
        for (var k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            var index = IndexOf(c.ParameterHash);
            if (index < 0)
                return false;
            var v = values[index];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }

        return true;
    }

    void Bind()
    {
        if (bound || controller == null || owner == null)
            return;
        bound = true;
        var names = bindNames;
        names.Clear();
        foreach (var layer in controller.Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip == null)
                    continue;
                // NOTE: by index: the tracks are a read-only list, whose enumerator would be boxed
                var tracks = state.Clip.Tracks;
                for (var k = 0; k < tracks.Count; k++)
                {
                    if (!names.Contains(tracks[k].Part))
                        names.Add(tracks[k].Part);
                }
            }
        }

        // Parts bound before keep their rest pose, so a rebind does not take an animated pose for the rest.
        if (SameNames(names))
        {
            // the same parts (a rebind): bound again in place, making nothing
            for (var i = 0; i < boneNames.Length; i++)
            {
                var bone = FindBone(boneNames[i]);
                if (bone != null && ReferenceEquals(bones[i], bone))
                    continue;
                bones[i] = bone;
                rest[i] = bone != null ? new Rest { Position = bone.LocalPosition, Euler = bone.LocalEulerAngles, Scale = bone.LocalScale } : default;
            }

            return;
        }

        var oldNames = boneNames;
        var oldBones = bones;
        var oldRest = rest;
        boneNames = names.ToArray();
        bones = new Transform?[boneNames.Length];
        rest = new Rest[boneNames.Length];
        for (var i = 0; i < boneNames.Length; i++)
        {
            var bone = FindBone(boneNames[i]);
            var before = System.Array.IndexOf(oldNames, boneNames[i]);
            if (bone != null && before >= 0 && before < oldBones.Length && ReferenceEquals(oldBones[before], bone))
            {
                bones[i] = bone;
                rest[i] = oldRest[before];
                continue;
            }

            bones[i] = bone;
            if (bone != null)
                rest[i] = new Rest { Position = bone.LocalPosition, Euler = bone.LocalEulerAngles, Scale = bone.LocalScale };
        }
    }

    // The part names of the last binding, made again into this list at each binding.
    readonly List<string> bindNames = [];

    bool SameNames(List<string> names)
    {
        if (names.Count != boneNames.Length || bones.Length != boneNames.Length || rest.Length != boneNames.Length)
            return false;
        for (var i = 0; i < names.Count; i++)
        {
            if (!string.Equals(names[i], boneNames[i], StringComparison.Ordinal))
                return false;
        }

        return true;
    }

    void ApplyPose()
    {
        if (controller == null || !bound)
            return;
        Span<Vector3> position = boneNames.Length <= 64 ? stackalloc Vector3[boneNames.Length] : new Vector3[boneNames.Length];
        Span<Vector3> euler = boneNames.Length <= 64 ? stackalloc Vector3[boneNames.Length] : new Vector3[boneNames.Length];
        Span<Vector3> scale = boneNames.Length <= 64 ? stackalloc Vector3[boneNames.Length] : new Vector3[boneNames.Length];
        for (var i = 0; i < rest.Length; i++)
        {
            position[i] = rest[i].Position;
            euler[i] = rest[i].Euler;
            scale[i] = rest[i].Scale;
        }

        foreach (var run in layers)
        {
            if (run.State?.Clip is not { } clip)
                continue;
            var t = clip.Length <= 0f ? 0f : clip.Loop ? FloatMath.Repeat(run.Time, clip.Length) : MathF.Min(run.Time, clip.Length);
            var tracks = clip.Tracks;
            for (var k = 0; k < tracks.Count; k++)
            {
                var track = tracks[k];
                var i = Array.IndexOf(boneNames, track.Part);
                if (i < 0 || bones[i] == null)
                    continue;
                var v = track.Curve.Evaluate(t);
                var r = rest[i];
                switch (track.Property)
                {
                    case AnimatedProperty.PositionX: position[i].X = r.Position.X + v; break;
                    case AnimatedProperty.PositionY: position[i].Y = r.Position.Y + v; break;
                    case AnimatedProperty.PositionZ: position[i].Z = r.Position.Z + v; break;
                    case AnimatedProperty.RotationX: euler[i].X = r.Euler.X + v; break;
                    case AnimatedProperty.RotationY: euler[i].Y = r.Euler.Y + v; break;
                    case AnimatedProperty.RotationZ: euler[i].Z = r.Euler.Z + v; break;
                    case AnimatedProperty.ScaleX: scale[i].X = r.Scale.X * v; break;
                    case AnimatedProperty.ScaleY: scale[i].Y = r.Scale.Y * v; break;
                    case AnimatedProperty.ScaleZ: scale[i].Z = r.Scale.Z * v; break;
                }
            }
        }

        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is not { } bone)
                continue;
            bone.LocalPosition = position[i];
            bone.LocalRotation = Quaternion.Euler(euler[i].X, euler[i].Y, euler[i].Z);
            bone.LocalScale = scale[i];
        }
    }
}
