/*
 * DoAction registers the caster with the battle's ability manager at the trigger tick, handing
 * over its tuning row and the OnDeath callback. For each leaver reported, OnDeath asks SummonFor
 * which row to spawn and passes the answer to the spawning code. The registration ends on the last
 * tick or on an interrupt; with ConstantDuration the last tick leaves it in place, and each summon
 * restarts the ability instead.
 */
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// While the use runs (from its trigger tick), every suitable combatant that leaves the battle makes the caster
/// summon at its own position: the row's spawn, or for a hero or an objective the alternate summon named by the row's
/// projectile id. Which leavers count is the row's damage validation; summons never summon from summons.
/// </summary>
public sealed class DeathSummon : CombatAbilityBehaviorBase
{
    /// <summary>
    /// One shared delegate serves all casters, since the caster and its row arrive as arguments and
    /// no state is kept here.
    /// </summary>
    static readonly Action<Combatant, AbilityTuningData, Combatant> onDeath = OnDeath;

    public override AbilityBehaviorID Id => AbilityBehaviorID.DeathSummon;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        var manager = SimBase.Current?.AbilityManager;
        if (manager != null)
        {
            if (tickCount == combatant.AbilityTriggerTime)
                manager.AddDeathListener(combatant, tuningData, onDeath);
            // A duration of 10 ends the listening on tick 9. This follows the registration, so a
            // trigger on the last tick leaves no listener behind.
            if (!tuningData.HasOption(AbilityOptions.ConstantDuration) && tickCount >= combatant.AbilityDuration - 1)
                manager.RemoveDeathLister(combatant);
        }

        return base.DoAction(combatant, tuningData, tickCount);
    }

    /// <summary>
    /// An interrupted use does not reach its last tick, so the listener has to be removed here.
    /// </summary>
    public override void OnInterrupt(Combatant combatant) => combatant.Sim?.AbilityManager?.RemoveDeathLister(combatant);

    /// <summary>The summon a leaver brings, as a row index of the spawn's table; -1 for none.</summary>
    public static int SummonFor(Combatant caster, AbilityTuningData tuning, Combatant left)
    {
        if (left.NotTargetable || (left.Type != CombatantType.Stationary && left.Type != CombatantType.Character))
            return -1;

        var spawnType = tuning.SpawningType;
        bool stationaryProvider = spawnType == AbilitySpawnType.Stationary;
        int alternate = AbilitySimDataFacade.Instance.GetProjectileID(tuning.DataSetIndex);
        bool character = left.Type == CombatantType.Character;

        TargetValidations required;
        if (left.TeamId == caster.TeamId)
        {
            bool sameKind = (spawnType == AbilitySpawnType.Character && character) || (spawnType == AbilitySpawnType.Stationary && !character);
            // An ally of the kind this row spawns is ignored if it matches either possible summon;
            // otherwise each summon that left would bring another. SpawnIndex is a row index but
            // the alternate is an id, hence RowId.
            if (sameKind && (left.DataSetIndex == tuning.SpawnIndex || (alternate != 0 && RowId(left) == alternate)))
                return -1;
            required = character ? TargetValidations.AllyCharacter : TargetValidations.AllyObject;
        }
        else
        {
            // An enemy must satisfy two flags, an ally one: a flying enemy character needs both
            // EnemyCharacter and EnemyFlying, so a row with only the first yields -1.
            required = (character ? TargetValidations.EnemyCharacter : TargetValidations.EnemyObject)
                       | (left.IsFlying ? TargetValidations.EnemyFlying : TargetValidations.EnemyGround);
        }

        if ((tuning.DamageValidation & required) != required)
            return -1;

        if (!left.IsHero && !left.IsObjective)
            return tuning.SpawnIndex;
        if (alternate == 0)
            return -1;
        // The spawn type picks the table, not the leaver's kind: a hero's alternate is looked up
        // among stationaries when the row spawns those.
        return stationaryProvider
            ? StationaryCombatantSimDataFacade.Instance.IndexFromID(alternate)
            : CharacterSimDataFacade.Instance.IndexFromID(alternate);
    }

    /// <summary>
    /// Yields 0 for an index outside its table, which cannot match because the caller rules out an
    /// alternate of 0 first.
    /// </summary>
    static int RowId(Combatant c)
    {
        if (c.DataSetIndex < 0)
            return 0;
        if (c.Type == CombatantType.Character)
            return c.DataSetIndex < CharacterSimDataFacade.Instance.Count ? CharacterSimDataFacade.Instance.IDFromIndex(c.DataSetIndex) : 0;
        return c.DataSetIndex < StationaryCombatantSimDataFacade.Instance.Count ? StationaryCombatantSimDataFacade.Instance.IDFromIndex(c.DataSetIndex) : 0;
    }

    static void OnDeath(Combatant caster, AbilityTuningData tuning, Combatant left)
    {
        int summon = SummonFor(caster, tuning, left);
        if (summon < 0)
            return;
        if (tuning.HasOption(AbilityOptions.ConstantDuration))
            CombatEvents.StartAbility(caster, 0, AbilityQueries.CurrentRow(caster, tuning), tuning.Duration);
        CombatResolution.ResolveSpawning(caster, tuning, caster.Position, null, summon);
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
    }
}
