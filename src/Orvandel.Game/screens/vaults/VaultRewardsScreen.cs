using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// Opens one vault and reveals what it holds, as a table of ten states (an enter, a per-frame and a tap action
/// each). The camera cuts to a pose far below the world where the vault's unlock sequence stands; the service's
/// start-open reply springs the vault open, and each tap throws out the next reward (a tap during a reveal only
/// finishes it). The won cards then line up; juicing (crystals for extra copies) is offered when the vault's tier and
/// league have a reward row and the player's level allows it, else skipped (a tap beside its buttons, once the offer
/// has stood for <see cref="OfferTapGrace"/>, declines it as the skip button does); the complete-open reply's extra copies
/// fly in with the juicing particles, the final results show, and a tap leaves — handing over to the hero unlock
/// screen when the vault gave a hero for the first time. A card the vault gave for the first time is marked new and
/// not yet looked at in the collections (kept across sessions), and every won card's upgrade mark is weighed again.
/// Leaving always waits for the complete-open reply, so a new hero is never skipped; a reply that comes once the
/// screen serves another vault is ignored; a refused start or completion shows its message and leaves the screen
/// (the vault stays in the profile, nothing is paid).
/// </summary>
public sealed class VaultRewardsScreen : GameScreen, IVaultScreen
{
    public const string TemplateName = "VaultRewardsScreen";
    public const string RatioKey = "$TEXT_RATIO";
    public const string SkipKey = "$BTN_JUICE_VAULT_SKIP";
    public const string CannotAffordKey = "$ERROR_MSG_CANNOT_AFFORD";
    public const string OpenFailedKey = "$ERROR_MSG_VAULT_OPEN_FAILED";
    public const string HideJuicingKey = "hideJuicingBelowLevel";
    public const float AnimateToOffsetTime = 0.2f;

    /// <summary>The camera pose the screen cuts to; the unlock sequence stands in front of it.</summary>
    public static readonly Vector3 CameraPosition = new(0f, -1000f, 0f);

    public new enum State
    {
        Invalid = -1,
        StartOpen = 0,
        RevealRewards = 1,
        ShowJuicingOption = 2,
        SkipJuicingOption = 3,
        CompleteOpenYesJuice = 4,
        CompleteOpenNoJuice = 5,
        CompleteOpenSkipPresent = 6,
        RevealJuicedRewards = 7,
        ShowFinalResults = 8,
        Exiting = 9,
    }

    // The layout's values.
    public float CameraFieldOfView { get; set; } = 50f;

    public Vector2 PresentSpacing { get; set; } = new(1.6f, 4f);

    public int PresentStackAfterCount { get; set; } = 4;

    public float PresentOffsetY { get; set; } = 1.2f;

    public float InitialJuiceResultDelay { get; set; } = 1f;

    public float JuiceResultIntervalDelay { get; set; } = 0.35f;

    /// <summary>
    /// Seconds the juicing offer stands before a tap beside its buttons declines it: the taps that hurried through
    /// the rewards do not skip an offer the player has not seen.
    /// </summary>
    public float OfferTapGrace { get; set; } = 0.5f;

    readonly Action?[] onEnter = new Action?[10], onUpdate = new Action?[10], onClick = new Action?[10];
    readonly ViewPool<VaultReward> pool = new();
    readonly List<Reward> rewards = [];
    readonly List<(VaultReward View, int Extra)> juiced = [];
    FluidText? countText;
    FluidButton? tapButton, skipButton, juiceButton;
    FluidText? juiceCount, juiceCost, results;
    GameObject? juicingGroup, exitHint;
    RectTransform? rewardContainer;
    GameObject? unlockSequence;
    WorldVaultSequence? sequence;
    CameraReturn? cameraReturn;
    VaultReward? current;
    Action? tapped, skipClicked, juiceClicked;
    int hideJuicingBelowLevel = -1;
    float offerShownFor;
    int soundCardIndex;
    int opening;
    bool exitWhenAnswered;

