namespace BrenkCommon.Core;

/// <summary>
/// Asks the client for a screen-transition overlay showing a localized text; <see cref="OnComplete"/> runs once the
/// overlay covers the screen.
/// </summary>
public sealed class ClientScreenTransitionOverlayEvent : GameEvent
{
    public ClientScreenTransitionOverlayEvent()
    {
    }

    public ClientScreenTransitionOverlayEvent(Action? onComplete, string? stringToken, ScreenTransitionType transition)
    {
        OnComplete = onComplete;
        StringToken = stringToken;
        Transition = transition;
    }

    public Action? OnComplete { get; set; }

    /// <summary>String-table key of the text to show.</summary>
    public string? StringToken { get; set; }

    public ScreenTransitionType Transition { get; set; }
}
