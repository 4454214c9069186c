using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>The scene-object destroy helper under the name the interface screens use; see <see cref="GameObjectWrapper"/>.</summary>
public static class EngineObjectWrapper
{
    public static void Destroy(GameObject? gameObject) => GameObjectWrapper.Destroy(gameObject);

    public static void Destroy(Component? component) => GameObjectWrapper.Destroy(component);
}
