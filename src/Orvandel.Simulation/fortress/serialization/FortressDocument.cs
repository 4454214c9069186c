using System.Text;
using System.Text.Json;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>One entry of the "Rooms" (or "AlternateRooms") array.</summary>
public readonly record struct RoomEntry(int TypeHashId, int X, int Y);

/// <summary>One entry of the "Items" array; with <see cref="HasZ"/>, X and Y are world coordinates, not a cell.</summary>
public readonly record struct ItemEntry(int TypeHashId, int BuildItemType, int X, int Y, bool HasZ);

/// <summary>
/// A fortress document read and checked for shape: a JSON object with the optional strings "title", "bgPath",
/// "bgBundle" and "grid", the required arrays "Rooms" and "Items" and the optional "AlternateRooms", each entry an
/// object of 32-bit integers. The document may come from another player, so anything else is refused with a
/// reason instead of being half read.
/// </summary>
public sealed class FortressDocument
{
    /// <summary>Largest document accepted, in UTF-8 bytes.</summary>
    public const int MaxDocumentBytes = 256 * 1024;

    /// <summary>Most entries accepted in one array.</summary>
    public const int MaxEntries = 1024;

    /// <summary>Longest text accepted for the title, scene path, bundle and grid name.</summary>
    public const int MaxTextLength = 256;

    static readonly JsonDocumentOptions options = new() { MaxDepth = 8, CommentHandling = JsonCommentHandling.Disallow };

    public string? Title { get; private init; }

    public string? BgPath { get; private init; }

    public string? BgBundle { get; private init; }

    public string? Grid { get; private init; }

    public IReadOnlyList<RoomEntry> Rooms { get; private init; } = [];

    public IReadOnlyList<ItemEntry> Items { get; private init; } = [];

    /// <summary>Null when the document has no "AlternateRooms".</summary>
    public IReadOnlyList<RoomEntry>? AlternateRooms { get; private init; }

    /// <summary>The document's text as it was read.</summary>
    public string Text { get; private init; } = "";

    /// <summary>Reads UTF-8 bytes from <paramref name="offset"/> to the end; null with the reason on failure.</summary>
    public static FortressDocument? Parse(byte[] bytes, int offset, out string error)
    {
        if (offset < 0 || offset > bytes.Length)
        {
            error = $"the fortress starts at byte {offset} of a {bytes.Length}-byte stream";
            return null;
        }

        int length = bytes.Length - offset;
        if (length > MaxDocumentBytes)
        {
            error = $"the document is larger than {MaxDocumentBytes} bytes ({length})";
            return null;
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes, offset, length);
        }
        catch (DecoderFallbackException)
        {
            error = "the document is not UTF-8 text";
            return null;
        }

