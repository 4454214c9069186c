using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// Ends a layout's show or hide from its animation: watches one state (by name) of the animator on its object and
/// finishes the transition when that state is entered, left, after a set time in it, or when its first loop ends.
/// Finishing acts only in the matching layout state, so a repeated finish is harmless.
/// </summary>
public sealed class FluidLayoutStateMachineBehaviour : Component
{
    public enum TriggerType
    {
        OnStateEnter = 0,
        OnStateExit = 1,
        OnAnimFinish = 2,
        OnTimePassed = 3,
    }

    public enum TransitionType
    {
        FinishShow = 0,
        FinishHide = 1,
    }

    public TriggerType triggerType;
    public TransitionType transitionType;
    public float timeToPass;
    public string stateName = string.Empty;
    public int layer;

    float timeTillTrigger;
    bool triggered;
    bool inState;

    public bool Triggered => triggered;

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One update: notices entering and leaving the watched state and runs the rules of the trigger type.</summary>
    public void Step(float deltaTime)
    {
        var animator = GetComponent<Animator>();
        if (animator == null || !animator.IsInitialized)
            return;

        var info = animator.GetCurrentStateInfo(layer);
        var now = info.IsName(stateName);
        if (now && !inState)
            StateEntered();
        else if (!now && inState)
            StateExited();
        inState = now;
        if (now)
            StateUpdated(deltaTime, info.NormalizedTime);
    }

    public void StateEntered()
    {
        timeTillTrigger = timeToPass;
        triggered = false;
        if (triggerType == TriggerType.OnStateEnter)
            Handle();
    }

    public void StateExited()
    {
        triggered = false;
        if (triggerType == TriggerType.OnStateExit)
            Handle();
    }

    public void StateUpdated(float deltaTime, float normalizedTime)
    {
        if (triggered)
            return;

        if (triggerType == TriggerType.OnTimePassed)
        {
            timeTillTrigger -= deltaTime;
            if (timeTillTrigger <= 0f)
            {
                triggered = true;
                Handle();
            }
        }

        if (!triggered && normalizedTime >= 1f)
        {
            triggered = true;
            Handle();
        }
    }

    void Handle()
    {
        var layout = GetComponent<FluidLayout>();
        if (layout == null)
            return;
        if (transitionType == TransitionType.FinishShow)
            layout.FinishShowLayout();
        else
            layout.FinishHideLayout();
    }
}
