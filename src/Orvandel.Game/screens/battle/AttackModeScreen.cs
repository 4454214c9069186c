using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The screen of a battle being fought or watched (an attack, a replay, a challenge, a campaign defence). It decides
/// per kind of battle which of its parts show: the hand's anchor "HandRoot" and the action points in an attack or a
/// replay; the exit button and the replay's speed control in every kind but an attack; the wave panel in a
/// challenge. It hands the player panel its battle, sends <see cref="ShowHealthBarsEvent"/> for a click on the
/// battlefield, blocks input from the end of the battle until it hides, and takes the battle's timer from its state.
/// In an attack the back key is declined (it goes on to the surrender widget); with no battle running (the screen
/// reached on its own) the back key leads back to the fortress, so the screen is never a dead end.
/// </summary>
public sealed class AttackModeScreen : GameScreen
{
    public const string TemplateName = "AttackModeScreen";
    public const string HandRootName = "HandRoot";

    /// <summary>Vertical positions of the first tutorial-hidden object without and with the exit button.</summary>
    public const float HigherPosition = -99f;
    public const float LowerPosition = -173f;

    readonly Action onExit, onGameFinished, onBonusStarted;
    readonly Action<Combatant> onCombatantRemoved;
    readonly Action onFollow;
    readonly Action<string, bool, bool> onCameraEnabled;
    readonly Action<string, bool, bool, Action<ICameraBehavior?>?> onCameraEnabledAndConfigured;
    GameObject? handRoot, actionPointTray, replayContainer, waveInfo, mightBonus, playerInfoRoot, followCam;
    Button? exitButton, speedButton, pauseButton, followButton;
    UiText? timerText, waveTitle, waveCount, speedLabel, pauseLabel;
    string shownTimer = string.Empty;
    bool gameFinishedTriggered;
    bool exitUsed;
    bool listeningWaves;

    public AttackModeScreen()
    {
        onExit = OnExitButtonClicked;
        onGameFinished = OnGameFinished;
        onBonusStarted = () => mightBonus?.SetActive(true);
        onCombatantRemoved = c => Waves?.CombatantRemoved(c.TeamId, c.OwnerId);
        onFollow = OnFollowCamButtonClicked;
        onCameraEnabled = (id, _, _) => OnCameraEnabled(id);
        onCameraEnabledAndConfigured = (id, _, _, _) => OnCameraEnabled(id);
    }

    /// <summary>The kind of battle now, read from the game-mode state (and the battle's metadata in a defence).</summary>
    public static CombatType CurrentCombatType()
    {
        if (CombatUtilitiesHooks.CombatType is { } installed)
            return installed();
        return StateCombatType();
    }

    /// <summary>The kind of battle the game-mode state (and a defence's metadata) says this is.</summary>
    public static CombatType StateCombatType()
    {
        var state = GameMenu.Instance?.CurrentStateType() ?? GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState?.GetType();
        return CombatTypeOf(state, CombatMetadataComponent.Instance?.IsCampaign ?? false);
    }

    public static CombatType CombatTypeOf(Type? state, bool campaign) =>
        state == typeof(States.GameModeReplayState) ? CombatType.Replay
        : state == typeof(States.GameModeDefenseState) ? campaign ? CombatType.DefenseCampaign : CombatType.Challenge
        : CombatType.Attack;

    /// <summary>Where a battle's challenge waves come from; the rules data's challenges by default.</summary>
    public static Func<IChallengeWaves?> WaveSource { get; set; } = RulesWaves;

    /// <summary>Where the screen's requests for a game-mode state go; the game-mode machine by default.</summary>
    public static Action<Type> RequestState { get; set; } = GameModeStateMachineContainer.SetNextState;

    /// <summary>Puts the kingdom's objectives panel on the screen's object (none by default: no kingdom); the
    /// kingdom's menu part installs its own as a menu is created.</summary>
    public static Func<GameObject, IAttackScreenPanel?> AttachKingdomObjectives { get; set; } = NoPanel;

