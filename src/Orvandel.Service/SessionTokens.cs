using System.Security.Cryptography;
using System.Text;

namespace Orvandel.Service;

/// <summary>
/// Sign-in tokens as the store keeps them: only the SHA-256 of each token, so a copy of the store holds nothing
/// that signs anybody in. A token is 32 random bytes, past any search for the text behind a hash, so no salt is needed.
/// </summary>
internal static class SessionTokens
{
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>How often a session's use is written: at most once an hour, and more often for lifetimes under ten hours.</summary>
    public static TimeSpan TouchEvery(TimeSpan lifetime) => lifetime / 10 < TimeSpan.FromHours(1) ? lifetime / 10 : TimeSpan.FromHours(1);
}
