using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Challenges;

/// <summary>
/// The home screen's challenge button with the countdown to the challenge's next refresh. Below the unlock level
/// ("goddessChallengeUnlockLevel") caption and countdown are empty and a press says in a toast the level that opens
/// it ("$HOME_LOCKED_CHALLENGE"); without a challenge on offer a press shows "$TEXT_CHALLENGE_WAITING_TIP" in a toast;
/// otherwise a press starts the defence of
/// the profile's challenge with no portal chosen, which continues on the portal selection screen. Once a second
/// while shown and unlocked the countdown is redrawn; once the refresh time has passed the service is asked for the
/// challenge's status, then not again for <see cref="RetryDelay"/> + 1 seconds unless its reply moved the refresh
/// time past the time of the request. The two challenge flags of the call-to-action store follow the profile.
/// </summary>
public sealed class ChallengeWidget : Component
{
    public const string TemplateName = "ChallengeWidget";
    public const string UnlockTipKey = "$TEXT_CHALLENGE_UNLOCK_TIP";
    public const string WaitingTipKey = "$TEXT_CHALLENGE_WAITING_TIP";

    /// <summary>The toast a press shows below the unlock level, with the level.</summary>
    public const string LockedKey = "$HOME_LOCKED_CHALLENGE";
    public const string TimerTitleKey = "$TEXT_TIMER_ENDS";

    /// <summary>Seconds to wait before asking the service again after a refresh time has passed.</summary>
    public const float RetryDelay = 60f;

    public static readonly Color NormalTimeColor = new(0.96f, 0.96f, 0.96f, 1f);
    public static readonly Color ShortTimeColor = new(0.91f, 0.28f, 0.25f, 1f);

    readonly Action clicked;
    readonly EventHandler profileUpdated;
    Button? button;
    UiText? timer;
    UiText? timerTitle;
    CTADisplayChallengeButton? indicator;
    float sinceLastUpdate;
    long drawnSeconds = -1;
    int unlockLevel;
    DateTime requestTime;
    readonly Action<BackendResponse.BaseResponseData> statusReplied;
    int cachedPlayerLevel;
    bool ticking;

    public ChallengeWidget()
    {
        clicked = OnButtonClicked;
        profileUpdated = (_, _) => OnPlayerProfileUpdated();
        statusReplied = _ =>
        {
            if (LocalPlayer.Instance?.Profile is { } fresh && ChallengeRules.RefreshTime(fresh) > requestTime)
            {
                sinceLastUpdate = 1f;
                Refresh(null);
            }
        };
    }

    /// <summary>The widget's button; the home screen's tests and walks click it.</summary>
    public Button? Button => button;

    public string TimerText => timer?.Text ?? string.Empty;

    public string TimerTitleText => timerTitle?.Text ?? string.Empty;

    public Color TimerColor => timer?.Color ?? NormalTimeColor;

    /// <summary>Whether the button's badge is lit: a challenge on offer or its vault waiting.</summary>
    public bool BadgeShown => indicator?.AnyShown ?? false;

    /// <summary>How many times the service was asked for the challenge's status.</summary>
    public int StatusRequests { get; private set; }

    /// <summary>The text of the last tooltip a press showed, or null.</summary>
    public string? LastTip { get; private set; }

