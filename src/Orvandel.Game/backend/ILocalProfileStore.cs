using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>Holds the local player's current profile (the local player model implements it).</summary>
public interface ILocalProfileStore
{
    PlayerProfile? Profile { get; set; }
}

/// <summary>A plain holder, used until the local player model takes the profile over.</summary>
public sealed class LocalProfileStore : ILocalProfileStore
{
    public PlayerProfile? Profile { get; set; }
}
