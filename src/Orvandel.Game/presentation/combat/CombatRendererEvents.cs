/*
 * Bridges the static combat events to the renderer through a list of reusable records. Init opens
 * the list and subscribes; from then on most raised events run a delegate that packs its arguments
 * into up to four ints and passes them to HandleCombatantEvent. That method looks up the
 * combatant's twin, then either acts at once and recycles the record or appends it to the list
 * exposed as QueuedEvents. Creation and starting health go straight to the renderer instead.
 * DeInit unsubscribes and drops the list, after which HandleCombatantEvent ignores calls.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The kind decides how UserData0 to UserData3 are read, so a new kind needs a delegate that packs
/// them and a player that unpacks them in the same order.
/// </summary>
public enum CombatEventType
{
    TurnUpdated = 0,
    AbilityTriggered = 1,
    /// <summary>
    /// The creation delegate calls the renderer directly, so it queues no record of this kind.
    /// </summary>
    CombatantCreated = 2,
    CombatantRemoved = 3,
    CombatantHealthChanged = 4,
    CombatantStartAbility = 5,
    CombatantTriggerTime = 6,
    CombatantMoved = 7,
    CombatantMovementBlocked = 8,
    BuffApplied = 9,
    BuffRemoved = 10,
    AlternateRun = 11,
    AlternateIdle = 12,
    DeathCountdown = 13,
    AbilityInterupted = 14,
    StatsChanged = 15,
    NonDamageHit = 16,
    CombatantCheer = 17,
    CooldownTriggered = 18,
    CooldownChanged = 19,
    ScaleChanged = 20,
}

/// <summary>One simulation event waiting to be played: seconds left, its kind, its combatant and four payload values.</summary>
public sealed class QueuedEvent
{
    /// <summary>
    /// Counted in seconds despite the name; HandleCombatantEvent starts it at TurnSeconds, 0.25.
    /// </summary>
    public float Turn { get; set; }

    public CombatEventType Type { get; set; }

    /// <summary>
    /// Holds -1 when the event has no combatant, as with TurnUpdated.
    /// </summary>
    public int CombatantId { get; set; }

    /// <summary>
    /// Falls back to Stationary when there is no combatant, so test CombatantId for -1 before
    /// relying on it.
    /// </summary>
    public CombatantType CombatantType { get; set; }

    public int UserData0 { get; set; }

    public int UserData1 { get; set; }

    public int UserData2 { get; set; }

    /// <summary>
    /// Mostly a plain 1. It carries the dead flag for a removal, knock-back flags for a health
    /// change, move flags for a move, the facing for a triggered ability, and the ability id for a
    /// started ability whose twin exists.
    /// </summary>
    public int UserData3 { get; set; }

    /// <summary>
    /// A forced move of combatant 7 to (3, 0, 5) reads "CombatantMoved #7 (3, 0, 5, 2) in 0.25 s".
    /// </summary>
    public override string ToString() => $"{Type} #{CombatantId} ({UserData0}, {UserData1}, {UserData2}, {UserData3}) in {Turn:0.###} s";
}

/// <summary>
/// Turns the simulation's events into records that wait one turn (0.25 s of frame time) before the renderer plays
/// them, in the order they were raised. A few act at once: the creation of a twin, starting health, the alternate
/// run and idle switches of a twin that exists, and a projectile's attack; health changes a projectile carries are
/// held back until it lands.
/// </summary>
public sealed class CombatRendererEvents
{
    readonly CombatRenderer renderer;
    /// <summary>
    /// Null means closed: HandleCombatantEvent drops events until Init creates the list.
    /// </summary>
    List<QueuedEvent>? queuedEvents;
    /// <summary>
    /// Remembers whether the listeners are attached, so a repeated Init or DeInit neither doubles
    /// nor re-removes them.
    /// </summary>
    bool listening;

    /// <summary>
    /// The delegates are kept in fields because RemoveListener must receive the same instance that
    /// AddListener got; a lambda written again there would not match.
    /// </summary>
    readonly Action<int> onTurnUpdated;
    readonly Action<Combatant, int, bool> onAbilityTriggered;
    readonly Action<Combatant, bool> onAbilityInterupted;
    readonly Action<Combatant> onCreated;
    readonly Action<Combatant> onRemoved;
    readonly CombatEventsCombatantHealthChanged.Callback onHealthChanged;
    readonly Action<Combatant, int> onStartingHealth;
    readonly Action<Combatant, int, int, int> onStartAbility;
    readonly Action<Combatant, int, int, int> onTriggerTime;
    readonly Action<Combatant, Int3, bool, bool> onMoved;
    readonly Action<Combatant> onMovementBlocked;
    readonly Action<Combatant, int, int> onStatusApplied;
    readonly Action<Combatant, int, int> onStatusRemoved;
    readonly Action<Combatant, bool> onAlternateRun;
    readonly Action<Combatant, bool> onAlternateIdle;
    readonly Action<Combatant, int> onDeathCountdown;
    readonly Action<Combatant> onStatsChanged;
    readonly Action<Combatant, int, bool> onNonDamageHit;
    readonly Action<Combatant> onCheer;
    readonly Action<Combatant, int, int> onCooldownTriggered;
    readonly Action<Combatant, int> onCooldownChanged;
    readonly Action<Combatant, int, bool> onAlterScale;

    public CombatRendererEvents(CombatRenderer renderer)
    {
        this.renderer = renderer;
        onTurnUpdated = turn => HandleCombatantEvent(CombatEventType.TurnUpdated, null, turn, 0, 0, 1);
        onAbilityTriggered = (c, abilityId, face) => HandleCombatantEvent(CombatEventType.AbilityTriggered, c, abilityId, 0, 0, face ? 1 : 0);
        onAbilityInterupted = (c, completed) => HandleCombatantEvent(CombatEventType.AbilityInterupted, c, completed ? 1 : 0, 0, 0, 1);
        // Bypasses the queue so that the twin can already be found when later events of the same
        // turn look it up. Combatants marked SimOnly get no twin.
        onCreated = c =>
        {
            if (!c.SimOnly)
                renderer.CreateRenderer(c);
        };
        // The dead flag is read when the event is raised, so the player can tell a death from a
        // plain removal a turn later without asking the combatant.
        onRemoved = c =>
        {
            if (!c.SimOnly)
                HandleCombatantEvent(CombatEventType.CombatantRemoved, c, 0, 0, 0, c.Dead ? 1 : 0);
        };
        // The knock-back direction is worked out now, from the positions at the moment of the hit;
        // by the time the record plays, either side may have moved.
        onHealthChanged = (target, delta, abilityId, abilityType, source) =>
            HandleCombatantEvent(CombatEventType.CombatantHealthChanged, target, delta, abilityId, abilityType, KnockBackDirection(target, source));
        onStartingHealth = renderer.ChangeStartingHealth;
        onStartAbility = (c, targetId, abilityIndex, duration) => HandleCombatantEvent(CombatEventType.CombatantStartAbility, c, targetId, abilityIndex, duration, 1);
        onTriggerTime = (c, targetId, abilityIndex, duration) => HandleCombatantEvent(CombatEventType.CombatantTriggerTime, c, targetId, abilityIndex, duration, 1);
        // The last value packs two flags: 1 for teleported and 2 for forced, so a move that is
        // both gives 3 and an ordinary one 0.
        onMoved = (c, p, teleported, forced) => HandleCombatantEvent(CombatEventType.CombatantMoved, c, p.x, p.y, p.z, (teleported ? 1 : 0) + 2 * (forced ? 1 : 0));
        onMovementBlocked = c => HandleCombatantEvent(CombatEventType.CombatantMovementBlocked, c, 0, 0, 0, 1);
        onStatusApplied = (c, index, abilityIndex) => HandleCombatantEvent(CombatEventType.BuffApplied, c, index, abilityIndex, 0, 1);
        // Status removals from a projectile that is no longer active are dropped; other combatants
        // queue them whether active or not.
        onStatusRemoved = (c, index, abilityIndex) =>
        {
            if (c.Type != CombatantType.Projectile || c.IsActive)
                HandleCombatantEvent(CombatEventType.BuffRemoved, c, index, abilityIndex, 0, 1);
        };
        onAlternateRun = (c, on) => HandleCombatantEvent(CombatEventType.AlternateRun, c, on ? 1 : 0, 0, 0, 1);
        onAlternateIdle = (c, on) => HandleCombatantEvent(CombatEventType.AlternateIdle, c, on ? 1 : 0, 0, 0, 1);
        // A countdown is queued just for combatants that are targetable when it is raised.
        onDeathCountdown = (c, duration) =>
        {
            if (c.IsTargetable)
                HandleCombatantEvent(CombatEventType.DeathCountdown, c, duration, 0, 0, 1);
        };
        onStatsChanged = c => HandleCombatantEvent(CombatEventType.StatsChanged, c, 0, 0, 0, 1);
        onNonDamageHit = (c, abilityIndex, tick) => HandleCombatantEvent(CombatEventType.NonDamageHit, c, abilityIndex, tick ? 1 : 0, 0, 1);
        onCheer = c => HandleCombatantEvent(CombatEventType.CombatantCheer, c, 0, 0, 0, 1);
        onCooldownTriggered = (c, cooldown, trigger) => HandleCombatantEvent(CombatEventType.CooldownTriggered, c, cooldown, trigger, 0, 1);
        onCooldownChanged = (c, cooldown) => HandleCombatantEvent(CombatEventType.CooldownChanged, c, cooldown, 0, 0, 1);
        onAlterScale = (c, direction, plump) => HandleCombatantEvent(CombatEventType.ScaleChanged, c, direction, plump ? 1 : 0, 0, 1);
    }

    /// <summary>The waiting records in arrival order; none before <see cref="Init"/> and after <see cref="DeInit"/>.</summary>
    public List<QueuedEvent>? QueuedEvents => queuedEvents;

    public void Init()
    {
        // The list must exist before listening starts, since events arriving while it is null are
        // dropped. A second Init replaces the list and loses the waiting records.
        queuedEvents = new List<QueuedEvent>(32);
        Listen(true);
    }

    public void DeInit()
    {
        // Unsubscribing comes first so that no event reaches a closed queue. Waiting records are
        // discarded unplayed, and calling this without Init does nothing.
        Listen(false);
        queuedEvents?.Clear();
        queuedEvents = null;
    }

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
        {
            // This list and the removal list below must stay in step: each delegate added here
            // needs its counterpart there.
            CombatEventsTurnUpdated.AddListener(onTurnUpdated);
            CombatEventsAbilityTriggered.AddListener(onAbilityTriggered);
            CombatEventsAbilityInterupted.AddListener(onAbilityInterupted);
            CombatEventsCombatantCreated.AddListener(onCreated);
            CombatEventsCombatantRemoved.AddListener(onRemoved);
            CombatEventsCombatantHealthChanged.AddListener(onHealthChanged);
            CombatEventsChangeCombatantStartingHealth.AddListener(onStartingHealth);
            CombatEventsCombatantStartAbility.AddListener(onStartAbility);
            CombatEventsCombatantTriggerTimeHit.AddListener(onTriggerTime);
            CombatEventsCombatantMoved.AddListener(onMoved);
            CombatEventsCombatantMovementBlocked.AddListener(onMovementBlocked);
            CombatEventsStatusEffectApplied.AddListener(onStatusApplied);
            CombatEventsStatusEffectRemoved.AddListener(onStatusRemoved);
            CombatEventEnableAlternateRun.AddListener(onAlternateRun);
            CombatEventEnableAlternateIdle.AddListener(onAlternateIdle);
            CombatEventCombatantDeathCountdown.AddListener(onDeathCountdown);
            CombatEventsAbilityStatusChanged.AddListener(onStatsChanged);
            CombatEventsNonDamageHit.AddListener(onNonDamageHit);
            CombatRendererEventCharacterCheer.AddListener(onCheer);
            CombatEventsCooldownTriggered.AddListener(onCooldownTriggered);
            CombatEventsCooldownChanged.AddListener(onCooldownChanged);
            CombatEventsAlterScale.AddListener(onAlterScale);
        }
        else
        {
            // A listener left out here would keep this object and its renderer reachable from the
            // static event, and would still be called after DeInit.
            CombatEventsTurnUpdated.RemoveListener(onTurnUpdated);
            CombatEventsAbilityTriggered.RemoveListener(onAbilityTriggered);
            CombatEventsAbilityInterupted.RemoveListener(onAbilityInterupted);
            CombatEventsCombatantCreated.RemoveListener(onCreated);
            CombatEventsCombatantRemoved.RemoveListener(onRemoved);
            CombatEventsCombatantHealthChanged.RemoveListener(onHealthChanged);
            CombatEventsChangeCombatantStartingHealth.RemoveListener(onStartingHealth);
            CombatEventsCombatantStartAbility.RemoveListener(onStartAbility);
            CombatEventsCombatantTriggerTimeHit.RemoveListener(onTriggerTime);
            CombatEventsCombatantMoved.RemoveListener(onMoved);
            CombatEventsCombatantMovementBlocked.RemoveListener(onMovementBlocked);
            CombatEventsStatusEffectApplied.RemoveListener(onStatusApplied);
            CombatEventsStatusEffectRemoved.RemoveListener(onStatusRemoved);
            CombatEventEnableAlternateRun.RemoveListener(onAlternateRun);
            CombatEventEnableAlternateIdle.RemoveListener(onAlternateIdle);
            CombatEventCombatantDeathCountdown.RemoveListener(onDeathCountdown);
            CombatEventsAbilityStatusChanged.RemoveListener(onStatsChanged);
            CombatEventsNonDamageHit.RemoveListener(onNonDamageHit);
            CombatRendererEventCharacterCheer.RemoveListener(onCheer);
            CombatEventsCooldownTriggered.RemoveListener(onCooldownTriggered);
            CombatEventsCooldownChanged.RemoveListener(onCooldownChanged);
            CombatEventsAlterScale.RemoveListener(onAlterScale);
        }
    }

    /// <summary>
    /// The direction flags of a hit: from the source to the target (from the projectile's aim when a projectile sits
    /// on its target), none without a source.
    /// </summary>
    public static int KnockBackDirection(Combatant target, Combatant? source)
    {
        if (source == null)
            return 0;
        // Points away from the source: a target at (5, 0, 2) hit from (3, 0, 2) gives (2, 0, 0).
        var d = target.Position - source.Position;
        // A projectile standing on its target gives a zero difference, which has no direction, so
        // its aim point is used instead. If that is also the target's position, the zero
        // difference goes to EncodeDirection as it is.
        if (source.Type == CombatantType.Projectile && d.x == 0 && d.y == 0 && d.z == 0)
            d = target.Position - source.TargetPosition;
        return KnockBack.EncodeDirection(d);
    }

    // Records played or acted on at once, made into the next events' (the battle raises hundreds a second).
    readonly Stack<QueuedEvent> freeRecords = new();

    /// <summary>Takes back a record that was played or acted on; nothing may keep it after.</summary>
    public void Recycle(QueuedEvent record) => freeRecords.Push(record);

    /// <summary>Every queued event passes here: the record is made, a few kinds act at once, the rest wait their turn.</summary>
    public void HandleCombatantEvent(CombatEventType type, Combatant? combatant, int data0, int data1, int data2, int data3)
    {
        if (queuedEvents == null)
            return;
        // Reused records still hold old values, so every property is assigned below; a property
        // added to QueuedEvent must be set here too.
        var record = freeRecords.TryPop(out var free) ? free : new QueuedEvent();
        record.Turn = CombatRendererConstants.TurnSeconds;
        record.Type = type;
        record.CombatantId = combatant?.Id ?? -1;
        record.CombatantType = combatant?.Type ?? CombatantType.Stationary;
        record.UserData0 = data0;
        record.UserData1 = data1;
        record.UserData2 = data2;
        record.UserData3 = data3;
        // Null when the event has no combatant or the combatant has no twin; the switch is then
        // skipped and the record is queued with the values as passed in.
        var obj = combatant != null ? renderer.GetSpawnedObject(combatant.Id) : null;
        if (obj != null && combatant != null)
        {
            switch (type)
            {
                case CombatEventType.CombatantHealthChanged:
                    // True means the renderer has taken the change over. The record is recycled
                    // straight away, so the renderer must copy what it needs and not keep the
                    // record.
                    if (renderer.CacheHealthChange(record, combatant))
                    {
                        Recycle(record);
                        return;
                    }
                    break;
                case CombatEventType.CombatantStartAbility:
                    // Replaces the 1 passed by the delegate with the ability id as it stands now,
                    // because the combatant may be on another ability when the record plays.
                    record.UserData3 = combatant.AbilityId;
                    if (combatant.Type == CombatantType.Projectile)
                    {
                        // A projectile's attack is played without the one-turn wait.
                        renderer.PlayAttack(record, obj);
                        Recycle(record);
                        return;
                    }

                    break;
                case CombatEventType.AlternateRun:
                case CombatEventType.AlternateIdle:
                    // A model without an animated part ignores the switch, but the record is still
                    // used up. Without a twin this case is not reached and the switch waits in the
                    // queue.
                    obj.RenderObject.Animated?.SetBoolAnimationParameter(
                        type == CombatEventType.AlternateRun ? CombatRendererConstants.ANIMATIONPARAMALTERNATERUN : CombatRendererConstants.ANIMATIONPARAMALTERNATEIDLE,
                        record.UserData0 == 1);
                    Recycle(record);
                    return;
                case CombatEventType.AbilityTriggered:
                    // Turns the face flag into a side for characters: -1 when the ability lies at
                    // a smaller x than the model, otherwise 1. A model at x 6 with an ability at 4
                    // gives -1; equal x gives 1. A flag of 0 stays 0, meaning no facing was asked
                    // for.
                    if (obj is Character && record.UserData3 != 0 && obj.RenderObject.Root is { } root)
                        record.UserData3 = root.Transform.Position.X > combatant.AbilityLocation.x ? -1 : 1;
                    break;
            }
        }

        // Every record starts with the same wait, so appending keeps the list in the order the
        // records fall due.
        queuedEvents.Add(record);
    }
}
