using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Waits some seconds of game time, so the wait keeps pace with a battle played faster or slower; while the game is
/// paused (time scale 0) it runs on real time, so a pause does not stall it. 0 ends on the next frame.
/// </summary>
public sealed class FTUECommandWaitSeconds : FTUECommandBase
{
    float left;

    public float Seconds { get; set; }

    protected override void OnRun()
    {
        left = Seconds;
        EachFrame((scaled, unscaled) =>
        {
            left -= CameraUtilities.DeltaTimeFor(Time.TimeScale, scaled, unscaled);
            if (left <= 0f)
                Finish();
        });
    }
}

/// <summary>
/// Waits until the battle reports the turn <see cref="Count"/> turns after the one it is on when the wait begins; a
/// count of 0 ends on the next turn report. Outside a battle there is no turn to count from: logged, and it ends.
/// </summary>
public sealed class FTUECommandWaitTurns : FTUECommandBase
{
    readonly Action<int> onTurn;
    int endTurn;

    public FTUECommandWaitTurns() => onTurn = OnTurn;

    public int Count { get; set; }

    /// <summary>The running battle's turn; none outside a battle.</summary>
    public static readonly Hook<Func<int?>> CurrentTurn = new(static () => CombatSimDriver.Current?.Turn);

    protected override void OnRun()
    {
        if (CurrentTurn.Value() is not { } turn)
        {
            Log.Warning($"tutorial wait for {Count} turns: no battle is running");
            Finish();
            return;
        }

        endTurn = turn + Count;
        CombatEventsTurnUpdated.AddListener(onTurn);
    }

    protected override void OnCleanUp() => CombatEventsTurnUpdated.RemoveListener(onTurn);

    void OnTurn(int turn)
    {
        if (turn >= endTurn)
            Finish();
    }
}

/// <summary>
/// Waits for the next battle to be reported; with a result that <see cref="ConfirmCompletion"/> accepts it confirms
/// the tutorial's completion first. A battle already reported while its results show (it ended before the steps
/// ahead of this wait were done) is taken at once, so the tutorial never waits for a report that came before it.
/// </summary>
public sealed class FTUECommandWaitForCombatComplete : FTUECommandBase
{
    public enum ConfirmCompletionMode
    {
        Any = 0,
        OnWin = 1,
        OnLose = 2,
        OnTie = 3,
    }

    readonly Action<BattleComplete.EventParams> onComplete;

    public FTUECommandWaitForCombatComplete() => onComplete = OnBattleComplete;

    public int ConfirmCompletion { get; set; }

    /// <summary>The report of the battle whose results show now; none outside the attack's results or before the backend answered.</summary>
    public static readonly Hook<Func<BattleComplete.EventParams?>> AlreadyReported = new(static () =>
        GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is ZorvCore.GameModes.GameModeAttackResultsState
            ? GameComponentFactory.Instance.GetComponent<GameModes.GameModeAttackResultsState>()?.Reported
            : null);

    protected override void OnRun()
    {
        if (AlreadyReported.Value() is { } reported)
        {
            OnBattleComplete(reported);
            return;
        }

        BattleComplete.AddListener(onComplete);
    }

    protected override void OnCleanUp() => BattleComplete.RemoveListener(onComplete);

    /// <summary>Whether a result with those stars (the local player's first) confirms under the mode.</summary>
    public static bool Confirms(ConfirmCompletionMode mode, int playerStars, int opponentStars) => mode switch
    {
        ConfirmCompletionMode.Any => true,
        ConfirmCompletionMode.OnWin => playerStars > opponentStars,
        ConfirmCompletionMode.OnLose => playerStars < opponentStars,
        ConfirmCompletionMode.OnTie => playerStars == opponentStars,
        _ => false,
    };

    void OnBattleComplete(BattleComplete.EventParams battle)
    {
        if (battle.CombatResults is { } results)
        {
            var localId = LocalPlayer.Instance?.Profile?.PlayerId;
            var defending = localId != null && results.DefenderPlayerId == localId && results.AttackerPlayerId != localId;
            var (mine, theirs) = defending ? (results.DefenderStars, results.AttackerStars) : (results.AttackerStars, results.DefenderStars);
            if (Confirms((ConfirmCompletionMode)ConfirmCompletion, mine, theirs))
                FTUETutorialConfirmCompletable.SendMessage();
        }

        Finish();
    }
}

/// <summary>
/// Waits until one of the named layouts is shown: on the top of the Screen stack or in a group, active and out of
/// its transition (unless told not to wait for it). Names resolve only through the tutorial registry's layouts.
/// </summary>
public sealed class FTUECommandWaitForLayout : FTUECommandBase
{
    Type?[] layoutTypes = [];

    GameMenuLayoutCollectionID stackId;
    bool collectionNamed;

    public string[] LayoutNames { get; set; } = [];

    public bool WaitForTransition { get; set; } = true;

    /// <summary>
    /// The menu collection watched. A document that names it watches only that collection (the top of its stack,
    /// or every layout of its group with <see cref="WaitForGroupNotStack"/>); one that names none watches every
    /// shown layout.
    /// </summary>
    public GameMenuLayoutCollectionID StackID
    {
        get => stackId;
        set
        {
            stackId = value;
            collectionNamed = true;
        }
    }

    /// <summary>True: the collection is watched as a layout group; false: as a layout stack (its top layout).</summary>
    public bool WaitForGroupNotStack { get; set; }

    /// <summary>The layouts the menu shows now; tests install their own.</summary>
    public static readonly Hook<Func<IReadOnlyList<FluidLayout>>> ActiveLayouts = new(static () => GameMenu.Instance?.ActiveLayouts ?? []);

    protected override void OnRun()
    {
        layoutTypes = new Type?[LayoutNames?.Length ?? 0];
        for (var i = 0; i < layoutTypes.Length; i++)
        {
            layoutTypes[i] = FTUEElementRegistry.ResolveNamedType(LayoutNames![i]);
            if (layoutTypes[i] == null)
                Log.Warning($"tutorial wait for layout: \"{LayoutNames[i]}\" is no layout a tutorial may name");
        }

        if (IsShown())
        {
            Finish();
            return;
        }

        EachFrame((_, _) =>
        {
            if (IsShown())
                Finish();
        });
    }

    bool IsShown()
    {
        if (collectionNamed)
        {
            if (!WaitForGroupNotStack)
                return IsShown(FTUEScreenHooks.Stack.Value(stackId)?.TopLayout);
            var group = FTUEScreenHooks.Group.Value(stackId)?.Layouts ?? [];
            for (var i = 0; i < group.Count; i++)
            {
                if (IsShown(group[i]))
                    return true;
            }

            return false;
        }

        var layouts = ActiveLayouts.Value();
        for (var i = 0; i < layouts.Count; i++)
        {
            if (IsShown(layouts[i]))
                return true;
        }

        return false;
    }

    // A layout counts when its own class is listed (a derived class does not), it is active and, if asked, out of
    // its transition.
    bool IsShown(FluidLayout? layout) =>
        layout != null && !layout.IsDestroyed && Array.IndexOf(layoutTypes, layout.GetType()) >= 0 && layout.GameObject.ActiveInHierarchy
        && (!WaitForTransition || layout.IsInShownState);
}
