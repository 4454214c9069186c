using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The only writer of the engine's time scale. Keeps the active time manipulators, updates them on real frame time
/// every frame and sets the engine scale to the smallest proposal times a speed multiplier. Also offers smooth
/// pauses, curve-shaped slow-downs by id, and drift trackers (how far game time fell behind real time since a
/// moment). Main thread only.
/// </summary>
public sealed class TimeManagerComponent : IGameComponent
{
    public const string ConfigurationGameObjectName = "TimeManagerConfiguration";

    TimeManagerConfiguration? configuration;
    readonly List<ITimeManipulator> activeManipulators = [];
    readonly Dictionary<Type, List<ITimeManipulator>> freeManipulators = [];
    readonly Dictionary<string, TimePair> timeDriftTrackers = new(StringComparer.Ordinal);
    PauseTimeManipulator? activePause;
    float timeScaleMultiplier = 1f;

    public static TimeManagerComponent? Instance => LiveInstance<TimeManagerComponent>.Current;

    /// <summary>The engine clock the manager reads and writes; the engine's own <c>Time</c> unless a test sets another.</summary>
    public static ITimeSource Clock { get; set; } = new EngineTimeSource();

    public float TimeScaleMultiplier
    {
        get => timeScaleMultiplier;
        set
        {
            timeScaleMultiplier = value;
            if (activeManipulators.Count == 0)
            {
                Clock.TimeScale = value;
                return;
            }

            var smallest = float.MaxValue;
            foreach (var manipulator in activeManipulators)
                smallest = Math.Min(smallest, manipulator.TimeScale);
            Clock.TimeScale = smallest * value;
        }
    }

    /// <summary>The curve configuration; absent until start-up has completed (the curves are authored content that
    /// arrives with the bundles, so the end of start-up hands them over through <see cref="LoadConfiguration"/>).</summary>
    public TimeManagerConfiguration? Configuration => configuration;

    public int ActiveManipulatorCount => activeManipulators.Count;

