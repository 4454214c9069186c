using System.Text;
using System.Text.Json;
using Orvandel.Engine;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>A tutorial document that breaks the grammar, with the JSON path where it does.</summary>
public sealed class FTUEDocumentException(string path, string message) : Exception($"{path}: {message}")
{
    public string Path { get; } = path;
}

/// <summary>
/// Reads version-3 tutorial documents from their token stream. Top-level members are found by a forward search that
/// ignores nesting, so they must come in the order Version, Metadata, TriggerSet, SkipTriggerSets, Configurations,
/// Commands; trigger sets (three members) and elements (two members) are taken by position, whatever their names.
/// </summary>
public static class FTUESerializer
{
    public const int Version = 3;
    public const string NullTypeString = "<NULL>";

    static readonly JsonReaderOptions options = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };

    /// <summary>Metadata and trigger sets only; the rest of the text is not read. None when the version is not 3.</summary>
    /// <exception cref="FTUEDocumentException">The document breaks the grammar.</exception>
    public static FTUETutorial? DeserializeTutorialMetadataAndTriggers(string text, int facadeIndex, string completionKey = "") =>
        Deserialize(text, facadeIndex, completionKey, full: false);

    /// <summary>The whole document. None when the version is not 3.</summary>
    /// <exception cref="FTUEDocumentException">The document breaks the grammar or names an element class not registered.</exception>
    public static FTUETutorial? DeserializeTutorialFull(string text, int facadeIndex, string completionKey = "") =>
        Deserialize(text, facadeIndex, completionKey, full: true);

    /// <summary>
    /// The content build's check: the metadata read, then the form of every configuration and command (two members,
    /// a type name and an object) without making them, so a document may name commands the game does not build yet.
    /// Classes the registry knows are made and must be of their array's family; others are taken by their form.
    /// </summary>
    /// <returns>The problems found, each with its JSON path; empty for a sound document.</returns>
    public static List<string> Check(string text)
    {
        var problems = new List<string>();
        try
        {
            // NOTE: an unpaired surrogate would pass the token reader and throw on the first read of its string.
            OutsideText.Require(text ?? throw new FTUEDocumentException("$", "no text"));
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, options);
            if (ReadHeader(ref reader, 0, "", full: false, lenient: true) == null)
            {
                problems.Add($"$.Version: not {Version}");
                return problems;
            }

            foreach (var member in new[] { "Configurations", "Commands" })
            {
                var path = "$." + member;
                Expect(ReadUntilProperty(ref reader, member), path, "missing");
                Step(ref reader, path);
                Expect(reader.TokenType == JsonTokenType.StartArray, path, "not an array");
                var index = 0;
                Step(ref reader, path);
                while (reader.TokenType == JsonTokenType.StartObject)
                {
                    CheckElementForm(ref reader, $"{path}[{index++}]", member == "Commands" ? typeof(IFTUETutorialElementCommand) : typeof(IFTUETutorialElementConfiguration));
                }
                Expect(reader.TokenType == JsonTokenType.EndArray, path, "an entry that is not an object");
            }
        }
        catch (FTUEDocumentException e)
        {
            problems.Add(e.Message);
        }
        catch (JsonException e)
        {
            problems.Add($"$: not JSON ({e.Message})");
        }
        return problems;
    }

    static FTUETutorial? Deserialize(string text, int facadeIndex, string completionKey, bool full)
    {
        try
        {
            OutsideText.Require(text ?? throw new FTUEDocumentException("$", "no text"));
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, options);
            return ReadHeader(ref reader, facadeIndex, completionKey, full, lenient: false);
        }
        catch (JsonException e)
        {
            throw new FTUEDocumentException("$", $"not JSON ({e.Message})");
        }
    }

    static FTUETutorial? ReadHeader(ref Utf8JsonReader reader, int facadeIndex, string completionKey, bool full, bool lenient)
    {
        Expect(ReadUntilProperty(ref reader, "Version"), "$.Version", "missing");
        Step(ref reader, "$.Version");
        Expect(reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out _), "$.Version", "not an integer");
        if (reader.GetInt32() != Version)
            return null;

        Expect(ReadUntilProperty(ref reader, "Metadata"), "$.Metadata", "missing");
        Step(ref reader, "$.Metadata");
        var metadata = ReadObject<FTUETutorialElementMetadata>(ref reader, "$.Metadata");
        metadata.FacadeIndex = facadeIndex;
        metadata.CompletionKey = completionKey ?? "";
        var tutorial = new FTUETutorial(metadata);

        Expect(ReadUntilProperty(ref reader, "TriggerSet"), "$.TriggerSet", "missing");
        Step(ref reader, "$.TriggerSet");
        Expect(reader.TokenType == JsonTokenType.StartObject, "$.TriggerSet", "not an object");
        tutorial.TriggerSet = ReadTriggerSet(ref reader, "$.TriggerSet", lenient);

        Expect(ReadUntilProperty(ref reader, "SkipTriggerSets"), "$.SkipTriggerSets", "missing");
        Step(ref reader, "$.SkipTriggerSets");
        tutorial.SkipTriggerSets = [.. ReadArray(ref reader, "$.SkipTriggerSets", (ref Utf8JsonReader r, string p) => ReadTriggerSet(ref r, p, lenient))];

        if (!full)
            return tutorial;

        Expect(ReadUntilProperty(ref reader, "Configurations"), "$.Configurations", "missing");
        Step(ref reader, "$.Configurations");
        tutorial.Configurations = ReadGenericArray<IFTUETutorialElementConfiguration>(ref reader, "$.Configurations", false);
        Expect(ReadUntilProperty(ref reader, "Commands"), "$.Commands", "missing");
        Step(ref reader, "$.Commands");
        tutorial.Commands = ReadGenericArray<IFTUETutorialElementCommand>(ref reader, "$.Commands", false);
        return tutorial;
    }

    /// <summary>Moves forward, from the current token on, to the first property of that name at any depth.</summary>
    public static bool ReadUntilProperty(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals(name))
            return true;
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals(name))
                return true;
        return false;
    }

    delegate T EntryReader<T>(ref Utf8JsonReader reader, string path);

    static FTUETutorialElementTriggerSet ReadTriggerSet(ref Utf8JsonReader reader, string path, bool lenient)
    {
        var set = new FTUETutorialElementTriggerSet();
        StepOverName(ref reader, path, "three members");
        Expect(reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out _), path + "[0]", "the priority is not an integer");
        set.Priority = reader.GetInt32();
        StepOverName(ref reader, path, "three members");
        set.Triggers = ReadGenericArray<IFTUETutorialElementTrigger>(ref reader, path + "[1]", lenient);
        StepOverName(ref reader, path, "three members");
        set.Conditionals = ReadGenericArray<IFTUETutorialElementConditional>(ref reader, path + "[2]", lenient);
        Step(ref reader, path);
        Expect(reader.TokenType == JsonTokenType.EndObject, path, "a trigger set has other than three members");
        Step(ref reader, path);
        return set;
    }

    static List<T> ReadArray<T>(ref Utf8JsonReader reader, string path, EntryReader<T?> readEntry) where T : class
    {
        Expect(reader.TokenType == JsonTokenType.StartArray, path, "not an array");
        var list = new List<T>();
        Step(ref reader, path);
        while (reader.TokenType == JsonTokenType.StartObject)
        {
            var entry = readEntry(ref reader, $"{path}[{list.Count}]");
            if (entry != null)
                list.Add(entry);
        }
        Expect(reader.TokenType == JsonTokenType.EndArray, path, "an entry that is not an object");
        return list;
    }

    static T[] ReadGenericArray<T>(ref Utf8JsonReader reader, string path, bool lenient) where T : class
    {
        // The reader is left on the array's end.
        return [.. ReadArray(ref reader, path, (ref Utf8JsonReader r, string p) => ReadGenericObject<T>(ref r, p, lenient))];
    }

    static T? ReadGenericObject<T>(ref Utf8JsonReader reader, string path, bool lenient) where T : class
    {
        StepOverName(ref reader, path, "two members");
        Expect(reader.TokenType == JsonTokenType.String, path, "the type name is not text");
        var name = reader.GetString()!;
        StepOverName(ref reader, path, "two members");
        Expect(reader.TokenType == JsonTokenType.StartObject, path, "the properties are not an object");
        T? element = null;
        if (name == NullTypeString || (lenient && !FTUEElementRegistry.TryGet(name, out _)))
        {
            // A form-only check takes a class it does not know by its form alone.
            reader.Skip();
        }
        else
        {
            if (!FTUEElementRegistry.TryGet(name, out var entry))
                throw new FTUEDocumentException(path, $"\"{name}\" is not an element class");
            if (!typeof(T).IsAssignableFrom(entry.Type))
                throw new FTUEDocumentException(path, $"\"{name}\" is not a {typeof(T).Name}");
            using var document = JsonDocument.ParseValue(ref reader);
            try
            {
                element = (T)entry.Read(document.RootElement);
            }
            catch (Exception e) when (e is not FTUEDocumentException)
            {
                throw new FTUEDocumentException(path, $"\"{name}\": {e.Message}");
            }
        }
        Step(ref reader, path);
        Expect(reader.TokenType == JsonTokenType.EndObject, path, "an element has other than two members");
        Step(ref reader, path);
        return element;
    }

    static void CheckElementForm(ref Utf8JsonReader reader, string path, Type family)
    {
        StepOverName(ref reader, path, "two members");
        Expect(reader.TokenType == JsonTokenType.String, path, "the type name is not text");
        var name = reader.GetString()!;
        StepOverName(ref reader, path, "two members");
        Expect(reader.TokenType == JsonTokenType.StartObject, path, "the properties are not an object");
        if (name != NullTypeString && FTUEElementRegistry.TryGet(name, out var entry))
        {
            if (!family.IsAssignableFrom(entry.Type))
                throw new FTUEDocumentException(path, $"\"{name}\" is not a {family.Name}");
            using var document = JsonDocument.ParseValue(ref reader);
            try
            {
                entry.Read(document.RootElement);
            }
            catch (Exception e)
            {
                throw new FTUEDocumentException(path, $"\"{name}\": {e.Message}");
            }
        }
        else
        {
            reader.Skip();
        }
        Step(ref reader, path);
        Expect(reader.TokenType == JsonTokenType.EndObject, path, "an element has other than two members");
        Step(ref reader, path);
    }

    static T ReadObject<T>(ref Utf8JsonReader reader, string path) where T : class, new()
    {
        Expect(reader.TokenType == JsonTokenType.StartObject, path, "not an object");
        using var document = JsonDocument.ParseValue(ref reader);
        try
        {
            return ZorvCore.Backend.Model.RecordMapper.Read<T>(document.RootElement, ZorvCore.Backend.Model.RecordKeyMode.ExactName);
        }
        catch (Exception e)
        {
            throw new FTUEDocumentException(path, e.Message);
        }
    }

    /// <summary>Steps past a member's name onto its value; the name itself is not examined.</summary>
    static void StepOverName(ref Utf8JsonReader reader, string path, string shape)
    {
        Step(ref reader, path);
        Expect(reader.TokenType == JsonTokenType.PropertyName, path, $"not an object of {shape}");
        Step(ref reader, path);
    }

    static void Step(ref Utf8JsonReader reader, string path)
    {
        if (!reader.Read())
            throw new FTUEDocumentException(path, "the document ends early");
    }

    static void Expect(bool condition, string path, string message)
    {
        if (!condition)
            throw new FTUEDocumentException(path, message);
    }
}
