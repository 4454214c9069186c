using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.GameModes;

/// <summary>
/// Build mode: creates the build-mode components in order and turns the fortress map renderer on; on leaving turns
/// it off (when it still exists) and destroys the components in reverse order.
/// </summary>
public sealed class GameModeBuildState : IGameComponent
{
    /// <summary>The build-mode components, in creation order.</summary>
    public static readonly string[] BuildModeComponentNames =
    [
        "ZorvClient.BuildModeSerialization",
        "ZorvClient.BuildItemPlacerComponent",
        "ZorvClient.BuildModeBackground",
        "ZorvClient.BuildModeVFXManager",
    ];

    public void Create()
    {
        var factory = GameComponentFactory.Instance;
        foreach (var name in BuildModeComponentNames)
        {
            var type = ComponentTypes.Resolve(name);
            if (type == null)
                Log.Warning($"GameModeBuildState: no class {name} in this build; build mode runs without it");
            else
                factory.CreateComponent(type);
        }

        NonCombatStateHooks.ActivateFortressMapRenderer.Value();
    }

    public void Destroy()
    {
        if (NonCombatStateHooks.HasFortressMapRenderer.Value())
            NonCombatStateHooks.DeactivateFortressMapRenderer.Value();

        var factory = GameComponentFactory.Instance;
        for (var i = BuildModeComponentNames.Length - 1; i >= 0; i--)
        {
            var type = ComponentTypes.Resolve(BuildModeComponentNames[i]);
            if (type != null && factory.HasComponent(type))
                factory.DestroyComponent(type);
        }
    }
}
