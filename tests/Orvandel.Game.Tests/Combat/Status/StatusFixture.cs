using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat.Status;

/// <summary>
/// A bare simulation (no fortress, no navigation) for status behaviours: combatants placed by hand, effects applied
/// from records, turns ticked per combatant, and the health changes and status events written down.
/// </summary>
sealed class StatusFixture : IDisposable
{
    public const int Troop = 2001;
    public const int Hero = 1001;
    public const int Tower = 3002;

    readonly BareSim bare;
    readonly CombatEventsCombatantHealthChanged.Callback onHealth;
    readonly Action<Combatant, int, int> onApplied;
    readonly Action<Combatant, int, int> onRemoved;

    public StatusFixture(int seed = 20261228)
    {
        bare = new BareSim(new CombatConfig { RandomSeed = seed });
        onHealth = (target, delta, _, _, _) => Health.Add((target.Id, delta));
        onApplied = (c, kind, ability) => Applied.Add((c.Id, kind, ability));
        onRemoved = (c, kind, ability) => Removed.Add((c.Id, kind));
        CombatEventsCombatantHealthChanged.AddListener(onHealth);
        CombatEventsStatusEffectApplied.AddListener(onApplied);
        CombatEventsStatusEffectRemoved.AddListener(onRemoved);
    }

    public CombatSim Sim => bare.Sim;

    public CombatStatusEffectManager Manager => bare.Sim.StatusEffectManager!;

    /// <summary>Every health change: combatant id and the change (negative for damage).</summary>
    public List<(int Id, int Delta)> Health { get; } = [];

    public List<(int Id, int Kind, int Ability)> Applied { get; } = [];

    public List<(int Id, int Kind)> Removed { get; } = [];

    public T Behavior<T>(StatusBehaviorID id) where T : class, IStatusEffectBehavior => Assert.IsType<T>(Manager.BehaviorById(id));

    /// <summary>A combatant with plenty of health (1000) where it is put; a character unless told otherwise.</summary>
    public Combatant Spawn(Int3 at, int team = Constants.DefenderTeamID, int id = Troop, CombatantType type = CombatantType.Character, int owner = 7)
    {
        int row = type == CombatantType.Stationary ? BareSim.StationaryRow(id) : BareSim.CharacterRow(id);
        var c = bare.Spawn(type, row, at, team, owner);
        c.CombatStats.MaxHealth = 1000;
        c.CombatStats.Health = 1000;
        return c;
    }

    public StatusEffectData Record(StatusBehaviorID kind, int creator, int duration, int userData = 0, int userData2 = 0, int userData3 = 0, int creatorTeam = Constants.DefenderTeamID)
    {
        var data = Manager.TakeData()!;
        data.BehaviorID = kind;
        data.CreatorId = creator;
        data.CreatorTeamId = creatorTeam;
        data.SetDuration(duration);
        data.UserData = userData;
        data.UserData2 = userData2;
        data.UserData3 = userData3;
        return data;
    }

    /// <summary>Attaches (or refreshes) an effect made from the values; the record goes back to the pool.</summary>
    public StatusEffect? Apply(Combatant target, StatusBehaviorID kind, int creator, int duration, int userData = 0, int userData2 = 0, int userData3 = 0, int creatorTeam = Constants.DefenderTeamID)
    {
        var data = Record(kind, creator, duration, userData, userData2, userData3, creatorTeam);
        var effect = CombatEvents.CreateStatusEffect(target, data);
        Manager.ReleaseData(data);
        return effect;
    }

    /// <summary>Whole simulation turns: targets, abilities and effects, movement, the end-of-turn actions.</summary>
    public void Turns(int count)
    {
        for (int i = 0; i < count; i++)
            Sim.AdvanceTurn();
    }

    /// <summary>One status turn of each combatant, in the order given.</summary>
    public static void Tick(params Combatant[] combatants)
    {
        foreach (var c in combatants)
            c.CombatStats.ProcessTurn(c);
    }

    public static void Tick(int turns, params Combatant[] combatants)
    {
        for (int i = 0; i < turns; i++)
            Tick(combatants);
    }

    /// <summary>The damage (as a positive number) each turn the combatant was hurt, in order.</summary>
    public List<int> DamageTo(Combatant c) => Health.Where(h => h.Id == c.Id && h.Delta < 0).Select(h => -h.Delta).ToList();

    public static int Amount(Combatant c, BodyStatus body) => c.CombatStats.Status.StatusAmount(body);

    public void Dispose()
    {
        CombatEventsStatusEffectRemoved.RemoveListener(onRemoved);
        CombatEventsStatusEffectApplied.RemoveListener(onApplied);
        CombatEventsCombatantHealthChanged.RemoveListener(onHealth);
        bare.Dispose();
    }
}
