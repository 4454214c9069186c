using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Raised once, at the turn the bonus rate of action points starts (not in a defence battle).</summary>
public sealed class ActionPointBonusStarted : StaticBaseEvent<ActionPointBonusStarted>
{
}

/// <summary>
/// The attacker's action points: a start amount added unclamped, then a rate per turn (with a bonus from its turn on)
/// and card costs, both held to [0, limit]. The amount itself lives in the combat state, so the digest covers it.
/// </summary>
public sealed class ActionPointManager
{
    /// <summary>The simulation this serves (set by it as it makes it); the calling thread's running one when made alone.</summary>
    public SimBase? Owner { get; init; }

    SimBase? OwnSim => Owner ?? SimBase.Current;

    int baseRate;
    int bonusRate;
    int bonusTurn;
    int limit;
    bool defensive;

    public int Limit => limit;

    public int ActionPointsMax => limit;

    public int ActionPoints => (OwnSim as CombatSim)?.CombatState?.ActionPoints ?? 0;

    public float PercentageFull => limit == 0 ? 0f : ActionPoints / (float)limit;

    public bool IsFull => ActionPoints == limit;

    public void Init(CombatConfig config, BattleInputs inputs)
    {
        baseRate = config.ActionPointCollectionRateBase;
        bonusRate = config.ActionPointCollectionRateBonus;
        bonusTurn = inputs.InKingdoms ? config.OutpostActionPointBonusTurnCount : config.ActionPointBonusTurnCount;
        limit = config.ActionPointLimit;
        defensive = config.Defensive;
        CombatEvents.ModifyActionPoints(config.ActionPointInitialCount);
    }

    public void Deinit()
    {
    }

    public int GetCollectionRate(int turn) => turn < bonusTurn ? baseRate : baseRate + bonusRate;

    /// <summary>The turn's award; at the bonus turn the screens hear that the bonus starts.</summary>
    public void AwardTurnPoints(int turn)
    {
        if (turn == bonusTurn && !defensive)
            ActionPointBonusStarted.SendMessage();
        ModifyActionPoints(GetCollectionRate(turn));
    }

    /// <summary>The delta held so the amount stays in [0, limit]; a change the clamp makes zero is not announced.</summary>
    public void ModifyActionPoints(int delta)
    {
        int amount = ActionPoints;
        int clamped = Math.Max(Math.Min(delta, limit - amount), -amount);
        if (clamped != 0)
            CombatEvents.ModifyActionPoints(clamped);
    }

    public void SpendPoints(int count) => ModifyActionPoints(count == int.MinValue ? int.MinValue + 1 : -Math.Abs(count));
}
