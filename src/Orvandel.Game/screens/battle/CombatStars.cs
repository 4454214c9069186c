namespace ZorvClient.UI;

/// <summary>What the star display needs of its animator: whether layer 0 rests in its looping state, and triggers.</summary>
public interface IStarAnimator
{
    bool InLoopingState { get; }

    void SetTrigger(string name);
}

/// <summary>
/// An announcement animator of its own: a trigger plays a non-looping announcement for <see cref="Seconds"/> of
/// frame time, then it rests in its looping state again. "Reset" cuts the announcement short.
/// </summary>
public sealed class TimedStarAnimator : IStarAnimator
{
    public const float DefaultSeconds = 1.2f;
    float left;

    public float Seconds { get; set; } = DefaultSeconds;

    public string LastTrigger { get; private set; } = string.Empty;

    public int Triggers { get; private set; }

    public bool InLoopingState => left <= 0f;

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        Triggers++;
        left = name == "Reset" ? 0f : Seconds;
    }

    public void Update(float deltaTime) => left = MathF.Max(0f, left - deltaTime);
}

/// <summary>
/// The star display of the player panel: three attacker and three defender fills, and one announcement (the
/// animator's trigger and a line of text) each time a star becomes full. An update arriving while an announcement
/// holds the animator waits in a queue and runs once the animator is back in its looping state, one per frame at
/// most, in arrival order. While hidden (it keeps listening from its first show until it is unloaded), updates are only
/// cached; the next show applies the cache like a fresh update, so a star won meanwhile is announced then.
/// </summary>
public sealed class CombatStars
{
    readonly IStarAnimator animator;
    readonly Func<int, string> attackerStarText;
    readonly Func<string> throneText;
    readonly Func<string> defenderStarText;
    readonly Queue<(bool Attacker, float S1, float S2, float S3)> earnedActions = new(8);
    readonly float[] attacker = new float[3];
    readonly float[] defender = new float[3];
    readonly bool[] attackerComplete = new bool[3];
    readonly float[] attackerCache = new float[3];
    readonly float[] defenderCache = new float[3];
    readonly Action<float, float, float> onAttacker, onDefender;
    bool actionTriggered;
    bool listening;

    /// <param name="attackerStarText">the line for attacker star 1 or 2 (the argument is the star's number)</param>
    /// <param name="throneText">the line for attacker star 3</param>
    /// <param name="defenderStarText">the line for a defender star (naming the last hero killed)</param>
    public CombatStars(IStarAnimator animator, Func<int, string> attackerStarText, Func<string> throneText, Func<string> defenderStarText)
    {
        this.animator = animator;
        this.attackerStarText = attackerStarText;
        this.throneText = throneText;
        this.defenderStarText = defenderStarText;
        onAttacker = OnAttackerStarsUpdated;
        onDefender = OnDefenderStarsUpdated;
    }

    public bool Shown { get; private set; }

    public string EarnedText { get; private set; } = string.Empty;

    public int Announcements { get; private set; }

    public IReadOnlyList<float> Attacker => attacker;

    public IReadOnlyList<float> Defender => defender;

    public IReadOnlyList<bool> AttackerComplete => attackerComplete;

    public int Waiting => earnedActions.Count;

    public bool StarActionReady => animator.InLoopingState && !actionTriggered;

    /// <summary>Raised after the fills or the text changed.</summary>
    public event Action? Changed;

    /// <summary>A new battle: its stars start empty, with no text or waiting update left from the battle before.</summary>
    public void OnPush()
    {
        Array.Clear(attacker);
        Array.Clear(defender);
        earnedActions.Clear();
        EarnedText = string.Empty;
        Array.Clear(attackerComplete);
        Array.Clear(attackerCache);
        Array.Clear(defenderCache);
    }

    public void OnShowBegin()
    {
        if (!listening)
        {
            listening = true;
            ZorvCore.AttackerStarsUpdated.AddListener(onAttacker);
            ZorvCore.DefenderStarsUpdated.AddListener(onDefender);
        }

        Shown = true;
        earnedActions.Clear();
        actionTriggered = false;
        OnAttackerStarsUpdated(attackerCache[0], attackerCache[1], attackerCache[2]);
        OnDefenderStarsUpdated(defenderCache[0], defenderCache[1], defenderCache[2]);
    }

    /// <summary>Caches the fills shown now; updates until the next show only change the cache.</summary>
    public void OnHideEnd()
    {
        Shown = false;
        attacker.CopyTo(attackerCache, 0);
        defender.CopyTo(defenderCache, 0);
    }

    /// <summary>Stops listening (the screen is unloaded).</summary>
    public void Deinit()
    {
        if (listening)
        {
            listening = false;
            ZorvCore.AttackerStarsUpdated.RemoveListener(onAttacker);
            ZorvCore.DefenderStarsUpdated.RemoveListener(onDefender);
        }

        earnedActions.Clear();
    }

    /// <summary>Leaving a replay: the announcement is cut short.</summary>
    public void ResetAnim() => animator.SetTrigger("Reset");

    public void OnAttackerStarsUpdated(float s1, float s2, float s3)
    {
        if (!Shown)
        {
            attackerCache[0] = s1;
            attackerCache[1] = s2;
            attackerCache[2] = s3;
            return;
        }

        if (StarActionReady)
            DisplayAttacker(s1, s2, s3);
        else
            earnedActions.Enqueue((true, s1, s2, s3));
    }

    public void OnDefenderStarsUpdated(float s1, float s2, float s3)
    {
        if (!Shown)
        {
            defenderCache[0] = s1;
            defenderCache[1] = s2;
            defenderCache[2] = s3;
            return;
        }

        if (StarActionReady)
            DisplayDefender(s1, s2, s3);
        else
            earnedActions.Enqueue((false, s1, s2, s3));
    }

    /// <summary>Each frame: one waiting update once the animator is free, then the end of a started announcement.</summary>
    public void Update()
    {
        if (earnedActions.Count > 0 && StarActionReady)
        {
            var (isAttacker, s1, s2, s3) = earnedActions.Dequeue();
            if (isAttacker)
                DisplayAttacker(s1, s2, s3);
            else
                DisplayDefender(s1, s2, s3);
        }

        if (actionTriggered && !animator.InLoopingState)
            actionTriggered = false;
    }

    void DisplayAttacker(float s1, float s2, float s3)
    {
        if (s1 >= 1f && attacker[0] < 1f)
            Announce("Player", attackerStarText(1), 0);
        if (s2 >= 1f && attacker[1] < 1f)
            Announce("Player", attackerStarText(2), 1);
        if (s3 >= 1f && attacker[2] < 1f)
            Announce("Player", throneText(), 2);
        attacker[0] = Clamp(s1);
        attacker[1] = Clamp(s2);
        attacker[2] = Clamp(s3);
        Changed?.Invoke();
    }

    void DisplayDefender(float s1, float s2, float s3)
    {
        if ((s1 >= 1f && defender[0] < 1f) || (s2 >= 1f && defender[1] < 1f) || (s3 >= 1f && defender[2] < 1f))
            Announce("Defender", defenderStarText(), -1);
        defender[0] = Clamp(s1);
        defender[1] = Clamp(s2);
        defender[2] = Clamp(s3);
        Changed?.Invoke();
    }

    void Announce(string trigger, string text, int completeMark)
    {
        actionTriggered = true;
        animator.SetTrigger(trigger);
        Announcements++;
        EarnedText = text;
        if (completeMark >= 0)
            attackerComplete[completeMark] = true;
    }

    static float Clamp(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
