using Orvandel.Engine;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The turret on a kingdom card's model: while idle its head turns slowly to look round, one look-out point every 1 to
/// 5 seconds after it faces the last; it swings toward the nearest enemy airship within its awareness that heads for
/// the card's owner, and fires a homing projectile at one within range, one shot at a time, a new one only once the
/// last impact has faded. Pure presentation: it changes nothing in the game. Kingdom-card placement holds its
/// tracking and fire, not its turning or a shot already flying. Its projectile and impact are made at its first frame
/// and kept, hidden between shots, so firing allocates nothing; they are put away for other turrets when it is disabled.
/// </summary>
public sealed class KingdomCardTurret : Component
{
    /// <summary>Degrees within which the head counts as facing its target.</summary>
    public const float AngleError = 10f;

    public float timeBetweenFiring = 2f;
    public float projectileSpeed = 18f;

    /// <summary>Squared world units: a ship nearer than this is shot at.</summary>
    public float projectileRange = 400f;

    /// <summary>Squared world units: a ship nearer than this is tracked.</summary>
    public float turretAwareness = 900f;

    /// <summary>Turning rate (radians a second for the look direction, and the blend factor a second).</summary>
    public float rotationSpeed = 2f;

    /// <summary>The turning head; its forward axis points away from what it looks at (the barrel is at its back).</summary>
    public Transform? rotateBoneTransform;

    readonly Action<bool> inventoryToggled;
    string buildingdOwner = "";
    bool initialized;
    bool inventoryOpen;
    Vector3 currentTarget;
    Vector3 projectileTarget;
    float timeToFaceTarget;
    float timeToNextShot;
    GameObject? shot;
    ParticleSystem? impact;

    public KingdomCardTurret() => inventoryToggled = InventoryModeToggled;

    /// <summary>The raid manager asked for the ships heading for the owner; the map's unless set.</summary>
    public Func<RaidManager?> Raids { get; set; } = () => KingdomMapHelper.RaidManager;

    /// <summary>The projectile in flight, or null.</summary>
    public GameObject? Projectile { get; private set; }

    /// <summary>The impact effect while it plays, or null.</summary>
    public ParticleSystem? Explosion { get; private set; }

    /// <summary>Where the head is turning to look.</summary>
    public Vector3 CurrentTarget => currentTarget;

    public float TimeToNextShot => timeToNextShot;

    public float TimeToFaceTarget => timeToFaceTarget;

    /// <summary>Whether the head faced its target after the last turn.</summary>
    public bool FacingTarget { get; private set; }

    public int ShotsFired { get; private set; }

    public string BuildingOwner => buildingdOwner;

    Vector3 BonePosition => rotateBoneTransform?.Position ?? Transform.Position;

    protected override void OnEnabled()
    {
        if (rotateBoneTransform != null)
            currentTarget = rotateBoneTransform.Position + rotateBoneTransform.Forward;
        timeToFaceTarget = CosmeticRandom.Range(1f, 5f);
        timeToNextShot = 0f;
        Turn(currentTarget, 100f);
        KingdomMapInventoryMode.AddListener(inventoryToggled);
    }

    protected override void OnDisabled()
    {
        KingdomMapInventoryMode.RemoveListener(inventoryToggled);
        if (shot != null)
            KingdomShipModels.PutAwayProjectile(shot);
        if (impact != null)
            KingdomShipModels.PutAwayImpact(impact);
        shot = null;
        impact = null;
        Projectile = null;
        Explosion = null;
        buildingdOwner = "";
        initialized = false;
    }

    protected override void OnDestroyed() => KingdomMapInventoryMode.RemoveListener(inventoryToggled);

    public void InventoryModeToggled(bool open) => inventoryOpen = open;

