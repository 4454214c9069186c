using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A radial cooldown over a combatant: its fill image ("Fill" under it, or the image on its own object) shows the
/// part of the countdown still to run. A cooldown change restarts the count from the new number of turns (a
/// simulation turn lasts <see cref="TurnSeconds"/>) plus the trigger time; the total stays as it was.
/// </summary>
public sealed class CooldownTimer : Component
{
    public const float TurnSeconds = 0.25f;

    UiImage? fillImage;

    public float TotalTime { get; private set; }

    public float TimeRemaining { get; private set; }

    public float TriggerTime { get; private set; }

    public UiImage? FillImage => fillImage ??= new CooldownTimerLayout(GameObject).Fill ?? GameObject.GetComponent<UiImage>();

    public void Init(float countdownTime, float triggerTime)
    {
        TotalTime = countdownTime;
        TimeRemaining = countdownTime;
        TriggerTime = triggerTime;
    }

    public void UpdateTimer(float elapsed)
    {
        TimeRemaining = Math.Max(0f, TimeRemaining - elapsed);
        if (FillImage is { } image)
            image.FillAmount = TotalTime > 0f ? TimeRemaining / TotalTime : 0f;
    }

    public void CooldownChanged(int turns)
    {
        if (turns != 0)
            TimeRemaining = turns * TurnSeconds + TriggerTime;
    }

    protected override void OnCreated()
    {
        // A filled image sweeps round the centre from the top, clockwise, as a clock face does.
        if (FillImage is { Type: ImageType.Filled } image)
        {
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = 2;
            image.FillClockwise = true;
        }
    }

    protected override void OnEnabled() => Transform.LocalScale = new Vector3(1.01f, 1.01f, 1.01f);

    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        fillImage = null;
    }
}