    static IAttackScreenPanel? NoPanel(GameObject screen) => null;

    static AttackModeScreen() => ProcessState.Register(() =>
    {
        WaveSource = RulesWaves;
        RequestState = GameModeStateMachineContainer.SetNextState;
        AttachKingdomObjectives = NoPanel;
    });

    static IChallengeWaves? RulesWaves() => new RulesChallengeWaves();

    public CombatType CombatType { get; private set; }

    static readonly IReadOnlyList<string> grouped = [SurrenderWidget.TemplateName, EmojiWidget.TemplateName];

    /// <summary>The surrender flag and the emoji show beside the screen.</summary>
    public override IReadOnlyList<string> GroupedLayouts => grouped;

    /// <summary>The empty container the player's hand is put under.</summary>
    public GameObject? HandRoot => handRoot;

    public CombatPlayerInfo? PlayerInfo { get; private set; }

    public ActionPointsBar? ActionPoints { get; private set; }

    public ReplaySpeedControl? ReplayControl { get; private set; }

    public WaveProgress? Waves { get; private set; }

    public Button? ExitButton => exitButton;

    public Button? SpeedButton => speedButton;

    public Button? PauseButton => pauseButton;

    public GameObject? ReplayContainer => replayContainer;

    public GameObject? ActionPointTray => actionPointTray;

    public GameObject? WaveInfo => waveInfo;

    public UiText? TimerText => timerText;

    public bool InputBlockedForEnd => gameFinishedTriggered;

    /// <summary>Whether a battle is running under this screen.</summary>
    internal static bool BattleRunning => CombatSimDriver.Current != null;

    protected override void GatherViews()
    {
        var go = GameObject;
        var layout = new AttackModeScreenLayout(go);
        handRoot = layout.HandRoot;
        actionPointTray = layout.ActionPointTray?.GameObject;
        replayContainer = layout.ReplayContainer;
        waveInfo = layout.WaveInfo?.GameObject;
        mightBonus = layout.MightBonus?.GameObject;
        playerInfoRoot = layout.PlayerInfo;
        followCam = layout.FollowCam;
        exitButton = layout.ExitButton;
        followButton = followCam != null ? layout.FollowButton : null;
        speedButton = replayContainer != null ? layout.Speed : null;
        pauseButton = replayContainer != null ? layout.Pause : null;
        speedLabel = speedButton != null ? layout.SpeedLabel : null;
        pauseLabel = pauseButton != null ? layout.PauseLabel : null;
        timerText = layout.Timer;
        waveTitle = waveInfo != null ? layout.Title : null;
        waveCount = waveInfo != null ? layout.WaveInfoCount : null;
        KingdomObjectives = AttachKingdomObjectives(go);
        tutorialHidden = [layout.Loot?.GameObject, followCam];
        tutorialHiddenStates = new bool[tutorialHidden.Length];
    }

    GameObject?[] tutorialHidden = [];
    bool[] tutorialHiddenStates = [];
    bool tutorialElementsHidden;

    /// <summary>
    /// What a tutorial battle that partially disables the screen hides: the loot won so far, which a tutorial's
    /// battle does not pay, and the follow-camera control, as the tutorial steers the camera itself.
    /// </summary>
    public IReadOnlyList<GameObject?> TutorialHiddenElements => tutorialHidden;

    /// <summary>Whether the tutorial's elements are hidden for this showing.</summary>
    public bool TutorialElementsHidden => tutorialElementsHidden;

    /// <summary>
    /// Hides <see cref="TutorialHiddenElements"/> until the screen hides, remembering how each was; a second call
    /// in the same showing changes nothing.
    /// </summary>
    public void HideTutorialElements()
    {
        if (tutorialElementsHidden)
            return;
        tutorialElementsHidden = true;
        for (var i = 0; i < tutorialHidden.Length; i++)
        {
            tutorialHiddenStates[i] = tutorialHidden[i]?.ActiveSelf ?? false;
            tutorialHidden[i]?.SetActive(false);
        }
    }

