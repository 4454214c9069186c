using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The low-poly models of the map's raid parties and kingdom-card turrets, built from boxes like the map's other
/// models: an airship (hull, balloon, fins and a sail in its side's colour), a turret (a turning head with a barrel on
/// a base), the turret's projectile and its impact burst.
/// </summary>
public static class KingdomShipModels
{
    public static readonly Color Hull = new(0.45f, 0.3f, 0.18f);
    public static readonly Color Balloon = new(0.86f, 0.82f, 0.72f);
    public static readonly Color Projectile = new(1f, 0.72f, 0.25f);

    /// <summary>The sail colour of a party of the local player, its guild, or anyone else.</summary>
    public static Color SideColor(RaidPartyAllegience side) => side switch
    {
        RaidPartyAllegience.LocalPlayer => KingdomMapModels.LocalOutline,
        RaidPartyAllegience.Guild => KingdomMapModels.GuildOutline,
        _ => new Color(0.78f, 0.22f, 0.2f),
    };

    /// <summary>An airship pointing along +z; <paramref name="sail"/> is its child "Sail".</summary>
    public static GameObject Airship(GameObject parent, out MeshRenderer sail)
    {
        var root = new GameObject("Airship", parent.Scene);
        root.SetParent(parent, false);
        KingdomMapModels.Block(root, "Hull", new Vector3(0f, -0.6f, 0f), new Vector3(0.9f, 0.5f, 2.2f), Hull);
        KingdomMapModels.Block(root, "Prow", new Vector3(0f, -0.5f, 1.3f), new Vector3(0.5f, 0.35f, 0.5f), Hull);
        KingdomMapModels.Block(root, "Balloon", new Vector3(0f, 0.2f, 0f), new Vector3(1.3f, 1f, 2.6f), Balloon);
        sail = KingdomMapModels.Block(root, "Sail", new Vector3(0f, -0.1f, -1.1f), new Vector3(0.08f, 0.7f, 0.6f), SideColor(RaidPartyAllegience.Enemy));
        KingdomMapModels.Block(root, "FinLeft", new Vector3(-0.7f, 0.3f, -1.2f), new Vector3(0.5f, 0.08f, 0.4f), Hull);
        KingdomMapModels.Block(root, "FinRight", new Vector3(0.7f, 0.3f, -1.2f), new Vector3(0.5f, 0.08f, 0.4f), Hull);
        return root;
    }

