using BrenkCommon.Client;
using BrenkCommon.Core;

namespace ZorvClient.GameModes;

/// <summary>
/// Covers the screen at once: answers every screen-transition overlay request by running its completion straight
/// away, and, while no scene manager lives, every scene request too. For runs without the interface (headless
/// battles, tests), whose battle entries and exits would otherwise wait for an overlay nobody draws or a scene
/// nobody loads. Installed until <see cref="Uninstall"/> or the next event-manager reset.
/// </summary>
public static class TransitionOverlayStandIn
{
    public static void Install()
    {
        Uninstall();
        EventManager.Instance.AddListener<ClientScreenTransitionOverlayEvent>(OnOverlay);
        EventManager.Instance.AddListener<SceneLoaderEvent>(OnSceneRequest);
    }

    public static void Uninstall()
    {
        EventManager.Instance.RemoveListener<ClientScreenTransitionOverlayEvent>(OnOverlay);
        EventManager.Instance.RemoveListener<SceneLoaderEvent>(OnSceneRequest);
    }

    static void OnOverlay(object? sender, EventArgs args) => (sender as ClientScreenTransitionOverlayEvent)?.OnComplete?.Invoke();

    static void OnSceneRequest(object? sender, EventArgs args)
    {
        if (SceneManagerComponent.Instance == null)
            (sender as SceneLoaderEvent)?.OnComplete?.Invoke();
    }
}
