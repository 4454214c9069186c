using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>Shows every health bar of the battle for a while (a click on the battlefield).</summary>
public sealed class ShowHealthBarsEvent : StaticBaseEvent<ShowHealthBarsEvent>
{
}

/// <summary>Whether a bar shows: shown, hidden, or hidden for good (an enemy bar during the attack).</summary>
public enum HealthBarState
{
    Hidden = 0,
    Visible = 1,
    FullHidden = 2,
}

/// <summary>
/// A health bar over a combatant: a dark frame and a fill in the side's colour, kept over its owner's node each frame.
/// Attaching it, a change of health or <see cref="ShowHealthBarsEvent"/> shows it for two seconds. A friendly bar at
/// or below the warning share ("healthWarningPercentage") stays shown; an enemy bar whose two seconds run out
/// during the attack is hidden for good until it is shown again.
/// </summary>
public sealed class HealthBar
{
    public const float ShowSeconds = 2f;
    public const float Width = 7f;
    public const float Height = 0.9f;

    /// <summary>Fill colours in the team colours: the attacking side's bars (gold), the defending side's (teal), a hero's (orange).</summary>
    public static readonly Color FriendlyFill = Color.TryParseHtml("#F2B705", out var f) ? f : Color.Yellow;
    public static readonly Color EnemyFill = Color.TryParseHtml("#26C6DA", out var e) ? e : Color.Cyan;
    public static readonly Color HeroFill = Color.TryParseHtml("#F28C1A", out var h) ? h : Color.Yellow;
    static readonly Color frame_color = new(0.08f, 0.07f, 0.1f);

    readonly GameObject root;
    readonly GameObject fill;
    readonly MeshRenderer frameRenderer;
    readonly MeshRenderer fillRenderer;
    int currentHealth;
    float shownFor;

    public HealthBar(GameObject parent, bool hero)
    {
        IsHeroBar = hero;
        root = new GameObject("Health Bar", parent.Scene);
        root.Transform.SetParent(parent.Transform, false);
        frameRenderer = root.AddComponent<MeshRenderer>()!;
        frameRenderer.Mesh = Mesh.CreateBox(new Vector3(Width + 0.5f, Height + 0.5f, 0.2f));
        frameRenderer.Color = frame_color;
        fill = new GameObject("Fill", parent.Scene);
        fill.Transform.SetParent(root.Transform, false);
        fill.Transform.LocalPosition = new Vector3(0f, 0f, -0.15f);
        fillRenderer = fill.AddComponent<MeshRenderer>()!;
        fillRenderer.Mesh = Mesh.CreateBox(new Vector3(Width, Height, 0.2f));
        root.SetActive(false);
    }

    public bool IsHeroBar { get; }

    public GameObject GameObject => root;

    public Transform? Owner { get; set; }

    /// <summary>Height above the owner's node, in world units.</summary>
    public float Offset { get; set; }

    public float Scale { get; set; } = 1f;

    public int Level { get; set; }

    public bool Friendly { get; set; }

    public int MaxHealth { get; set; }

    /// <summary>The share of health at or below which a hero's model flashes.</summary>
    public float CriticalValue { get; set; } = 0.35f;

    /// <summary>The share of health at or below which a friendly bar stays shown; below 0 never.</summary>
    public float WarningShare { get; set; } = 0.25f;

    public HealthBarState State { get; private set; } = HealthBarState.Hidden;

    /// <summary>A friendly bar at or below <see cref="WarningShare"/>.</summary>
    public bool Critical { get; private set; }

    public bool InUse { get; private set; }

    /// <summary>Hidden for now whatever else holds (its owner's model is faded out on a stair).</summary>
    public bool Suppressed { get; set; }

    /// <summary>Setting it shows the bar for two seconds.</summary>
    public int CurrentHealth
    {
        get => currentHealth;
        set
        {
            currentHealth = value;
            Show();
        }
    }

    /// <summary>Shows the bar for <see cref="ShowSeconds"/>.</summary>
    public void Show()
    {
        shownFor = ShowSeconds;
        State = HealthBarState.Visible;
    }

    public void Hide(bool forceFullHide) => State = forceFullHide ? HealthBarState.FullHidden : HealthBarState.Hidden;

    public bool Showing => root.ActiveSelf;

    public Color FillColor => fillRenderer.Color;

    public void TakeInUse()
    {
        InUse = true;
        currentHealth = 0;
        MaxHealth = 0;
        Suppressed = false;
        Critical = false;
        Owner = null;
        Show();
    }

    public void Release()
    {
        InUse = false;
        Owner = null;
        if (!root.IsDestroyed)
            root.SetActive(false);
    }

