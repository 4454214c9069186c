using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Shows, steps, waits on or closes the tutorial's conversation in the speech bubble. Start and Stop and Step finish
/// at once; WaitForStep waits for the next set, WaitForComplete for the tap past the last one. Every Start registers
/// closing the bubble as a skip clean-up.
/// </summary>
public sealed class FTUECommandDialogue : FTUECommandBase
{
    public enum ActionType
    {
        Start = 0,
        Stop = 1,
        Step = 2,
        WaitForStep = 3,
        WaitForComplete = 4,
    }

    static readonly Action closeBubble = TutorialScreens.CloseSpeechBubble;

    readonly Action onStepped;
    readonly Action onCompleted;

    public FTUECommandDialogue()
    {
        onStepped = () => Finish();
        onCompleted = () =>
        {
            FTUETutorialUnregisterSkipCleanupAction.SendMessage(closeBubble);
            TutorialScreens.CloseSpeechBubble();
            Finish();
        };
    }

    public int Action { get; set; }

    public string? DialogueKey { get; set; }

    public string? AudioClip { get; set; }

    /// <summary>The conversation document registered under a key; none when it is missing or cannot be read.</summary>
    public static readonly Hook<Func<string, TutorialConversation?>> Conversations = new(static key =>
        (BundleAssetRegister.Instance?[key] as TextAsset)?.Text is { } text ? TutorialConversation.Read(key, text) : null);

    protected override void OnRun()
    {
        switch ((ActionType)Action)
        {
            case ActionType.Start:
                var conversation = string.IsNullOrEmpty(DialogueKey) ? null : Conversations.Value(DialogueKey);
                if (conversation == null)
                {
                    Log.Error($"tutorial dialogue: no conversation \"{DialogueKey}\"; the step goes on without it");
                    Finish();
                    return;
                }

                // NOTE: a conversation that cannot show (no menu) completes at once, so a wait on it does not stall.
                if (TutorialScreens.OpenSpeechBubble() is { } bubble)
                {
                    FTUETutorialRegisterSkipCleanupAction.SendMessage(closeBubble);
                    bubble.Show(conversation);
                }

                Finish();
                return;
            case ActionType.Stop:
                FTUETutorialUnregisterSkipCleanupAction.SendMessage(closeBubble);
                TutorialScreens.CloseSpeechBubble();
                Finish();
                return;
            case ActionType.Step:
                TutorialScreens.SpeechBubble?.DisplayNext();
                Finish();
                return;
            case ActionType.WaitForStep:
                if (TutorialScreens.SpeechBubble == null)
                {
                    Finish();
                    return;
                }

                FTUEDialogueStepped.AddListener(onStepped);
                return;
            case ActionType.WaitForComplete:
                if (TutorialScreens.SpeechBubble == null)
                {
                    Finish();
                    return;
                }

                FTUEDialogueCompleted.AddListener(onCompleted);
                return;
            default:
                Finish();
                return;
        }
    }

    protected override void OnCleanUp()
    {
        FTUEDialogueStepped.RemoveListener(onStepped);
        FTUEDialogueCompleted.RemoveListener(onCompleted);
    }
}

/// <summary>Starts a campaign, attack or defence battle and finishes at once; the battle comes through the game's own states.</summary>
public sealed class FTUECommandStartBattle : FTUECommandBase
{
    public enum BattleType
    {
        Campaign = 0,
        Attack = 1,
        Defend = 2,
    }

    public int Type { get; set; }

    public int IntValue0 { get; set; }

    public int IntValue1 { get; set; }