    void RestoreTutorialElements()
    {
        if (!tutorialElementsHidden)
            return;
        tutorialElementsHidden = false;
        for (var i = 0; i < tutorialHidden.Length; i++)
            tutorialHidden[i]?.SetActive(tutorialHiddenStates[i]);
    }

    /// <summary>The kingdom objectives panel (shown in battles from the kingdom map).</summary>
    public IAttackScreenPanel? KingdomObjectives { get; private set; }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        if (playerInfoRoot != null)
            PlayerInfo = new CombatPlayerInfo(playerInfoRoot);
        if (new AttackModeScreenLayout(GameObject).ActionPoints is { } bar)
            ActionPoints = new ActionPointsBar(bar);
        ReplayControl = new ReplaySpeedControl(
            static () => TimeManagerComponent.Instance?.TimeScaleMultiplier ?? 1f,
            static v =>
            {
                if (TimeManagerComponent.Instance is { } time)
                    time.TimeScaleMultiplier = v;
            });
        ReplayControl.Changed += ShowReplaySpeed;
        speedButton?.OnClick.AddListener(ReplayControl.Cycle);
        pauseButton?.OnClick.AddListener(ReplayControl.TogglePause);
        PlayerInfo?.Init();
        ActionPointBonusStarted.AddListener(onBonusStarted);
        CameraEventEnableCamera.AddListener(onCameraEnabled);
        CameraEventEnableCameraAndConfigure.AddListener(onCameraEnabledAndConfigured);
        followButton?.OnClick.AddListener(onFollow);
    }

    protected override void DeinitViews()
    {
        PlayerInfo?.Deinit();
        ActionPointBonusStarted.RemoveListener(onBonusStarted);
        followButton?.OnClick.RemoveListener(onFollow);
        CameraEventEnableCameraAndConfigure.RemoveListener(onCameraEnabledAndConfigured);
        CameraEventEnableCamera.RemoveListener(onCameraEnabled);
        if (ReplayControl != null)
        {
            speedButton?.OnClick.RemoveListener(ReplayControl.Cycle);
            pauseButton?.OnClick.RemoveListener(ReplayControl.TogglePause);
            ReplayControl.Changed -= ShowReplaySpeed;
        }
    }

    protected override void OnPush()
    {
        CombatType = CurrentCombatType();
        bool fighting = CombatType is CombatType.Attack or CombatType.Replay;
        actionPointTray?.SetActive(fighting);
        handRoot?.SetActive(fighting);
        followCam?.SetActive(fighting);
        // The button comes in once another camera than the follow camera is enabled.
        followButton?.GameObject.SetActive(false);
        replayContainer?.SetActive(false);
        exitButton?.GameObject.SetActive(false);
        exitUsed = false;
        playerInfoRoot?.SetActive(true);
        PlayerInfo?.OnPush(CombatType);
        KingdomObjectives?.OnScreenPushed();
        if (CombatType != CombatType.Attack)
        {
            if (exitButton != null && new AttackModeScreenLayout.ExitButtonPart(exitButton.GameObject).Label is { } label)
                label.Text = SurrenderWidget.Localize("$BTN_EXIT");
            exitButton?.OnClick.AddListener(onExit);
            exitButton?.GameObject.SetActive(true);
            replayContainer?.SetActive(CombatType == CombatType.Replay);
        }
    }

    protected override void OnPop()
    {
        exitButton?.OnClick.RemoveListener(onExit);
    }

    protected override void OnShowBegin()
    {
        if (playerInfoRoot is { ActiveSelf: true })
            PlayerInfo?.OnShowBegin(CombatType);
        GameFinishedEvent.AddListener(onGameFinished);
        mightBonus?.SetActive(false);
        if (CombatType is CombatType.Attack or CombatType.Replay)
            ActionPoints?.Activate();
        if (CombatType == CombatType.Replay)
            ReplayControl?.Activate();
        shownTimer = string.Empty;
        RefreshTimer();

        waveInfo?.SetActive(false);
        if (CombatType == CombatType.Challenge && WaveSource() is { } source)
        {
            Waves = new WaveProgress(source);
            Waves.CountChanged += ShowWaveCount;
            Waves.WaveSet += ShowWaveTitle;
            waveInfo?.SetActive(true);
            CombatEventsCombatantRemoved.AddListener(onCombatantRemoved);
            listeningWaves = true;
            Waves.Start(CombatMetadataComponent.Instance?.DefenseIndex ?? 0);
        }

        // The battle is on screen: the clouds and the finding-opponent overlay of the way in close now.
        CloudTransitionOverlayComponent.Clear(ScreenTransitionType.CloudsWithText | ScreenTransitionType.FindingOpponent);
    }

    protected override void OnHideEnd()
    {
        if (listeningWaves)
        {
            CombatEventsCombatantRemoved.RemoveListener(onCombatantRemoved);
            listeningWaves = false;
        }

        ActionPoints?.Deactivate();
        RestoreTutorialElements();
        GameFinishedEvent.RemoveListener(onGameFinished);
        if (gameFinishedTriggered)
        {
            BlockInputCountDec.SendMessage();
            gameFinishedTriggered = false;
        }

        PlayerInfo?.OnHideEnd();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (!BattleRunning)
        {
            RequestState(typeof(States.GameModeYourFortressState));
            return true;
        }

        if (CombatType == CombatType.Attack)
            return false;
        OnExitButtonClicked();
        return true;
    }

    /// <summary>Leaves a replay, a challenge or a campaign defence; once only. An attack is left by surrendering.</summary>
    public void OnExitButtonClicked()
    {
        if (CombatType == CombatType.Attack || exitUsed)
            return;
        if (CombatType is CombatType.Challenge or CombatType.DefenseCampaign)
            RequestState(typeof(States.GameModeDefenseResultsState));
        else
            PlayerInfo?.OnExit();
        exitUsed = true;
        exitButton?.OnClick.RemoveListener(onExit);
        CombatExitEventFinishBattle.SendMessage();
    }

    public Button? FollowButton => followButton;

    /// <summary>Back to the follow camera of this kind of battle.</summary>
    public void OnFollowCamButtonClicked() => CameraEventEnableCamera.SendMessage(CameraBehaviorID.Follow, true, true);

    /// <summary>The follow button is offered while another camera than the follow camera is on, and withdrawn while it is.</summary>
    void OnCameraEnabled(string id)
    {
        bool offer = id != CameraBehaviorID.Follow;
        if (followButton == null)
            return;
        followButton.GameObject.SetActive(offer && (followCam?.ActiveSelf ?? false));
        followButton.Interactable = offer;
    }

    /// <summary>
    /// Takes back the input block of the battle's end while the screen still shows: what follows the end is on this
    /// screen (a replay's result), so the player must reach it.
    /// </summary>
    public void LiftEndBlock()
    {
        if (!gameFinishedTriggered)
            return;
        BlockInputCountDec.SendMessage();
        gameFinishedTriggered = false;
    }

    void OnGameFinished()
    {
        if (gameFinishedTriggered)
            return;
        BlockInputCountInc.SendMessage();
        gameFinishedTriggered = true;
    }

    protected override void OnUpdate()
    {
        if (!IsInShownState && !IsInShowingTransition)
            return;
        float dt = Time.DeltaTime;
        PlayerInfo?.Update(dt);
        ActionPoints?.Update(dt, Time.UnscaledTime);
        RefreshTimer();
        if (CombatType == CombatType.Challenge && CombatSimDriver.Current is { } sim)
            Waves?.UpdateTurn(sim.Turn);
        if (CombatType == CombatType.Replay)
            ReplayKeys();
        if (Orvandel.Engine.Input.GetButtonDown(PointerButton.Primary))
            OnScreenTap(Orvandel.Engine.Input.PointerPosition);
    }

    /// <summary>A click over the battlefield (no interface element under it) shows every health bar for a while.</summary>
    public void OnScreenTap(Vector2 screenPoint)
    {
        if (!OverInterface(screenPoint))
            ShowHealthBarsEvent.SendMessage();
    }

    /// <summary>Whether an interface element that takes the pointer lies under the point.</summary>
    public static bool OverInterface(Vector2 screenPoint)
    {
        var engine = GameEngine.Current;
        return engine != null && engine.Ui.Raycast(screenPoint) != null;
    }

    void ReplayKeys()
    {
        if (ReplayControl is not { } control)
            return;
        control.ReadKeys();
    }

    void RefreshTimer()
    {
        if (timerText == null)
            return;
        var text = TimerShown(BattleState());
        if (ReferenceEquals(text, shownTimer))
            return;
        shownTimer = text;
        timerText.Text = text;
    }

    /// <summary>
    /// The countdown the timer shows: the battle's time left, or nothing for a battle without a turn limit (its limit
    /// is the largest whole number, which is no time to count down from).
    /// </summary>
    public static string TimerShown(GameModeBattleSimState? battle) =>
        battle?.TurnTimer is { TurnLimit: int.MaxValue } ? string.Empty : battle?.TimerText ?? string.Empty;

    static GameModeBattleSimState? BattleState()
    {
        var factory = GameComponentFactory.Instance;
        return (GameModeBattleSimState?)factory.GetComponent<GameModeAttackState>()
            ?? (GameModeBattleSimState?)factory.GetComponent<GameModeReplayState>()
            ?? factory.GetComponent<GameModeDefenseState>();
    }

    void ShowReplaySpeed()
    {
        if (ReplayControl is not { } control)
            return;
        if (speedLabel != null)
            speedLabel.Text = SpeedText(control.TimeScale);
        if (pauseLabel != null)
            pauseLabel.Text = control.Paused ? SurrenderWidget.Localize("$BTN_REPLAY_PLAY") : SurrenderWidget.Localize("$BTN_REPLAY_PAUSE");
    }

    static string SpeedText(float scale) => scale switch
    {
        0.5f => "x0.5",
        1f => "x1",
        2f => "x2",
        _ => "x4",
    };

    void ShowWaveCount()
    {
        if (waveCount != null && Waves != null)
            waveCount.Text = Format("$TEXT_RATIO", Waves.TroopsKilled, Waves.TotalTroops);
    }

    void ShowWaveTitle(int index, string trigger)
    {
        if (waveTitle != null)
            waveTitle.Text = Format("$GODDESS_CHALLENGE_WAVE", index + 1);
    }

    internal static string Format(string key, params object[] args)
    {
        var format = SurrenderWidget.Localize(key);
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}

