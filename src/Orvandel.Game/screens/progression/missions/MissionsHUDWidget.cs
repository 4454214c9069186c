using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using BrenkCommon.Client.UI;
using ZorvClient.UI;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;

namespace ZorvClient.UI.Missions;

/// <summary>
/// The home screen's missions button. From level 2 it shows the time left until the day's missions expire (light
/// blue once all are complete, red below the "missionsTimerWarning" hours), redrawn once a second, and opens the
/// missions screen; past local midnight it syncs the profile once so the new day's missions arrive. Below level 2
/// the button is greyed, shows no timer and a press only says, in a hint over the button, the level that opens the missions. The
/// level is read each time the home screen shows.
/// </summary>
public sealed class MissionsHUDWidget : Component
{
    public const string HintKey = "$TEXT_DM_MESSAGE";

    /// <summary>The toast a press shows below the unlock level, with the level.</summary>
    public const string LockedKey = "$HOME_LOCKED_MISSIONS";
    /// <summary>The locked button's face: grey, and dark enough for its light label (5.8:1).</summary>
    public static readonly Color Greyed = Color.TryParseHtml("#5A5F6E", out var g) ? g : Color.Gray;

    readonly Action clicked;
    Button? button;
    FluidText? timer;
    UiImage? face;
    Color faceColor = Color.White;
    DateTime refreshTime;
    float secondTimer;
    bool unlocked;

    public MissionsHUDWidget() => clicked = OnButtonClicked;

    public bool Unlocked => unlocked;

    public string TimerText => timer?.Text ?? string.Empty;

    /// <summary>How many midnight syncs the button sent.</summary>
    public int Syncs { get; private set; }

    /// <summary>How many times a press showed the hint instead of the screen.</summary>
    public int Hints { get; private set; }

    /// <summary>The hint a press below the unlock level showed last, or null.</summary>
    public TooltipWidget? LastTooltip { get; private set; }

    /// <summary>Listens to <paramref name="missionsButton"/> and finds its timer text ("Timer"); once per view set-up.</summary>
    public void Init(Button? missionsButton)
    {
        Deinit();
        button = missionsButton;
        button?.OnClick.AddListener(clicked);
        timer = new YourFortressScreenLayout.MissionsButtonPart(GameObject).Timer?.GameObject is { } line
            ? line.GetComponent<FluidText>() ?? line.AddComponent<FluidText>()
            : null;
        face = GameObject.GetComponent<UiImage>();
        if (face != null)
            faceColor = face.Color;
        refreshTime = DailyMissionScreen.Calls.LocalNow().Date.AddDays(1);
    }

    public void Deinit()
    {
        button?.OnClick.RemoveListener(clicked);
        button = null;
    }

    /// <summary>The home screen shows: the level decides between the timer and the greyed hint-only button.</summary>
    public void OnShow()
    {
        unlocked = MissionRules.Unlocked(LocalPlayer.Instance?.Profile);
        timer?.GameObject.SetActive(unlocked);
        if (face != null)
            face.Color = unlocked ? faceColor : Greyed;
        secondTimer = 0f;
        if (unlocked)
            DrawTimer();
    }

    public void OnButtonClicked()
    {
        if (!MissionRules.Unlocked(LocalPlayer.Instance?.Profile))
        {
            Hints++;
            var text = StringTableComponent.Instance?.LocalizeFormat(LockedKey, MissionRules.UnlockLevel) ?? LockedKey;
            // The hint stands over the button for 2 s, then fades over 1 s, as the home screen's other locked buttons
            // answer; without a place for it, a toast says it.
            if (GameMenu.Instance is { } menu && button?.GetComponent<RectTransform>() is { } rect)
                LastTooltip = menu.ShowToolTip(new Vector3(rect.ScreenRect.Center.X, rect.ScreenRect.Center.Y + 25f, 0f), text, 2f, 1f);
            else
                GameMenu.Instance?.QueueToast(text);
            return;
        }

        GameModeStateMachineContainer.SetNextState(typeof(ZorvCore.GameModes.GameModeMissionsState));
    }

    /// <summary>Advances the once-a-second check by <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        if (!unlocked)
            return;
        secondTimer += seconds;
        if (secondTimer < 1f)
            return;
        secondTimer = 0f;
        if (refreshTime < DailyMissionScreen.Calls.LocalNow())
        {
            refreshTime = refreshTime.AddDays(1);
            Syncs++;
            DailyMissionScreen.Calls.Sync(_ => OnShow());
            return;
        }

        DrawTimer();
    }

    protected override void OnLateUpdate()
    {
        if (GameObject.ActiveInHierarchy)
            Step(Time.UnscaledDeltaTime);
    }

    void DrawTimer()
    {
        if (timer == null)
            return;
        var profile = LocalPlayer.Instance?.Profile;
        var remaining = MissionRules.TimeToEnd(profile, DailyMissionScreen.Calls.ServerNow(), DailyMissionScreen.Calls.LocalNow());
        timer.Text = ScreenTexts.FormatTimer(remaining);
        timer.Renderer.Color = MissionRules.TimerColor(profile, remaining, GameTuningDataFacade.Instance.GetIntValue(MissionRules.WarningTuningKey));
    }
}
