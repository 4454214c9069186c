using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Room selection and route display, present in every non-combat game mode.</summary>
public sealed class NonCombatStateContainer : CategoryStateContainer<NonCombatStateContainer>
{
    public override GameModeStateCategory ContainerCategory => GameModeStateCategory.NonCombat;

    protected override StateContainerType[] BuildTypes() =>
    [
        new("ZorvClient.RoomSelectionComponent", true),
        new("ZorvClient.NavRouteRendererComponent", true),
    ];
}
