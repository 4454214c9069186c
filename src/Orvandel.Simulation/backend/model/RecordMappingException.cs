namespace ZorvCore.Backend.Model;

/// <summary>A JSON value that a record member cannot take; <see cref="Path"/> says where.</summary>
public sealed class RecordMappingException : Exception
{
    public RecordMappingException(string path, string reason, Exception? inner = null)
        : base($"{reason} at {path}", inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>Where the failing value sits, e.g. "$.playerCards[2].level".</summary>
    public string Path { get; }

    public string Reason { get; }
}