    /// <summary>The card rows of the heroes the last opening unlocked (handed to the hero unlock screen).</summary>
    public static List<int> HeroIndexes { get; } = [];

    /// <summary>Raised for each hero a vault unlocked, with its localized name.</summary>
    public static event Action<string>? HeroUnlocked;

    static VaultRewardsScreen() => ProcessState.Register(static () =>
    {
        HeroIndexes.Clear();
        HeroUnlocked = null;
        Communicator = DefaultCommunicator;
    });

    public State CurrentState { get; private set; } = State.Invalid;

    public Vault? Vault { get; private set; }

    public IReadOnlyList<Reward> Rewards => rewards;

    public IReadOnlyList<Reward> FinalRewards { get; private set; } = [];

    public int RewardIndex { get; private set; } = -1;

    public bool RequestInFlight { get; private set; }

    /// <summary>The start or the completion was refused; the screen is leaving.</summary>
    public bool Failed { get; private set; }

    public float DelayTimer { get; private set; }

    public int TotalJuicedRewardsCount { get; private set; }

    /// <summary>The crystals and copies the juice button offers.</summary>
    public (int Cost, int Cards) JuiceOffer { get; private set; }

    public WorldVaultSequence? Sequence => sequence;

    public VaultReward? CurrentReward => current;

    public IReadOnlyList<VaultReward> RewardViews => pool.Allocated;

    /// <summary>The card views in the order their rewards were revealed.</summary>
    public IEnumerable<VaultReward> CardViews => pool.Allocated.Where(v => v.Reward is { Type: VaultRewardRules.RewardCard });

    public string CounterText => countText?.InputText ?? "";

    public FluidButton? TapButton => tapButton;

    public FluidButton? SkipButton => skipButton;

    public FluidButton? JuiceButton => juiceButton;

    public bool JuicingShown => juicingGroup is { ActiveSelf: true };

    public bool ExitShown => exitHint is { ActiveSelf: true };

    /// <summary>The juice button is offered and the player's crystals cover it (a tutorial waits on it).</summary>
    public bool CanJuice => CurrentState == State.ShowJuicingOption && juiceButton is { Button.Interactable: true };

    /// <summary>What sends the service's vault requests; the backend client's by default. A null reply is a lost answer.</summary>
    public static Func<IBackendCommunicator?> Communicator { get; set; } = DefaultCommunicator;

    static IBackendCommunicator? DefaultCommunicator() => BackendManager.Instance?.Communicator;

    /// <summary>Binds the vault to open; the push starts the sequence.</summary>
    public void SetData(Vault? vault)
    {
        Vault = vault;
        RewardIndex = -1;
        rewards.Clear();
        CurrentState = State.Invalid;
    }

    protected override void GatherViews()
    {
        ZorvClient.UI.Cards.CardTexts.LocalizeTexts(GameObject);
        var layout = new VaultRewardsScreenLayout(GameObject);
        countText = Text(layout.Counter?.GameObject);
        results = Text(layout.Results?.GameObject);
        rewardContainer = layout.Rewards?.GetComponent<RectTransform>() ?? GameObject.GetComponent<RectTransform>();
        tapButton = Button(layout.TapArea?.GameObject, null);
        juicingGroup = layout.Juicing;
        exitHint = layout.ExitHint?.GameObject;
        skipButton = Button(layout.SkipButton?.GameObject, layout.SkipButtonLabel?.GameObject);
        juiceButton = Button(layout.JuiceButton?.GameObject, layout.JuiceButtonLabel?.GameObject);
        juiceCount = juiceButton != null ? Text(layout.Cards?.GameObject) : null;
        juiceCost = juiceButton != null ? Text(layout.Cost?.GameObject) : null;
        if (layout.VaultRewardTemplate is { } template)
        {
            template.SetActive(false);
            pool.Template = template.GetComponent<VaultReward>() ?? template.AddComponent<VaultReward>();
        }
    }

