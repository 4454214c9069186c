using BrenkCommon.Core;

namespace BrenkCommon.Client;

/// <summary>
/// The names of the game features the backend switched on for the player ("guilds", "kingdoms", "seasons"),
/// compared exactly. Device authentication replaces the list with each reply.
/// </summary>
public sealed class GameFeatures : IGameComponent
{
    public const string Guilds = "guilds";
    public const string Kingdoms = "kingdoms";

    List<string>? enabledFeatures;

    public static GameFeatures? Instance => LiveInstance<GameFeatures>.Current;

    /// <summary>Absent until device authentication stores a list (an empty one when its reply had none).</summary>
    public List<string>? EnabledFeatures
    {
        get => enabledFeatures;
        set => enabledFeatures = value;
    }

    public void Create() => LiveInstance<GameFeatures>.Publish(this);

    public void Destroy()
    {
        LiveInstance<GameFeatures>.Withdraw(this);
    }

    public bool IsFeatureEnabled(string feature) => enabledFeatures != null && enabledFeatures.Contains(feature);
}
