using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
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

/// <summary>Which pool a bar belongs to: the player's heroes, the player's other combatants, or the other side's.</summary>
public enum HealthBarType
{
    Hero = 0,
    Friendly = 1,
    Enemy = 2,
}

/// <summary>
/// A health bar over a combatant: a dark frame and a fill in the side's colour, the combatant's level to its left,
/// its damage type's icon to its right and, for a stationary combatant with a cooldown, a thin strip under it that
/// empties until the next trigger; kept over its owner's node each frame. Attaching it, a change of health or
/// <see cref="ShowHealthBarsEvent"/> shows it for two seconds; while hidden its level stays on show. A friendly bar
/// at or below the warning share ("healthWarningPercentage") stays shown and flashes; an enemy bar whose two seconds
/// run out during the attack is hidden for good, level too, until it is shown again.
/// </summary>
public sealed class HealthBar
{
    public const float ShowSeconds = 2f;
    public const float Width = 7f;
    public const float Height = 0.9f;
    public const float LevelSize = 1.6f;
    public const float IconSize = 1.8f;
    public const float TimerHeight = 0.35f;

    /// <summary>How fast a critical bar's fill flashes toward <see cref="CriticalFill"/>, in flashes per second.</summary>
    public const float CriticalFlashRate = 2f;

    /// <summary>Fill colours in the team colours: the attacking side's bars (gold), the defending side's (teal), a hero's (orange).</summary>
    public static readonly Color FriendlyFill = Color.TryParseHtml("#F2B705", out var f) ? f : Color.Yellow;
    public static readonly Color EnemyFill = Color.TryParseHtml("#26C6DA", out var e) ? e : Color.Cyan;
    public static readonly Color HeroFill = Color.TryParseHtml("#F28C1A", out var h) ? h : Color.Yellow;
    public static readonly Color CriticalFill = Color.TryParseHtml("#E53935", out var c) ? c : Color.Red;
    public static readonly Color TimerFill = Color.TryParseHtml("#E8E2D0", out var t) ? t : Color.White;
    static readonly Color frame_color = new(0.08f, 0.07f, 0.1f);

    readonly GameObject root;
    readonly GameObject frame;
    readonly GameObject fill;
    readonly MeshRenderer fillRenderer;
    readonly TextRenderer levelText;
    readonly SpriteRenderer typeIcon;
    readonly GameObject timer;
    readonly GameObject timerFill;
    int currentHealth;
    int level;
    float shownFor;
    float flash;
    DamageType? damageType;

    public HealthBar(GameObject parent, bool hero)
        : this(parent, hero ? HealthBarType.Hero : HealthBarType.Friendly)
    {
    }

