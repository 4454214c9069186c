using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Poison: every <c>UserData3</c> turns the holder takes an amount that ramps linearly from <c>UserData</c> (at the
/// start) to <c>UserData2</c> (at the end of the duration). The same creator's second application stacks the
/// amounts, up to <see cref="MaxStacks"/> times the new amounts.
/// </summary>
public sealed class DamageOverTime : BaseStatusBehavior
{
    public const int DefaultMaxStacks = 2;

    /// <summary>The ramp is computed in tenths.</summary>
    public const int InterpolationFactor = 10;

    public override StatusBehaviorID Id => StatusBehaviorID.DamageOverTime;

    /// <summary>How many applications of one creator stack; the game tuning's "maxPoisonStacks" when above 0.</summary>
    public int MaxStacks { get; private set; } = DefaultMaxStacks;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    public override void Init(int rowIndex)
    {
        base.Init(rowIndex);
        int tuned = GameTuningDataFacade.Instance.GetIntValue("maxPoisonStacks");
        if (tuned > 0)
            MaxStacks = tuned;
    }

    /// <summary>The amount at <paramref name="elapsed"/> turns of <paramref name="duration"/>, ramping from start to end.</summary>
    public static int AmountAt(int start, int end, int duration, int elapsed)
    {
        if (elapsed == 0 || start == end || duration <= 0)
            return start;
        if (elapsed == duration)
            return end;
        long step = (long)(end - start) * InterpolationFactor / duration;
        return (int)(start + elapsed * step / InterpolationFactor);
    }

    /// <summary>Whether a periodic effect acts at this many elapsed turns: at every whole multiple of the period from one period on.</summary>
    public static bool Ticks(int elapsed, int period) => elapsed >= period && elapsed % period == 0;

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        int elapsed = effect.Elapsed;
        if (!Ticks(elapsed, StatusBehaviorSupport.Period(effect.UserData3)))
            return;
        CombatResolution.ResolveCombat(effect, combatant, AmountAt(effect.UserData, effect.UserData2, effect.InitialDuration, elapsed));
    }

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        base.Refresh(current, combatant, newData);
        current.UserData = Stack(current.UserData, newData.UserData);
        current.UserData2 = Stack(current.UserData2, newData.UserData2);
    }

    int Stack(int current, int added) => (int)Math.Min((long)current + added, (long)added * MaxStacks);
}
