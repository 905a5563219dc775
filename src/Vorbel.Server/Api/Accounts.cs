/*
 * Keeps pupil accounts in SQLite and turns a request's Authorization header into a caller. Sign-in
 * stores the hash of a new bearer token with an expiry in Unix milliseconds; Identify hashes the
 * token it receives and looks for an unexpired row with that hash. Addresses pass through
 * NormalizeEmail before they are stored or looked up, so both sides must keep using it. Reads open
 * a connection with OpenRead, while changes run as callbacks of WriteAsync inside its transaction.
 */
using System.Globalization;
using System.Net.Mail;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Vorbel.Server.Data;
using Vorbel.Server.Security;

namespace Vorbel.Server.Api;

internal sealed record UserRow(long Id, string Email, string FirstName, string LastName, string FullName);

/// <summary>
/// Guest and Refused are kept apart so that an endpoint open to guests can still turn away a bad
/// credential instead of silently treating its sender as a guest.
/// </summary>
internal enum AuthKind
{
    /// <summary>No credential: no header, "Bearer" alone or "Bearer " with nothing after it.</summary>
    Guest,

    /// <summary>A valid, unexpired token.</summary>
    User,

    /// <summary>A credential was sent but is unknown, expired, malformed or of another scheme.</summary>
    Refused,
}

/// <summary>
/// User is set exactly when Kind is User; handlers rely on this when they dereference it after
/// checking Kind.
/// </summary>
internal readonly record struct Caller(AuthKind Kind, UserRow? User);

/// <summary>
/// SignUpAsync reports the first check that fails, in the order address, password length, password
/// match, address taken.
/// </summary>
internal enum SignupOutcome
{
    Created,
    InvalidEmail,
    PasswordLength,
    PasswordMismatch,
    EmailTaken,
}

/// <summary>Pupil accounts: sign-up, sign-in, bearer tokens and presence.</summary>
internal sealed class Accounts
{
    /// <summary>
    /// The password limits count UTF-16 units, as string.Length does, and apply at sign-up; sign-in
    /// does not enforce them.
    /// </summary>
    public const int MinPassword = 4;
    public const int MaxPassword = 20;
    public const int MaxEmail = 254;

    private readonly Database _db;
    private readonly PasswordHasher _hasher;
    private readonly TimeSpan _tokenLifetime;
    private readonly TimeProvider _time;