    static FluidText? Text(GameObject? node) => node != null ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    /// <summary>The node's button, with a live text on its label (<paramref name="label"/>, when it has one).</summary>
    static FluidButton? Button(GameObject? node, GameObject? label)
    {
        if (node == null)
            return null;
        if (label != null && label.GetComponent<FluidText>() == null)
            label.AddComponent<FluidText>();
        return node.GetComponent<FluidButton>() ?? node.AddComponent<FluidButton>();
    }

    protected override void InitViews()
    {
        hideJuicingBelowLevel = UnlocksTuningFacade.Instance.GetIntValue(HideJuicingKey);

        if (skipButton != null)
            ScreenLabels.Set(skipButton, SkipKey);
        tapped ??= OnStateClicked;
        skipClicked ??= OnSkipButtonClicked;
        juiceClicked ??= OnJuiceItButtonClicked;
        tapButton?.Button.OnClick.AddListener(tapped);
        skipButton?.Button.OnClick.AddListener(skipClicked);
        juiceButton?.Button.OnClick.AddListener(juiceClicked);

        onEnter[(int)State.StartOpen] = StartOpening;
        onUpdate[(int)State.StartOpen] = () =>
        {
            if (!RequestInFlight && sequence?.WorldVault is { Open: true })
                Enter(State.RevealRewards);
        };
        onEnter[(int)State.RevealRewards] = () => ShowNextReward();
        onClick[(int)State.RevealRewards] = RevealTap;
        onEnter[(int)State.ShowJuicingOption] = OfferJuicing;
        onUpdate[(int)State.ShowJuicingOption] = () => offerShownFor += Time.DeltaTime;
        // NOTE: the skip and juice buttons lie over the tap area, so a tap here is one beside them: the player
        // goes on without crystals spent, as with the skip button.
        onClick[(int)State.ShowJuicingOption] = () =>
        {
            if (offerShownFor >= OfferTapGrace)
                OnSkipButtonClicked();
        };
        onEnter[(int)State.SkipJuicingOption] = PresentWithoutOffer;
        onEnter[(int)State.CompleteOpenYesJuice] = Juice;
        onUpdate[(int)State.CompleteOpenYesJuice] = () =>
        {
            DelayTimer += Time.DeltaTime;
            if (!RequestInFlight && DelayTimer >= InitialJuiceResultDelay)
                Enter(State.RevealJuicedRewards);
        };
        onClick[(int)State.CompleteOpenYesJuice] = () =>
        {
            if (RequestInFlight)
                return;
            Enter(State.RevealJuicedRewards);
            onClick[(int)State.RevealJuicedRewards]?.Invoke();
        };
        onEnter[(int)State.CompleteOpenNoJuice] = () =>
        {
            CompleteOpen(false, false);
            LayOutCards(0f);
        };
        onUpdate[(int)State.CompleteOpenNoJuice] = () =>
        {
            if (RequestInFlight)
                return;
            Enter(State.ShowFinalResults);
            onClick[(int)State.ShowFinalResults]?.Invoke();
        };
        onEnter[(int)State.CompleteOpenSkipPresent] = () => CompleteOpen(false, true);
        onEnter[(int)State.RevealJuicedRewards] = CollectJuicedRewards;
        onUpdate[(int)State.RevealJuicedRewards] = RevealJuicedRewards;
        onClick[(int)State.RevealJuicedRewards] = () => DelayTimer = JuiceResultIntervalDelay * (juiced.Count + 1);
        onEnter[(int)State.ShowFinalResults] = ShowFinalResults;
        onClick[(int)State.ShowFinalResults] = () => Enter(State.Exiting);
        onEnter[(int)State.Exiting] = Leave;
        SetJuicingShown(false);
        exitHint?.SetActive(false);
    }

