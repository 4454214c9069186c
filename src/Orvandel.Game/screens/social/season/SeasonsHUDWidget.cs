using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Seasons;

namespace ZorvClient.UI.Social.Seasons;

/// <summary>
/// The home screen's seasons button, made from its own template under the screen. It is grey before the player is
/// in a league (or below the medal threshold without the feature), shines after, pulses while the running season is
/// not joined, counts down the season's last day (the short-time colour in its last hour) and shows the season vault
/// in its place while one waits. Pressed, it opens the seasons screen, the opt-in screen, or a tip saying how seasons
/// unlock. The look is written when the widget shows and when the profile changes; the countdown once a second.
/// </summary>
public sealed class SeasonsHUDWidget : Component
{
    public const string TemplateName = "SeasonsHUDWidget";
    public const string ButtonKey = "$BTN_SEASONS";
    public const string TimerTitleKey = "$TEXT_TIMER_ENDS";
    public const string TipKey = "$TEXT_SEASON_UNLOCK_TIP";

    /// <summary>The toast a press shows below the medal threshold, with the threshold and the player's best.</summary>
    public const string LockedKey = "$HOME_LOCKED_SEASONS";

    public static readonly Color ShineColor = LeagueArt.FromHex("F2B705");
    public static readonly Color GreyColor = LeagueArt.FromHex("5A5F6E");
    public static readonly Color NormalTimeColor = LeagueArt.FromHex("F5F5F5");
    public static readonly Color ShortTimeColor = LeagueArt.FromHex("E5533D");

    readonly Action clicked;
    readonly EventHandler profileUpdated;
    Button? button;
    UiImage? buttonImage;
    UiText? timerText, timerTitle;
    GameObject? vaultView;
    float updateDelta, pulse;
    bool listening;

    public SeasonsHUDWidget()
    {
        clicked = OnSeasonsButtonClicked;
        profileUpdated = (_, _) => SetData(SeasonRules.SeasonVault(LocalPlayer.Instance?.Profile));
    }

    public Button? SeasonsButton => button;

    /// <summary>The tip a press before the seasons open showed last, or null.</summary>
    public TooltipWidget? LastTooltip { get; private set; }

    public string TimerText => timerText?.Text ?? string.Empty;

    public Color TimerColor => timerText?.Color ?? Color.White;

    public bool Grey { get; private set; }

    public bool Animated { get; private set; }

    public bool VaultShown => vaultView is { ActiveSelf: true };

    /// <summary>What the last press did; null before.</summary>
    public SeasonsButtonAction? LastAction { get; private set; }

    /// <summary>The text the last press below the threshold showed in a toast; none before.</summary>
    public string? LastTip { get; private set; }

