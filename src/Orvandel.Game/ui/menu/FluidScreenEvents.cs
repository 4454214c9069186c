using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// Asks the game-mode machine for the state named <see cref="TargetGameStateName"/> (its full type name) unless it is
/// in it already; then the message. The name is looked up among the machine's own states only, so content can name
/// nothing else.
/// </summary>
public sealed class FluidSetGameStateEvent : FluidEvent
{
    public string TargetGameStateName { get; set; } = string.Empty;

    /// <summary>The state type of that full name among the machine's states; none for any other name.</summary>
    public static Type? Resolve(string name, IReadOnlyList<Type> states)
    {
        foreach (var type in states)
        {
            if (type.FullName == name)
                return type;
        }

        return null;
    }

    public override void Execute()
    {
        var machine = GameModeStateMachineContainer.Instance?.StateMachine;
        if (machine != null)
        {
            if (Resolve(TargetGameStateName, machine.Definitions) is not { } state)
                Log.Warning($"interface event: \"{TargetGameStateName}\" is not a game-mode state; nothing requested");
            else if (machine.CurrentState?.GetType() != state)
                GameModeStateMachineContainer.SetNextState(state);
        }

        SendDirectedMessage();
    }
}

/// <summary>Pushes the layout named <see cref="TargetLayoutName"/> on the Screen stack unless it is the top; then the message to it.</summary>
public sealed class FluidPushScreenEvent : FluidEvent
{
    public string TargetLayoutName { get; set; } = string.Empty;

    public bool ShowLayout { get; set; } = true;

    public bool HideLayout { get; set; } = true;

    public override void Execute()
    {
        if (GameMenu.Instance is not { } menu || !menu.Registry.Contains(TargetLayoutName))
        {
            Log.Warning($"interface event: no screen \"{TargetLayoutName}\" to push");
            return;
        }

        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        var layout = menu.GetLayoutByName<FluidLayout>(TargetLayoutName);
        if (!ReferenceEquals(stack.TopLayout, layout))
            stack.PushLayout(layout, ShowLayout, HideLayout);
        SendDirectedMessage(layout.GameObject);
    }
}

/// <summary>Pops the Screen stack (to the layout named <see cref="TargetLayoutName"/> with <see cref="PopUntil"/>); then the message to the top.</summary>
public sealed class FluidPopScreenEvent : FluidEvent
{
    public string TargetLayoutName { get; set; } = string.Empty;

    public bool ShowLayout { get; set; } = true;

    public bool HideLayout { get; set; } = true;

    public bool PopUntil { get; set; }

    public override void Execute()
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (PopUntil)
        {
            if (menu.Registry.Contains(TargetLayoutName))
                stack.PopLayoutsUntil(menu.GetLayoutByName<FluidLayout>(TargetLayoutName), ShowLayout, HideLayout);
            else
                Log.Warning($"interface event: no screen \"{TargetLayoutName}\" to pop to");
        }
        else
        {
            stack.PopLayout(ShowLayout, HideLayout);
        }

        if (stack.TopLayout is { } top)
            SendDirectedMessage(top.GameObject);
    }
}