    protected override void DeinitViews()
    {
        if (tapped != null)
            tapButton?.Button.OnClick.RemoveListener(tapped);
        if (skipClicked != null)
            skipButton?.Button.OnClick.RemoveListener(skipClicked);
        if (juiceClicked != null)
            juiceButton?.Button.OnClick.RemoveListener(juiceClicked);
        DestroySequence();
        cameraReturn = null;
        pool.ReleaseAll(static v => v.SetData(null, null, false, 0));
    }

    /// <summary>The counter's text; its panel shows only with a text in it, never as an empty box.</summary>
    void SetCounter(string text)
    {
        if (countText == null)
            return;
        countText.Text = text;
        if (countText.GetComponent<UiImage>() is { } panel)
            panel.Enabled = text.Length > 0;
    }

    /// <summary>Whether the counter's panel is drawn.</summary>
    public bool CounterPanelShown => countText?.GetComponent<UiImage>() is { Enabled: true } panel && panel.GameObject.ActiveInHierarchy;

    protected override void OnPush()
    {
        // The reveal starts: the popup the vault was opened from goes, so nothing stands over the rewards.
        VaultQueryWidget.HideAll();
        SetCounter(string.Empty);
        if (results != null)
            results.Text = string.Empty;
        exitWhenAnswered = false;
        Failed = false;
        Enter(State.StartOpen);
        base.OnPush();
    }

    protected override bool OnBackButtonPressed()
    {
        if (CurrentState == State.ShowFinalResults || Failed)
        {
            Enter(State.Exiting);
            return true;
        }

        return false;
    }

    /// <summary>Enters a state: sets it, then runs its enter action.</summary>
    void Enter(State state)
    {
        CurrentState = state;
        if (state >= 0)
            onEnter[(int)state]?.Invoke();
    }

    /// <summary>The tap controls' action: the current state's tap action.</summary>
    public void OnStateClicked()
    {
        if (Failed && CurrentState != State.Exiting)
        {
            Enter(State.Exiting);
            return;
        }

        if (CurrentState >= 0)
            onClick[(int)CurrentState]?.Invoke();
    }

    public void OnSkipButtonClicked() => Enter(State.CompleteOpenNoJuice);

    public void OnJuiceItButtonClicked() => Enter(State.CompleteOpenYesJuice);

    /// <summary>Runs the current state's per-frame action.</summary>
    public void UpdateState()
    {
        if (CurrentState >= 0)
            onUpdate[(int)CurrentState]?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (IsInHiddenState)
            return;
        UpdateState();
    }

    /// <summary>
    /// The camera the screen cut away from: its behaviour and, for the fortress camera, where it looked and how far
    /// it was zoomed, so leaving puts the view back as the player had it (the fortress view's framing, not the
    /// behaviour's first-objective default).
    /// </summary>
    sealed record CameraReturn(ICameraBehavior Behavior, Vector3 FocalPoint, float Zoom);

    /// <summary>Keeps the camera the reveal cuts away from; a second opening before leaving keeps the first.</summary>
    void RememberCamera()
    {
        if (cameraReturn != null || CameraControllerComponent.Instance?.ActiveCameraBehavior is not { } active || active.Id == CameraTransitionID.Default)
            return;
        cameraReturn = new CameraReturn(active, active.FocalPoint, active is PanZoomCameraBehavior panZoom ? panZoom.CurrentZoomInterpolant : 0f);
    }

    /// <summary>Switches back to the camera kept by <see cref="RememberCamera"/> (the fortress camera when none was kept), framed as it was.</summary>
    void RestoreCamera()
    {
        var kept = cameraReturn;
        cameraReturn = null;
        if (CameraControllerComponent.Instance is not { } controller)
            return;
        var behavior = controller.SwitchCamera(kept?.Behavior.Id ?? CameraBehaviorID.FrontEnd, false, false, -1f);
        if (kept != null && behavior is PanZoomCameraBehavior panZoom && ReferenceEquals(behavior, kept.Behavior))
        {
            panZoom.Frame(kept.FocalPoint, kept.Zoom);
            controller.UpdateCamera(0f);
        }
    }

