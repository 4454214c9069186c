using BrenkCommon.Core;

namespace ZorvClient.GameModes;

/// <summary>Makes the replay manager present: created when the factory holds none, an existing one kept.</summary>
public static class ReplayManagerPresence
{
    public const string ReplayManagerClassName = "ZorvCore.ReplayManagerComponent";

    /// <summary>Creates the replay manager unless one exists; nothing in a build without it.</summary>
    public static void Ensure()
    {
        var type = ComponentTypes.Resolve(ReplayManagerClassName);
        if (type == null)
            return;

        var factory = GameComponentFactory.Instance;
        if (!factory.HasComponent(type))
            factory.CreateComponent(type);
    }
}