    /// <summary>Puts the widget's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static SeasonsHUDWidget? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget is a direct child of the parent it was put under, known by its component.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GetComponent<SeasonsHUDWidget>() is { } existing)
                return existing;
        }

        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<SeasonsHUDWidget>();
    }

    /// <summary>The standard-league season running now, or none.</summary>
    public static Season? CurrentSeason =>
        GameComponentFactory.Instance.GetComponent<SeasonDataComponent>()?.GetSeasonFromPlacement(SeasonPlacement.Current, EventType.StandardLeague);

    protected override void OnCreated()
    {
        var layout = new SeasonsHUDWidgetLayout(GameObject);
        button = layout.SeasonsButton;
        buttonImage = button?.GameObject.GetComponent<UiImage>();
        timerText = layout.Timer;
        timerTitle = layout.TimerTitle;
        vaultView = layout.SeasonVault?.GameObject;
        SocialViews.LocalizeTexts(GameObject);
        button?.OnClick.AddListener(clicked);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
        listening = true;
        SetData(SeasonRules.SeasonVault(LocalPlayer.Instance?.Profile));
    }

    protected override void OnDestroyed()
    {
        button?.OnClick.RemoveListener(clicked);
        if (listening)
            EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
        listening = false;
    }

    protected override void OnEnabled() => SetData(SeasonRules.SeasonVault(LocalPlayer.Instance?.Profile));

    /// <summary>Writes the button's look, the vault in its place and the countdown.</summary>
    public void SetData(Vault? vault)
    {
        var profile = LocalPlayer.Instance?.Profile;
        var season = CurrentSeason;
        int best = SeasonRules.BestMedals(profile);
        (Grey, Animated) = SeasonRules.ButtonLook(profile?.LeagueLevel ?? 0, best, SeasonRules.FeatureOn(profile), season != null,
            SeasonRules.Joined(profile, season?.SeasonId));
        vaultView?.SetActive(vault != null);
        if (buttonImage != null)
            buttonImage.Color = vault != null ? Color.Clear : Grey ? GreyColor : ShineColor;
        // The gold face takes the dark label, the grey one the light label.
        if (button != null)
            BrenkCommon.Client.UI.FaceLabels.Set(button.GameObject, accent: !Grey);
        pulse = 0f;
        if (button != null)
            button.GameObject.Transform.LocalScale = Vector3.One;
        UpdateText();
    }

    /// <summary>The countdown to the running season's end (or the next one's start), shown only in the last day.</summary>
    public void UpdateText()
    {
        updateDelta = 0f;
        var seasons = GameComponentFactory.Instance.GetComponent<SeasonDataComponent>();
        var season = CurrentSeason;
        var left = seasons == null ? TimeSpan.Zero
            : season != null ? seasons.TimeToSeasonEnd(season.SeasonId)
            : seasons.TimeToNextSeason(EventType.StandardLeague);
        var shade = SeasonRules.Shade(left);
        if (shade == TimerShade.Hidden)
        {
            SetText(timerText, string.Empty);
            SetText(timerTitle, string.Empty);
            return;
        }

        var color = shade == TimerShade.Short ? ShortTimeColor : NormalTimeColor;
        SetText(timerText, ScreenTexts.FormatTimer(left));
        SetText(timerTitle, SocialViews.Localize(TimerTitleKey));
        if (timerText != null)
            timerText.Color = color;
        if (timerTitle != null)
            timerTitle.Color = color;
    }

    static void SetText(UiText? text, string value)
    {
        if (text != null && text.Text != value)
            text.Text = value;
    }

    protected override void OnUpdate()
    {
        var dt = (float)Engine.Time.DeltaTime;
        updateDelta += dt;
        if (updateDelta >= 1f)
            UpdateText();
        if (Animated && button != null)
        {
            pulse += dt;
            var s = 1f + 0.04f * MathF.Sin(pulse * MathF.PI * 2f);
            button.GameObject.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>The seasons screen with a running season and the feature on; the tip below the threshold; else the opt-in.</summary>
    public void OnSeasonsButtonClicked()
    {
        var profile = LocalPlayer.Instance?.Profile;
        var action = SeasonRules.ButtonAction(SeasonRules.BestMedals(profile), SeasonRules.FeatureOn(profile), CurrentSeason != null);
        LastAction = action;
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.IsInTransition)
            return;
        switch (action)
        {
            case SeasonsButtonAction.Screen:
                stack.PushLayout(menu.GetLayout<SeasonsScreen>(), true, true);
                break;
            case SeasonsButtonAction.OptIn:
                stack.PushLayout(menu.GetLayout<SeasonsOptInScreen>(), true, true);
                break;
            default:
                LastTip = StringTableComponent.Instance?.LocalizeFormat(LockedKey, SeasonRules.MedalsThreshold, SeasonRules.BestMedals(profile)) ?? LockedKey;
                // The tip stands over the button for 2 s, then fades over 1 s, as the home screen's other locked
                // buttons answer; without a place for it, a toast says it.
                if (button?.GetComponent<RectTransform>() is { } rect)
                    LastTooltip = menu.ShowToolTip(new Vector3(rect.ScreenRect.Center.X, rect.ScreenRect.Center.Y + 25f, 0f), LastTip, 2f, 1f);
                else
                    menu.QueueToast(LastTip);
                break;
        }
    }
}