    void StartOpening()
    {
        RememberCamera();
        var pose = CameraTransform.Temp;
        pose.position = CameraPosition;
        pose.rotation = Quaternion.Identity;
        pose.fieldOfView = CameraFieldOfView;
        pose.FocalDistance = 0f;
        CameraEventStartTransition.SendMessage("Default", pose, 0f, null);

        DestroySequence();
        string? name = null;
        var index = VaultSimDataFacade.Instance.GetIndex(Vault?.Tier ?? 0);
        name = index >= 0 ? VaultSimDataFacade.Instance.UnlockSequenceName(index) : null;

        sequence = VaultSequences.Create(name);
        unlockSequence = sequence.GameObject;
        unlockSequence.Transform.Position = unlockSequence.Transform.Position + CameraPosition;
        if (sequence.WorldVault is { } vault)
            vault.Open = false;
        HeroIndexes.Clear();
        rewards.Clear();
        FinalRewards = [];
        RewardIndex = -1;
        current = null;
        soundCardIndex = 0;

        if (Vault == null || Communicator() is not { } communicator)
        {
            Fail(OpenFailedKey);
            return;
        }

        var ticket = ++opening;
        RequestInFlight = true;
        BlockInputCountInc.SendMessage();
        communicator.StartOpenVault(Vault.Id ?? string.Empty, response =>
        {
            BlockInputCountDec.SendMessage();
            if (ticket != opening)
                return;
            if (response.BaseResponse.HasErrors)
            {
                // NOTE: the refusal is shown and the screen leaves; the profile is heard again from the service.
                response.BaseResponse.ErrorsHandled = true;
                Fail(MessageOf(response.BaseResponse.ErrorContainer.ErrorCode));
                Resync(communicator);
                return;
            }

            rewards.AddRange(response.Rewards?.Where(r => r != null) ?? []);
            VaultOpened.SendMessage(Vault, rewards);
            RequestInFlight = false;
            if (sequence?.WorldVault is { } opened)
            {
                opened.Open = true;
                VaultSounds.Play(VaultSounds.Open);
            }
        });
    }

    /// <summary>
    /// After a refusal the game's profile may hold what the service no longer has (a vault opened from another
    /// device, say): the whole profile is asked for again, so the tray and the vaults offered on entering the home
    /// screen show only what can be opened. A failed sync changes nothing and shows nothing more.
    /// </summary>
    static void Resync(IBackendCommunicator communicator) =>
        communicator.SyncCompleteProfile(static reply =>
        {
            if (reply?.BaseResponse.HasErrors == true)
                reply.BaseResponse.ErrorsHandled = true;
        });

    static string MessageOf(ErrorCode code) => code == ErrorCode.CannotAffordCost ? CannotAffordKey : OpenFailedKey;

    /// <summary>A refused request: its message over the screen, whose button leaves.</summary>
    void Fail(string key)
    {
        Failed = true;
        RequestInFlight = false;
        // NOTE: without an error handler there is no message to show; a tap or the back key leaves.
        var handler = BackendManager.Instance?.ErrorHandler;
        if (handler == null)
            return;

        handler.ShowError(StringTableComponent.Instance?.Localize(key) ?? key, () =>
        {
            if (CurrentState != State.Exiting && !IsInHiddenState)
                Enter(State.Exiting);
        });
    }

