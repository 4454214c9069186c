namespace BrenkCommon.Client.RulesDataSets;

/// <summary>A set document that could not be mapped onto its facade's records.</summary>
public sealed class RulesDataMappingException : Exception
{
    public RulesDataMappingException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
