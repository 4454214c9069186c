using System.Globalization;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A number label ("Number" under it, or the <see cref="FluidText"/> on its own object) that rolls linearly from
/// the number shown to a new value over <see cref="Duration"/> seconds of scaled time and ends exactly on the value.
/// A new value during a roll starts from the number shown at that moment. The label is written only when the shown
/// number changes.
/// </summary>
public sealed class Odometer : Component
{
    public const float DefaultDuration = 0.5f;

    FluidText? number;
    float timeLeft;
    int startingNumber, endingNumber, currentNumber;

    /// <summary>The time of one roll (from the template).</summary>
    public float Duration { get; set; } = DefaultDuration;

    /// <summary>The value the counter is heading for.</summary>
    public int Value => endingNumber;

    /// <summary>The number shown now.</summary>
    public int Shown => currentNumber;

    public bool IsRolling => timeLeft > 0f;

    public FluidText? Text => number ??= new OdometerLayout(GameObject).Number?.GetComponent<FluidText>() ?? GameObject.GetComponent<FluidText>();

    /// <summary>Rolls (or with <paramref name="immediate"/> jumps) to <paramref name="value"/>; true when the number shown differs from it.</summary>
    public bool SetValue(int value, bool immediate)
    {
        var changed = currentNumber != value;
        startingNumber = currentNumber;
        endingNumber = value;
        if (immediate || Duration <= 0f)
        {
            timeLeft = 0f;
            Show(value, force: true);
        }
        else
        {
            timeLeft = Duration;
        }

        return changed;
    }

    /// <summary>The number a roll from <paramref name="from"/> to <paramref name="to"/> shows with <paramref name="timeLeft"/> of <paramref name="duration"/> left.</summary>
    public static int NumberAt(int from, int to, float duration, float timeLeft) =>
        timeLeft <= 0f || duration <= 0f
            ? to
            : from + (int)Math.Round((duration - timeLeft) / duration * ((double)to - from), MidpointRounding.ToEven);

    /// <summary>Advances the roll by <paramref name="seconds"/> (the engine's scaled frame time each frame).</summary>
    public void Step(float seconds)
    {
        if (timeLeft <= 0f)
            return;
        timeLeft -= seconds;
        Show(NumberAt(startingNumber, endingNumber, Duration, timeLeft), force: false);
    }

    void Show(int n, bool force)
    {
        if (n == currentNumber && !force)
            return;
        currentNumber = n;
        if (Text is { } label)
            label.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        number = null;
    }
}
