using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>What a pip of the action points bar shows.</summary>
public enum ActionPointsPipState
{
    Empty = 0,
    Full = 1,
    Cast = 2,
    CastFail = 3,
}

/// <summary>
/// The action points bar's arithmetic. One pip stands for a tenth of the battle's action point limit; a card being
/// cast marks the top pips it would use, and every filled pip shows the failure when it costs more than is filled.
/// </summary>
public static class ActionPointPips
{
    public const int Count = 10;

    /// <summary>A value in pip units (value ÷ limit × 10); 0 for a limit of 0 or less.</summary>
    public static float ToPips(float value, float limit) => limit > 0f ? value / limit * Count : 0f;

    /// <summary>The state of each of <see cref="Count"/> pips for a fill and a cost, both in pip units.</summary>
    public static void Fill(Span<ActionPointsPipState> pips, float filled, float consumed)
    {
        int a = (int)MathF.Floor(filled);
        int b = (int)MathF.Floor(MathF.Max(0f, consumed));
        int r = a - b;
        for (int i = pips.Length - 1; i >= 0; i--)
        {
            pips[i] = i >= a ? ActionPointsPipState.Empty
                : i < r ? ActionPointsPipState.Full
                : r < 0 ? ActionPointsPipState.CastFail
                : ActionPointsPipState.Cast;
        }
    }

    /// <summary>The pips' breathing scale at pulse strength <paramref name="p"/> (0..1) and time <paramref name="t"/>.</summary>
    public static float PulseScale(float p, float amplitude, float rate, float t) =>
        1f + p * amplitude * (0.8f * MathF.Sin(rate * t) + 0.8f);

    /// <summary>The climb of the fill towards the next award, per frame: rate × (10 ÷ limit) × 4 × dt.</summary>
    public static float ClimbStep(float rate, float limit, float deltaTime) => limit > 0f ? rate * (Count / limit) * 4f * deltaTime : 0f;
}

/// <summary>
/// The squad item's health arithmetic: fills move by delta ÷ maximum and stay within 0..1, and a bar is critical at
/// or below the warning percentage while it still holds any health. A maximum of 0 or less leaves the fill alone.
/// </summary>
public static class SquadHealth
{
    public static float Apply(float fill, float delta, float maxHealth) =>
        maxHealth > 0f ? FloatMath.Clamp01(fill + delta / maxHealth) : fill;

    public static float Starting(float current, float maxHealth) => maxHealth > 0f ? FloatMath.Clamp01(current / maxHealth) : 1f;

    public static bool IsCritical(float fill, float warningPercentage)
    {
        float p = fill * 100f;
        return p <= warningPercentage && p > float.Epsilon;
    }
}

/// <summary>The facts that decide whether the player may send emoji in this battle.</summary>
public readonly record struct EmojiContext(
    bool PreferenceOn,
    bool Campaign,
    bool Defense,
    bool Replay,
    bool InKingdoms,
    bool RevengeBattle,
    bool KingdomFortressAttack,
    bool TutorialRunning);

/// <summary>The emoji rules: when sending is withheld, which ids exist, and a battle's outcome for the report.</summary>
public static class EmojiRules
{
    /// <summary>The number of emoji (Angry, FacePalm, Happy, Sad, Shock, ThumbsUp).</summary>
    public const int Count = 6;

    public static readonly string[] Names = ["Angry", "FacePalm", "Happy", "Sad", "Shock", "ThumbsUp"];

    /// <summary>The face an emoji is drawn with, from the interface atlas ("ui/emoji_happy"); "" for an unknown id.</summary>
    public static string SpriteOf(int id) => (uint)id < (uint)Names.Length ? "ui/emoji_" + Names[id].ToLowerInvariant() : string.Empty;

    public static bool ShouldDisable(in EmojiContext c) =>
        !c.PreferenceOn || c.Campaign || c.Defense || c.Replay
        || (c.InKingdoms && !c.RevengeBattle && !c.KingdomFortressAttack)
        || c.TutorialRunning;

    public static bool IsKnown(int id, int templates = Count) => id >= 0 && id <= templates - 1;

    /// <summary>−1, 0 or 1: the attacker's stars against the defender's.</summary>
    public static int Outcome(int attackerStars, int defenderStars) => Math.Sign(attackerStars - defenderStars);
}

/// <summary>
/// The player panels' banners: whether they show and which side is the player's own (its banner in the friendly
/// colour, the other side's in the enemy colour). The player attacks in an attack and defends in a campaign defence;
/// a replay is seen from the side the player fought on, so a replay of a raid on the player is their own defence; a
/// challenge (waves against the player's fortress, no opponent) shows no banners.
/// </summary>
public static class PanelBanners
{
    public static (bool Shown, bool AttackerIsOwn) For(CombatType type, bool localIsDefender) => type switch
    {
        CombatType.Challenge => (false, false),
        CombatType.DefenseCampaign => (true, false),
        CombatType.Replay => (true, !localIsDefender),
        _ => (true, true),
    };

    public static Color Of(bool own) => own ? TeamColors.Friendly : TeamColors.Enemy;
}

/// <summary>A replay's named speeds, in the order the cycling button goes through them.</summary>
public enum ReplaySpeed
{
    Turtle = 0,
    Llama = 1,
    Cheetah = 2,
    AfricanSwallow = 3,
}