    public void Create()
    {
        LiveInstance<TimeManagerComponent>.Publish(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        Clock.TimeScale = 1f;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        if (configuration != null && !configuration.IsDestroyed)
            GameObjectWrapper.Destroy(configuration.GameObject);
        configuration = null;
        LiveInstance<TimeManagerComponent>.Withdraw(this);
    }

    /// <summary>
    /// Makes a copy of the loaded configuration object and keeps the copy's curves. A template without the
    /// component, or none at all, leaves curve requests unanswered.
    /// </summary>
    public void LoadConfiguration(GameObject? template)
    {
        if (template == null)
        {
            Log.Warning($"No \"{ConfigurationGameObjectName}\" object is loaded; time-step curves are unavailable");
            return;
        }

        var copy = GameObject.Instantiate(template);
        configuration = copy.GetComponent<TimeManagerConfiguration>();
        if (configuration == null)
        {
            Log.Warning($"\"{template.Name}\" carries no time-step curves");
            GameObjectWrapper.Destroy(copy);
            return;
        }

        // Content objects made in a scene that does not run yet have not built their map.
        configuration.BuildMap();
    }

    /// <summary>Reuses an idle manipulator of <typeparamref name="T"/> (after its Reset) or makes one, and makes it active.</summary>
    public T AddManipulator<T>() where T : ITimeManipulator, new()
    {
        if (!freeManipulators.TryGetValue(typeof(T), out var free))
        {
            free = [];
            freeManipulators[typeof(T)] = free;
        }

        T manipulator;
        if (free.Count == 0)
        {
            manipulator = new T();
        }
        else
        {
            manipulator = (T)free[^1];
            free.RemoveAt(free.Count - 1);
            manipulator.Reset();
        }

        activeManipulators.Add(manipulator);
        return manipulator;
    }

    /// <summary>Starts the configured curve <paramref name="manipulatorId"/>; absent when there is no such curve (yet).</summary>
    public CurveTimeManipulator? AddCurveManipulator(string manipulatorId, float runningTime)
    {
        if (configuration == null || !configuration.TryGetTimeStepCurve(manipulatorId, out var curve))
            return null;

        var manipulator = AddManipulator<CurveTimeManipulator>();
        manipulator.Curve = curve;
        manipulator.RunningTime = runningTime;
        return manipulator;
    }

    public void SetPausedImmediate(bool paused) => SetPausedOverTime(paused, -1f, -1f);

    public void SetPausedOverScaledTime(bool paused, float time) => SetPausedOverTime(paused, time, -1f);

    public void SetPausedOverUnscaledTime(bool paused, float time) => SetPausedOverTime(paused, -1f, time);

    /// <summary>Records the game and real time now under <paramref name="key"/>.</summary>
    /// <exception cref="ArgumentException">The key is already tracked.</exception>
    public void AddTimeDriftTracker(string key) => timeDriftTrackers.Add(key, new TimePair(Clock.Time, Clock.UnscaledTime));

    public bool RemoveTimeDriftTracker(string key) => timeDriftTrackers.Remove(key);

    /// <summary>(game time since the moment) − (real time since the moment): negative by the game time lost.</summary>
    /// <exception cref="KeyNotFoundException">The key is not tracked; use <see cref="TryCheckTimeDrift"/>.</exception>
    public float CheckTimeDrift(string key) => Drift(timeDriftTrackers[key]);

    public bool TryCheckTimeDrift(string key, out float drift)
    {
        if (timeDriftTrackers.TryGetValue(key, out var pair))
        {
            drift = Drift(pair);
            return true;
        }

        drift = 0f;
        return false;
    }

    /// <summary>
    /// Updates every active manipulator, drops the finished ones to their free lists and sets the engine scale to
    /// the smallest remaining proposal times the multiplier (exactly the multiplier when the last one just
    /// finished). With no active manipulator the engine scale is left alone.
    /// </summary>
    public void UpdateTimeScale(float unscaledDeltaTime)
    {
        if (activeManipulators.Count == 0)
            return;

        var smallest = float.MaxValue;
        var i = 0;
        while (i < activeManipulators.Count)
        {
            var manipulator = activeManipulators[i];
            manipulator.Update(unscaledDeltaTime);
            if (manipulator.Finished)
            {
                FreeListOf(manipulator.GetType()).Add(manipulator);
                activeManipulators.RemoveAt(i);
                if (activeManipulators.Count == 0)
                    smallest = 1f;
            }
            else
            {
                smallest = Math.Min(smallest, manipulator.TimeScale);
                i++;
            }
        }

        Clock.TimeScale = smallest * timeScaleMultiplier;
    }

    void SetPausedOverTime(bool paused, float scaledTime, float unscaledTime)
    {
        var current = activePause?.Paused ?? false;
        if (paused == current)
            return;

        if (paused && activePause == null)
            activePause = AddManipulator<PauseTimeManipulator>();

        var pause = activePause!;
        pause.Paused = paused;
        if (scaledTime > 0f)
            pause.ScaledTransitionTime = scaledTime;
        else
            pause.UnscaledTransitionTime = unscaledTime > 0f ? unscaledTime : 0f;

        // The resuming manipulator stays active until its transition ends; a new pause makes a new one.
        if (!paused)
            activePause = null;

        UpdateTimeScale(0f);
    }

    // NOTE: the manipulators run on real frame time, not on the scaled time the event carries.
    void OnUpdate(object? sender, GameLoopEventArgs args) => UpdateTimeScale(Clock.UnscaledDeltaTime);

    float Drift(TimePair since) => (Clock.Time - since.Scaled) - (Clock.UnscaledTime - since.Unscaled);

    List<ITimeManipulator> FreeListOf(Type type)
    {
        if (!freeManipulators.TryGetValue(type, out var free))
        {
            free = [];
            freeManipulators[type] = free;
        }

        return free;
    }
}