    protected override void OnUpdate() => Tick(Time.DeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Tick(float deltaTime)
    {
        if (!initialized)
        {
            buildingdOwner = GameObject.GetComponent<KingdomMapBuilding>()?.BuildingOwnerId ?? "";
            initialized = buildingdOwner.Length > 0;
        }

        if (shot == null || shot.IsDestroyed || impact == null || impact.IsDestroyed)
            MakeShots();

        var bone = BonePosition;
        if (Raids()?.GetInboundAirships(buildingdOwner) is { Count: > 0 } airships && !inventoryOpen)
        {
            var closest = float.MaxValue;
            // PERF: by index; a foreach over the read-only list would allocate an enumerator per turret and frame.
            for (var i = 0; i < airships.Count; i++)
            {
                var at = airships[i].Transform.Position;
                var d2 = (at - bone).LengthSquared;
                if (d2 < closest && d2 < turretAwareness)
                {
                    projectileTarget = at;
                    currentTarget = new Vector3(at.X, bone.Y, at.Z);
                    timeToFaceTarget = 1f;
                    closest = d2;
                }
            }

            timeToNextShot -= deltaTime;
            if (timeToNextShot <= 0f && closest < projectileRange && Projectile == null && Explosion == null)
            {
                timeToNextShot = timeBetweenFiring;
                Projectile = shot!;
                Projectile.Transform.Position = bone;
                Projectile.SetActive(true);
                Projectile.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
                ShotsFired++;
            }
        }

        Turn(currentTarget, deltaTime);
        if (FacingTarget)
        {
            timeToFaceTarget -= deltaTime;
            if (timeToFaceTarget <= 0f)
                LookOut();
        }

        if (Projectile != null)
        {
            var v = projectileTarget - Projectile.Transform.Position;
            if (v.LengthSquared < 3f)
            {
                var last = Projectile.Transform.Position;
                Projectile.SetActive(false);
                Projectile = null;
                Explosion = impact!;
                KingdomShipModels.PlayImpact(Explosion, last);
            }
            else
            {
                Projectile.Transform.Position += v.Normalized * projectileSpeed * deltaTime;
            }
        }

        if (Explosion != null && !Explosion.IsPlaying)
        {
            Explosion.GameObject.SetActive(false);
            Explosion = null;
        }
    }

    /// <summary>The turret's own projectile and impact, hidden until a shot; a part destroyed with the scene is made again.</summary>
    void MakeShots()
    {
        if (shot is not { IsDestroyed: false })
            shot = KingdomShipModels.ProjectileModel(GameObject);
        if (impact is not { IsDestroyed: false })
            impact = KingdomShipModels.ImpactModel(GameObject);
        if (Projectile is { IsDestroyed: true })
            Projectile = null;
        if (Explosion is { IsDestroyed: true })
            Explosion = null;
    }

    /// <summary>A random look-out point a unit away at the head's height, and 1 to 5 seconds to look at it.</summary>
    void LookOut()
    {
        var a = CosmeticRandom.Range(0f, 360f);
        currentTarget = BonePosition + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        timeToFaceTarget = CosmeticRandom.Range(1f, 5f);
    }

    /// <summary>
    /// Turns the head's forward axis away from <paramref name="target"/> (in the ground plane) by at most the turning
    /// rate's share of the frame, blending the rotation by the same share; the blend is clamped so a long frame ends
    /// on the goal instead of overshooting it.
    /// </summary>
    void Turn(Vector3 target, float deltaTime)
    {
        if (rotateBoneTransform == null)
            return;
        var d = rotateBoneTransform.Position - target;
        d.Y = 0f;
        d = d.Normalized;
        if (d.LengthSquared < 1e-6f)
            return;
        var step = rotationSpeed * deltaTime;
        var forward = RotateTowards(rotateBoneTransform.Forward, d, step);
        var goal = Quaternion.LookRotation(forward);
        rotateBoneTransform.Rotation = Quaternion.Slerp(rotateBoneTransform.Rotation, goal, step);
        FacingTarget = Quaternion.Angle(goal, rotateBoneTransform.Rotation) < AngleError;
    }

    /// <summary><paramref name="from"/> turned toward <paramref name="to"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var length = from.Length;
        var a = from.Normalized;
        var b = to.Normalized;
        if (length < 1e-6f)
            return b;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-6f)
            return b * length;
        // Turn within the plane of the two directions (round the up axis when they are opposite).
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared < 1e-10f)
            axis = Vector3.Up;
        var turn = Quaternion.AngleAxis(maxRadians * (180f / MathF.PI), axis.Normalized);
        return (turn * a) * length;
    }
}
