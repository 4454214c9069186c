using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Pushes a layout on one of the menu's stacks, or pops it when it is that stack's top; completes at once. Only the
/// layouts tutorials may name are pushed.
/// </summary>
public sealed class FTUECommandPushPopLayout : FTUECommandBase
{
    public enum ActionType
    {
        Push = 0,
        Pop = 1,
    }

    /// <summary>Pushes or pops the layout of a type on a stack; the default is the game menu's.</summary>
    public static readonly Hook<Action<Type, GameMenuLayoutCollectionID, bool>> Apply = new(static (type, stackId, push) =>
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(stackId);
        var layout = menu.GetLayoutByName<FluidLayout>(type.Name);
        if (push)
            stack.PushLayout(layout, true, true);
        else if (ReferenceEquals(stack.TopLayout, layout))
            stack.PopLayout(true, true);
    });

    public string? LayoutName { get; set; }

    public int StackID { get; set; }

    public int Action { get; set; }

    public bool WaitForTransition { get; set; }

    /// <summary>The layout type the last run resolved; none when the name was not a layout tutorials may name.</summary>
    public Type? LayoutType { get; private set; }

    protected override void OnRun()
    {
        LayoutType = FTUEElementRegistry.ResolveNamedType(LayoutName);
        if (LayoutType == null || !typeof(FluidLayout).IsAssignableFrom(LayoutType))
        {
            Log.Error($"tutorial layout: \"{LayoutName}\" is no layout a tutorial may name; the step goes on without it");
            LayoutType = null;
        }
        else if (StackID is < 0 or > (int)GameMenuLayoutCollectionID.Misc)
        {
            Log.Error($"tutorial layout: no layout stack {StackID}; the step goes on without it");
        }
        else
        {
            try
            {
                Apply.Value(LayoutType, (GameMenuLayoutCollectionID)StackID, Action == (int)ActionType.Push);
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
            {
                Log.Error($"tutorial layout: {LayoutType.Name} could not be shown on stack {StackID} ({e.Message}); the step goes on without it");
            }
        }

        Finish();
    }
}

/// <summary>
/// Shows the letterbox bars (over the top screen, or in the Misc group) or takes them away; completes at once. However
/// often it is shown, a skip takes it away once.
/// </summary>
public sealed class FTUECommandSetLetterboxed : FTUECommandBase
{
    static bool hasDanglingCleanupAction;

    static FTUECommandSetLetterboxed() => ProcessState.Register(static () => hasDanglingCleanupAction = false);

    /// <summary>Shows the letterbox, on the Screen stack when asked; the default is the game menu's.</summary>
    public static readonly Hook<Action<bool>> Open = new(static onScreenStack => GameMenu.Instance?.OpenLetterboxWidget(onScreenStack));

    /// <summary>Takes the letterbox away; the default is the game menu's.</summary>
    public static readonly Hook<Action> Close = new(static () => GameMenu.Instance?.CloseLetterboxWidget());

    // The skip's clean-up: once it has run, the next letterbox must register its own again.
    static readonly Action close = static () =>
    {
        hasDanglingCleanupAction = false;
        Close.Value();
    };

    public bool Enabled { get; set; }

    public bool HideTopScreen { get; set; }

    protected override void OnRun()
    {
        if (Enabled)
        {
            Open.Value(HideTopScreen);
            if (!hasDanglingCleanupAction)
            {
                hasDanglingCleanupAction = true;
                FTUETutorialRegisterSkipCleanupAction.SendMessage(close);
            }
        }
        else
        {
            hasDanglingCleanupAction = false;
            FTUETutorialUnregisterSkipCleanupAction.SendMessage(close);
            Close.Value();
        }

        Finish();
    }
}

/// <summary>Asks the game-mode state machine for a state unless it is in it already; completes at once, without waiting.</summary>
public sealed class FTUECommandSetState : FTUECommandBase
{
    /// <summary>Asks for the next game-mode state; the default is the game's state machine.</summary>
    public static readonly Hook<Action<Type>> RequestState = new(static type => BrenkCommon.Core.GameModeStateMachineContainer.SetNextState(type));

    public string? StateName { get; set; }

    protected override void OnRun()
    {
        var type = FTUEElementRegistry.ResolveNamedType(StateName);
        if (type == null || !typeof(GameModeBaseState).IsAssignableFrom(type))
            Log.Error($"tutorial state: \"{StateName}\" is no game-mode state a tutorial may name; the step goes on without it");
        else if (!FTUEHooks.IsInState.Value(type))
            RequestState.Value(type);
        Finish();
    }
}

/// <summary>Runs one of the configured time-step curves on the game's time scale for a while; completes at once.</summary>
public sealed class FTUECommandModifyTimeScale : FTUECommandBase
{
    /// <summary>Starts a time-step curve by id for some seconds; false when there is no such curve or no clock.</summary>
    public static readonly Hook<Func<string, float, bool>> AddCurve = new(static (id, seconds) =>
        TimeManagerComponent.Instance?.AddCurveManipulator(id, seconds) != null);

    public string? Id { get; set; }

    public float Time { get; set; }

    protected override void OnRun()
    {
        if (string.IsNullOrEmpty(Id) || !AddCurve.Value(Id, Time))
            Log.Error($"tutorial time scale: no time-step curve \"{Id}\"; the step goes on without it");
        Finish();
    }
}