    /// <summary>One frame: the countdown of a shown bar (<paramref name="attackState"/>: the game is in the attack), then the drawing.</summary>
    public void Update(float deltaTime, bool visible, bool attackState = false)
    {
        if (root.IsDestroyed)
            return;
        Countdown(deltaTime, attackState);
        var owner = Owner;
        bool show = visible && InUse && !Suppressed && owner != null && owner.GameObject.ActiveInHierarchy && currentHealth > 0
            && State == HealthBarState.Visible;
        if (root.ActiveSelf != show)
            root.SetActive(show);
        if (!show)
            return;
        float ratio = MaxHealth > 0 ? FloatMath.Clamp01(currentHealth / (float)MaxHealth) : 1f;
        var s = Scale > 0f ? Scale : 1f;
        root.Transform.Position = owner!.Position + new Vector3(0f, Offset, -6f);
        root.Transform.Rotation = Quaternion.Identity;
        root.Transform.LocalScale = new Vector3(s, s, 1f);
        fill.Transform.LocalScale = new Vector3(MathF.Max(ratio, 0.001f), 1f, 1f);
        fill.Transform.LocalPosition = new Vector3(-Width * 0.5f * (1f - ratio), 0f, -0.15f);
        fillRenderer.Color = IsHeroBar ? HeroFill : Friendly ? FriendlyFill : EnemyFill;
    }

    void Countdown(float deltaTime, bool attackState)
    {
        if (State == HealthBarState.Visible)
        {
            if (Friendly)
            {
                float share = MaxHealth > 0 ? currentHealth / (float)MaxHealth : 1f;
                Critical = share <= WarningShare;
                if (Critical)
                    return;
            }
        }
        else if (Friendly || State != HealthBarState.Hidden)
        {
            return;
        }

        shownFor -= deltaTime;
        if (shownFor > 0f)
            return;
        Hide(!Friendly && attackState);
    }

    public void Destroy()
    {
        if (!root.IsDestroyed)
            root.DestroyNow();
    }
}

/// <summary>
/// The battle's health bars, made up front: hero bars, and friendly and enemy bars in the numbers the side the
/// local player is on needs. An exhausted pool hands out none (that combatant shows no bar). The fortress view
/// hands out none at all. <see cref="ShowHealthBarsEvent"/> shows every bar in use; nothing is allocated per frame.
/// </summary>
public sealed class HealthBarPools
{
    readonly Action onShowAll;
    float warningShare = 0.25f;
    bool listening;

    public HealthBarPools() => onShowAll = ShowAll;

    /// <summary>"healthWarningPercentage" ÷ 100 (a missing value, −1, gives −0.01: no bar is ever critical).</summary>
    public static float WarningShareOf(int healthWarningPercentage) => healthWarningPercentage / 100f;

    readonly List<HealthBar> heroes = [];
    readonly List<HealthBar> friendly = [];
    readonly List<HealthBar> enemy = [];
    readonly List<HealthBar> inUse = [];
    GameObject? container;
    bool handOut;

    public bool Visible { get; set; } = true;

    public IReadOnlyList<HealthBar> InUse => inUse;

    public void Init(bool handOutBars, GameObject parent, int heroCount, int friendlyCount, int enemyCount)
    {
        handOut = handOutBars;
        warningShare = WarningShareOf(TuningWarning());
        if (!listening)
        {
            listening = true;
            ShowHealthBarsEvent.AddListener(onShowAll);
        }

        container = new GameObject("Health Bars", parent.Scene);
        container.Transform.SetParent(parent.Transform, false);
        if (!handOutBars)
            return;
        for (int i = 0; i < heroCount; i++)
            heroes.Add(new HealthBar(container, true));
        for (int i = 0; i < friendlyCount; i++)
            friendly.Add(new HealthBar(container, false));
        for (int i = 0; i < enemyCount; i++)
            enemy.Add(new HealthBar(container, false));
    }

    public HealthBar? GetHealthBar(Combatant combatant)
    {
        if (!handOut)
            return null;
        var pool = combatant.IsHero ? heroes : combatant.TeamId == Constants.AttackerTeamID ? friendly : enemy;
        if (pool.Count == 0)
            return null;
        var bar = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        bar.WarningShare = warningShare;
        bar.TakeInUse();
        inUse.Add(bar);
        return bar;
    }

    public void ShowAll()
    {
        for (int i = 0; i < inUse.Count; i++)
            inUse[i].Show();
    }

    static int TuningWarning() =>
        BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.GetIntValue("healthWarningPercentage");

    public void Release(HealthBar bar)
    {
        if (!inUse.Remove(bar))
            return;
        bar.Release();
        (bar.IsHeroBar ? heroes : bar.Friendly ? friendly : enemy).Add(bar);
    }

    public void Update(float deltaTime)
    {
        bool attackState = GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is ZorvCore.GameModes.GameModeAttackState;
        for (int i = 0; i < inUse.Count; i++)
            inUse[i].Update(deltaTime, Visible, attackState);
    }

    public void Deinit()
    {
        if (listening)
        {
            listening = false;
            ShowHealthBarsEvent.RemoveListener(onShowAll);
        }

        foreach (var bar in heroes.Concat(friendly).Concat(enemy).Concat(inUse))
            bar.Destroy();
        heroes.Clear();
        friendly.Clear();
        enemy.Clear();
        inUse.Clear();
        if (container is { IsDestroyed: false })
            container.DestroyNow();
        container = null;
    }
}
