using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The bonus-vault bar: the points of one tier (the daily missions' or the goddess challenges') towards the next bonus
/// vault, as "{0}/{1}" and a fill, counted up over one second when points are collected, and the earned vault in the
/// bar's place once the profile holds it. Its tooltip button shows the information popup about the coming vault (the
/// placeholder: tier 12, locked, the player's league). The daily missions and challenge screens place it from its
/// template (<see cref="In"/>); its nodes are "Progress" (with the bar's "Fill" and "Text", and the bar's well
/// "Bar"), "Vault" (a vault slot) and "TooltipButton".
/// </summary>
public sealed class BonusVaultWidget : Component
{
    public const string TemplateName = "BonusVaultWidget";
    public const string PointsPerVaultKey = "bonusVaultPointsPerVault";
    public const string MissionSmallKey = "bonusVaultRewardAmount_missionSmall";
    public const string MissionLargeKey = "bonusVaultRewardAmount_missionLarge";
    public const string MissionsPlusKey = "bonusVaultRewardAmount_missionsPlus";
    public const string ProgressFormat = "{0}/{1}";
    public const int PlaceholderTier = 12;

    public enum Tier
    {
        Mission = 0,
        Goddess = 1,
    }

    GameObject? progressGroup, bar;
    FluidImage? fill;
    FluidText? text;
    DisplayVault? vaultView;
    FluidButton? tooltip;
    Action? tooltipClicked;
    Tier tier;
    float lerpTime;

    /// <summary>The points shown and the points the bar is counting to (whole numbers).</summary>
    public float CurrentValue { get; private set; }

    public float NewValue { get; private set; }

    public bool Animating { get; private set; }

    /// <summary>The tuning's points per vault, read at each set-up.</summary>
    public int PointsPerVault { get; private set; }

    /// <summary>Reads the tuning (a test may replace it); -1 when the key is missing.</summary>
    public Func<string, int> TuningValue { get; set; } = DefaultTuning;

    public string ProgressText => text?.InputText ?? "";

    public float Fill => fill?.Image.FillAmount ?? 0f;

    public bool ShowsVault => vaultView is { GameObject.ActiveSelf: true };

    public DisplayVault? VaultView => vaultView;

    public Tier BonusVaultType
    {
        get => tier;
        set
        {
            tier = value;
            DoSetup();
        }
    }

    /// <summary>The bar (its well, else the whole group): where collected points fly to.</summary>
    public RectTransform? ProgressRect
    {
        get
        {
            Gather();
            return (bar ?? progressGroup)?.GetComponent<RectTransform>();
        }
    }

    /// <summary>
    /// The widget under <paramref name="slot"/>: the one already there, or a new copy of its template stretched over
    /// the slot; none when the interface has no template (logged). It is set up when its tier is given.
    /// </summary>
    public static BonusVaultWidget? In(GameObject slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        for (int i = 0; i < slot.ChildCount; i++)
        {
            if (slot.GetChild(i).GetComponent<BonusVaultWidget>() is { } existing)
                return existing;
        }

        var copy = slot.Scene.Engine.Ui.Views.Instantiate(TemplateName, slot.Transform);
        if (copy == null)
        {
            Log.Warning($"BonusVaultWidget: no \"{TemplateName}\" template in the interface; {slot.Name} shows no bonus vault");
            return null;
        }

        copy.Name = TemplateName;
        if (copy.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }

        return copy.GetComponent<BonusVaultWidget>() ?? copy.AddComponent<BonusVaultWidget>();
    }

    static int DefaultTuning(string key) =>
        GameTuningDataFacade.Instance.HasKey(key) ? GameTuningDataFacade.Instance.GetIntValue(key) : -1;

    void Gather()
    {
        if (progressGroup != null)
            return;
        var layout = new BonusVaultWidgetLayout(GameObject);
        progressGroup = layout.Progress;
        bar = layout.Bar?.GameObject;
        fill = layout.Fill?.GameObject is { } f ? f.GetComponent<FluidImage>() ?? f.AddComponent<FluidImage>() : null;
        text = layout.Text?.GameObject is { } t ? t.GetComponent<FluidText>() ?? t.AddComponent<FluidText>() : null;
        vaultView = layout.Vault is { } v ? v.GetComponent<DisplayVault>() ?? v.AddComponent<DisplayVault>() : null;
        if (layout.TooltipButton?.GameObject is { } b)
        {
            tooltip = b.GetComponent<FluidButton>() ?? b.AddComponent<FluidButton>();
            tooltipClicked ??= ShowInformation;
            tooltip!.Button.OnClick.AddListener(tooltipClicked);
        }
    }

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    /// <summary>The tier's points of the profile; 0 without a bonus record.</summary>
    public int Points(PlayerProfile? profile) => (tier == Tier.Mission ? profile?.BonusVault?.Mission : profile?.BonusVault?.GoddessChallenge)?.Points ?? 0;

