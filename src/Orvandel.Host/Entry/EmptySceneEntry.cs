using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>A scene with only a camera, shown while the game has no entry component.</summary>
public sealed class EmptySceneEntry : IGameEntry
{
    public static readonly Color BACKGROUND = new(0.08f, 0.09f, 0.12f);

    public string Name => "empty scene";

    public void Start(GameEngine engine)
    {
        var go = new GameObject("Main Camera", engine.ActiveScene) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = go.AddComponent<Camera>();
        camera.BackgroundColor = BACKGROUND;
    }
}