    public HealthBar(GameObject parent, HealthBarType type)
    {
        Type = type;
        root = new GameObject("Health Bar", parent.Scene);
        root.Transform.SetParent(parent.Transform, false);
        frame = new GameObject("Frame", parent.Scene);
        frame.Transform.SetParent(root.Transform, false);
        var frameRenderer = frame.AddComponent<MeshRenderer>()!;
        frameRenderer.Mesh = Mesh.CreateBox(new Vector3(Width + 0.5f, Height + 0.5f, 0.2f));
        frameRenderer.Color = frame_color;
        fill = new GameObject("Fill", parent.Scene);
        fill.Transform.SetParent(frame.Transform, false);
        fill.Transform.LocalPosition = new Vector3(0f, 0f, -0.15f);
        fillRenderer = fill.AddComponent<MeshRenderer>()!;
        fillRenderer.Mesh = Mesh.CreateBox(new Vector3(Width, Height, 0.2f));

        var levelObject = new GameObject("Level", parent.Scene);
        levelObject.Transform.SetParent(root.Transform, false);
        levelObject.Transform.LocalPosition = new Vector3(-0.5f * Width - 0.4f, 0f, -0.3f);
        levelText = levelObject.AddComponent<TextRenderer>()!;
        levelText.CharacterSize = LevelSize;
        levelText.Anchor = TextAnchor.MiddleRight;
        levelText.Color = Color.White;
        levelText.OutlineColor = frame_color;

        var iconObject = new GameObject("TypeIcon", parent.Scene);
        iconObject.Transform.SetParent(root.Transform, false);
        iconObject.Transform.LocalPosition = new Vector3(0.5f * Width + 0.4f + 0.5f * IconSize, 0f, -0.3f);
        typeIcon = iconObject.AddComponent<SpriteRenderer>()!;
        typeIcon.Size = new Vector2(IconSize, IconSize);
        iconObject.SetActive(false);

        timer = new GameObject("SpawnTimer", parent.Scene);
        timer.Transform.SetParent(frame.Transform, false);
        timer.Transform.LocalPosition = new Vector3(0f, -0.5f * (Height + 0.5f) - 0.5f * TimerHeight, 0f);
        var timerBack = timer.AddComponent<MeshRenderer>()!;
        timerBack.Mesh = Mesh.CreateBox(new Vector3(Width + 0.5f, TimerHeight + 0.2f, 0.2f));
        timerBack.Color = frame_color;
        timerFill = new GameObject("TimerFill", parent.Scene);
        timerFill.Transform.SetParent(timer.Transform, false);
        var timerFillRenderer = timerFill.AddComponent<MeshRenderer>()!;
        timerFillRenderer.Mesh = Mesh.CreateBox(new Vector3(Width, TimerHeight, 0.2f));
        timerFillRenderer.Color = TimerFill;
        timer.SetActive(false);
        root.SetActive(false);
    }

    public HealthBarType Type { get; }

    public bool IsHeroBar => Type == HealthBarType.Hero;

    public GameObject GameObject => root;

    public Transform? Owner { get; set; }

    /// <summary>Height above the owner's node, in world units.</summary>
    public float Offset { get; set; }

    public float Scale { get; set; } = 1f;

    /// <summary>The combatant's level, shown as a plain number beside the bar.</summary>
    public int Level
    {
        get => level;
        set => SetLevel(value);
    }

