using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Challenges;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace ZorvClient.UI;

/// <summary>
/// The day's challenge's result, shown over the combat results after a challenge defence: victory or defeat, the gold
/// the service paid for a win (or "$DAILYLIMIT_RESULT" when it paid none because today's battle gold is at the
/// limit), the bonus points a win adds, exit, which finishes the battle and leads home, and retry, which fights the
/// day's challenge again from its portal choice while the profile still offers it. While the service has not
/// answered a win the reward line waits and retry stays off; a refused or missing answer shows its message instead
/// and exit still leads home. Each showing sends one <see cref="TelemetryCompleteGoddessChallenge"/>.
/// </summary>
public sealed class GoddessChallengeResults : GameScreen
{
    public const string TemplateName = "GoddessChallengeResults";
    public const string VictoryKey = "$TEXT_RESULTS_VICTORY";
    public const string DefeatKey = "$TEXT_RESULTS_DEFEAT";
    public const string WaitingKey = "$CHALLENGE_RESULTS_WAITING";
    public const string NoReplyKey = GameModeDefenseResultsState.NoReplyKey;

    /// <summary>
    /// What the panel shows: the outcome, the service's rewards (null until it answers), its refusal, today's gold, and
    /// for the telemetry and retry the portal defended, the turns fought, how the battle ended and whether the profile
    /// still offers a challenge.
    /// </summary>
    public readonly record struct Input(bool Victory, IReadOnlyList<Reward>? Rewards, string? Refusal, int TodayGold, int GoldLimit, int Points,
        int Portal = 0, int Turns = 0, CombatCompleteCondition Condition = CombatCompleteCondition.Invalid, bool ChallengeActive = false)
    {
        /// <summary>A won defence whose claim the service has neither paid nor refused yet.</summary>
        public bool Waiting => Victory && Rewards == null && Refusal is not { Length: > 0 };

        /// <summary>Whether retry can be pressed: a challenge is still on offer and no claim is outstanding.</summary>
        public bool CanRetry => ChallengeActive && !Waiting;
    }

    /// <summary>The reward and bonus lines for <paramref name="input"/>, as keys or filled texts before localizing.</summary>
    public static (string Reward, string Bonus) Lines(Input input, Func<string, string> localize)
    {
        if (!input.Victory)
            return (string.Empty, string.Empty);
        if (input.Refusal is { Length: > 0 } refusal)
            return (localize(refusal), string.Empty);
        if (input.Rewards == null)
            return (localize(WaitingKey), string.Empty);
        var gold = 0;
        foreach (var reward in input.Rewards)
        {
            if (reward != null && reward.Type == (int)RewardType.Gold && reward.Count > 0)
                gold += reward.Count;
        }

        var bonus = Format(localize, ChallengePortalSelectionScreen.PointsKey, input.Points);
        if (gold > 0)
            return (Format(localize, ChallengePortalSelectionScreen.GoldKey, gold), bonus);
        return (input.TodayGold >= input.GoldLimit ? localize(ResultsRules.DailyLimitKey) : Format(localize, ChallengePortalSelectionScreen.GoldKey, 0), bonus);
    }

    static string Format(Func<string, string> localize, string key, int value) =>
        string.Format(CultureInfo.InvariantCulture, localize(key), value);

    /// <summary>Where the panel's data come from when it shows; the ended battle and the defence's results state by default.</summary>
    public static Func<Input> Source { get; set; } = LiveInput;

    static GoddessChallengeResults() => ProcessState.Register(() => Source = LiveInput);

    readonly Action<IReadOnlyList<Reward>> onRewards;
    readonly Action exit, retry;
    UiText? outcomeText, rewardText, bonusText;
    Button? exitButton, retryButton;
    Input shown;
    bool listening, retrying;

    public GoddessChallengeResults()
    {
        onRewards = r => Present(shown with { Rewards = r });
        exit = OnExitButtonClicked;
        retry = OnRetryButtonClicked;
    }

    public Button? ExitButton => exitButton;
    public Button? RetryButton => retryButton;
    public string OutcomeShown => outcomeText?.Text ?? string.Empty;
    public string RewardShown => rewardText?.Text ?? string.Empty;
    public string BonusShown => bonusText?.Text ?? string.Empty;

    protected override void GatherViews()
    {
        var layout = new GoddessChallengeResultsLayout(GameObject);
        outcomeText = layout.Outcome;
        rewardText = layout.Reward;
        bonusText = layout.Bonus;
        exitButton = layout.ExitButton;
        retryButton = layout.RetryButton;
    }

