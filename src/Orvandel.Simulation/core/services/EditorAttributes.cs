namespace BrenkCommon.Client;

/// <summary>Marks an authored field as shown read-only in content tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}

/// <summary>Marks an authored enumeration field as edited as a set of flags; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumFlagsAttribute : Attribute
{
}
