using System.Text.Json;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Service settings from the environment and a local JSON file. An environment variable "ORVANDEL_{key}" wins over
/// the file; the file is a flat object of key → value, by default "service-settings.json" beside the application,
/// or where the variable "ORVANDEL_SERVICE_SETTINGS" points. A missing file is normal (every value is then unset);
/// an unreadable or malformed one is reported by path and position only, never by content.
/// </summary>
public sealed class LocalServiceSettings : IServiceSettings
{
    public const string EnvironmentPrefix = "ORVANDEL_";
    public const string FileVariable = "ORVANDEL_SERVICE_SETTINGS";
    public const string DefaultFileName = "service-settings.json";

    readonly string? explicitPath;
    readonly Func<string, string?> readEnvironment;
    Dictionary<string, string> fileValues = new(StringComparer.Ordinal);

    public LocalServiceSettings(string? filePath = null, Func<string, string?>? readEnvironment = null)
    {
        explicitPath = filePath;
        this.readEnvironment = readEnvironment ?? Environment.GetEnvironmentVariable;
        Reload();
    }

    /// <summary>The file read by the last <see cref="Reload"/>.</summary>
    public string FilePath { get; private set; } = "";

    public string? GetString(string key)
    {
        var fromEnvironment = readEnvironment(EnvironmentPrefix + key);
        if (!string.IsNullOrEmpty(fromEnvironment))
            return fromEnvironment;

        return fileValues.TryGetValue(key, out var value) ? value : null;
    }

    public void Reload()
    {
        FilePath = explicitPath ?? readEnvironment(FileVariable) ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        fileValues = ReadFile(FilePath);
    }

    static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return values;

        try
        {
            using var document = OutsideText.ParseDocument(File.ReadAllBytes(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"service settings: {path} must hold one JSON object; its values are ignored");
                return values;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[member.Name] = member.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        values[member.Name] = member.Value.GetRawText();
                        break;
                    default:
                        // NOTE: the name is safe to report, the value is not.
                        Log.Error($"service settings: \"{member.Name}\" in {path} must be a string or a number; ignored");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            Log.Error($"service settings: {path} is not valid JSON (line {(e.LineNumber ?? 0) + 1}); its values are ignored");
            values.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"service settings: cannot read {path} ({e.GetType().Name}); its values are ignored");
        }

        return values;
    }
}
