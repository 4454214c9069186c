using BrenkCommon.Core;
using XnaGeometry;

namespace ZorvCore;

/// <summary>The kinds of external action; only 1 to 6 are ever made, the others execute nothing.</summary>
public enum CombatExternalActionType
{
    AdvanceTurn = 0,
    ActivateAbilityCard = 1,
    ActivateSpellCard = 2,
    SpawnSquadAtPortal = 3,
    MulliganBurnCard = 4,
    StartDefenseAtPortal = 5,
    Emoji = 6,
    CreateCombatant = 7,
    RemoveCombatant = 8,
    ReverseTurn = 9,
    AddStatusEffect = 10,
    CreateSquad = 11,
    CreateEnemySquad = 12,
    RemoveAllCombatants = 13,
    HealCombatant = 14,
    HealAllCombatants = 15,
}

/// <summary>
/// One player action as the battle applies it and a replay stores it: a kind, three ints, an int array and a point.
/// </summary>
public sealed class CombatExternalAction : ICombatExternalAction
{
    public CombatExternalActionType Type;
    public int UserData0;
    public int UserData1;
    public int UserData2;

    /// <summary>One element 0 when the record is made; no action kind writes it, a replay keeps whatever it held.</summary>
    public int[] UserData3 = [0];

    public Int3 Position;

    /// <summary>A copy that shares nothing with this record (its array is copied too).</summary>
    public CombatExternalAction Copy() => new()
    {
        Type = Type,
        UserData0 = UserData0,
        UserData1 = UserData1,
        UserData2 = UserData2,
        UserData3 = (int[])UserData3.Clone(),
        Position = Position,
    };

    public void Execute(CombatSim sim) => CombatExternalActionHooks.Execute(sim, this);

    public override string ToString() =>
        $"{Type} ({UserData0}, {UserData1}, {UserData2}, [{string.Join(", ", UserData3)}]) at ({Position.x}, {Position.y}, {Position.z})";
}

/// <summary>
/// How a battle executes an external action record. The action processing installs its executor; until then a
/// record executes nothing (a replay of such records still runs its ticks).
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts the default back (tests call it).</remarks>
public static class CombatExternalActionHooks
{
    static CombatExternalActionHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    public static Action<CombatSim, CombatExternalAction> Execute { get; set; } = null!;

    public static void Reset() => Execute = (_, _) => { };
}
