namespace BrenkCommon.Core;

/// <summary>One entry of a components container's list: a full, case-sensitive class name and whether it is used.</summary>
public struct StateContainerType
{
    public StateContainerType(string name, bool enabled)
    {
        Name = name;
        Enabled = enabled;
    }

    /// <summary>Namespace and class name joined by a full stop, for example "ZorvCore.FortressGridManager".</summary>
    public string Name { get; }

    public bool Enabled { get; set; }

    public override readonly string ToString() => $"{Name} ({(Enabled ? "on" : "off")})";
}