    public void SetLevel(int value)
    {
        level = value;
        levelText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string LevelText => levelText.Text;

    /// <summary>The combatant's damage type, whose icon shows beside the bar; none hides the icon.</summary>
    public DamageType? DamageType
    {
        get => damageType;
        set
        {
            damageType = value;
            var sprite = value is { } type ? UserInterfaceAssetReferences.GetDamageTypeSprite(type) : null;
            var found = sprite == null ? null : GameEngine.Current?.Ui.Atlases.FindSprite(sprite);
            typeIcon.TextureName = found?.TextureName;
            typeIcon.UvRect = found?.UvRect ?? new Rect(0f, 0f, 1f, 1f);
            TypeIconSprite = found == null ? null : sprite;
            typeIcon.GameObject.SetActive(found != null);
        }
    }

    /// <summary>The sprite the type icon draws; none when the damage type has no icon.</summary>
    public string? TypeIconSprite { get; private set; }

    /// <summary>A stationary combatant's cooldown, drawn under the bar while it runs; none for others.</summary>
    public SpawnTimer? SpawnTimer { get; set; }

    public bool Friendly { get; set; }

    public int MaxHealth { get; set; }

    /// <summary>The share of health at or below which a hero's model flashes.</summary>
    public float CriticalValue { get; set; } = 0.35f;

    /// <summary>The share of health at or below which a friendly bar stays shown; below 0 never.</summary>
    public float WarningShare { get; set; } = 0.25f;

    public HealthBarState State { get; private set; } = HealthBarState.Hidden;

    /// <summary>A friendly bar at or below <see cref="WarningShare"/>.</summary>
    public bool Critical { get; private set; }

    /// <summary>Whether the level stays on show while the bar is hidden: from attaching until a full hide.</summary>
    public bool AlwaysShowLevel { get; private set; }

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

    public void Hide(bool forceFullHide)
    {
        if (forceFullHide)
            AlwaysShowLevel = false;
        State = forceFullHide ? HealthBarState.FullHidden : HealthBarState.Hidden;
    }

    /// <summary>Whether the bar itself (frame and fill) is drawn.</summary>
    public bool Showing => root.ActiveSelf && frame.ActiveSelf;

    /// <summary>Whether the level number is drawn.</summary>
    public bool LevelShowing => root.ActiveSelf && levelText.GameObject.ActiveSelf;

    /// <summary>Whether the cooldown strip is drawn.</summary>
    public bool SpawnTimerShowing => Showing && timer.ActiveSelf;

    public Color FillColor => fillRenderer.Color;

    public void TakeInUse()
    {
        InUse = true;
        currentHealth = 0;
        MaxHealth = 0;
        Suppressed = false;
        Critical = false;
        Owner = null;
        SpawnTimer = null;
        DamageType = null;
        AlwaysShowLevel = true;
        Show();
    }

    public void Release()
    {
        InUse = false;
        Owner = null;
        SpawnTimer = null;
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
        bool barShown = State == HealthBarState.Visible;
        bool levelShown = AlwaysShowLevel && State != HealthBarState.FullHidden;
        bool show = visible && InUse && !Suppressed && owner != null && owner.GameObject.ActiveInHierarchy && currentHealth > 0
            && (barShown || levelShown);
        if (root.ActiveSelf != show)
            root.SetActive(show);
        if (!show)
            return;
        if (frame.ActiveSelf != barShown)
            frame.SetActive(barShown);
        if (levelText.GameObject.ActiveSelf != levelShown)
            levelText.GameObject.SetActive(levelShown);
        float ratio = MaxHealth > 0 ? FloatMath.Clamp01(currentHealth / (float)MaxHealth) : 1f;
        var s = Scale > 0f ? Scale : 1f;
        root.Transform.Position = owner!.Position + new Vector3(0f, Offset, -6f);
        root.Transform.Rotation = Quaternion.Identity;
        root.Transform.LocalScale = new Vector3(s, s, 1f);
        fill.Transform.LocalScale = new Vector3(MathF.Max(ratio, 0.001f), 1f, 1f);
        fill.Transform.LocalPosition = new Vector3(-Width * 0.5f * (1f - ratio), 0f, -0.15f);
        var side = IsHeroBar ? HeroFill : Friendly ? FriendlyFill : EnemyFill;
        flash = Critical ? (flash + deltaTime * CriticalFlashRate) % 1f : 0f;
        // A critical bar swings between its side's colour and red, so a hero about to fall is seen at a glance.
        fillRenderer.Color = Critical ? Color.Lerp(side, CriticalFill, 0.5f - 0.5f * MathF.Cos(flash * 2f * MathF.PI)) : side;
        bool timerShown = SpawnTimer is { Active: true, TotalTime: > 0f };
        if (timer.ActiveSelf != timerShown)
            timer.SetActive(timerShown);
        if (timerShown)
        {
            float left = SpawnTimer!.Fill;
            timerFill.Transform.LocalScale = new Vector3(MathF.Max(left, 0.001f), 1f, 1f);
            timerFill.Transform.LocalPosition = new Vector3(-Width * 0.5f * (1f - left), 0f, -0.15f);
        }
    }

    /// <summary>How much of the cooldown strip is left, 1 full to 0; 0 without a running cooldown.</summary>
    public float SpawnTimerFill => SpawnTimer is { Active: true } t ? t.Fill : 0f;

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
/// local player is on needs. The player's side is the attackers in an attack and the defenders in a defensive
/// battle; its heroes take hero bars, its other combatants friendly bars, the other side enemy bars. An exhausted
/// pool hands out none (that combatant shows no bar). The fortress view hands out none at all. The bars show only
/// while both the renderer's flag (<see cref="Visible"/>) and the world camera are on.
/// <see cref="ShowHealthBarsEvent"/> shows every bar in use; nothing is allocated per frame.
/// </summary>
public sealed class HealthBarPools
{
    readonly Action onShowAll;
    readonly Action<bool> onWorldCamera;
    float warningShare = 0.25f;
    bool listening;
    bool healthBarsEnabled = true;
    bool worldCameraEnabled = true;

    public HealthBarPools()
    {
        onShowAll = ShowAll;
        onWorldCamera = enabled => WorldCameraEnabled = enabled;
    }

    /// <summary>"healthWarningPercentage" ÷ 100 (a missing value, −1, gives −0.01: no bar is ever critical).</summary>
    public static float WarningShareOf(int healthWarningPercentage) => healthWarningPercentage / 100f;

    readonly List<HealthBar> heroes = [];
    readonly List<HealthBar> friendly = [];
    readonly List<HealthBar> enemy = [];
    readonly List<HealthBar> inUse = [];
    GameObject? container;
    bool handOut;

    /// <summary>The battle is the player's defence: the defenders are the player's side.</summary>
    public bool Defensive { get; private set; }

    /// <summary>The renderer's health-bar flag.</summary>
    public bool Visible
    {
        get => healthBarsEnabled;
        set => healthBarsEnabled = value;
    }

    /// <summary>Whether the world camera draws; off, no bar shows.</summary>
    public bool WorldCameraEnabled
    {
        get => worldCameraEnabled;
        set => worldCameraEnabled = value;
    }

    public IReadOnlyList<HealthBar> InUse => inUse;

    /// <summary>How many bars of each type are left to hand out.</summary>
    public int Free(HealthBarType type) => PoolOf(type).Count;

    public void Init(bool handOutBars, GameObject parent, int heroCount, int friendlyCount, int enemyCount, bool defensive = false)
    {
        handOut = handOutBars;
        Defensive = defensive;
        warningShare = WarningShareOf(TuningWarning());
        if (!listening)
        {
            listening = true;
            ShowHealthBarsEvent.AddListener(onShowAll);
            CameraEventSetWorldCameraEnabled.AddListener(onWorldCamera);
        }

        container = new GameObject("HealthContainer", parent.Scene);
        container.Transform.SetParent(parent.Transform, false);
        if (!handOutBars)
            return;
        for (int i = 0; i < heroCount; i++)
            heroes.Add(new HealthBar(container, HealthBarType.Hero));
        for (int i = 0; i < friendlyCount; i++)
            friendly.Add(new HealthBar(container, HealthBarType.Friendly));
        for (int i = 0; i < enemyCount; i++)
            enemy.Add(new HealthBar(container, HealthBarType.Enemy));
    }

    /// <summary>The pool a combatant's bar comes from: the player's heroes, the player's other combatants, or the other side.</summary>
    public HealthBarType TypeFor(Combatant combatant)
    {
        bool playersSide = (combatant.TeamId == Constants.AttackerTeamID) != Defensive;
        return !playersSide ? HealthBarType.Enemy : combatant.IsHero ? HealthBarType.Hero : HealthBarType.Friendly;
    }

    List<HealthBar> PoolOf(HealthBarType type) => type switch
    {
        HealthBarType.Hero => heroes,
        HealthBarType.Friendly => friendly,
        _ => enemy,
    };

    public HealthBar? GetHealthBar(Combatant combatant)
    {
        if (!handOut)
            return null;
        var pool = PoolOf(TypeFor(combatant));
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
        PoolOf(bar.Type).Add(bar);
    }

    public void Update(float deltaTime)
    {
        bool attackState = GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is ZorvCore.GameModes.GameModeAttackState;
        bool visible = healthBarsEnabled && worldCameraEnabled;
        for (int i = 0; i < inUse.Count; i++)
            inUse[i].Update(deltaTime, visible, attackState);
    }

    public void Deinit()
    {
        if (listening)
        {
            listening = false;
            ShowHealthBarsEvent.RemoveListener(onShowAll);
            CameraEventSetWorldCameraEnabled.RemoveListener(onWorldCamera);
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
