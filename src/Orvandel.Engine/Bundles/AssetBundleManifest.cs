using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>
/// The platform manifest: every bundle built for one platform and variant, in build order, with its content hash,
/// CRC-32 and size. It travels as the asset <see cref="AssetName"/> of the platform manifest bundle.
/// JSON: <c>{"bundles":[{"name":"rules.linuxhd","hash":"…32 hex…","crc":123,"size":4567},…]}</c>.
/// </summary>
public sealed class AssetBundleManifest
{
    /// <summary>The name of the manifest asset inside the platform manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    public sealed record Entry(string Name, Hash128 Hash, uint Crc, long Size);

    readonly List<Entry> entries;
    readonly Dictionary<string, Entry> byName;

    public AssetBundleManifest(IEnumerable<Entry> entries)
    {
        this.entries = entries.ToList();
        byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var entry in this.entries)
            byName.TryAdd(entry.Name, entry);
    }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Every bundle name, in build order.</summary>
    public string[] GetAllAssetBundles() => entries.Select(e => e.Name).ToArray();

    /// <summary>The bundle's content hash; all zero for a name the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string name) => byName.TryGetValue(name, out var entry) ? entry.Hash : Hash128.Zero;

    public Entry? Find(string name) => byName.GetValueOrDefault(name);

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("bundles");
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("name", entry.Name);
                writer.WriteString("hash", entry.Hash.ToString());
                writer.WriteNumber("crc", entry.Crc);
                writer.WriteNumber("size", entry.Size);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads the JSON form; null with a reason when it is not a well-formed manifest.</summary>
    public static AssetBundleManifest? Parse(string json, out string error)
    {
        error = "";
        try
        {
            using var document = OutsideText.ParseDocument(json);
            if (!document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                error = "no \"bundles\" array";
                return null;
            }

            var list = new List<Entry>();
            foreach (var item in bundles.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object ||
                    !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String ||
                    !item.TryGetProperty("hash", out var hash) || !Hash128.TryParse(hash.GetString(), out var parsedHash) ||
                    !item.TryGetProperty("crc", out var crc) || !crc.TryGetUInt32(out var parsedCrc) ||
                    !item.TryGetProperty("size", out var size) || !size.TryGetInt64(out var parsedSize) || parsedSize < 0)
                {
                    error = $"bundle entry {list.Count} is malformed";
                    return null;
                }

                list.Add(new Entry(name.GetString()!, parsedHash, parsedCrc, parsedSize));
            }

            return new AssetBundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }
}
