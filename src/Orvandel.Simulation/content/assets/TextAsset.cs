using System.Text;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>A named text (or raw bytes) asset, as a bundle or the built-in content delivers it.</summary>
public sealed class TextAsset
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        Name = name;
        this.text = text;
        bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = bytes;
    }

    /// <summary>The object name under which the asset is registered.</summary>
    public string Name { get; }

    /// <summary>The content read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    public byte[] Bytes => bytes;

    public override string ToString() => Name;

    static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];

        return Encoding.UTF8.GetString(span);
    }
}
