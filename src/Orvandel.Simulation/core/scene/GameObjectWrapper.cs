using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>The one way the game destroys engine scene objects.</summary>
public static class GameObjectWrapper
{
    /// <summary>
    /// While the engine is playing, destroys the object at the end of the frame; otherwise (content tools, objects
    /// of a scene that does not run) at once. An absent or already destroyed object is ignored.
    /// </summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject == null || gameObject.IsDestroyed)
            return;

        var engine = gameObject.Scene.Engine;
        if (engine.IsStarted && !engine.HasQuit && gameObject.Scene.IsRunning)
            gameObject.Destroy();
        else
            gameObject.DestroyNow();
    }

    /// <summary>The same for one component.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;

        var scene = component.GameObject.Scene;
        if (scene.Engine.IsStarted && !scene.Engine.HasQuit && scene.IsRunning)
            component.Destroy();
        else
            component.DestroyNow();
    }
}
