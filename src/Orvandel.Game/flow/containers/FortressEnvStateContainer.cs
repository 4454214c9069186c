using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>The fortress-environment simulation and the path preview, present while the player's fortress is on show.</summary>
public sealed class FortressEnvStateContainer : CategoryStateContainer
{
    static FortressEnvStateContainer? instance;

    public static FortressEnvStateContainer? Instance => instance;

    public static void SetInstance(FortressEnvStateContainer? container) => instance = container;

    public override GameModeStateCategory ContainerCategory => GameModeStateCategory.FortressEnvSim;

    protected override StateContainerType[] BuildTypes() =>
    [
        new("ZorvClient.FortressEnvSimMode", true),
        new("ZorvClient.PathPreview", true),
    ];

    protected override void PublishInstance(bool live) => instance = live ? this : null;
}
