using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Bench.Service;

/// <summary>
/// The attack the battle-check benchmarks check: the starting heroes and a spell on the default fortress, fought by
/// the scripted attacker and recorded, with the terms it was fought under.
/// </summary>
static class RecordedAttack
{
    public static (string Terms, string Upload) Make()
    {
        Log.SinkLevel = LogType.Error;
        BattleCheck.LoadBuiltInRules();
        var attack = new AttackTerms
        {
            Seed = 4242,
            FortressJson = DefaultFortress.LoadText() ?? throw new InvalidOperationException("the default fortress is missing"),
            Cards = [new(10001, 1, 1), new(10002, 1, 1), new(10009, 1, 1), new(20001, 1, 1)],
            DefenderGold = 4000,
            DefenderCrystals = 200,
        };
        var (results, battle) = ScriptedAttack.Fight(attack, ScriptedAttack.CardsOnObjective, "bench-attacker", "bench-defender", "bench-battle");
        if (!battle.Started || results.ReplayData?.Data == null)
            throw new InvalidOperationException("the bench attack did not run: " + string.Join("; ", battle.Errors));
        return (attack.ToJson(), results.ReplayData.Data);
    }
}
