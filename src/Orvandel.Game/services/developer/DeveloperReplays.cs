using System.Text.Json;
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;

namespace BrenkCommon.Client;

/// <summary>
/// The developer menu's replay files: each names one battle the game service keeps, as a small JSON document
/// {"format": "orvandel-battle-replay", "version": 1, "battleId": "..."}. A developer run writes one into the
/// user-data folder "replays" for every attack it reports; picking one in the menu watches that battle in the
/// running game, the way the battle log does, and comes back to the fortress. A file that is not such a document,
/// or names no battle, is refused with its reason and nothing else happens.
/// </summary>
public static class DeveloperReplays
{
    public const string Format = "orvandel-battle-replay";
    public const int Version = 1;
    public const string Suffix = ".battle.json";

    /// <summary>Larger files are refused unread.</summary>
    public const long MaxFileBytes = 16 * 1024;

    /// <summary>The longest battle id a file may name.</summary>
    public const int MaxIdLength = 128;

    /// <summary>Whether <paramref name="id"/> can name a battle and a file: letters, digits, '-' and '_' only.</summary>
    public static bool IsSafeId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The document naming <paramref name="battleId"/>.</summary>
    public static string Document(string battleId) =>
        new JsonObject { ["format"] = Format, ["version"] = Version, ["battleId"] = battleId }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Writes the file of <paramref name="battleId"/> into <paramref name="folder"/>; its path, or null with the reason.</summary>
    public static string? Write(string folder, string? battleId, out string problem)
    {
        if (!IsSafeId(battleId))
        {
            problem = "the battle id is empty, too long or holds other characters than letters, digits, '-' and '_'";
            return null;
        }

        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, battleId + Suffix);
            File.WriteAllText(path, Document(battleId!));
            problem = "";
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The battle id a replay document names; null with the reason when it names none.</summary>
    public static string? Read(string text, out string problem)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return null;
        }

        if (root is not JsonObject document)
        {
            problem = "it is not a JSON object";
            return null;
        }

        var format = document["format"] is JsonValue f && f.TryGetValue<string>(out var s) ? s : null;
        if (format != Format)
        {
            problem = format == ReplayRun.Format
                ? "it is a replay run; start the game with --replay to watch it"
                : $"its \"format\" is not \"{Format}\"";
            return null;
        }

        if (document["version"] is not JsonValue v || !v.TryGetValue<int>(out var version) || version != Version)
        {
            problem = $"its \"version\" is not {Version}";
            return null;
        }

        var id = document["battleId"] is JsonValue b && b.TryGetValue<string>(out var text2) ? text2 : null;
        if (!IsSafeId(id))
        {
            problem = "its \"battleId\" is missing, too long or holds other characters than letters, digits, '-' and '_'";
            return null;
        }

        problem = "";
        return id;
    }

    /// <summary>The battle id of the file at <paramref name="path"/>; null with the reason when it cannot be read or names none.</summary>
    public static string? ReadFile(string path, out string problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                problem = $"it is larger than {MaxFileBytes} bytes";
                return null;
            }

            return Read(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Watches the battle the file names in the running game: the replay manager fetches it from the service and
    /// plays it, and the replay's end leads back to the fortress. False, with the reason logged, when the file is
    /// refused or the game cannot watch a replay now.
    /// </summary>
    public static bool Play(string path)
    {
        var id = ReadFile(path, out var problem);
        if (id == null)
        {
            Log.Error($"developer menu: the replay {path} is refused: {problem}");
            return false;
        }

        ReplayManagerPresence.Ensure();
        if (ReplayManagerComponent.Instance is not { } manager)
        {
            Log.Error("developer menu: the game has no replay manager; the replay is not played");
            return false;
        }

        Log.Info($"developer menu: watching battle {id} from {path}");
        manager.DestinationState = ReplayFlowDestination.None;
        manager.DownloadAndDeserialize(id);
        return true;
    }
}
