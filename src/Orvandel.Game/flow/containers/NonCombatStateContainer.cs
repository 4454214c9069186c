using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Room selection and route display, present in every non-combat game mode.</summary>
public sealed class NonCombatStateContainer : CategoryStateContainer
{
    static NonCombatStateContainer? instance;

    public static NonCombatStateContainer? Instance => instance;

    public static void SetInstance(NonCombatStateContainer? container) => instance = container;

    public override GameModeStateCategory ContainerCategory => GameModeStateCategory.NonCombat;

    protected override StateContainerType[] BuildTypes() =>
    [
        new("ZorvClient.RoomSelectionComponent", true),
        new("ZorvClient.NavRouteRendererComponent", true),
    ];

    protected override void PublishInstance(bool live) => instance = live ? this : null;
}