/// <summary>
/// The challenges of the rules data. A challenge the rules do not hold (rules not loaded, or an index past them) has
/// no troops and no waves, so the wave bar shows nothing instead of taking the battle screen down.
/// </summary>
sealed class RulesChallengeWaves : IChallengeWaves
{
    static BrenkCommon.Client.RulesDataSets.ChallengeDataFacade Data => BrenkCommon.Client.RulesDataSets.ChallengeDataFacade.Instance;

    static bool Known(int challenge) => challenge >= 0 && challenge < Data.Count;

    public int TotalTroops(int challenge)
    {
        if (!Known(challenge))
            return 0;
        int total = 0;
        for (int i = 0, n = Data.GetNumberOfEntries(challenge); i < n; i++)
            total += Data.GetEntry(challenge, i).Count;
        return total;
    }

    public int NumberOfWaves(int challenge) => Known(challenge) ? Data.GetNumberOfWaves(challenge) : 0;

    public int WaveStartTurn(int challenge, int wave) => Known(challenge) ? Data.GetWaveStartTime(challenge, wave) : 0;

    public int TurnLimit(int challenge) => Known(challenge) ? Data.GetTurnLimit(challenge) : 0;
}

/// <summary>A panel a part above the battle screens puts on the attack screen, told each time the screen is pushed.</summary>
public interface IAttackScreenPanel
{
    void OnScreenPushed();
}
