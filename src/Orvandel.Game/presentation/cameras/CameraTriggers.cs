using Orvandel.Engine;
using ZorvClient.UI;

namespace ZorvClient;

/// <summary>When a <see cref="CameraShakeTrigger"/> shakes the camera.</summary>
[Flags]
public enum CameraShakeTriggerTypes
{
    None = 0,
    OnEnable = 1,
    OnDisable = 2,
    Periodic = 4,
}

/// <summary>
/// Shakes the camera for the effect object it sits on: when the object is shown (after <see cref="enableDelay"/>),
/// when it is hidden, and every <see cref="updateDelay"/> seconds of game time; off screen the shake is scaled by
/// <see cref="offsreenScaler"/>.
/// </summary>
public sealed class CameraShakeTrigger : Component
{
    public CameraShakeTriggerTypes triggers = CameraShakeTriggerTypes.OnEnable;
    public string id = "";
    public Vector3 multipliers = Vector3.One;
    public float rate = 1f;
    public float time = 1f;
    public float enableDelay;
    public float updateDelay;
    public float offsreenScaler = 1f;
    public float enableDelayTimer;
    public float updateDelayTimer;

    /// <summary>Every bit of <paramref name="type"/> is set in <see cref="triggers"/>.</summary>
    public bool IsTriggerSet(CameraShakeTriggerTypes type) => (triggers & type) == type;

    protected override void OnEnabled()
    {
        enableDelayTimer = 0f;
        updateDelayTimer = 0f;
        if (enableDelay <= 0f && IsTriggerSet(CameraShakeTriggerTypes.OnEnable))
            SendShake();
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the timers on by <paramref name="deltaTime"/> seconds, shaking when one reaches its delay.</summary>
    public void Advance(float deltaTime)
    {
        Step(CameraShakeTriggerTypes.OnEnable, enableDelay, ref enableDelayTimer, deltaTime);
        Step(CameraShakeTriggerTypes.Periodic, updateDelay, ref updateDelayTimer, deltaTime);
        if (updateDelay > 0f)
        {
            while (updateDelayTimer >= updateDelay)
                updateDelayTimer -= updateDelay;
        }
    }

    void Step(CameraShakeTriggerTypes type, float delay, ref float timer, float deltaTime)
    {
        if (!IsTriggerSet(type) || delay <= 0f || timer >= delay)
            return;
        timer += deltaTime;
        if (timer >= delay)
            SendShake();
    }

    protected override void OnDisabled()
    {
        if (IsTriggerSet(CameraShakeTriggerTypes.OnDisable))
            SendShake();
    }

    void SendShake()
    {
        var scale = 1f;
        if (Camera.Main is { } camera)
        {
            var v = camera.WorldToViewportPoint(Transform.Position);
            if (v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f)
                scale = offsreenScaler;
        }

        CameraEventShake.SendMessage(id, multipliers * scale, rate, time);
    }
}

/// <summary>
/// Switches the camera while the hero party is inside an area of a battle scene: <see cref="enterCamera"/> once every
/// hero stands in <see cref="triggerArea"/> (borders included), <see cref="exitCamera"/> when one leaves it. A hero
/// created but not yet moved counts as standing at the origin; with no hero it never enters.
/// </summary>
public sealed class CameraTrigger : Component
{
    public enum TriggerState
    {
        InsideTrigger = 0,
        OutsideTrigger = 1,
    }

    /// <summary>The area, in world space.</summary>
    public Bounds triggerArea;

    public string enterCamera = "";
    public string exitCamera = "";
    public bool hideFollowCamButtonOnEnter = true;

    readonly Dictionary<int, Vector3> heroes = new();
    bool listening;

    public TriggerState State { get; private set; } = TriggerState.OutsideTrigger;

    public IReadOnlyDictionary<int, Vector3> Heroes => heroes;

    protected override void OnStarted() => OnCombatStart();

    protected override void OnDestroyed() => OnCombatEnd();

    public void OnCombatStart()
    {
        State = TriggerState.OutsideTrigger;
        heroes.Clear();
        if (listening)
            return;
        listening = true;
        CombatRendererEventsHeroCreated.AddListener(OnHeroCreated);
        CombatRendererEventsHeroMoved.AddListener(OnHeroMoved);
        CombatRendererEventsHeroKilled.AddListener(OnHeroKilled);
    }

    public void OnCombatEnd()
    {
        if (!listening)
            return;
        listening = false;
        CombatRendererEventsHeroCreated.RemoveListener(OnHeroCreated);
        CombatRendererEventsHeroMoved.RemoveListener(OnHeroMoved);
        CombatRendererEventsHeroKilled.RemoveListener(OnHeroKilled);
    }

    void OnHeroCreated(int heroId) => heroes.TryAdd(heroId, Vector3.Zero);

    void OnHeroMoved(int heroId, Vector3 position)
    {
        if (heroes.ContainsKey(heroId))
            heroes[heroId] = position;
    }

    void OnHeroKilled(int heroId) => heroes.Remove(heroId);

    protected override void OnLateUpdate() => Check();

    /// <summary>Enters when every hero stands in the area, leaves when one does not; each change raises one camera switch.</summary>
    public void Check()
    {
        var min = triggerArea.Min;
        var max = triggerArea.Max;
        bool Inside(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

        if (State == TriggerState.OutsideTrigger)
        {
            if (heroes.Count == 0)
                return;
            foreach (var p in heroes.Values)
            {
                if (!Inside(p))
                    return;
            }

            if (hideFollowCamButtonOnEnter)
                HideFollowCamButton.SendMessage();
            State = TriggerState.InsideTrigger;
            CameraEventEnableCamera.SendMessage(enterCamera, true, true);
            return;
        }

        foreach (var p in heroes.Values)
        {
            if (!Inside(p))
            {
                State = TriggerState.OutsideTrigger;
                CameraEventEnableCamera.SendMessage(exitCamera, true, true);
                return;
            }
        }
    }
}