    /// <summary>The tier's earned vault: a Bonus vault whose contextual data is the tier's number.</summary>
    public Vault? GetVault(PlayerProfile? profile = null) =>
        (profile ?? Profile)?.Vaults?.Find(v => v != null && v.Type == (int)VaultType.Bonus && v.ContextualData == (int)tier);

    public bool HasVault => GetVault() != null;

    /// <summary>The vault the popup describes: a locked Bonus vault of tier 12 at the player's league.</summary>
    public static Vault Placeholder(PlayerProfile? profile) =>
        new() { Type = (int)VaultType.Bonus, State = (int)VaultState.Locked, Tier = PlaceholderTier, PlayerLeagueLevel = profile?.LeagueLevel ?? 0 };

    /// <summary>Sets the bar up from the profile: the earned vault when there is one, else the points and the fill.</summary>
    public void DoSetup()
    {
        Gather();
        vaultView?.GameObject.SetActive(false);
        var profile = Profile;
        CurrentValue = NewValue = Points(profile);
        Animating = false;
        PointsPerVault = TuningValue(PointsPerVaultKey);
        if (GetVault(profile) is { } earned)
        {
            ShowEarned(earned);
            return;
        }

        vaultView?.SetData(Placeholder(profile), -1f);
        progressGroup?.SetActive(true);
        Show(CurrentValue);
    }

    void ShowEarned(Vault vault)
    {
        vaultView?.GameObject.SetActive(true);
        vaultView?.SetData(vault, -1f);
        progressGroup?.SetActive(false);
    }

    /// <summary>The bar's fill for a value: value / points per vault, and 0 when the tuning gives no points per vault.</summary>
    public static float FillFor(float value, int pointsPerVault) => pointsPerVault > 0 ? Math.Clamp(value / pointsPerVault, 0f, 1f) : 0f;

    void Show(float value)
    {
        var shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, ProgressFormat, (int)value, PointsPerVault);
        if (text != null && text.InputText != shown)
            text.Text = shown;
        if (fill != null)
            fill.Image.FillAmount = FillFor(value, PointsPerVault);
    }

    /// <summary>A small daily mission's points shown again: a step back by its amount, then the count up.</summary>
    public void CollectedMissionSmallItem() => StepBack(TuningValue(MissionSmallKey));

    /// <summary>A large daily mission's points shown again: a step back by its amount, then the count up.</summary>
    public void CollectedMissionLargeItem() => StepBack(TuningValue(MissionLargeKey));

    void StepBack(int amount)
    {
        amount = Math.Max(amount, 0);
        CurrentValue -= amount;
        Show(CurrentValue);
        Start(CurrentValue + amount);
    }

    /// <summary>A mission-plus's points counted up onto the shown value.</summary>
    public void CollectedMissionPlusItem() => Collect(TuningValue(MissionsPlusKey));

    /// <summary>An amount counted up onto the shown value.</summary>
    public void Collect(int amount) => Start(CurrentValue + Math.Max(amount, 0));

    void Start(float target)
    {
        NewValue = target;
        lerpTime = 0f;
        Animating = true;
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the count-up on by <paramref name="seconds"/> (it lasts one second).</summary>
    public void Advance(float seconds)
    {
        if (!Animating)
            return;
        lerpTime = Math.Min(lerpTime + Math.Max(seconds, 0f), 1f);
        var value = CurrentValue + (NewValue - CurrentValue) * lerpTime;
        Show(MathF.Truncate(value));
        if (lerpTime < 1f)
            return;
        CurrentValue = value;
        Animating = false;
        if (PointsPerVault > 0 && value / PointsPerVault >= 1f && GetVault() is { } earned)
            ShowEarned(earned);
    }

    /// <summary>The tooltip: the information popup about the coming vault, beside the button.</summary>
    public void ShowInformation()
    {
        if (vaultView == null)
            return;
        vaultView.SetData(Placeholder(Profile), -1f);
        VaultQueryWidget.ShowFor(vaultView, TimeSpan.Zero, tooltip?.GameObject.GetComponent<RectTransform>(), VaultQueryWidget.GuildTemplateName);
    }

    protected override void OnDestroyed()
    {
        if (tooltipClicked != null)
            tooltip?.Button.OnClick.RemoveListener(tooltipClicked);
        base.OnDestroyed();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        progressGroup = null;
        bar = null;
        fill = null;
        text = null;
        vaultView = null;
        tooltip = null;
        tooltipClicked = null;
        Animating = false;
    }
}
