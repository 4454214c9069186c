using System.Globalization;
using System.Text;

namespace ZorvClient;

/// <summary>
/// The battle timer's text: the seconds left of the turn limit as "m:ss", changed only when a new second is reached,
/// with a notice each new second from 30 down to 0.
/// </summary>
public sealed class CombatTimerModel
{
    readonly int turnLimit;
    int cachedTime = -1;
    readonly StringBuilder timerText = new(8);

    public CombatTimerModel(int turnLimit)
    {
        this.turnLimit = turnLimit;
        UpdateTimeText(0);
    }

    /// <summary>Sent with the new text as the sender and no arguments.</summary>
    public event EventHandler? OnTimerTextUpdateEvent;

    public event Action? OnNearEndEvent;

    public string TimerText => timerText.ToString();

    public int CachedTime => cachedTime;

    public void UpdateTimeText(int turn)
    {
        int seconds = (int)Math.Floor((turnLimit - (long)turn) * 0.25);
        if (seconds == cachedTime || seconds < 0)
            return;
        cachedTime = seconds;
        timerText.Clear();
        timerText.AppendFormat(CultureInfo.InvariantCulture, "{0:0}:{1:00}", seconds / 60, seconds % 60);
        OnTimerTextUpdateEvent?.Invoke(timerText.ToString(), EventArgs.Empty);
        if (seconds <= 30)
            OnNearEndEvent?.Invoke();
    }
}
