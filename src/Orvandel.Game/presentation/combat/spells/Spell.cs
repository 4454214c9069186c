using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

public enum SpellState
{
    Idle = 0,
    Attack = 1,
    Dead = 2,
    COUNT = 3,
}

/// <summary>
/// A spell cast in a battle, or a trap spell of the fortress: no model of its own, only an anchor at its place for
/// its effects, and an attack state that lasts as long as the simulation's spell ability.
/// </summary>
public sealed class Spell : ICombatPresentationObject
{
    static readonly PresentationState<Spell>[] states = [new SpellIdleState(), new SpellAttackState(), new SpellDeadState()];

    readonly PresentationStateQueue<Spell, SpellState> statesToProcess = new(states, SpellState.Idle);
    GameObject? root;

    public int Id { get; private set; }

    public int OwnerId { get; private set; }

    public CombatPresentationKind Kind => CombatPresentationKind.Spell;

    public int TeamId { get; private set; }

    public Transform? Root => root?.Transform;

    public Transform? ModelRoot => null;

    public Transform? TargetPoint => root?.Transform;

    public float AttackTimeRemaining { get; set; }

    /// <summary>The attack's length in simulation ticks.</summary>
    public float AttackDuration { get; private set; }

    public int TargetId { get; private set; }

    public SpellState CurrentState => statesToProcess.Current;

    /// <summary>
    /// Places the anchor at the spell's position under <paramref name="parent"/>. It is not activated: effects only
    /// take its place.
    /// </summary>
    public void Init(int id, int ownerId, int teamId, Vector3 position, Transform parent)
    {
        Id = id;
        OwnerId = ownerId;
        TeamId = teamId;
        TargetId = 0;
        statesToProcess.Clear();
        if (root == null)
        {
            root = new GameObject("Render Object", parent.GameObject.Scene);
            root.SetActive(false);
        }

        root.Transform.SetParent(parent, keepWorldPlacement: false);
        root.Transform.Position = position;
    }

    public void Init(Combatant c, Transform parent) => Init(c.Id, c.OwnerId, c.TeamId, CombatPresentation.ToVector(c.Position), parent);

    /// <summary>The current state is left at once and the next queued one entered (normally this attack).</summary>
    public void StartAttack(ICombatPresentationObject? target, int abilityId, int abilityRowIndex, int durationTicks)
    {
        if (target != null)
            TargetId = target.Id;
        AttackDuration = durationTicks;
        statesToProcess.Enqueue(SpellState.Attack);
        statesToProcess.ExitCurrentState(this);
        statesToProcess.EnterNextState(this);
    }

    /// <summary>Dead is queued behind what runs now.</summary>
    public void Dead() => statesToProcess.Enqueue(SpellState.Dead);

    public void Update(float deltaTime) => statesToProcess.Update(this, deltaTime);

    public void Deinit()
    {
        CombatVFXManager.Instance.EndAllInfiniteVFXForCombatant(Id);
        root?.Destroy();
        root = null;
    }

    sealed class SpellIdleState : PresentationState<Spell>
    {
    }

    sealed class SpellAttackState : PresentationState<Spell>
    {
        public override void Enter(Spell o) => o.AttackTimeRemaining = o.AttackDuration * 0.25f;

        public override bool Update(Spell o, float deltaTime)
        {
            o.AttackTimeRemaining -= deltaTime;
            return o.AttackTimeRemaining <= 0f;
        }
    }

    sealed class SpellDeadState : PresentationState<Spell>
    {
    }
}
