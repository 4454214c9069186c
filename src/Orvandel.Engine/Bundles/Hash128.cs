using System.Globalization;
using System.Security.Cryptography;

namespace Orvandel.Engine;

/// <summary>
/// The 128-bit content hash of a bundle: the bundle cache keeps one copy per name and hash. All zero means "no
/// hash": such a download is never cached.
/// </summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static readonly Hash128 Zero = default;

    /// <summary>True unless every bit is zero.</summary>
    public bool IsValid => High != 0 || Low != 0;

    /// <summary>The first 128 bits of the SHA-256 of <paramref name="data"/>.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return new Hash128(ReadBigEndian(digest[..8]), ReadBigEndian(digest[8..16]));
    }

    /// <summary>Reads the 32 hexadecimal digits written by <see cref="ToString"/>; false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = Zero;
        if (text == null || text.Length != 32)
            return false;

        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high) ||
            !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return false;

        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);

    static ulong ReadBigEndian(ReadOnlySpan<byte> bytes)
    {
        ulong value = 0;
        foreach (var b in bytes)
            value = (value << 8) | b;
        return value;
    }
}
