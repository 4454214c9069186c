/*
 * Plays the backend and the error dialogs for battle-flow tests, leaving the moment and content of
 * each reply to the test. The communicator notes a request as text, queues the caller's callback
 * and returns without replying. An Answer method later builds a response, takes the oldest
 * callback off the matching queue and runs it before returning. Opponent searches, attack
 * completions and defence claims wait in separate queues, so one kind can be answered while
 * another is pending. The error handler likewise keeps the last dialog's action until Close runs
 * it.
 */
using Orvandel.Game.Tests.Backend;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// A communicator for the battle-flow tests: the opponent searches, assaults and completions are recorded with their
/// arguments and answered by the test later (<see cref="AnswerOpponent"/>, <see cref="AnswerCompletion"/>).
/// </summary>
sealed class BattleCommunicator : FakeCommunicator, IBackendCommunicator
{
    readonly List<Action<FindOpponentResponse>> opponentReplies = [];
    readonly List<Action<CombatCompleteResponse>> completionReplies = [];
    readonly List<Action<DefensiveCombatCompleteResponse>> defenceReplies = [];

    /// <summary>Each call as "Name(arguments)".</summary>
    public List<string> BattleCalls { get; } = [];

    /// <summary>
    /// Entry n belongs to the nth attack completion, not to the nth entry of BattleCalls, which
    /// also holds opponent searches and defence claims.
    /// </summary>
    public List<IBackendCombatResults> SentResults { get; } = [];

    /// <summary>Runs right after each call is recorded.</summary>
    public Action? BattleCallMade { get; set; }

    /// <summary>
    /// The base class has a method of this signature, which "new" hides. Because the class names
    /// IBackendCommunicator again in its base list, calls through the interface land here too;
    /// without that they would still reach the base version and go unrecorded.
    /// </summary>
    public new void FindOpponent(Action<FindOpponentResponse> callback) => Opponent("FindOpponent()", callback);

    /// <summary>
    /// A null tutorial interpolates as nothing, so the recorded text is "FindOpponent()", the same
    /// as for the overload without a tutorial.
    /// </summary>
    public void FindOpponent(string? tutorial, Action<FindOpponentResponse> callback) => Opponent($"FindOpponent({tutorial})", callback);

    public new void FindCampaignOpponent(int chapterId, int levelId, Action<FindOpponentResponse> callback) =>
        Opponent($"FindCampaignOpponent({chapterId}, {levelId})", callback);

    /// <summary>
    /// Null is handled separately to keep the text equal to that of the shorter overload: chapter
    /// 1, level 2 gives "FindCampaignOpponent(1, 2)" rather than "FindCampaignOpponent(1, 2, )".
    /// </summary>
    public void FindCampaignOpponent(int chapterId, int levelId, string? tutorial, Action<FindOpponentResponse> callback) =>
        Opponent(tutorial == null ? $"FindCampaignOpponent({chapterId}, {levelId})" : $"FindCampaignOpponent({chapterId}, {levelId}, {tutorial})", callback);

    public new void RevengeAttack(string battleId, Action<FindOpponentResponse> callback) => Opponent($"RevengeAttack({battleId})", callback);

    public new void AssaultFortress(Action<FindOpponentResponse> callback, string raidPartyId) => Opponent($"AssaultFortress({raidPartyId})", callback);

    public new void AssaultOutpost(Action<FindOpponentResponse> callback, string raidPartyId) => Opponent($"AssaultOutpost({raidPartyId})", callback);

    /// <summary>
    /// Completions are recorded by bare name; their argument is kept as an object in SentResults,
    /// where a test can inspect its fields.
    /// </summary>
    public new void CombatComplete(IBackendCombatResults results, Action<CombatCompleteResponse> callback) => Completion("CombatComplete", results, callback);

