using System.Text;
using System.Text.Json;
using ZorvCore;

namespace Orvandel.BattleTool;

/// <summary>What a recorded battle ended with, for the checks the replay buffer cannot make itself.</summary>
public sealed record BattleEnding(int LastSimTick, string FinalDigest, CombatOutcome Outcome, int AttackerStars);

/// <summary>
/// A replay file (".replay"): the battle's plan (its seed, deck, cards and action point settings: what the backend's
/// battle record and the attacker's profile carry for a stored battle), how the recorded battle ended, and its replay
/// upload (the Base64 text of the upload, whose fortress document is the one the battle is fought in). A JSON object:
/// {"kind": "battle replay", "version": 1, "plan": {...}, "ending": {...}, "upload": "..."}.
/// </summary>
public sealed class ReplayFile
{
    public const string Kind = "battle replay";
    public const int Version = 1;

    /// <summary>A replay file is its upload (at most 16 MB of text) and a small plan.</summary>
    public const long MaxBytes = ReplayUpload.MaxTextLength + 4 * 1024 * 1024;

    public required BattlePlan Plan { get; init; }

    public BattleEnding? Ending { get; init; }

    public required string Upload { get; init; }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("kind", Kind);
            w.WriteNumber("version", Version);
            w.WritePropertyName("plan");
            Plan.Write(w);
            if (Ending is { } e)
            {
                w.WriteStartObject("ending");
                w.WriteNumber("lastSimTick", e.LastSimTick);
                w.WriteString("finalDigest", e.FinalDigest);
                w.WriteString("outcome", e.Outcome.ToString());
                w.WriteNumber("attackerStars", e.AttackerStars);
                w.WriteEndObject();
            }

            w.WriteString("upload", Upload);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Reads a replay file from disk; null with the reason when it cannot be read or is refused.</summary>
    public static ReplayFile? Load(string path, out string problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "the file does not exist";
                return null;
            }

            if (info.Length > MaxBytes)
            {
                problem = $"the file is {info.Length} bytes, more than a replay file ({MaxBytes})";
                return null;
            }

            return Parse(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the file cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Reads a replay file's text; null with the reason when it is refused.</summary>
    public static ReplayFile? Parse(string text, out string problem)
    {
        if (text.Length > MaxBytes)
        {
            problem = $"the replay file is {text.Length} characters, more than {MaxBytes}";
            return null;
        }

        JsonDocument document;
        try
        {
            document = Orvandel.Engine.OutsideText.ParseDocument(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            problem = "the replay file is not JSON: " + e.Message;
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the replay file is not a JSON object";
                return null;
            }

            if (!root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
            {
                problem = $"the file is not a replay file (its \"kind\" is not \"{Kind}\")";
                return null;
            }

            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != Version)
            {
                problem = $"the replay file's \"version\" is not {Version}";
                return null;
            }

            if (!root.TryGetProperty("plan", out var planElement))
            {
                problem = "the replay file has no \"plan\"";
                return null;
            }

            var plan = BattlePlan.FromElement(planElement, out var planProblem);
            if (plan == null)
            {
                problem = "the replay file's plan is refused: " + planProblem;
                return null;
            }

            if (!root.TryGetProperty("upload", out var upload) || upload.ValueKind != JsonValueKind.String)
            {
                problem = "the replay file has no \"upload\" text";
                return null;
            }

            BattleEnding? ending = null;
            if (root.TryGetProperty("ending", out var e))
            {
                ending = ReadEnding(e, out problem);
                if (ending == null)
                    return null;
            }

            problem = "";
            return new ReplayFile { Plan = plan, Ending = ending, Upload = upload.GetString()! };
        }
    }

    static BattleEnding? ReadEnding(JsonElement e, out string problem)
    {
        problem = "the replay file's \"ending\" must hold \"lastSimTick\", \"finalDigest\" (40 hex digits), \"outcome\" and \"attackerStars\"";
        if (e.ValueKind != JsonValueKind.Object ||
            !e.TryGetProperty("lastSimTick", out var tick) || tick.ValueKind != JsonValueKind.Number || !tick.TryGetInt32(out int lastSimTick) ||
            !e.TryGetProperty("finalDigest", out var digest) || digest.ValueKind != JsonValueKind.String || digest.GetString() is not { Length: 40 } hex ||
            !hex.All(Uri.IsHexDigit) ||
            !e.TryGetProperty("outcome", out var outcome) || outcome.ValueKind != JsonValueKind.String ||
            !Enum.TryParse<CombatOutcome>(outcome.GetString(), out var parsedOutcome) || !Enum.IsDefined(parsedOutcome) ||
            !e.TryGetProperty("attackerStars", out var stars) || stars.ValueKind != JsonValueKind.Number || !stars.TryGetInt32(out int attackerStars))
            return null;
        problem = "";
        return new BattleEnding(lastSimTick, hex.ToLowerInvariant(), parsedOutcome, attackerStars);
    }
}
