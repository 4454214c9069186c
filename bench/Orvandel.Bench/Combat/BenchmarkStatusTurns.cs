using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Bench.Combat;

/// <summary>
/// The status pass of a crowded turn: thirty defenders side by side, each carrying a poison, a healing aura over its
/// neighbours, a damage reduction, a haste and a slow (150 of the 160 pooled effects), ticked turn after turn (effects
/// that run out are put back on, through the pools). Goal: no allocation per pass once the effects are on.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkStatusTurns
{
    const int Holders = 30;

    CombatSim? sim;
    readonly List<Combatant> holders = new(Holders);

    static readonly (StatusBehaviorID Kind, int Duration, int U1, int U2, int U3)[] Kinds =
    [
        (StatusBehaviorID.DamageOverTime, 12, 1, 3, 2),
        (StatusBehaviorID.HealingAura, 12, 2, 3, 2),
        (StatusBehaviorID.DamageReduction, 12, 20, 0, 0),
        (StatusBehaviorID.Haste, 12, 0, 0, 0),
        (StatusBehaviorID.Slow, 12, 0, 0, 0),
    ];

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.LoadRulesAndGrids();
        sim = new CombatSim();
        sim.Init(new CombatConfig());
        int row = StationaryCombatantSimDataFacade.Instance.IndexFromID(3002);
        for (int i = 0; i < Holders; i++)
        {
            var c = CombatEvents.CreateCombatant(new CombatantInfo
            {
                Type = CombatantType.Stationary,
                Id = sim.CombatantFactory!.NewId(),
                Level = 1,
                TeamId = Constants.DefenderTeamID,
                DataSetIndex = row,
                Position = new Int3(i * 4, 8, 4),
                TargetPosition = new Int3(i * 4, 8, 4),
            })!;
            c.CombatStats.MaxHealth = int.MaxValue / 2;
            c.CombatStats.Health = int.MaxValue / 2;
            holders.Add(c);
        }

        TopUp();
    }

    [GlobalCleanup]
    public void Cleanup() => sim?.Deinit();

    // Puts back what ran out, so every pass ticks the same load.
    void TopUp()
    {
        var manager = sim!.StatusEffectManager!;
        for (int i = 0; i < holders.Count; i++)
        {
            var c = holders[i];
            for (int k = 0; k < Kinds.Length; k++)
            {
                var (kind, duration, u1, u2, u3) = Kinds[k];
                if (c.CombatStats.HasStatus(kind))
                    continue;
                var data = manager.TakeData();
                if (data == null)
                    return;
                data.BehaviorID = kind;
                data.CreatorId = 100_000 + k;
                data.CreatorTeamId = Constants.AttackerTeamID;
                data.SetDuration(duration);
                data.UserData = u1;
                data.UserData2 = u2;
                data.UserData3 = u3;
                CombatEvents.CreateStatusEffect(c, data);
                manager.ReleaseData(data);
            }
        }
    }

    /// <summary>One status pass over every holder.</summary>
    [Benchmark(OperationsPerInvoke = Holders)]
    public int StatusPass()
    {
        int n = 0;
        for (int i = 0; i < holders.Count; i++)
        {
            var c = holders[i];
            c.CombatStats.ProcessTurn(c);
            n += c.CombatStats.NumberOfStatusEffects;
        }

        TopUp();
        return n;
    }
}