    protected override void InitViews()
    {
        ScreenTexts.LocalizeTexts(GameObject);
        exitButton?.OnClick.AddListener(exit);
        retryButton?.OnClick.AddListener(retry);
    }

    protected override void DeinitViews()
    {
        exitButton?.OnClick.RemoveListener(exit);
        retryButton?.OnClick.RemoveListener(retry);
    }

    protected override void OnShowBegin()
    {
        if (!listening)
        {
            CombatRewardsReceived.AddListener(onRewards);
            listening = true;
        }

        retrying = false;
        var input = Source();
        TelemetryCompleteGoddessChallenge.SendMessage(input.Victory, input.Portal, input.Turns, input.Condition);
        Present(input);
    }

    protected override void OnHideEnd()
    {
        if (listening)
        {
            CombatRewardsReceived.RemoveListener(onRewards);
            listening = false;
        }
    }

    protected override void OnUpdate()
    {
        // A refusal arrives without an event: the results state records it, so a waiting win looks for it.
        if (shown.Waiting && IsInShownState && Source().Refusal is { Length: > 0 } refusal)
            Present(shown with { Refusal = refusal });
    }

    /// <summary>Shows <paramref name="input"/>'s outcome and lines.</summary>
    public void Present(Input input)
    {
        shown = input;
        if (outcomeText != null)
            outcomeText.Text = SocialViews.Localize(input.Victory ? VictoryKey : DefeatKey);
        var (reward, bonus) = Lines(input, SocialViews.Localize);
        if (rewardText != null)
            rewardText.Text = reward;
        if (bonusText != null)
            bonusText.Text = bonus;
        if (retryButton != null)
            retryButton.Interactable = input.CanRetry && !retrying;
    }

    /// <summary>The back key leads home like exit.</summary>
    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        OnExitButtonClicked();
        return true;
    }

    /// <summary>Closes the panel and finishes the battle, which returns to the fortress.</summary>
    public void OnExitButtonClicked()
    {
        if (GameMenu.Instance is { } menu && ReferenceEquals(menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout, this))
            menu.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
        CombatExitEventFinishBattle.SendMessage();
    }

    /// <summary>
    /// Fights the challenge again: the way back from the battle rebuilds the player's fortress, then the defence starts
    /// again from its portal choice (the battle's metadata still names the challenge). Only while the profile offers a
    /// challenge and no claim is outstanding, and once per showing.
    /// </summary>
    public void OnRetryButtonClicked()
    {
        if (retrying || !IsInShownState || !Source().CanRetry)
            return;
        retrying = true;
        if (retryButton != null)
            retryButton.Interactable = false;
        if (GameMenu.Instance is { } menu && ReferenceEquals(menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout, this))
            menu.GetStack(GameMenuLayoutCollectionID.Dialog).PopLayout(true, true);
        CombatFlowHooks.CombatToFortressTransition(() => GameModeRequests.Request(typeof(ZorvCore.GameModes.GameModeDefenseStartupState)));
    }

    /// <summary>The ended battle's outcome, the defence results state's rewards or refusal, and today's gold and its limit.</summary>
    public static Input LiveInput()
    {
        var results = CombatSimDriver.Current?.VictoryConditions?.CombatResults ?? new CombatResults();
        var victory = GameModeDefenseResultsState.DefenderWon(results, CombatMetadataComponent.Instance?.IsCampaign ?? false);
        var state = GameComponentFactory.Instance.GetComponent<GameModeDefenseResultsState>();
        var local = LocalPlayer.Instance?.Profile;
        var limit = int.MaxValue;
        var points = 0;
        var levels = BrenkCommon.Client.RulesDataSets.PlayerLevelProgressionDataFacade.Instance;
        var row = local == null ? -1 : levels.GetIndex(local.Level);
        if (row >= 0)
            limit = levels.GetMaxBattleGoldPerDay(row);
        points = ChallengeRules.Points();

        return new Input(victory, state is { HasReceivedRewards: true } ? state.Rewards : null, state?.ReportError,
            local?.DailyAccumulators?.RaidGold ?? 0, limit, points, PortalPlacementRegister.Instance?.SelectedPortalIndex ?? 0,
            CombatSimDriver.Current?.InternalTurn ?? 0, results.CompleteCondition, local is { ActiveChallenge: not 0 });
    }
}