    /// <summary>The next reward out of the vault; false after the last.</summary>
    bool ShowNextReward()
    {
        if (current != null)
            current.State = VaultRewardState.Dismiss;
        RewardIndex++;
        if (RewardIndex >= rewards.Count)
        {
            current = null;
            return false;
        }

        sequence?.WorldVault?.TriggerSpitOut();
        var reward = rewards[RewardIndex];
        var kind = VaultRewardRules.WorldRewardKind(reward.Type);
        var rarity = CardRarity.Common;
        if (reward.Type == VaultRewardRules.RewardCard)
        {
            var row = CardSimDataFacade.Instance.GetIndex(reward.TypeId);
            if (row >= 0)
                rarity = CardSimDataFacade.Instance.GetRarity(row);
        }

        WorldVaultReward? world = null;
        if (unlockSequence != null)
            world = VaultSequences.CreateReward(kind < 0 ? 3 : kind, unlockSequence, rarity, reward.Type == VaultRewardRules.RewardCard ? reward.TypeId : -1);
        var view = pool.Template != null && rewardContainer != null ? pool.Acquire(rewardContainer, static v => v.GameObject.SetActive(true)) : null;
        view?.SetData(reward, world, Vault?.Type == (int)VaultType.League, Vault?.ContextualData ?? 0);
        view?.SetSoundCardIndex(soundCardIndex);
        view?.PlayRevealClip();
        if (reward.Type == VaultRewardRules.RewardCard)
            soundCardIndex++;
        current = view;
        SetCounter(StringTableComponent.Instance?.LocalizeFormat(RatioKey, RewardIndex + 1, rewards.Count) ?? $"{RewardIndex + 1}/{rewards.Count}");
        CounterValues = (RewardIndex + 1, rewards.Count);
        return true;
    }

    /// <summary>The counter's two numbers as last shown.</summary>
    public (int Shown, int Of) CounterValues { get; private set; }

    void RevealTap()
    {
        if (current is { AnimationFinished: false })
        {
            current.AnimationFinished = true;
            return;
        }

        if (ShowNextReward())
            return;
        if (!rewards.Exists(r => r.Type == VaultRewardRules.RewardCard))
        {
            Enter(State.CompleteOpenSkipPresent);
            return;
        }

        var rows = VaultRewardProgressionDataFacade.Instance;

        var offer = VaultRewardRules.JuicingOffer(rows, Vault?.Tier ?? 0, Vault?.PlayerLeagueLevel ?? 0, LocalPlayer.Instance?.Profile?.Level ?? 0, hideJuicingBelowLevel);
        if (offer.Offered)
        {
            JuiceOffer = (offer.Cost, offer.Cards);
            if (juiceCount != null)
                juiceCount.Text = "+ " + offer.Cards.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (juiceCost != null)
                juiceCost.Text = offer.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var affordable = (LocalPlayer.Instance?.Profile?.Crystals ?? 0) >= offer.Cost;
            juiceButton?.SetInteractable(affordable, string.Empty);
            if (juiceCost != null)
                juiceCost.Renderer.Color = affordable ? Color.White : new Color(0.9f, 0.3f, 0.3f, 1f);
            Enter(State.ShowJuicingOption);
        }
        else
        {
            Enter(State.SkipJuicingOption);
        }
    }

    void SetJuicingShown(bool shown) => juicingGroup?.SetActive(shown);

    void SetCardStates(VaultRewardState state)
    {
        foreach (var view in CardViews)
            view.State = state;
    }

    void OfferJuicing()
    {
        if (sequence?.WorldVault is { } vault)
        {
            vault.Open = false;
            vault.SetHidden(true);
        }

        offerShownFor = 0f;
        SetJuicingShown(true);
        LayOutCards(PresentOffsetY);
        SetCardStates(VaultRewardState.Present);
    }

    void PresentWithoutOffer()
    {
        if (sequence?.WorldVault is { } vault)
        {
            vault.Open = false;
            vault.SetHidden(true);
        }

        exitHint?.SetActive(true);
        LayOutCards(0f);
        SetCardStates(VaultRewardState.Present);
        CompleteOpen(false, false);
        Enter(State.ShowFinalResults);
    }

    void Juice()
    {
        DelayTimer = 0f;
        CompleteOpen(true, false);
        if (sequence?.JuicingVfx is { } vfx)
        {
            vfx.GameObject.SetActive(true);
            vfx.CreateEffect();
        }

        SetCardStates(VaultRewardState.Shake);
        VaultSounds.Play(VaultSounds.Juice);
    }

