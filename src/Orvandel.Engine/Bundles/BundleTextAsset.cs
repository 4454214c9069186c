using System.Text;

namespace Orvandel.Engine;

/// <summary>A text or raw-bytes asset loaded from a bundle.</summary>
public sealed class BundleTextAsset
{
    string? text;

    public BundleTextAsset(string name, byte[] bytes, bool isText)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        IsText = isText;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>True when the bundle stored it as text (UTF-8) rather than as bytes.</summary>
    public bool IsText { get; }

    /// <summary>The bytes read as UTF-8, a leading byte-order mark dropped.</summary>
    public string Text => text ??= Decode(Bytes);

    public override string ToString() => Name;

    static string Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
