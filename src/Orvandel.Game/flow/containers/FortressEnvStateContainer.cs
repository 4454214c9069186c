using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>The fortress-environment simulation and the path preview, present while the player's fortress is on show.</summary>
public sealed class FortressEnvStateContainer : CategoryStateContainer<FortressEnvStateContainer>
{
    public override GameModeStateCategory ContainerCategory => GameModeStateCategory.FortressEnvSim;

    protected override StateContainerType[] BuildTypes() =>
    [
        new("ZorvClient.FortressEnvSimMode", true),
        new("ZorvClient.PathPreview", true),
    ];
}