    /// <summary>A turret on a kingdom card's model: a base and the turning head "TurretBone" (<paramref name="bone"/>) with its barrel along -z.</summary>
    public static GameObject Turret(GameObject parent, Vector3 at, out Transform bone)
    {
        var root = new GameObject("Turret", parent.Scene);
        root.SetParent(parent, false);
        root.Transform.LocalPosition = at;
        KingdomMapModels.Block(root, "TurretBase", Vector3.Zero, new Vector3(0.7f, 0.3f, 0.7f), new Color(0.35f, 0.33f, 0.32f));
        var head = new GameObject("TurretBone", root.Scene);
        head.SetParent(root, false);
        head.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        bone = head.Transform;
        KingdomMapModels.Piece(head, "Head", KingdomMapModels.BoxMesh, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.5f), new Color(0.5f, 0.48f, 0.45f));
        KingdomMapModels.Piece(head, "Barrel", KingdomMapModels.BoxMesh, new Vector3(0f, 0f, -0.45f), new Vector3(0.12f, 0.12f, 0.6f), new Color(0.25f, 0.24f, 0.24f));
        return root;
    }

    /// <summary>
    /// A turret's projectile, made (or a kept copy taken) ahead of its shots and hidden under
    /// <paramref name="parent"/>; the turret shows it while a shot flies. <see cref="PutAwayProjectile"/> keeps it for
    /// the next turret.
    /// </summary>
    public static GameObject ProjectileModel(GameObject parent)
    {
        var shots = ShotsOf(parent.Scene.Engine);
        var root = shots.Pool.Take(shots.Projectile, parent.Transform, keepWorldPlacement: false);
        root.Name = shots.Projectile.Name;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A turret's impact (a single burst of sparks that stops playing once they have faded), made or taken as the
    /// projectile is, hidden and stopped, with its particles' room made: <see cref="PlayImpact"/> plays it without
    /// allocating.
    /// </summary>
    public static ParticleSystem ImpactModel(GameObject parent)
    {
        var shots = ShotsOf(parent.Scene.Engine);
        var root = shots.Pool.Take(shots.Impact, parent.Transform, keepWorldPlacement: false);
        root.Name = shots.Impact.Name;
        root.SetActive(false);
        var sparks = root.GetComponent<ParticleSystem>()!;
        sparks.Rewind();
        // Setting no particles makes the buffer now, not at the first burst.
        sparks.SetParticles([]);
        return sparks;
    }

    /// <summary>Shows an impact of <see cref="ImpactModel"/> at <paramref name="at"/>, played from its start.</summary>
    public static void PlayImpact(ParticleSystem impact, Vector3 at)
    {
        impact.Rewind();
        impact.Transform.Position = at;
        impact.GameObject.SetActive(true);
        impact.Play();
    }

    /// <summary>Puts a projectile of <see cref="ProjectileModel"/> away for another turret (destroys it when it cannot be kept).</summary>
    public static void PutAwayProjectile(GameObject projectile) => PutAway(projectile, static s => s.Projectile);

    /// <summary>Puts an impact of <see cref="ImpactModel"/> away for another turret.</summary>
    public static void PutAwayImpact(ParticleSystem impact) => PutAway(impact.GameObject, static s => s.Impact);

    static void PutAway(GameObject copy, Func<ShotEffects, GameObject> template)
    {
        if (shots is { } s && ReferenceEquals(s.Engine, copy.Scene.Engine))
            s.Pool.Return(template(s), copy);
        else
            copy.DestroyNow();
    }

    /// <summary>The turrets' shot templates (kept among the engine's templates) and the copies kept for replay.</summary>
    sealed class ShotEffects(GameEngine engine, GameObject projectile, GameObject impact)
    {
        public readonly GameEngine Engine = engine;
        public readonly GameObject Projectile = projectile;
        public readonly GameObject Impact = impact;
        public readonly EffectPool Pool = new("Turret Shots");
    }

    static ShotEffects? shots;

    static KingdomShipModels() => ProcessState.Register(static () => shots = null);

    static ShotEffects ShotsOf(GameEngine engine)
    {
        if (shots is { } known && ReferenceEquals(known.Engine, engine) && !known.Projectile.IsDestroyed && !known.Impact.IsDestroyed)
            return known;
        if (shots is { } stale && ReferenceEquals(stale.Engine, engine))
            stale.Pool.Clear();
        var scene = engine.TemplateScene;
        return shots = new ShotEffects(engine, ProjectileTemplate(scene), ImpactTemplate(scene));
    }

    static GameObject ProjectileTemplate(Scene scene)
    {
        var root = new GameObject("TurretProjectile", scene);
        var piece = KingdomMapModels.Piece(root, "Shot", KingdomMapModels.BoxMesh, Vector3.Zero, new Vector3(3f, 3f, 3f), Projectile);
        piece.Lit = false;
        return root;
    }

    static GameObject ImpactTemplate(Scene scene)
    {
        var root = new GameObject("TurretImpact", scene);
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Loop = false;
        sparks.Duration = 0.3f;
        sparks.RateOverTime = 0f;
        sparks.StartLifetime = new MinMax(0.3f, 0.6f);
        sparks.StartSpeed = new MinMax(2f, 5f);
        sparks.StartSize = new MinMax(0.2f, 0.45f);
        sparks.StartColor = Projectile;
        sparks.StartColorB = new Color(0.95f, 0.3f, 0.1f);
        sparks.Bursts = [new ParticleBurst(0f, 16)];
        // Room for the one burst: the default room of 256 would only be memory no spark uses.
        sparks.MaxParticles = 16;
        return root;
    }
}