    protected override void OnRun()
    {
        switch ((BattleType)Type)
        {
            case BattleType.Campaign:
                var chapters = CampaignStructureSharedDataFacade.Instance;
                var chapter = chapters.GetChapterIndex(IntValue0);
                var level = chapter < 0 ? -1 : chapters.GetLevelIndex(chapter, IntValue1);
                if (level < 0)
                    Log.Error($"tutorial start battle: no campaign level {IntValue1} in chapter {IntValue0}; no battle starts");
                else
                    CombatEntryEventStartCampaignBattle.SendMessage(chapter, level);
                break;
            case BattleType.Attack:
                CombatEntryEventStartAttackBattle.SendMessage();
                break;
            case BattleType.Defend:
                var challenge = ChallengeDataFacade.Instance.GetIndexFromId(IntValue0);
                if (challenge < 0)
                    Log.Error($"tutorial start battle: no challenge {IntValue0}; no battle starts");
                else
                    CombatEntryEventStartDefensiveBattle.SendMessage(challenge, IntValue1);
                break;
        }

        Finish();
    }
}

/// <summary>Raises the menu's input block (true) or lowers it (false); a raised block is lowered by a skip too.</summary>
public sealed class FTUECommandSetNonTutorialInputBlock : FTUECommandBase
{
    static readonly Action lowerBlock = static () => BlockInputCountDec.SendMessage();

    public bool Enabled { get; set; }

    protected override void OnRun()
    {
        if (Enabled)
        {
            BlockInputCountInc.SendMessage();
            FTUETutorialRegisterSkipCleanupAction.SendMessage(lowerBlock);
        }
        else
        {
            FTUETutorialUnregisterSkipCleanupAction.SendMessage(lowerBlock);
            BlockInputCountDec.SendMessage();
        }

        Finish();
    }
}

/// <summary>
/// Pauses or resumes the game's clock (Mode 0, easing over DeltaGameTime seconds of game time) or the running
/// battle's simulation (any other Mode); a pause is undone by a skip.
/// </summary>
public sealed class FTUECommandSetPaused : FTUECommandBase
{
    static readonly Action resume = static () => TimeManagerComponent.Instance?.SetPausedImmediate(false);
    /// <summary>Pauses or resumes the battle's simulation; the default is the active combat game mode's.</summary>
    public static readonly Hook<Action<bool>> SetSimPaused = new(static paused =>
    {
        if (ZorvClient.Accessors.BaseSimMode is { } mode)
            mode.Paused = paused;
    });

    static readonly Action resumeSim = static () => SetSimPaused.Value(false);

    public int Mode { get; set; }

    public bool Paused { get; set; }

    public float DeltaGameTime { get; set; }

    protected override void OnRun()
    {
        if (Mode != 0)
        {
            SetSimPaused.Value(Paused);
            if (Paused)
                FTUETutorialRegisterSkipCleanupAction.SendMessage(resumeSim);
            else
                FTUETutorialUnregisterSkipCleanupAction.SendMessage(resumeSim);
            Finish();
            return;
        }

        if (TimeManagerComponent.Instance is { } time)
        {
            if (DeltaGameTime > 0f)
                time.SetPausedOverScaledTime(Paused, DeltaGameTime);
            else
                time.SetPausedImmediate(Paused);
        }

        if (Paused)
            FTUETutorialRegisterSkipCleanupAction.SendMessage(resume);
        else
            FTUETutorialUnregisterSkipCleanupAction.SendMessage(resume);
        Finish();
    }
}

/// <summary>
/// Lifts the loading screen (transition 1, off), or covers the screen with the clouds (on; finishing once covered)
/// or lifts them (off).
/// </summary>
public sealed class FTUECommandSetTransition : FTUECommandBase
{
    public const int LoadingScreenTransition = 1;

    public int TransitionID { get; set; }

    public bool Enabled { get; set; }

    public string? StringValue { get; set; }

    protected override void OnRun()
    {
        if (TransitionID == LoadingScreenTransition && !Enabled)
        {
            FTUEScreenHooks.CloseLoadingScreen.Value();
            Finish();
            return;
        }

        if (!Enabled)
        {
            ZorvClient.UI.GameMenu.Instance?.CloseTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
            Finish();
            return;
        }

        if (ZorvClient.UI.GameMenu.Instance == null)
        {
            Finish();
            return;
        }

        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(() => Finish(), StringValue, ScreenTransitionType.CloudsWithText));
    }
}
