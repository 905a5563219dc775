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

    /// <summary>A fresh run identifier (128 random bits, lower-case hex); unrelated to any bearer token.</summary>
    public static string NewRunToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
