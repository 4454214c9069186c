using BrenkCommon.Core;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Sent when the local player's organised card lists have been rebuilt.</summary>
public sealed class CardsOrganized : StaticBaseEvent<CardsOrganized>
{
}