    /// <summary>Lays the card views out at height <paramref name="offsetY"/>, in the order they were revealed.</summary>
    void LayOutCards(float offsetY)
    {
        var cards = CardViews.ToList();
        var offsets = VaultRewardRules.CardOffsets(cards.Count, PresentSpacing, offsetY, PresentStackAfterCount);
        for (var k = 0; k < cards.Count; k++)
            cards[k].SetWorldOffset(new Vector3(offsets[k].X, offsets[k].Y, 0f), AnimateToOffsetTime);
    }

    void CompleteOpen(bool juicedRequest, bool autoComplete)
    {
        SetJuicingShown(false);
        if (Vault == null)
        {
            FinalRewards = [.. rewards];
            MarkNewCards();
            DetectUnlockedHeroes();
            return;
        }

        if (Communicator() is not { } communicator)
        {
            Fail(OpenFailedKey);
            return;
        }

        var ticket = opening;
        RequestInFlight = true;
        BlockInputCountInc.SendMessage();
        communicator.CompleteOpenVault(Vault.Id ?? string.Empty, juicedRequest, response =>
        {
            BlockInputCountDec.SendMessage();
            // NOTE: a late reply of an earlier opening changes nothing of the vault the screen serves now.
            if (ticket != opening)
                return;
            if (response.BaseResponse.HasErrors)
            {
                response.BaseResponse.ErrorsHandled = true;
                Fail(MessageOf(response.BaseResponse.ErrorContainer.ErrorCode));
                Resync(communicator);
                return;
            }

            RequestInFlight = false;
            FinalRewards = [.. response.Rewards?.Where(r => r != null) ?? []];
            if (CurrentState == State.ShowFinalResults)
                ShowSummary();
            if (juicedRequest)
                VaultJuiced.SendMessage(Vault, rewards, FinalRewards, JuiceOffer.Cost);
            MarkNewCards();
            DetectUnlockedHeroes();
            if (RaidDeckConfigComponent.HasPartialRaidParties())
            {
                var factory = GameComponentFactory.Instance;
                var config = factory.GetComponent<RaidDeckConfigComponent>();
                var made = config == null;
                config ??= factory.CreateComponent<RaidDeckConfigComponent>();
                config.AutoFillPartialRaidParties();
                if (made)
                    factory.DestroyComponent(config);
            }

            if (autoComplete || exitWhenAnswered)
                Enter(State.Exiting);
        });
    }

    void MarkNewCards() =>
        VaultRewardRules.MarkNewCards(FinalRewards, LocalPlayer.Instance?.Profile, CardSimDataFacade.Instance, CTAComponent.Instance, CTAHelperCards.Instance);

    void DetectUnlockedHeroes()
    {
        HeroIndexes.Clear();
        HeroIndexes.AddRange(VaultRewardRules.UnlockedHeroes(FinalRewards, LocalPlayer.Instance?.Profile, CardSimDataFacade.Instance));

        foreach (var row in HeroIndexes)
        {
            var name = string.Empty;
            if ((uint)row < (uint)CardRenderingDataFacade.Instance.Count)
            {
                var token = CardRenderingDataFacade.Instance.GetDisplayNameStringToken(row);
                name = StringTableComponent.Instance?.Localize(token) ?? token;
            }

            HeroUnlocked?.Invoke(name);
        }
    }

    void CollectJuicedRewards()
    {
        DelayTimer = 0f;
        juiced.Clear();
        var (extras, total) = VaultRewardRules.JuicedExtras(rewards, FinalRewards);
        TotalJuicedRewardsCount = total;
        foreach (var (cardId, extra) in extras)
        {
            var view = pool.Allocated.FirstOrDefault(v => v.Reward is { Type: VaultRewardRules.RewardCard } r && r.TypeId == cardId);
            if (view != null)
                juiced.Add((view, extra));
        }
    }

