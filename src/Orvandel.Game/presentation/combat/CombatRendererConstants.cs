using Orvandel.Engine;

namespace ZorvClient;

/// <summary>The battle presentation's fixed numbers, asset names and the animator hashes it addresses models by.</summary>
public static class CombatRendererConstants
{
    /// <summary>Turns the presentation runs behind the simulation.</summary>
    public const int RENDERLAG = 1;

    /// <summary>Seconds from the end of a battle until the renderer says it is finished.</summary>
    public const float RENDERGAMEENDTIME = 5.0f;

    public const float INTTOFLOATSCALE = 1000.0f;
    public const int INVALIDTARGETID = 0;
    public const int INVALIDABILITY = -1;

    /// <summary>Seconds a queued event waits: one simulation turn.</summary>
    public const float TurnSeconds = 0.25f;

    public const string HeroHealth = "UI_FriendlyHeroHealthBar";
    public const string FriendlyHealth = "UI_FriendlyHealthBar";
    public const string EnemyHealth = "UI_EnemyHealthBar";
    public const string FloatingText = "UI_FloatingText";

    public const float TargetHighlightSpeed = 3.0f;
    public const float TargetHighlightBonusSpeed = 8.5f;
    public const float TargetHighlightLimit = 0.65f;
    public const float TargetHighlightBonusLimit = 0.8f;
    public static readonly Color TargetHighlightColor = new(1f, 1f, 1f, 1f);
    public static readonly Color TargetHighlightBonusColor = new(1f, 0f, 1f, 1f);

    public static readonly int ANIMATIONSTATESPAWN = Animator.StringToHash("Spawn");
    public static readonly int ANIMATIONSTATEIDLE = Animator.StringToHash("Idle");
    public static readonly int ANIMATIONSTATEDEATH = Animator.StringToHash("Death");
    public static readonly int ANIMATIONSTATEDESTROY = Animator.StringToHash("Destroy");
    public static readonly int ANIMATIONSTATECELEBRATE = Animator.StringToHash("Celebrate");

    public static readonly int ANIMATIONPARAMMOVE = Animator.StringToHash("Move");
    public static readonly int ANIMATIONPARAMALTERNATERUN = Animator.StringToHash("AlternateRun");
    public static readonly int ANIMATIONPARAMALTERNATEIDLE = Animator.StringToHash("AlternateIdle");
    public static readonly int ANIMATIONPARAMMOVESPEED = Animator.StringToHash("MoveSpeed");
    public static readonly int ANIMATIONPARAMATTACKSPEED = Animator.StringToHash("AttackSpeed");

    public static readonly int ANIMATIONABILITY1 = Animator.StringToHash("Ability1");
    public static readonly int ANIMATIONABILITY2 = Animator.StringToHash("Ability2");
    public static readonly int ANIMATIONABILITY3 = Animator.StringToHash("Ability3");
    public static readonly int ANIMATIONABILITY4 = Animator.StringToHash("Ability4");
    public static readonly int ANIMATIONABILITY5 = Animator.StringToHash("Ability5");

    /// <summary>The state every built character model plays its attacks in (tag "Attack").</summary>
    public static readonly int ANIMATIONSTATEATTACK = Animator.StringToHash("Attack");

    /// <summary>The colours of the two sides: the attacker's warm gold, the defender's cyan.</summary>
    public static readonly Color AttackerColor = Color.TryParseHtml("#F2B705", out var a) ? a : Color.Yellow;
    public static readonly Color DefenderColor = Color.TryParseHtml("#26C6DA", out var d) ? d : Color.Cyan;

    public static Color TeamColor(int teamId) => teamId == ZorvCore.Constants.AttackerTeamID ? AttackerColor : DefenderColor;

    /// <summary>The triangle wave rising from 0 to <paramref name="length"/> and back over 2 × length, repeating.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f || !float.IsFinite(t))
            return 0f;
        var m = t % (2f * length);
        if (m < 0f)
            m += 2f * length;
        return length - MathF.Abs(m - length);
    }

    /// <summary>Spherical interpolation of two vectors: direction by angle, length linearly (scale changes).</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = FloatMath.Clamp01(t);
        var la = a.Length;
        var lb = b.Length;
        if (la < 1e-6f || lb < 1e-6f)
            return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        var length = la + (lb - la) * t;
        if (theta < 1e-5f)
            return Vector3.Lerp(na, nb, t).Normalized * length;
        var relative = (nb - na * dot).Normalized;
        return (na * MathF.Cos(theta) + relative * MathF.Sin(theta)) * length;
    }
}
