using System.Security.Cryptography;
using System.Text;

namespace Vorbel.Server.Security;

/// <summary>Bearer tokens: 256 random bits in base64url; the database keeps only their SHA-256.</summary>
internal static class Tokens
{
    /// <summary>Longest credential looked up; anything longer is refused without touching the database.</summary>
    public const int MaxTokenLength = 128;

    public static string NewBearerToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// A fresh run identifier, unrelated to any bearer token: 32 lower-case hex digits, the first 12 the creation time in
    /// milliseconds and the other 20 random (80 bits). The time prefix keeps the unique index on run tokens appending at its
    /// end instead of touching a random page per run.
    /// </summary>
    public static string NewRunToken()
    {
        Span<byte> bytes = stackalloc byte[16];
        var ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (var i = 5; i >= 0; i--)
        {
            bytes[i] = (byte)ms;
            ms >>= 8;
        }
        RandomNumberGenerator.Fill(bytes[6..]);
        return Convert.ToHexStringLower(bytes);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
