using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vorbel.Server.Security;

/// <summary>
/// PBKDF2-HMAC-SHA256 password hashes, stored as "pbkdf2-sha256$ITERATIONS$SALT$HASH" (salt and hash in base64).
/// The iteration count travels with each hash, so a raised setting applies to new hashes and to rehashing at sign-in.
/// </summary>
internal sealed class PasswordHasher
{
    private const string Prefix = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>A stored value that no password matches: accounts of seeded pupils who never sign in.</summary>
    public const string LockedAccount = "!locked";

    private readonly byte[] _dummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        Iterations = iterations;
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    /// <summary>Checks a password against a stored value in time independent of where they differ.</summary>
    /// <param name="needsRehash">true when the password matched but its hash uses fewer iterations than the current setting.</param>
    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        if (!TryParse(stored, out var iterations, out var salt, out var expected))
        {
            // Same cost as a real check, so a locked or malformed account is not told apart by timing.
            BurnEquivalentWork(password);
            return false;
        }
        var actual = Derive(password, salt, iterations);
        var ok = CryptographicOperations.FixedTimeEquals(actual, expected);
        needsRehash = ok && iterations < Iterations;
        return ok;
    }

    /// <summary>Spends the time of one hash check; used for unknown e-mail addresses at sign-in.</summary>
    public void BurnEquivalentWork(string password) => _ = Derive(password, _dummySalt, Iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    private static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Prefix) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length >= 8 && hash.Length == HashBytes;
    }
}
