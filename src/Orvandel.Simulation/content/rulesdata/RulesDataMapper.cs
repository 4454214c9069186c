using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Maps a set document onto its records. Members are matched to fields by exact name; members the record does not
/// declare are skipped with their whole value; declared fields without a member keep their empty value. A value
/// that does not fit its field (a string for a number, a fraction or JSON null for an integer) is an error.
/// Single-precision reals are read as double precision and then narrowed, as the backend reads them.
/// </summary>
public static class RulesDataMapper
{
    static JsonSerializerOptions? options;
    static int optionsImportersVersion = -1;

    /// <summary>Maps <paramref name="json"/> into a fresh <typeparamref name="TRoot"/>.</summary>
    /// <exception cref="RulesDataMappingException">The text is absent, not JSON, or a value does not fit.</exception>
    public static TRoot Map<TRoot>(string? json) where TRoot : class, new()
    {
        if (json == null)
            throw new RulesDataMappingException("the set has no text");

        try
        {
            OutsideText.Require(json);
            return JsonSerializer.Deserialize<TRoot>(json, Options)
                ?? throw new RulesDataMappingException("the document is JSON null, not an object");
        }
        catch (JsonException e)
        {
            var where = e.Path == null ? "" : $" at {e.Path}";
            var line = e.LineNumber == null ? "" : $" (line {e.LineNumber + 1})";
            throw new RulesDataMappingException($"cannot map the document{where}{line}: {FirstSentence(e.Message)}", e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new RulesDataMappingException($"cannot map the document: {e.Message}", e);
        }
    }

    /// <summary>Builds the options for the importers registered now, so mappings started next on other threads share them.</summary>
    internal static void PrepareOptions() => _ = Options;

    static JsonSerializerOptions Options
    {
        get
        {
            // NOTE: options freeze once used, so a change to the registered importers builds a new set of options.
            if (options == null || optionsImportersVersion != JsonUtilities.ImportersVersion)
            {
                var built = new JsonSerializerOptions
                {
                    IncludeFields = true,
                    PropertyNameCaseInsensitive = false,
                    ReadCommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    NumberHandling = JsonNumberHandling.Strict,
                    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
                };
                built.Converters.Add(new InvariantDateTimeConverter());
                built.Converters.Add(new NarrowedSingleConverter());
                foreach (var importer in JsonUtilities.Importers)
                    built.Converters.Add(importer);

                options = built;
                optionsImportersVersion = JsonUtilities.ImportersVersion;
            }

            return options;
        }
    }

    static string FirstSentence(string message)
    {
        // NOTE: the serializer's messages carry a long tail about the path and position, which we report ourselves.
        var cut = message.IndexOf(". Path:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>
    /// Reads a single-precision real as a double and narrows it. Reading the text straight into a single can round
    /// differently (a value just above half-way between two singles lands on the half-way double, which then rounds
    /// to even), and the simulation must see the same number the backend does.
    /// </summary>
    sealed class NarrowedSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var value))
                throw new JsonException("a real must be a number");

            var narrowed = (float)value;
            if (!float.IsFinite(narrowed))
                throw new JsonException($"{value.ToString(CultureInfo.InvariantCulture)} does not fit a single-precision real");

            return narrowed;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>Date-times are written as text and read with the invariant culture's parsing.</summary>
    sealed class InvariantDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException("a date-time must be a string");

            var text = reader.GetString()!;
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
                throw new JsonException($"'{text}' is not a date-time");

            return value;
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }
}
