using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>A vault was opened (the service's start-open reply came): the vault and the rewards it gave.</summary>
public sealed class VaultOpened : StaticBaseEvent<VaultOpened, Vault, IReadOnlyList<Reward>>
{
}

/// <summary>A vault was unlocked at once for crowns (the service accepted it): the vault and the crowns paid.</summary>
public sealed class VaultSpedUp : StaticBaseEvent<VaultSpedUp, Vault, int>
{
}

/// <summary>
/// A vault's crystal boost was bought (the complete-open reply came): the vault, the rewards it first showed, the
/// final rewards and the crystals paid.
/// </summary>
public sealed class VaultJuiced : StaticBaseEvent<VaultJuiced, Vault, IReadOnlyList<Reward>, IReadOnlyList<Reward>, int>
{
}
