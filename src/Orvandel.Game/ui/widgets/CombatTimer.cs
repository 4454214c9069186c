using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The battle clock of the in-battle screen, on an object with a <see cref="FluidText"/> (and an animator with the
/// triggers "Reset" and "Pulse"): while enabled it shows the running battle's timer text as the battle's turn
/// timer sends it, and plays the pulse once when the timer says the end is near. Outside a battle, and in a battle
/// whose turns are unlimited (a tutorial's), it shows nothing and listens to nothing.
/// </summary>
public sealed class CombatTimer : Component
{
    public const string ResetTrigger = "Reset";
    public const string PulseTrigger = "Pulse";

    /// <summary>
    /// True while the battle runs without a turn limit; the tutorial that imposes unlimited turns sets it for as
    /// long as it runs, so the clock neither counts down from a limit that never comes nor pulses.
    /// </summary>
    public static Func<bool> UnlimitedTurns { get; set; } = NoUnlimitedTurns;

    static CombatTimer() => ProcessState.Register(static () => UnlimitedTurns = NoUnlimitedTurns);

    static bool NoUnlimitedTurns() => false;

    FluidText? timerText;
    Animator? nearEndAnimator;
    GameModeBattleSimState? subscribed;
    EventHandler? onTimerText;
    Action? onNearEnd;

    /// <summary>Whether the pulse has been started since the clock was enabled.</summary>
    public bool PulsingTimer { get; private set; }

    public FluidText? TimerText => timerText;

    /// <summary>The running battle's state: the attack's, else the replay's, else the defence's, else none.</summary>
    public static GameModeBattleSimState? GetBattleSimState()
    {
        var factory = GameComponentFactory.Instance;
        return (GameModeBattleSimState?)factory.GetComponent<GameModeAttackState>()
            ?? (GameModeBattleSimState?)factory.GetComponent<GameModeReplayState>()
            ?? factory.GetComponent<GameModeDefenseState>();
    }

    public void OnTimerTextUpdate(object? sender, EventArgs args)
    {
        var text = sender switch
        {
            string s => s,
            BattleTimerModel timer => timer.TimerText,
            _ => null,
        };
        if (text != null && timerText != null)
            timerText.Text = text;
    }

    public void NearEndAnimation()
    {
        if (PulsingTimer)
            return;
        PulsingTimer = true;
        nearEndAnimator?.SetTrigger(PulseTrigger);
    }

    protected override void OnEnabled()
    {
        timerText = GameObject.GetComponent<FluidText>();
        var state = UnlimitedTurns() ? null : GetBattleSimState();
        if (state != null)
        {
            onTimerText ??= OnTimerTextUpdate;
            onNearEnd ??= NearEndAnimation;
            state.OnTimerTextUpdateEvent += onTimerText;
            state.OnNearEndEvent += onNearEnd;
            subscribed = state;
            if (timerText != null)
                timerText.Text = state.TimerText;
        }
        else if (timerText != null)
        {
            timerText.Text = string.Empty;
        }

        nearEndAnimator = GameObject.GetComponent<Animator>();
        if (nearEndAnimator != null)
        {
            nearEndAnimator.Rebind();
            nearEndAnimator.SetTrigger(ResetTrigger);
        }

        PulsingTimer = false;
    }

    protected override void OnDisabled()
    {
        if (subscribed == null)
            return;
        subscribed.OnTimerTextUpdateEvent -= onTimerText;
        subscribed.OnNearEndEvent -= onNearEnd;
        subscribed = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        timerText = null;
        nearEndAnimator = null;
        subscribed = null;
        onTimerText = null;
        onNearEnd = null;
        PulsingTimer = false;
    }
}

/// <summary>
/// Keeps an object of the scene (a copy of <see cref="TargetTemplate"/>, made at the scene's root when the tracker
/// is created) under a point of the interface: each frame after the updates the copy stands where the main camera
/// sees the tracker's screen position plus <see cref="Offset"/> (whose z is the distance in front of the camera).
/// The copy is shown and hidden with the tracker and destroyed with it.
/// </summary>
public sealed class FluidScreenSpaceWorldTracker : Component
{
    public GameObject? TargetTemplate { get; set; }

    public Vector3 Offset { get; set; }

    public GameObject? Target { get; private set; }

    /// <summary>The screen point the tracker stands on: its rectangle's centre, or its position without one.</summary>
    public Vector3 ScreenPosition => GameObject.GetComponent<RectTransform>() is { } rect
        ? new Vector3(rect.ScreenRect.Center.X, rect.ScreenRect.Center.Y, 0f)
        : Transform.Position;

    protected override void OnCreated()
    {
        if (TargetTemplate != null && !TargetTemplate.IsDestroyed)
            Target = GameObject.Instantiate(TargetTemplate);
    }

    protected override void OnEnabled() => Target?.SetActive(true);

    protected override void OnDisabled()
    {
        if (Target is { IsDestroyed: false })
            Target.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (Target is not { IsDestroyed: false } || Engine.MainCamera is not { } camera)
            return;
        Target.Transform.Position = camera.ScreenToWorldPoint(ScreenPosition + Offset);
    }

    protected override void OnDestroyed()
    {
        if (Target is { IsDestroyed: false })
            Target.Destroy();
        Target = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        Target = null;
    }
}
