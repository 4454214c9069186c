using System.Globalization;
using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient.GameModes;

/// <summary>
/// The battle's countdown as text: the turns left times a quarter second, as minutes and seconds ("3:00"), written
/// when the whole seconds change; the near-end action runs at every change from 30 seconds left down.
/// </summary>
public sealed class BattleTimerModel
{
    /// <summary>The most seconds whose texts are made up front; a longer battle formats the rest as they come.</summary>
    const int MostKeptSeconds = 3600;

    readonly int turnLimit;
    // Every second's text, made with the timer, so the battle's frames make no string as the seconds change.
    readonly string[] texts;
    int cachedTime = -1;
    string timerText = "";

    /// <summary>A timer whose text reads the whole limit from the start (turn 0), before any turn has run.</summary>
    public BattleTimerModel(int turnLimit)
    {
        this.turnLimit = turnLimit;
        var seconds = (int)Math.Floor(Math.Max(0L, (long)turnLimit) * 0.25);
        texts = new string[Math.Min(seconds, MostKeptSeconds) + 1];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = Format(i);
        timerText = Text(seconds);
    }

    static string Format(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", seconds / 60, seconds % 60);

    string Text(int seconds) => seconds < texts.Length ? texts[seconds] : Format(seconds);

    public int TurnLimit => turnLimit;

    public EventHandler? OnTimerTextUpdateEvent { get; set; }

    public Action? OnNearEndEvent { get; set; }

    public string TimerText => timerText;

    public void UpdateTimeText(int turn)
    {
        var seconds = (int)Math.Floor((turnLimit - (long)turn) * 0.25);
        if (seconds == cachedTime || seconds < 0)
            return;

        cachedTime = seconds;
        timerText = Text(seconds);
        OnTimerTextUpdateEvent?.Invoke(this, EventArgs.Empty);
        if (seconds <= 30)
            OnNearEndEvent?.Invoke();
    }
}

/// <summary>
/// Base of the states in which the battle runs (attack, defence, replay): forwards each frame to the combat
/// component and keeps the battle timer, whose turn limit depends on the kind of battle.
/// </summary>
public abstract class GameModeBattleSimState : IGameComponent
{
    readonly Action<int> onTurnUpdated;
    BattleTimerModel? turnTimer;

    protected GameModeBattleSimState() => onTurnUpdated = OnTurnUpdated;

    public BattleTimerModel? TurnTimer => turnTimer;

    public EventHandler? OnTimerTextUpdateEvent
    {
        get => turnTimer?.OnTimerTextUpdateEvent;
        set
        {
            if (turnTimer != null)
                turnTimer.OnTimerTextUpdateEvent = value;
        }
    }

    public Action? OnNearEndEvent
    {
        get => turnTimer?.OnNearEndEvent;
        set
        {
            if (turnTimer != null)
                turnTimer.OnNearEndEvent = value;
        }
    }

    public string TimerText => turnTimer?.TimerText ?? "";

    public virtual void Create()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        turnTimer = new BattleTimerModel(ChooseTurnLimit(GameModeCombatBaseState.Instance?.Config() ?? new CombatConfig()));
        CombatEventsTurnUpdated.AddListener(onTurnUpdated);
    }

    public virtual void Destroy()
    {
        CombatEventsTurnUpdated.RemoveListener(onTurnUpdated);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
    }

    /// <summary>
    /// The turn limit of the coming battle: in the kingdoms part (not a revenge battle) by the kind of outpost, else
    /// the ordinary limit.
    /// </summary>
    public static int ChooseTurnLimit(CombatConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var kingdoms = KingdomsStateContainer.Instance;
        if (kingdoms is { IsInKingdoms: true } && string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId))
        {
            switch (kingdoms.AttackType)
            {
                case KingdomAttackType.GateKeeper:
                    return config.GateKeeperTurnLimit;
                case KingdomAttackType.CrystalCave:
                    return config.CrystalCavesTurnLimit;
                case KingdomAttackType.Camp:
                    return config.OutpostTurnLimit;
            }
        }

        return config.TurnLimit;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args) => GameModeCombatBaseState.Instance?.Update(args.DeltaTimeMS);

    void OnTurnUpdated(int turn) => turnTimer?.UpdateTimeText(turn);
}