/// <summary>
/// The replay's speed and pause. The speeds scale game time only (the battle's turns come at their usual game-time
/// pace, so a faster speed plays the same turns sooner and changes no result). Pausing sets the multiplier to 0;
/// cycling while paused resumes first. Every activation starts at <see cref="ReplaySpeed.Llama"/>.
/// </summary>
public sealed class ReplaySpeedControl
{
    static readonly float[] scales = [0.5f, 1f, 2f, 4f];
    readonly Func<float> getMultiplier;
    readonly Action<float> setMultiplier;

    public ReplaySpeedControl(Func<float> getMultiplier, Action<float> setMultiplier)
    {
        this.getMultiplier = getMultiplier;
        this.setMultiplier = setMultiplier;
    }

    public static float ScaleOf(ReplaySpeed speed) => scales[(int)speed];

    public ReplaySpeed CurrentSpeed { get; private set; } = ReplaySpeed.Llama;

    public bool Paused { get; private set; }

    public float TimeScale { get; private set; } = 1f;

    public event Action? Changed;

    public void Activate()
    {
        CurrentSpeed = ReplaySpeed.Llama;
        Apply(ReplaySpeed.Llama);
    }

    /// <summary>Applies a speed's multiplier (also while paused, which a later resume then uses) without moving the cycle.</summary>
    public void Apply(ReplaySpeed speed)
    {
        TimeScale = ScaleOf(speed);
        setMultiplier(TimeScale);
        Changed?.Invoke();
    }

    /// <summary>Picks a speed directly (the number keys): resumes when paused, and the cycle goes on from it.</summary>
    public void Select(ReplaySpeed speed)
    {
        if (Paused)
            TogglePause();
        CurrentSpeed = speed;
        Apply(speed);
    }

    public void TogglePause()
    {
        // NOTE: the comparison is with the smallest positive float, so any multiplier that still moves time counts as running.
        setMultiplier(getMultiplier() > float.Epsilon ? 0f : TimeScale);
        Paused = !Paused;
        Changed?.Invoke();
    }

    public void Cycle()
    {
        if (Paused)
            TogglePause();
        CurrentSpeed = CurrentSpeed == ReplaySpeed.AfricanSwallow ? ReplaySpeed.Turtle : CurrentSpeed + 1;
        Apply(CurrentSpeed);
    }

    /// <summary>The replay's keys, read this frame: Space pauses or resumes, 1 to 4 pick the speeds slowest first.</summary>
    public void ReadKeys()
    {
        if (Input.GetKeyDown(Key.Space))
            TogglePause();
        if (Input.GetKeyDown(Key.Digit1))
            Select(ReplaySpeed.Turtle);
        if (Input.GetKeyDown(Key.Digit2))
            Select(ReplaySpeed.Llama);
        if (Input.GetKeyDown(Key.Digit3))
            Select(ReplaySpeed.Cheetah);
        if (Input.GetKeyDown(Key.Digit4))
            Select(ReplaySpeed.AfricanSwallow);
    }
}

/// <summary>A challenge's waves as the wave panel reads them.</summary>
public interface IChallengeWaves
{
    int TotalTroops(int challenge);

    int NumberOfWaves(int challenge);

    int WaveStartTurn(int challenge, int wave);

    int TurnLimit(int challenge);
}

/// <summary>
/// The wave panel's count: the challenge's troops removed out of its total, the current wave and the turn at which
/// the next one begins (the turn limit + 1 after the last, so it never advances). At most one wave advances per
/// change of turn.
/// </summary>
public sealed class WaveProgress
{
    readonly IChallengeWaves waves;
    int challenge;

    public WaveProgress(IChallengeWaves waves) => this.waves = waves;

    public int WaveIndex { get; private set; }

    public int NextWave { get; private set; }

    public int Turn { get; private set; }

    public int TotalTroops { get; private set; }

    public int TroopsKilled { get; private set; }

    /// <summary>Raised with the wave index and the trigger ("Start" or "NewWave").</summary>
    public event Action<int, string>? WaveSet;

    public event Action? CountChanged;

    public void Start(int challengeIndex)
    {
        challenge = challengeIndex;
        TroopsKilled = 0;
        Turn = 0;
        TotalTroops = waves.TotalTroops(challenge);
        CountChanged?.Invoke();
        SetWave(0, "Start");
    }

    void SetWave(int index, string trigger)
    {
        WaveIndex = index;
        NextWave = index < waves.NumberOfWaves(challenge) - 1 ? waves.WaveStartTurn(challenge, index + 1) : waves.TurnLimit(challenge) + 1;
        WaveSet?.Invoke(index, trigger);
    }

    public void UpdateTurn(int turn)
    {
        if (turn == Turn)
            return;
        Turn = turn;
        if (turn >= NextWave)
            SetWave(WaveIndex + 1, "NewWave");
    }

    /// <summary>Counts a removed combatant of the attacking team that no other combatant summoned.</summary>
    public void CombatantRemoved(int teamId, int ownerId)
    {
        if (teamId != 0 || ownerId != 0)
            return;
        TroopsKilled++;
        CountChanged?.Invoke();
    }
}
