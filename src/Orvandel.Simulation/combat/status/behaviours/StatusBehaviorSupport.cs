using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>What several status behaviours share: amounts, look-ups, the targeting lists and queued projectiles.</summary>
static class StatusBehaviorSupport
{
    public static void Add(Combatant combatant, BodyStatus body, int delta) => combatant.CombatStats.Status.ApplyBody(body, delta);

    public static int Amount(Combatant combatant, BodyStatus body) => combatant.CombatStats.Status.StatusAmount(body);

    public static void Apply(Combatant combatant, BehaviorStatus status) => combatant.CombatStats.Status.ApplyBehavior(status);

    public static void Remove(Combatant combatant, BehaviorStatus status) => combatant.CombatStats.Status.RemoveBehavior(status);

    public static Combatant? Find(int id) => id == 0 ? null : CombatUtilities.GetCombatantFromId(id);

    /// <summary>
    /// The combatants a holder's area effects consider, in list order: its own team's (<paramref name="allies"/>) or
    /// the other teams'. Projectiles and spells are never among them.
    /// </summary>
    public static IReadOnlyList<Combatant> TargetingList(Combatant holder, bool allies)
    {
        var state = holder.Sim?.State;
        if (state == null)
            return [];
        bool attacker = holder.TeamId == Constants.AttackerTeamID;
        return attacker == allies ? state.AttackerTargetable : state.DefenderTargetable;
    }

    /// <summary>Writes the effect's current values into a record (kind, creator, durations, ability, user values).</summary>
    public static void CopyTo(StatusEffect effect, StatusEffectData data)
    {
        data.BehaviorID = effect.BehaviorID;
        data.CreatorId = effect.CreatorId;
        data.CreatorTeamId = effect.CreatorTeamId;
        data.InitialDuration = effect.InitialDuration;
        data.RemainingDuration = effect.RemainingDuration;
        data.AbilityIndex = effect.AbilityIndex;
        data.UserData = effect.UserData;
        data.UserData2 = effect.UserData2;
        data.UserData3 = effect.UserData3;
    }

    /// <summary>Queues a copy of the effect for a projectile about to be made, so that the projectile carries it.</summary>
    public static void PassToProjectile(StatusEffect effect, int projectileId)
    {
        var manager = SimBase.Current?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return;
        CopyTo(effect, data);
        manager.AddPending(projectileId, data);
        manager.ReleaseData(data);
    }

    /// <summary>
    /// Sends a one-hit projectile of the given row from the holder at the target, carrying a basic-attack factor of
    /// <paramref name="power"/> percent: with the row's basic damage of 1 its hit deals power / 100. Nothing without
    /// the row.
    /// </summary>
    public static void SendPoweredProjectile(Combatant holder, Combatant target, int projectileIndex, int abilityIndex, int power)
    {
        var sim = holder.Sim;
        var manager = sim?.StatusEffectManager;
        if (sim?.CombatantFactory == null || manager == null || projectileIndex < 0)
            return;

        int id = sim.CombatantFactory.NewId();
        sim.AddToPendingCreation(new CombatantInfo
        {
            Type = CombatantType.Projectile,
            Id = id,
            Level = 1,
            OwnerId = holder.Id,
            TeamId = holder.TeamId,
            DataSetIndex = projectileIndex,
            Position = holder.Position,
            TargetId = target.Id,
            TargetPosition = target.Position,
            SpawnedFromSpell = false,
        }, false);

        var data = manager.TakeData();
        if (data == null)
            return;
        data.BehaviorID = StatusBehaviorID.NextBasicAttackPowerIncrease;
        data.CreatorId = holder.Id;
        data.CreatorTeamId = holder.TeamId;
        data.SetDuration(1);
        data.UserData = power;
        data.AbilityIndex = abilityIndex;
        manager.AddPending(id, data);
        manager.ReleaseData(data);
    }

    /// <summary>value × percent / 100 in 64 bits, held to the int range.</summary>
    public static int Percent(int value, int percent) => (int)Math.Clamp((long)value * percent / 100, int.MinValue + 1, int.MaxValue);

    /// <summary>A tick or pulse period; tuning gives 1 or more, and anything less counts as 1 (every turn).</summary>
    public static int Period(int value) => Math.Max(1, value);
}