    /// <summary>The challenge's widget under <paramref name="parent"/>, made from its template the first time.</summary>
    public static ChallengeWidget? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.GetComponentInChildren<ChallengeWidget>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<ChallengeWidget>();
    }

    /// <summary>The unlock level of the challenge; 0 when the rules do not name one.</summary>
    public static int UnlockLevel => Math.Max(0, UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.GoddessChallengeUnlockLevel));

    protected override void OnCreated()
    {
        var layout = new ChallengeWidgetLayout(GameObject);
        button = layout.ChallengeButton;
        timer = layout.Timer;
        timerTitle = layout.TimerTitle;
        indicator = CTADisplayChallengeButton.OneBadge(layout.CTABadge?.GameObject);
        if (layout.ChallengeButtonLabel is { } label)
            label.Text = SocialViews.Localize("$BTN_CHALLENGE");
        cachedPlayerLevel = LocalPlayer.Instance?.Profile?.Level ?? 0;
        EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
        button?.OnClick.AddListener(clicked);
    }

    protected override void OnDestroyed()
    {
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
        button?.OnClick.RemoveListener(clicked);
        indicator?.Disable();
    }

    /// <summary>The home screen shows: the once-a-second check runs from now when the challenge is unlocked.</summary>
    public void OnShow()
    {
        cachedPlayerLevel = LocalPlayer.Instance?.Profile?.Level ?? 0;
        unlockLevel = UnlockLevel;
        ticking = cachedPlayerLevel >= unlockLevel;
        sinceLastUpdate = 0f;
        Refresh(null);
        indicator?.Enable();
    }

    /// <summary>The home screen hides: the check stops and the badge no longer follows the flags.</summary>
    public void OnHide()
    {
        ticking = false;
        indicator?.Disable();
    }

    void OnPlayerProfileUpdated()
    {
        cachedPlayerLevel = LocalPlayer.Instance?.Profile?.Level ?? 0;
        // A level reached while the home screen shows opens the challenge at once: the check starts without waiting
        // for the screen to show again.
        if (!ticking && GameObject.ActiveInHierarchy && cachedPlayerLevel >= UnlockLevel)
        {
            ticking = true;
            sinceLastUpdate = 1f;
        }

        Refresh(null);
    }

    /// <summary>Redraws caption, countdown and colours from <paramref name="profile"/> (the local player's when null) and sets the challenge flags.</summary>
    public void Refresh(PlayerProfile? profile)
    {
        profile ??= LocalPlayer.Instance?.Profile;
        if (profile == null)
            return;
        var left = ChallengeRules.TimeLeft(profile, BackendManager.UtcNowServerAdjusted);
        if (button != null)
            button.Interactable = true;
        unlockLevel = UnlockLevel;
        var unlocked = profile.Level >= unlockLevel;
        if (timerTitle != null)
            timerTitle.Text = unlocked ? SocialViews.Localize(TimerTitleKey) : string.Empty;
        drawnSeconds = -1;
        if (timer != null)
            timer.Text = string.Empty;
        if (unlocked)
            DrawTimer();
        var color = ChallengeRules.TimerColor(left);
        if (timer != null)
            timer.Color = color;
        if (timerTitle != null)
            timerTitle.Color = color;

        var available = profile.ActiveChallenge != 0;
        var vaultWaiting = ChallengeRules.ChallengeVaultWaiting(profile.Vaults);
        if (CTAComponent.Instance is { } cta)
        {
            var key = CTAKey.Create(CTACategory.ChallengeRootButton, 0);
            cta.Toggle(key, 1 << (int)CTATypeChallenge.ChallengeAvailable, available, false);
            cta.Toggle(key, 1 << (int)CTATypeChallenge.UnopenedChallengeVault, vaultWaiting, false);
        }
    }

    public void OnButtonClicked()
    {
        var profile = LocalPlayer.Instance?.Profile;
        if (cachedPlayerLevel < UnlockLevel)
        {
            ShowToolTip(LockedKey, StringTableComponent.Instance?.LocalizeFormat(LockedKey, UnlockLevel) ?? LockedKey);
            return;
        }

        if (profile == null || profile.ActiveChallenge == 0)
        {
            ShowToolTip(WaitingTipKey);
            return;
        }

        var index = ChallengeDataFacade.Instance.GetCurrentChallengeIndex(profile);
        if (index < 0)
        {
            ShowToolTip(WaitingTipKey);
            return;
        }

        CombatEntryEventStartDefensiveBattle.SendMessage(index, -1);
    }

    /// <summary>The tooltip a press showed last, or null.</summary>
    public TooltipWidget? LastTooltip { get; private set; }

    // The answer stands over the button for 2 s, then fades over 1 s; without a place for it, a toast says it.
    void ShowToolTip(string key, string? text = null)
    {
        LastTip = key;
        text ??= SocialViews.Localize(key);
        if (GameMenu.Instance is { } menu && button?.GetComponent<RectTransform>() is { } rect)
            LastTooltip = menu.ShowToolTip(new Vector3(rect.ScreenRect.Center.X, rect.ScreenRect.Center.Y + 25f, 0f), text, 2f, 1f);
        else
            GameMenu.Instance?.QueueToast(text);
    }

    /// <summary>Advances the once-a-second check by <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        if (!ticking)
            return;
        sinceLastUpdate += seconds;
        if (sinceLastUpdate < 1f)
            return;
        sinceLastUpdate = 0f;
        var now = BackendManager.UtcNowServerAdjusted;
        var profile = LocalPlayer.Instance?.Profile;
        if (profile != null && ChallengeRules.RefreshTime(profile) < now && BackendManager.Instance?.Communicator is { } communicator)
        {
            sinceLastUpdate -= RetryDelay;
            StatusRequests++;
            requestTime = now;
            communicator.GetChallengeStatus(statusReplied);
        }

        DrawTimer();
    }

    /// <summary>Redraws the countdown when its whole seconds changed since the last drawing (nothing else is touched).</summary>
    void DrawTimer()
    {
        if (LocalPlayer.Instance?.Profile is not { } profile || profile.Level < unlockLevel || timer == null)
            return;
        var left = ChallengeRules.TimeLeft(profile, BackendManager.UtcNowServerAdjusted);
        var seconds = Math.Max(0L, (long)left.TotalSeconds);
        if (seconds == drawnSeconds)
            return;
        drawnSeconds = seconds;
        timer.Text = ScreenTexts.FormatTimer(TimeSpan.FromSeconds(seconds));
        var color = ChallengeRules.TimerColor(left);
        timer.Color = color;
        if (timerTitle != null)
            timerTitle.Color = color;
    }

    protected override void OnLateUpdate()
    {
        if (GameObject.ActiveInHierarchy)
            Step(Time.UnscaledDeltaTime);
    }
}
