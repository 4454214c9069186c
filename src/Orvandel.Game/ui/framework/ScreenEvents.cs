using BrenkCommon.Core;

namespace BrenkCommon.Client.UI;

/// <summary>
/// Moments of a screen's life that the game raises and does nothing with itself, for a tool that runs the game with
/// more on top (the showcase executable's window checks): it listens here instead of the screens naming it. With no
/// listener each raise costs a null check.
/// </summary>
/// <remarks>Main thread only. <see cref="ProcessState.Reset"/> drops every listener.</remarks>
public static class ScreenEvents
{
    /// <summary>A screen or view has built its parts (a screen once per screen object, a view at each show).</summary>
    public static event Action<object>? Built;

    /// <summary>A screen shows and waits for nothing: raised each frame while that holds.</summary>
    public static event Action<object>? Settled;

    /// <summary>A screen's or view's late update: raised each frame it runs (a screen while it is not hidden).</summary>
    public static event Action<object>? Updated;

    static ScreenEvents() => ProcessState.Register(static () => Built = Settled = Updated = null);

    public static void RaiseBuilt(object screen) => Built?.Invoke(screen);

    public static void RaiseSettled(object screen) => Settled?.Invoke(screen);

    public static void RaiseUpdated(object screen) => Updated?.Invoke(screen);
}