    public new void AssaultFortressFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) =>
        Completion("AssaultFortressFinished", results, callback);

    public new void AssaultOutpostFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) =>
        Completion("AssaultOutpostFinished", results, callback);

    /// <summary>The recording each defence claim carried, in order (none for a defence without terms).</summary>
    public List<DefenceRecording?> DefenceRecordings { get; } = [];

    public new void DefensiveCombatComplete(int? challengeId, int portalIndex, int attackerStars, int defenderStars, Action<DefensiveCombatCompleteResponse> callback,
        DefenceRecording? recording = null)
    {
        // The recording is left out of the call text and stored in its own list, null included, so
        // its index matches the order of the defence claims.
        DefenceRecordings.Add(recording);
        // A missing challenge id is written as "none": a claim without one at portal -1 with no
        // stars reads "DefensiveCombatComplete(none, -1, 0, 0)".
        BattleCalls.Add($"DefensiveCombatComplete({challengeId?.ToString() ?? "none"}, {portalIndex}, {attackerStars}, {defenderStars})");
        defenceReplies.Add(callback);
    }

    void Opponent(string call, Action<FindOpponentResponse> callback)
    {
        BattleCalls.Add(call);
        opponentReplies.Add(callback);
        // The hook runs after the callback is queued, so it may call AnswerOpponent at once.
        // Completions and defence claims do not run it.
        BattleCallMade?.Invoke();
    }

    void Completion(string call, IBackendCombatResults results, Action<CombatCompleteResponse> callback)
    {
        BattleCalls.Add(call);
        SentResults.Add(results);
        completionReplies.Add(callback);
    }

    public int PendingOpponentReplies => opponentReplies.Count;

    /// <summary>Answers the oldest opponent request; returns the reply (its errors-handled flag tells what the flow did).</summary>
    public FindOpponentResponse AnswerOpponent(PlayerProfile? profile, int seed = 0, string? battleId = null, ErrorCode? error = null,
        System.Text.Json.Nodes.JsonObject? defenceTerms = null, System.Text.Json.Nodes.JsonObject? tutorialTerms = null)
    {
        var reply = new FindOpponentResponse(Base(error), profile, seed, battleId) { DefenceTerms = defenceTerms, TutorialTerms = tutorialTerms };
        // A request must be pending: with an empty queue the index throws
        // ArgumentOutOfRangeException, which fails a test whose flow did not ask.
        var callback = opponentReplies[0];
        // Dequeued before the callback runs, so a flow that searches again from inside its
        // callback adds a new request without disturbing this one.
        opponentReplies.RemoveAt(0);
        callback(reply);
        return reply;
    }

    /// <summary>
    /// Rewards are passed on even together with an error, which lets a test check that the flow
    /// ignores them.
    /// </summary>
    public CombatCompleteResponse AnswerCompletion(List<Reward>? rewards, ErrorCode? error = null)
    {
        var reply = new CombatCompleteResponse(Base(error), rewards, null);
        var callback = completionReplies[0];
        completionReplies.RemoveAt(0);
        callback(reply);
        return reply;
    }

    public void AnswerDefence(List<Reward>? rewards, ErrorCode? error = null)
    {
        var callback = defenceReplies[0];
        defenceReplies.RemoveAt(0);
        callback(new DefensiveCombatCompleteResponse(Base(error), rewards));
    }

    /// <summary>
    /// No error gives a false flag and an empty container; an error gives a true flag and a
    /// container that carries the code as text.
    /// </summary>
    static BaseResponseData Base(ErrorCode? error) =>
        error is { } code
            ? new BaseResponseData(true, new ErrorContainer { Code = code.ToString(), Message = "scripted failure" })
            : new BaseResponseData(false, new ErrorContainer());
}

/// <summary>Records the dialogs the flow asks for; <see cref="Close"/> presses the last one's button.</summary>
sealed class RecordingErrorHandler : IDefaultErrorHandler
{
    public List<(ErrorCode Code, string? Message)> Shown { get; } = [];

    public List<ErrorContainer> Unhandled { get; } = [];

    /// <summary>
    /// Belongs to the latest dialog shown; a newer dialog replaces it, and null means that Close
    /// has nothing to run.
    /// </summary>
    Action? lastAction;

    public string ErrorButtonKeyOk => "$ERROR_BTN_OK";

    public string ErrorButtonKeyCancel => "$ERROR_BTN_CANCEL";

    public string ErrorButtonKeyClose => "$ERROR_BTN_CLOSE";

    public string ErrorButtonKeyContinue => "$ERROR_BTN_CONTINUE";

    public string ErrorButtonKeyRetry => "$ERROR_BTN_RETRY";

    public void Close()
    {
        var action = lastAction;
        // Cleared before the call, so an action that opens another dialog keeps the new dialog's
        // action, and a second Close does not repeat the old one.
        lastAction = null;
        action?.Invoke();
    }

    /// <summary>
    /// Dialogs without an error code are not recorded but throw, so a flow that takes this path
    /// shows up in the test.
    /// </summary>
    public void ShowError(string message, Action? onButtonClicked) => throw new NotSupportedException(nameof(ShowError));

    public void ShowError(string message, string button, Action? onButtonClicked) => throw new NotSupportedException(nameof(ShowError));

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, Action? onButtonClicked) =>
        TryShowError(errorCode, errorMap, ErrorButtonKeyClose, onButtonClicked);

    public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, string button, Action? onButtonClicked)
    {
        // A code missing from the map returns false and leaves both Shown and the pending action
        // as they were; the caller has to deal with the error itself.
        if (!errorMap.TryGetValue(errorCode, out var message))
            return false;
        Shown.Add((errorCode, message));
        lastAction = onButtonClicked;
        return true;
    }

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked) => throw new NotSupportedException(nameof(ShowPlatformError));

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked) =>
        throw new NotSupportedException(nameof(ShowPlatformError));

    public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked,
        string buttonNeutral, Action? onButtonNeutralClicked) => throw new NotSupportedException(nameof(ShowPlatformError));

    public void GenericHandleError(ErrorContainer errorContainer) => Unhandled.Add(errorContainer);
}
