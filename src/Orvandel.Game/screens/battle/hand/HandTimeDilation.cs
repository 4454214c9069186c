using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// The hand's slow motion: an entry curve that slows the game while a card is aimed over the battlefield, then an
/// exit curve that brings the speed back. During entry the scale never rises above the scale it had when the entry
/// began, during exit it never falls below the scale it had when the exit began; the slowdown lasts at most the
/// entry curve's length. It runs on real frame time and only changes the engine's time scale, so a battle's turns
/// come slower but are the same turns.
/// </summary>
public sealed class HandTimeManipulator : ITimeManipulator
{
    AnimationCurve? entryCurve;
    AnimationCurve? exitCurve;
    float timer;
    float entryEndTime;
    float exitEndTime;
    float timeScaleAtSwitch = 1f;
    bool active;

    public HandTimeManipulator() => Reset();

    public bool Finished { get; private set; }

    public float TimeScale { get; private set; } = 1f;

    /// <summary>True in the entry phase. Switching stores the current scale as the bound of the next phase and restarts its clock.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (value == active)
                return;
            active = value;
            timer = 0f;
            timeScaleAtSwitch = TimeScale;
        }
    }

    public AnimationCurve? EntryCurve
    {
        get => entryCurve;
        set
        {
            entryCurve = value;
            entryEndTime = EndTime(value);
        }
    }

    public AnimationCurve? ExitCurve
    {
        get => exitCurve;
        set
        {
            exitCurve = value;
            exitEndTime = EndTime(value);
        }
    }

    /// <summary>The time of a curve's last key; 0 for no curve or a curve without keys (the phase ends at once).</summary>
    public static float EndTime(AnimationCurve? curve) => curve is { Length: > 0 } ? curve[curve.Length - 1].Time : 0f;

    public void Reset()
    {
        TimeScale = 1f;
        if (!active)
        {
            active = true;
            timer = 0f;
            timeScaleAtSwitch = 1f;
        }

        Finished = false;
    }

    public void Update(float unscaledDeltaTime)
    {
        timer += unscaledDeltaTime;
        if (active)
        {
            if (timer < entryEndTime)
            {
                Finished = false;
                TimeScale = MathF.Min(Evaluate(entryCurve, timer), timeScaleAtSwitch);
                return;
            }

            active = false;
            timer = 0f;
            timeScaleAtSwitch = TimeScale;
        }

        Finished = timer >= exitEndTime;
        if (timer <= exitEndTime)
            TimeScale = MathF.Max(Evaluate(exitCurve, timer), timeScaleAtSwitch);
    }

    static float Evaluate(AnimationCurve? curve, float time) => curve is { Length: > 0 } ? curve.Evaluate(time) : 1f;
}

/// <summary>
/// Starts and stops the hand's slow motion against the device preference and the drift budget: no start once the
/// battle has lost more than <see cref="MaximumTimeDrift"/> seconds of game time against real time since the hand
/// was pushed.
/// </summary>
public sealed class HandTimeDilation
{
    public const string TimeDilationEnabledKey = "PlayerHandTimeDilationEnabled";
    public const string TimeDriftID = "PlayerHandTimeDrift";

    /// <summary>Slows to a fifth of the speed over a quarter second, holds it, and so spends its budget within a few seconds.</summary>
    public static AnimationCurve DefaultEntryCurve() => new(new Keyframe(0f, 1f), new Keyframe(0.25f, 0.2f), new Keyframe(4f, 0.2f));

    public static AnimationCurve DefaultExitCurve() => AnimationCurve.Linear(0f, 0.2f, 0.3f, 1f);

    public AnimationCurve EntryCurve { get; set; } = DefaultEntryCurve();

    public AnimationCurve ExitCurve { get; set; } = DefaultExitCurve();

    /// <summary>Seconds of game time the hand may lose against real time over one battle screen.</summary>
    public float MaximumTimeDrift { get; set; } = 6f;

    public bool Enabled { get; private set; }

    public HandTimeManipulator? Manipulator { get; private set; }

    /// <summary>Reads the preference (default on) and, when on, starts the drift tracker.</summary>
    public void Push(TimeManagerComponent? manager)
    {
        Enabled = Preferences.GetInt(TimeDilationEnabledKey, 1) != 0;
        Manipulator = null;
        if (Enabled && manager != null)
        {
            // A push not matched by a pop (a screen torn down) would leave its tracker; the new push measures afresh.
            manager.RemoveTimeDriftTracker(TimeDriftID);
            manager.AddTimeDriftTracker(TimeDriftID);
        }
    }

    public void Pop(TimeManagerComponent? manager)
    {
        Stop();
        if (Enabled)
            manager?.RemoveTimeDriftTracker(TimeDriftID);
        Enabled = false;
    }

    /// <summary>The card left the hand's rectangle: slow down, when allowed and the budget is not spent.</summary>
    public void Start(TimeManagerComponent? manager)
    {
        if (!Enabled || manager == null)
            return;
        if (manager.TryCheckTimeDrift(TimeDriftID, out var drift) && MaximumTimeDrift < -drift)
            return;
        if (Manipulator == null || Manipulator.Finished)
        {
            Manipulator = manager.AddManipulator<HandTimeManipulator>();
            Manipulator.EntryCurve = EntryCurve;
            Manipulator.ExitCurve = ExitCurve;
        }
        else if (!Manipulator.Active)
        {
            Manipulator.Active = true;
        }
    }

    /// <summary>The aim ended or went back over the hand: the exit starts from the current scale.</summary>
    public void Stop()
    {
        if (Manipulator is { Active: true, Finished: false })
            Manipulator.Active = false;
    }
}
