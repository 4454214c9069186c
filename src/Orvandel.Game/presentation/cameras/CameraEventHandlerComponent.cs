using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Turns game-mode changes into camera work. Entering the fortress view shows the fortress
/// (<see cref="FortressViewComponent"/>, made here and kept while the handler lives), switches to the fortress's
/// pan-and-zoom camera and opens dragging and zooming; leaving it clears the view and closes them again.
/// </summary>
public sealed class CameraEventHandlerComponent : IGameComponent
{
    public const string FortressStateName = "GameModeYourFortressState";

    FortressViewComponent? view;

    public static CameraEventHandlerComponent? Instance => LiveInstance<CameraEventHandlerComponent>.Current;

    public void Create()
    {
        LiveInstance<CameraEventHandlerComponent>.Publish(this);
        var factory = GameComponentFactory.Instance;
        view = factory.GetComponent<FortressViewComponent>() ?? factory.CreateComponent<FortressViewComponent>();
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(OnStateEntered);
        EventManager.Instance.AddListener<GameModeStateExitedEvent>(OnStateExited);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(OnStateEntered);
        EventManager.Instance.RemoveListener<GameModeStateExitedEvent>(OnStateExited);
        if (view != null && GameComponentFactory.Instance.IsLive(view))
            GameComponentFactory.Instance.DestroyComponent(typeof(FortressViewComponent));
        view = null;
        LiveInstance<CameraEventHandlerComponent>.Withdraw(this);
    }

    public static bool IsFortressState(object? sender) =>
        sender is GameModeStateEvent e && (e.StateType?.Name == FortressStateName || e.StateName == FortressStateName);

    void OnStateEntered(object? sender, EventArgs e)
    {
        if (IsFortressState(sender))
            view?.Show();
    }

    void OnStateExited(object? sender, EventArgs e)
    {
        if (!IsFortressState(sender))
            return;
        view?.Clear();
        CameraControllerComponent.Instance?.SetDraggingEnabled(false);
        CameraControllerComponent.Instance?.SetZoomingEnabled(false);
    }
}
