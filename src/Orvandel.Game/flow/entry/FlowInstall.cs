using ZorvCore;

namespace BrenkCommon.Core;

/// <summary>
/// Installs what the flow provides to the layers below it, which cannot name the flow's types: their hooks get the
/// flow's implementations. <c>Main.Init</c> calls it first thing; tests that run a lower layer together with the
/// flow's containers call it too.
/// </summary>
public static class FlowInstall
{
    public static void LowerLayerHooks() => FortressHooks.RecreateFortressContainer = RecreatePlayerFortressContainer;

    static void RecreatePlayerFortressContainer()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.ContainsComponent<PlayerFortressStateContainer>())
            factory.DestroyComponent<PlayerFortressStateContainer>();
        factory.CreateComponent<PlayerFortressStateContainer>();
    }
}
