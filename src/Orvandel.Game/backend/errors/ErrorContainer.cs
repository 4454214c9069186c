using System.Text.Json.Nodes;
using BrenkCommon.Core;

namespace ZorvCore.Backend;

/// <summary>
/// One backend failure: its level ("error" or "fatal"), a message, the code text as received with its conversion
/// to <see cref="ErrorCode"/>, and the server's extra data.
/// </summary>
/// <remarks>
/// NOTE: a container made with the default constructor has <see cref="ErrorCode"/> 0, which is
/// <see cref="ErrorCode.ServerTimeout"/>; read the code only when the response says it has errors.
/// </remarks>
public class ErrorContainer : IResetReason
{
    public const string LevelError = "error";
    public const string LevelFatal = "fatal";

    string? errorCodeString;

    /// <summary>The code exactly as received; setting it also sets <see cref="ErrorCode"/>.</summary>
    public string? Code
    {
        get => errorCodeString;
        set
        {
            errorCodeString = value;
            ErrorCode = StringToErrorCodeConverter.Parse(value);
        }
    }

    public string? Level { get; set; }

    public string? Message { get; set; }

    /// <summary>The server's extra data; an empty object when a reply carried none.</summary>
    public JsonNode? Data { get; set; }

    public ErrorCode ErrorCode { get; set; }

    public bool IsFatal => string.Equals(Level, LevelFatal, StringComparison.Ordinal);

    public override string ToString() => $"{Level ?? "(no level)"} {Code ?? "(no code)"}: {Message}";

    /// <summary>Converts code text to <see cref="ErrorCode"/>.</summary>
    public static class StringToErrorCodeConverter
    {
        static readonly string[] names = Enum.GetNames<ErrorCode>();
        static readonly ErrorCode[] values = Enum.GetValues<ErrorCode>();

        /// <summary>
        /// Drops every "_" and looks for a code of that name ignoring letter case; absent, empty or unknown text
        /// (and the name "Invalid" itself) gives <see cref="ErrorCode.Invalid"/>.
        /// </summary>
        public static ErrorCode Parse(string? code)
        {
            var key = (code ?? "").Replace("_", "", StringComparison.Ordinal);
            for (var i = 0; i < names.Length; i++)
            {
                if (string.Equals(names[i], key, StringComparison.OrdinalIgnoreCase))
                    return values[i];
            }

            return ErrorCode.Invalid;
        }
    }
}
