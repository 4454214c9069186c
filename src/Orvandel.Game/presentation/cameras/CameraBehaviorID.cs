namespace ZorvClient;

/// <summary>The ids the camera behaviours are kept under.</summary>
public static class CameraBehaviorID
{
    public const string Default = "Default";

    /// <summary>The fortress view's pan-and-zoom camera.</summary>
    public const string Fortress = "Fortress";

    /// <summary>The attack-planning view of a target fortress.</summary>
    public const string Strategy = "Strategy";
}
