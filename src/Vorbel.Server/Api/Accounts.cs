using System.Net.Mail;
using Microsoft.AspNetCore.Http;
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

    private readonly IStore _store;
    private readonly HashingQueue _hashing;
    private readonly TimeSpan _tokenLifetime;
    private readonly TimeProvider _time;

    public Accounts(IStore store, HashingQueue hashing, TimeSpan tokenLifetime, TimeProvider time)
    {
        _store = store;
        _hashing = hashing;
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
        if (await _store.EmailExistsAsync(normalized, ct).ConfigureAwait(false)) return SignupOutcome.EmailTaken;

        var hash = await _hashing.HashAsync(password, ct).ConfigureAwait(false);
        var (first, last, full) = NamesFromEmail(normalized);
        var now = Database.FormatDate(_time.GetUtcNow().UtcDateTime);
        var created = await _store.InsertUserAsync(new NewUser(normalized, hash, first, last, full, now), ct).ConfigureAwait(false);
        return created ? SignupOutcome.Created : SignupOutcome.EmailTaken;
    }

    /// <summary>Checks the credentials; on success stores a new token's hash and returns the token, otherwise null.</summary>
    public async Task<string?> SignInAsync(string email, string password, CancellationToken ct)
    {
        var normalized = NormalizeEmail(email);
        if (normalized.Length > MaxEmail || password.Length > 4 * MaxPassword)
        {
            await _hashing.BurnEquivalentWorkAsync("x", ct).ConfigureAwait(false);
            return null;
        }
        var login = await _store.FindLoginAsync(normalized, ct).ConfigureAwait(false);
        if (login is null)
        {
            await _hashing.BurnEquivalentWorkAsync(password, ct).ConfigureAwait(false);
            return null;
        }
        var (ok, rehash) = await _hashing.VerifyAsync(password, login.PasswordHash, ct).ConfigureAwait(false);
        if (!ok) return null;

        var token = Tokens.NewBearerToken();
        var now = _time.GetUtcNow();
        await _store.StoreTokenAsync(new NewToken(Tokens.HashOf(token), login.UserId, Database.FormatDate(now.UtcDateTime),
            (now + _tokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), rehash), ct).ConfigureAwait(false);
        return token;
    }

    /// <summary>Who sent the request, by its Authorization header.</summary>
    public async Task<Caller> IdentifyAsync(HttpRequest request)
    {
        var kind = ReadCredential(request, out var token);
        if (kind != AuthKind.User) return new Caller(kind, null);
        var user = await _store.FindByTokenAsync(Tokens.HashOf(token), _time.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted).ConfigureAwait(false);
        return user is null ? new Caller(AuthKind.Refused, null) : new Caller(AuthKind.User, user);
    }

    /// <summary>A request without a credential: no Authorization header, "Bearer" alone or "Bearer " with nothing after it.</summary>
    public static bool IsGuest(HttpRequest request) => ReadCredential(request, out _) == AuthKind.Guest;

    /// <summary>
    /// What the Authorization header carries without looking anything up: no credential (<see cref="AuthKind.Guest"/>),
    /// a bearer token still to be checked (<see cref="AuthKind.User"/>, with <paramref name="token"/>), or a header refused outright.
    /// </summary>
    private static AuthKind ReadCredential(HttpRequest request, out string token)
    {
        token = "";
        var values = request.Headers.Authorization;
        if (values.Count == 0) return AuthKind.Guest;
        if (values.Count > 1) return AuthKind.Refused;
        var header = (values[0] ?? "").Trim();
        if (header.Length == 0 || header.Equals("Bearer", StringComparison.OrdinalIgnoreCase)) return AuthKind.Guest;
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return AuthKind.Refused;
        token = header[7..].Trim();
        if (token.Length == 0) return AuthKind.Guest;
        return token.Length > Tokens.MaxTokenLength ? AuthKind.Refused : AuthKind.User;
    }

    public Task MarkSeenAsync(long userId, CancellationToken ct) =>
        _store.MarkSeenAsync(userId, Database.FormatDate(_time.GetUtcNow().UtcDateTime), ct);

    public async Task<int> TotalPointsAsync(long userId, CancellationToken ct) =>
        (int)Math.Min(int.MaxValue, await _store.TotalPointsAsync(userId, ct).ConfigureAwait(false));

    public Task<int> ExpireTokensOfAsync(string email, CancellationToken ct) => _store.ExpireTokensOfAsync(NormalizeEmail(email), ct);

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
