using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// A stationary combatant drawn with the model its rendering row names, or a small block in its side's colour when
/// that is not built; it stands until it dies and keeps its model when its rows say so.
/// </summary>
public sealed class SimpleStationaryObject : StationaryObjectBase
{
    bool dead;

    public SimpleStationaryObject()
        : base(new SimpleStationaryRender())
    {
    }

    public override bool InDeadState => dead;

    public override void Init(Combatant combatant, HealthBar? healthBar)
    {
        base.Init(combatant);
        dead = false;
        lastSimPosition = new Vector3(combatant.Position.x, combatant.Position.y, combatant.Position.z);
        var r = renderObject;
        r.Show(combatant);
        int row = CombatantVisuals.StationaryRow(combatant.DataSetIndex);
        var model = row >= 0 ? StationaryCombatantRenderingDataFacade.Instance.GetModel(row) : "";
        r.CreateRender(CombatModels.Contains(model) ? model : "");
        if (r.Render?.GetComponent<ModelInstance>() is { } instance)
            instance.SetTeamColor(CombatRendererConstants.TeamColor(combatant.TeamId));
        else if (r.Render?.GetComponent<MeshRenderer>() is { } box)
            box.Color = CombatRendererConstants.TeamColor(combatant.TeamId);
        if (healthBar != null)
        {
            healthBar.Owner = r.Root?.Transform;
            healthBar.Friendly = combatant.TeamId == Constants.AttackerTeamID;
            healthBar.Offset = 6f;
            healthBar.MaxHealth = combatant.CombatStats.MaxHealth;
            healthBar.SetLevel(combatant.Level);
            healthBar.DamageType = combatant.DamageType;
        }

        AttachBar(healthBar);
        r.SetPosition(lastSimPosition);
        r.Root?.SetActive(true);
        if (healthBar != null)
            ChangeHealth(combatant.CombatStats.MaxHealth);
    }

    void AttachBar(HealthBar? bar) => ((SimpleStationaryRender)renderObject).Attach(bar);

    public override void Dead() => dead = true;
}

/// <summary>The stationary combatant's render object: the combatant render object with its health bar attached from outside.</summary>
sealed class SimpleStationaryRender : CombatantRenderObject
{
    public void Attach(HealthBar? bar) => AttachHealthBar(bar);
}

/// <summary>
/// A projectile drawn as a small glowing shard flying from where it was launched to its target in the time its
/// attack takes, then landing (its death state).
/// </summary>
public sealed class SimpleProjectile : ProjectileObjectBase
{
    public const float MinimumFlight = 0.25f;
    static readonly Color shard_color = Color.TryParseHtml("#FFE9A8", out var c) ? c : Color.White;

    Vector3 from;
    Vector3 to;
    float flight;
    float elapsed;
    bool flying;
    bool landed;

    public SimpleProjectile()
        : base(new BaseRenderObject())
    {
    }

    public override bool InDeathState => landed;

    public override void Init(Combatant combatant)
    {
        base.Init(combatant);
        landed = false;
        flying = false;
        elapsed = 0f;
        flight = MinimumFlight;
        from = to = lastSimPosition = new Vector3(combatant.Position.x, combatant.Position.y + 6f, combatant.Position.z);
        var r = renderObject;
        r.Show(combatant);
        r.CreateRender("");
        if (r.Render?.GetComponent<MeshRenderer>() is { } box)
        {
            box.Mesh = Mesh.CreateBox(new Vector3(1.6f, 0.6f, 0.6f));
            box.Color = shard_color;
            box.Lit = false;
            r.Render.Transform.LocalPosition = Vector3.Zero;
        }

        r.SetPosition(from);
        r.Root?.SetActive(true);
    }

    public override void StartAttack(BaseObject? target, int abilityId, int abilityIndex, int duration)
    {
        base.StartAttack(target, abilityId, abilityIndex, duration);
        CarryAttack(AbilityVisuals.AbilityId(abilityIndex), abilityIndex);
        if (target?.RenderObject.MyTargetPoint is { } point)
            to = point.Position;
        else if (target?.RenderObject.Root is { } root)
            to = root.Transform.Position + new Vector3(0f, 5f, 0f);
        flight = MathF.Max(MinimumFlight, (duration - 1) * 0.25f);
        elapsed = 0f;
        flying = true;
    }

    public override void MoveToPosition(Vector3 position, bool teleported, bool force) => lastSimPosition = position;

    public override void Dead()
    {
        if (!flying)
            landed = true;
    }

    public override void Update(float deltaTime)
    {
        if (flying && !landed)
        {
            elapsed += deltaTime;
            float t = FloatMath.Clamp01(elapsed / flight);
            var p = Vector3.Lerp(from, to, t) + new Vector3(0f, MathF.Sin(t * MathF.PI) * 3f, 0f);
            renderObject.SetPosition(p);
            renderObject.LookAt(to);
            if (t >= 1f)
                landed = true;
        }

        base.Update(deltaTime);
    }
}

/// <summary>A spell cast into the battle: nothing of its own is drawn (its effects show it); it ends when the simulation removes it.</summary>
public sealed class SimpleSpell : SpellObjectBase
{
    bool dead;

    public SimpleSpell()
        : base(new BaseRenderObject())
    {
    }

    public override bool InDeadState => dead;

    public override void Init(Combatant combatant)
    {
        base.Init(combatant);
        dead = false;
        renderObject.Show(combatant);
        renderObject.SetPosition(new Vector3(combatant.Position.x, combatant.Position.y, combatant.Position.z));
        renderObject.Root?.SetActive(true);
    }

    public override void Dead() => dead = true;
}