    public Accounts(Database db, PasswordHasher hasher, TimeSpan tokenLifetime, TimeProvider time)
    {
        _db = db;
        _hasher = hasher;
        _tokenLifetime = tokenLifetime;
        _time = time;
    }

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>A plain address "local@domain": parses as a mail address, without display name, blanks or control characters.</summary>
    public static bool IsValidEmail(string email)
    {
        if (email.Length is < 3 or > MaxEmail) return false;
        foreach (var ch in email)
        {
            // Surrogates are refused too, which rules out characters beyond the basic plane, such
            // as emoji.
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || char.IsSurrogate(ch)) return false;
        }
        var at = email.LastIndexOf('@');
        if (at < 1 || at > 64 || at == email.Length - 1 || email.IndexOf('@') != at) return false;
        if (!MailAddress.TryCreate(email, out var parsed)) return false;
        // The parser accepts more than bare addresses, so its result must equal the input exactly.
        return parsed.Address == email && parsed.DisplayName.Length == 0;
    }

    public async Task<SignupOutcome> SignUpAsync(string email, string password, string passwordCheck, CancellationToken ct)
    {
        var normalized = NormalizeEmail(email);
        if (!IsValidEmail(normalized)) return SignupOutcome.InvalidEmail;
        if (password.Length is < MinPassword or > MaxPassword) return SignupOutcome.PasswordLength;
        if (!string.Equals(password, passwordCheck, StringComparison.Ordinal)) return SignupOutcome.PasswordMismatch;
        // Spares the hashing for an address already in use. It cannot settle a race between two
        // sign-ups; the insert below does that.
        if (EmailExists(normalized)) return SignupOutcome.EmailTaken;

        // Hashed before WriteAsync, so the write transaction does not stay open during the work.
        var hash = _hasher.Hash(password);
        var (first, last, full) = NamesFromEmail(normalized);
        var now = Database.FormatDate(_time.GetUtcNow().UtcDateTime);
        return await _db.WriteAsync((c, tx) =>
        {
            using var cmd = Database.Command(c,
                "INSERT INTO users(email, password_hash, first_name, last_name, full_name, created) VALUES ($e, $h, $f, $l, $full, $now) ON CONFLICT(email) DO NOTHING;", tx);
            cmd.Parameters.AddWithValue("$e", normalized);
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.Parameters.AddWithValue("$f", first);
            cmd.Parameters.AddWithValue("$l", last);
            cmd.Parameters.AddWithValue("$full", full);
            cmd.Parameters.AddWithValue("$now", now);
            // If another request took the address after the check above, the conflict clause
            // inserts nothing and the row count is 0, which becomes EmailTaken.
            return cmd.ExecuteNonQuery() == 1 ? SignupOutcome.Created : SignupOutcome.EmailTaken;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>Checks the credentials; on success stores a new token's hash and returns the token, otherwise null.</summary>
    public async Task<string?> SignInAsync(string email, string password, CancellationToken ct)
    {
        var normalized = NormalizeEmail(email);
        // The password bound is 80 characters, well above the sign-up maximum; it merely keeps
        // oversized input away from the hasher.
        if (normalized.Length > MaxEmail || password.Length > 4 * MaxPassword)
        {
            _hasher.BurnEquivalentWork("x");
            return null;
        }
        long userId;
        string stored;
        using (var c = _db.OpenRead())
        using (var cmd = Database.Command(c, "SELECT id, password_hash FROM users WHERE email = $e;"))
        {
            cmd.Parameters.AddWithValue("$e", normalized);
            using var r = cmd.ExecuteReader();
            if (!r.Read())
            {
                // An unknown address still costs hashing work and ends in the same null as a wrong
                // password, so the caller cannot tell the two apart.
                _hasher.BurnEquivalentWork(password);
                return null;
            }
            userId = r.GetInt64(0);
            stored = r.GetString(1);
        }
        if (!_hasher.Verify(password, stored, out var needsRehash)) return null;

        // The plain password is at hand here, so this is the moment to replace a hash that Verify
        // reports as outdated.
        var rehash = needsRehash ? _hasher.Hash(password) : null;
        var token = Tokens.NewBearerToken();
        var hash = Tokens.HashOf(token);
        var now = _time.GetUtcNow();
        // Removing expired tokens, adding the new one and updating the password hash share one
        // transaction. The user's unexpired tokens stay, so several sign-ins can be valid at once.
        await _db.WriteAsync((c, tx) =>
        {
            using (var del = Database.Command(c, "DELETE FROM tokens WHERE user_id = $u AND expires_ms <= $now;", tx))
            {
                del.Parameters.AddWithValue("$u", userId);
                del.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                del.ExecuteNonQuery();
            }
            using (var ins = Database.Command(c, "INSERT INTO tokens(hash, user_id, created, expires_ms) VALUES ($h, $u, $c, $exp);", tx))
            {
                ins.Parameters.AddWithValue("$h", hash);
                ins.Parameters.AddWithValue("$u", userId);
                ins.Parameters.AddWithValue("$c", Database.FormatDate(now.UtcDateTime));
                ins.Parameters.AddWithValue("$exp", (now + _tokenLifetime).ToUnixTimeMilliseconds());
                ins.ExecuteNonQuery();
            }
            if (rehash is not null)
            {
                using var up = Database.Command(c, "UPDATE users SET password_hash = $h WHERE id = $u;", tx);
                up.Parameters.AddWithValue("$h", rehash);
                up.Parameters.AddWithValue("$u", userId);
                up.ExecuteNonQuery();
            }
            return 0;
        }, ct).ConfigureAwait(false);
        // Returned after the write has completed; the table holds the hash, so the plain token
        // cannot be read back later.
        return token;
    }

    /// <summary>Who sent the request, by its Authorization header.</summary>
    public Caller Identify(HttpRequest request)
    {
        var values = request.Headers.Authorization;
        if (values.Count == 0) return new Caller(AuthKind.Guest, null);
        // With several header values there is no single credential to judge, so the request is
        // refused.
        if (values.Count > 1) return new Caller(AuthKind.Refused, null);
        var header = (values[0] ?? "").Trim();
        if (header.Length == 0 || header.Equals("Bearer", StringComparison.OrdinalIgnoreCase)) return new Caller(AuthKind.Guest, null);
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return new Caller(AuthKind.Refused, null);
        // Skips the 7 characters of "Bearer ".
        var token = header[7..].Trim();
        if (token.Length == 0) return new Caller(AuthKind.Guest, null);
        if (token.Length > Tokens.MaxTokenLength) return new Caller(AuthKind.Refused, null);

        using var c = _db.OpenRead();
        using var cmd = Database.Command(c,
            "SELECT u.id, u.email, u.first_name, u.last_name, u.full_name FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.hash = $h AND t.expires_ms > $now;");
        cmd.Parameters.AddWithValue("$h", Tokens.HashOf(token));
        // A token whose expiry equals the current millisecond no longer matches, the same boundary
        // as the clean-up in SignInAsync.
        cmd.Parameters.AddWithValue("$now", _time.GetUtcNow().ToUnixTimeMilliseconds());
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new Caller(AuthKind.Refused, null);
        return new Caller(AuthKind.User, new UserRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
    }

    public Task MarkSeenAsync(long userId, CancellationToken ct)
    {
        var now = Database.FormatDate(_time.GetUtcNow().UtcDateTime);
        return _db.WriteAsync((c, tx) =>
        {
            using var cmd = Database.Command(c, "UPDATE users SET last_seen = $now WHERE id = $u;", tx);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.Parameters.AddWithValue("$u", userId);
            return cmd.ExecuteNonQuery();
        }, ct);
    }

    /// <summary>
    /// Adds up the records of runs stored under this user. Runs without a user ID do not count, no
    /// runs gives 0, and a sum beyond the int range is capped at int.MaxValue.
    /// </summary>
    public int TotalPoints(long userId)
    {
        using var c = _db.OpenRead();
        using var cmd = Database.Command(c,
            "SELECT COALESCE(SUM(rr.points), 0) FROM runs r JOIN run_records rr ON rr.run_id = r.id WHERE r.user_id = $u;");
        cmd.Parameters.AddWithValue("$u", userId);
        return (int)Math.Min(int.MaxValue, Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    public Task<int> ExpireTokensOfAsync(string email, CancellationToken ct) =>
        _db.WriteAsync((c, tx) => ExpireTokensOf(c, tx, email), ct);

    /// <summary>
    /// Setting the expiry to 0 makes Identify refuse the tokens at once; the rows go at the user's
    /// next sign-in. The result counts the rows touched, including tokens that had already expired.
    /// Takes the caller's transaction, so it can join a larger write.
    /// </summary>
    internal static int ExpireTokensOf(SqliteConnection c, SqliteTransaction tx, string email)
    {
        using var cmd = Database.Command(c, "UPDATE tokens SET expires_ms = 0 WHERE user_id IN (SELECT id FROM users WHERE email = $e);", tx);
        cmd.Parameters.AddWithValue("$e", NormalizeEmail(email));
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Expects an address that NormalizeEmail has already treated.
    /// </summary>
    private bool EmailExists(string normalized)
    {
        using var c = _db.OpenRead();
        using var cmd = Database.Command(c, "SELECT 1 FROM users WHERE email = $e;");
        cmd.Parameters.AddWithValue("$e", normalized);
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>"kiss.anna@x.hu" gives first name "Kiss", last name "Anna", full name "Kiss Anna": the local part's pieces, capitalised.</summary>
    internal static (string First, string Last, string Full) NamesFromEmail(string email)
    {
        // The address must contain "@"; without one the range is invalid and throws.
        var local = email[..email.LastIndexOf('@')];
        var pieces = local.Split(['.', '_', '-', '+'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(p => p.Any(char.IsLetterOrDigit))
            .Select(p => char.ToUpperInvariant(p[0]) + p[1..])
            .ToArray();
        if (pieces.Length == 0) pieces = [local];
        var first = pieces[0];
        // Everything after the first piece: "kiss.anna.maria" gives "Anna Maria", and a single
        // piece gives an empty last name.
        var last = string.Join(' ', pieces.Skip(1));
        return (first, last, string.Join(' ', pieces));
    }
}