    void RevealJuicedRewards()
    {
        if (juiced.Count == 0)
        {
            foreach (var view in pool.Allocated)
            {
                if (view.State == VaultRewardState.Juiced && !view.AnimationFinished)
                    return;
            }

            sequence?.JuicingVfx?.DestroyEffect();
            Enter(State.ShowFinalResults);
            return;
        }

        DelayTimer += Time.DeltaTime;
        while (juiced.Count > 0 && DelayTimer > JuiceResultIntervalDelay)
        {
            DelayTimer -= JuiceResultIntervalDelay;
            var (view, extra) = juiced[0];
            juiced.RemoveAt(0);
            if (view.WorldReward is { } world && sequence?.JuicingVfx is { } vfx)
            {
                var forward = Camera.Main?.Transform.Forward ?? new Vector3(0f, 0f, 1f);
                vfx.AddTarget(world.Transform.Position + forward * 10f, TotalJuicedRewardsCount > 0 ? extra / (float)TotalJuicedRewardsCount : 0f);
            }

            view.State = VaultRewardState.Juiced;
            view.JuicedCount = extra;
            view.UpdateBaseCountWithJuicingCount();
            VaultSounds.Play(VaultSounds.JuicedCard);
        }
    }

    /// <summary>The summary line over the final results: the gold, crowns and stone the vault gave.</summary>
    public string ResultsText => results?.Text ?? string.Empty;

    /// <summary>Fills the summary line from the completion's rewards, or the revealed ones while it is out.</summary>
    void ShowSummary()
    {
        if (results == null)
            return;
        var shown = FinalRewards.Count > 0 ? FinalRewards : rewards;
        results.Text = VaultRewardRules.CurrencySummary(shown, static (key, amount) =>
            StringTableComponent.Instance?.LocalizeFormat(key, amount) is { Length: > 0 } text && text != key
                ? text
                : "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void ShowFinalResults()
    {
        ShowSummary();
        foreach (var view in CardViews)
        {
            if (view.State != VaultRewardState.Juiced)
                view.State = VaultRewardState.Unjuiced;
        }

        LayOutCards(0f);
        exitHint?.SetActive(true);
    }

    /// <summary>
    /// Leaves: once the complete-open reply is in (until then the tap only asks for it), the reward views go back to
    /// the pool, the unlock sequence goes, and the screen pops — or, when the vault unlocked a hero, hands over to
    /// the hero unlock screen once the hero's full picture is loaded.
    /// </summary>
    void Leave()
    {
        if (RequestInFlight && !Failed)
        {
            exitWhenAnswered = true;
            CurrentState = State.ShowFinalResults;
            return;
        }

        opening++;
        pool.ReleaseAll(static v => v.SetData(null, null, false, 0));
        DestroySequence();
        RestoreCamera();
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (HeroIndexes.Count == 0 || Failed)
        {
            if (stack.TopLayout == this)
                stack.PopLayout(true, true);
            return;
        }

        void HandOver()
        {
            if (stack.TopLayout != this)
                return;
            var hero = menu.GetLayout<PostVaultHeroUnlockScreen>();
            stack.PopOneAndPushLayout(hero, true, true);
            hero.SetData(HeroIndexes);
        }

        if (OnDemandAssetLoadOp.Instance is { } loader)
        {
            var hero = HeroIndexes[0];
            var image = (uint)hero < (uint)CardRenderingDataFacade.Instance.Count ? CardRenderingDataFacade.Instance.GetImageName(hero) : string.Empty;

            loader.LoadCardUIFull([image], HandOver);
        }
        else
        {
            HandOver();
        }
    }

    void DestroySequence()
    {
        sequence?.JuicingVfx?.DestroyEffect();
        if (unlockSequence != null && !unlockSequence.IsDestroyed)
            unlockSequence.Destroy();
        unlockSequence = null;
        sequence = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        tapped = skipClicked = juiceClicked = null;
        unlockSequence = null;
        sequence = null;
        cameraReturn = null;
        current = null;
    }
}
