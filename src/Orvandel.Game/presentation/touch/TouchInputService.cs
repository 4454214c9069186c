using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Brings the touch-gesture package up and down with the application: every start and every reset leaves the
/// package's finger lists empty and its hooks without listeners, so each subscriber subscribes in its own creation.
/// Creates the one scene object that runs the package's touch component.
/// </summary>
public sealed class TouchInputService : IGameComponent
{
    GameObject? inputControllerObject;

    public static TouchInputService? Instance => LiveInstance<TouchInputService>.Current;

    /// <summary>The object, named after the service, that carries the package's touch component; none outside Create..Destroy.</summary>
    public GameObject? InputControllerObject => inputControllerObject;

    public void Create()
    {
        LeanTouchService.CurrentInstance = null;
        LeanTouchService.MakeFingerLists();
        LeanTouchService.ClearHooks();
        if (GameEngine.Current == null)
        {
            Log.Error("touch input: no engine is running; no fingers are read");
        }
        else
        {
            inputControllerObject = new GameObject(nameof(TouchInputService));
            LeanTouchService.CurrentInstance = inputControllerObject.AddComponent<TouchGestureRunner>();
        }

        LiveInstance<TouchInputService>.Publish(this);
    }

    public void Destroy()
    {
        LeanTouchService.CurrentInstance = null;
        LeanTouchService.DropFingerLists();
        LeanTouchService.ClearHooks();
        // At once, not at the end of the frame: a service created in the same frame must not meet this one's object.
        // An object whose engine has already gone (a reset after the window closed) went with it.
        if (inputControllerObject is { IsDestroyed: false } go && ReferenceEquals(GameEngine.Current, go.Scene.Engine))
            go.DestroyNow();
        inputControllerObject = null;
        LiveInstance<TouchInputService>.Withdraw(this);
    }
}