        return Parse(text, out error);
    }

    /// <summary>Reads a document; null with the reason on failure.</summary>
    public static FortressDocument? Parse(string? text, out string error)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the document is empty";
            return null;
        }

        if (Encoding.UTF8.GetByteCount(text) > MaxDocumentBytes)
        {
            error = $"the document is larger than {MaxDocumentBytes} bytes";
            return null;
        }

        if (OutsideText.Problem(text) is { } problem)
        {
            error = $"the document is not valid text ({problem})";
            return null;
        }

        try
        {
            using var json = JsonDocument.Parse(text, options);
            return Read(json.RootElement, text, out error);
        }
        catch (JsonException e)
        {
            error = $"the document is not valid JSON ({e.Message})";
            return null;
        }
        catch (ArgumentException)
        {
            // A record decoded elsewhere may hold half of a surrogate pair, which has no UTF-8 form.
            error = "the document is not valid text (a broken surrogate pair)";
            return null;
        }
        catch (InvalidOperationException)
        {
            // NOTE: the parser lets an escaped half of a surrogate pair ("\ud800") through; reading that string
            // or looking up a key next to such a name fails.
            error = "the document holds a string that is not valid text (a broken surrogate pair)";
            return null;
        }
    }

    static FortressDocument? Read(JsonElement root, string text, out string error)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"the document is a JSON {root.ValueKind}, not an object";
            return null;
        }

        if (!TryText(root, "title", out var title, out error) || !TryText(root, "bgPath", out var bgPath, out error) ||
            !TryText(root, "bgBundle", out var bgBundle, out error) || !TryText(root, "grid", out var grid, out error))
            return null;

        if (!root.TryGetProperty("Rooms", out var roomsArray))
        {
            error = "the document has no \"Rooms\"";
            return null;
        }

        if (!root.TryGetProperty("Items", out var itemsArray))
        {
            error = "the document has no \"Items\"";
            return null;
        }

        var rooms = ReadRooms(roomsArray, "Rooms", out error);
        if (rooms == null)
            return null;

        var items = ReadItems(itemsArray, out error);
        if (items == null)
            return null;

        List<RoomEntry>? alternates = null;
        if (root.TryGetProperty("AlternateRooms", out var alternateArray))
        {
            alternates = ReadRooms(alternateArray, "AlternateRooms", out error);
            if (alternates == null)
                return null;
        }

        error = "";
        return new FortressDocument
        {
            Title = title,
            BgPath = bgPath,
            BgBundle = bgBundle,
            Grid = grid,
            Rooms = rooms,
            Items = items,
            AlternateRooms = alternates,
            Text = text,
        };
    }

    static bool TryText(JsonElement root, string key, out string? value, out string error)
    {
        value = null;
        error = "";
        if (!root.TryGetProperty(key, out var element))
            return true;

        if (element.ValueKind != JsonValueKind.String)
        {
            error = $"\"{key}\" is a JSON {element.ValueKind}, not a string";
            return false;
        }

        value = element.GetString()!;
        if (value.Length > MaxTextLength)
        {
            error = $"\"{key}\" is longer than {MaxTextLength} characters";
            return false;
        }

        return true;
    }

    static List<RoomEntry>? ReadRooms(JsonElement array, string key, out string error)
    {
        if (!CheckArray(array, key, out error))
            return null;

        var rooms = new List<RoomEntry>(array.GetArrayLength());
        int i = 0;
        foreach (var entry in array.EnumerateArray())
        {
            if (!CheckObject(entry, key, i, out error) ||
                !TryInt(entry, key, i, "typeHashId", out int id, out error) ||
                !TryInt(entry, key, i, "x", out int x, out error) ||
                !TryInt(entry, key, i, "y", out int y, out error))
                return null;

            rooms.Add(new RoomEntry(id, x, y));
            i++;
        }

        return rooms;
    }

    static List<ItemEntry>? ReadItems(JsonElement array, out string error)
    {
        const string key = "Items";
        if (!CheckArray(array, key, out error))
            return null;

        var items = new List<ItemEntry>(array.GetArrayLength());
        int i = 0;
        foreach (var entry in array.EnumerateArray())
        {
            if (!CheckObject(entry, key, i, out error) ||
                !TryInt(entry, key, i, "typeHashId", out int id, out error) ||
                !TryInt(entry, key, i, "buildItemType", out int kind, out error) ||
                !TryInt(entry, key, i, "x", out int x, out error) ||
                !TryInt(entry, key, i, "y", out int y, out error))
                return null;

            bool hasZ = entry.TryGetProperty("z", out _);
            if (hasZ && !TryInt(entry, key, i, "z", out _, out error))
                return null;

            items.Add(new ItemEntry(id, kind, x, y, hasZ));
            i++;
        }

        return items;
    }

    static bool CheckArray(JsonElement array, string key, out string error)
    {
        error = "";
        if (array.ValueKind != JsonValueKind.Array)
        {
            error = $"\"{key}\" is a JSON {array.ValueKind}, not an array";
            return false;
        }

        if (array.GetArrayLength() > MaxEntries)
        {
            error = $"\"{key}\" has {array.GetArrayLength()} entries; at most {MaxEntries} are accepted";
            return false;
        }

        return true;
    }

    static bool CheckObject(JsonElement entry, string key, int index, out string error)
    {
        error = "";
        if (entry.ValueKind == JsonValueKind.Object)
            return true;
        error = $"\"{key}\" entry {index} is a JSON {entry.ValueKind}, not an object";
        return false;
    }

    static bool TryInt(JsonElement entry, string key, int index, string field, out int value, out string error)
    {
        value = 0;
        error = "";
        if (!entry.TryGetProperty(field, out var element))
        {
            error = $"\"{key}\" entry {index} has no \"{field}\"";
            return false;
        }

        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out value))
        {
            error = $"\"{key}\" entry {index}: \"{field}\" is not a 32-bit integer ({(element.ValueKind == JsonValueKind.Number ? element.GetRawText() : "a JSON " + element.ValueKind)})";
            return false;
        }

        return true;
    }
}
