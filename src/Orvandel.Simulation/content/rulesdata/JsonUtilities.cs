using System.Text.Json;
using System.Text.Json.Serialization;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Value importers of the set mapper: conversions from a JSON value to a field type that the mapper does not know
/// by itself (a colour from its hexadecimal text, for example). Numbers need no importer: a JSON number reaches
/// 64-bit fields directly, and the mapper itself narrows reals read as double precision to single-precision fields.
/// </summary>
public static class JsonUtilities
{
    static readonly List<JsonConverter> importers = [];

    internal static IReadOnlyList<JsonConverter> Importers => importers;

    /// <summary>Bumped on every change so the mapper rebuilds its options.</summary>
    internal static int ImportersVersion { get; private set; }

    /// <summary>
    /// Registers the built-in importers. Types of other layers (the interface's colour) register theirs with
    /// <see cref="RegisterStringImporter{T}"/> when they are initialized.
    /// </summary>
    public static void Init()
    {
    }

    /// <summary>Removes every importer registered here.</summary>
    public static void DeInit()
    {
        importers.Clear();
        ImportersVersion++;
    }

    /// <summary>Reads fields of type <typeparamref name="T"/> from JSON strings through <paramref name="fromText"/>.</summary>
    public static void RegisterStringImporter<T>(Func<string, T> fromText)
    {
        ArgumentNullException.ThrowIfNull(fromText);
        importers.RemoveAll(c => c.CanConvert(typeof(T)));
        importers.Add(new StringImporter<T>(fromText));
        ImportersVersion++;
    }

    sealed class StringImporter<T>(Func<string, T> fromText) : JsonConverter<T>
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return default;

            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"a {typeof(T).Name} must be a string");

            try
            {
                return fromText(reader.GetString()!);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                throw new JsonException(e.Message, e);
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value?.ToString());
    }
}
