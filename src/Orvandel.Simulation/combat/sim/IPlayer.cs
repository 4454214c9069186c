using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>A side of a battle as the battle sees it: the player's profile.</summary>
public interface IPlayer
{
    PlayerProfile? Profile { get; set; }
}
