using BrenkCommon.Core;

namespace ZorvClient.GameModes;

/// <summary>
/// Covers the screen at once: answers every screen-transition overlay request by running its completion straight
/// away. For runs without the interface (headless battles, tests), whose battle entries and exits would otherwise
/// wait for an overlay nobody draws. Installed until <see cref="Uninstall"/> or the next event-manager reset.
/// </summary>
public static class TransitionOverlayStandIn
{
    public static void Install()
    {
        Uninstall();
        EventManager.Instance.AddListener<ClientScreenTransitionOverlayEvent>(OnOverlay);
    }

    public static void Uninstall() => EventManager.Instance.RemoveListener<ClientScreenTransitionOverlayEvent>(OnOverlay);

    static void OnOverlay(object? sender, EventArgs args) => (sender as ClientScreenTransitionOverlayEvent)?.OnComplete?.Invoke();
}
