/*
 * Maps the HTTP routes and turns each request into a call on the accounts, the catalog, the store
 * or the run writer. A handler that needs to know the sender identifies the caller first, then
 * checks the input, and only then reads or writes data, so a refused request changes nothing in
 * the store. Sign-in and sign-up skip the identification, since they take credentials from the
 * body. Quiz handlers admit guests but turn away a credential that was sent and found invalid.
 * Quiz and question definitions come from the catalog's current snapshot, while runs, ratings and
 * accounts go through the store.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vorbel.Server.Data;
using Vorbel.Server.Quizzes;
using Vorbel.Server.Security;

namespace Vorbel.Server.Api;

/// <summary>The fourteen endpoints of the app's wire contract.</summary>
internal sealed class ApiEndpoints
{
    /// <summary>
    /// Has to match the name under which the rate limiter registers its policy, because the routes
    /// refer to it by this string.
    /// </summary>
    public const string AuthRateLimitPolicy = "auth";

    public const string SignupSuccess = "Sikeres regisztráció!";
    public const string SignupTaken = "Ez az e-mail cím már használatban van.";
    public const string SignupInvalidEmail = "Érvénytelen e-mail cím.";
    /// <summary>
    /// The numbers repeat Accounts.MinPassword and Accounts.MaxPassword, so a change there has to
    /// be made in this text as well.
    /// </summary>
    public const string SignupPasswordLength = "A jelszó 4–20 karakter hosszú legyen.";
    public const string SignupPasswordMismatch = "A két jelszó nem egyezik.";
    public const string SignupMalformed = "Hibás kérés: add meg az e-mail címet és a jelszót kétszer.";

    private static readonly RoleDto[] PupilRoles = [new(1, "ROLE_STUDENT")];

    private readonly IStore _store;
    private readonly Catalog _catalog;
    private readonly Accounts _accounts;
    private readonly RunWriter _runs;
    private readonly TimeProvider _time;
    /// <summary>
    /// Handed to the store with the quiz ID when the submissions of a quiz are listed.
    /// </summary>
    private readonly int _leaderboardRuns;

    public ApiEndpoints(IStore store, Catalog catalog, Accounts accounts, RunWriter runs, TimeProvider time, int leaderboardRuns)
    {
        _leaderboardRuns = leaderboardRuns;
        _store = store;
        _catalog = catalog;
        _accounts = accounts;
        _runs = runs;
        _time = time;
    }

    public void Map(IEndpointRouteBuilder app)
    {
        // Handlers are passed as Func<..., Task<IResult>>: a bare method group would bind to RequestDelegate and drop the result.
        app.MapPost("/api/auth/signin", (Func<HttpContext, Task<IResult>>)SignInAsync).RequireRateLimiting(AuthRateLimitPolicy);
        app.MapPost("/api/auth/signup", (Func<HttpContext, Task<IResult>>)SignUpAsync).RequireRateLimiting(AuthRateLimitPolicy);
        app.MapPost("/api/user/last-seen", (Func<HttpContext, Task<IResult>>)LastSeenAsync);
        app.MapGet("/api/user/me", (Func<HttpContext, Task<IResult>>)MeAsync);
        app.MapGet("/api/model-list/read", (Func<HttpContext, Task<IResult>>)ModelListAsync);
        Collections.CollectionListApi.Map(app, _store, _accounts);
        // The ID is optional in the route, so a request without it reaches the handler with null
        // and gets that handler's own answer instead of a routing 404.
        app.MapGet("/api/quiz/is-active-quiz/{id?}", (Func<HttpContext, string?, Task<IResult>>)IsActiveAsync);
        app.MapGet("/api/quiz/get-question/{id?}", (Func<HttpContext, string?, Task<IResult>>)GetQuestionsAsync);
        app.MapGet("/api/quiz/get-submissions/{id?}", (Func<HttpContext, string?, Task<IResult>>)GetSubmissionsAsync);
        app.MapGet("/api/quiz/get-my-history", (Func<HttpContext, Task<IResult>>)GetHistoryAsync);
        // The app posts to "api/quiz/submit/"; routing matches the path with and without the trailing slash.
        app.MapPost("/api/quiz/submit/", (Func<HttpContext, Task<IResult>>)SubmitAsync).RequireRateLimiting(GuestRateLimit.Policy);
        // The four rating routes share one handler and differ only in the kind of target and the
        // sign of the value: 1 for a like, -1 for a dislike.
        app.MapPost("/api/quiz/like-question", (Func<HttpContext, Task<IResult>>)(h => RateAsync(h, "question", 1))).RequireRateLimiting(GuestRateLimit.Policy);
        app.MapPost("/api/quiz/dislike-question", (Func<HttpContext, Task<IResult>>)(h => RateAsync(h, "question", -1))).RequireRateLimiting(GuestRateLimit.Policy);
        app.MapPost("/api/quiz/like-quiz", (Func<HttpContext, Task<IResult>>)(h => RateAsync(h, "quiz", 1))).RequireRateLimiting(GuestRateLimit.Policy);
        app.MapPost("/api/quiz/dislike-quiz", (Func<HttpContext, Task<IResult>>)(h => RateAsync(h, "quiz", -1))).RequireRateLimiting(GuestRateLimit.Policy);
    }

    /// <summary>
    /// Reads the clock on each use, so two uses within one request can differ slightly. Quiz
    /// activity checks and stored dates both take UTC from here.
    /// </summary>
    private DateTime Now => _time.GetUtcNow().UtcDateTime;

    // ---- accounts ----

    private async Task<IResult> SignInAsync(HttpContext http)
    {
        // ReadAsync gives either a document or a refusal; the null-forgiving return below depends
        // on exactly that pairing. The document is disposable, so it is read inside the using
        // block.
        var (doc, refusal) = await JsonInput.ReadAsync(http).ConfigureAwait(false);
        if (doc is null) return refusal!;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !JsonInput.TryString(root, "email", 1024, out var email)
                || !JsonInput.TryString(root, "password", 1024, out var password))
            {
                return Replies.BadRequest("Hibás kérés: add meg az e-mail címet és a jelszót.");
            }
            var token = await _accounts.SignInAsync(email, password, http.RequestAborted).ConfigureAwait(false);
            // Null covers both an unknown address and a wrong password, so the two cases get the
            // same reply.
            if (token is null) return Replies.Unauthorized(http);
            return Results.Json(new AuthResponse(token, "Bearer"), WireJson.Wire.AuthResponse, Replies.JsonType);
        }
    }

    private async Task<IResult> SignUpAsync(HttpContext http)
    {
        var (doc, refusal) = await JsonInput.ReadAsync(http).ConfigureAwait(false);
        if (doc is null) return refusal!;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !JsonInput.TryString(root, "email", 1024, out var email)
                || !JsonInput.TryString(root, "password", 1024, out var password)
                || !JsonInput.TryString(root, "passwordCheck", 1024, out var check))
            {
                return Replies.BadRequest(SignupMalformed);
            }
            // EmailTaken can come from the early lookup or from the insert itself, when another
            // sign-up took the address in between. The last arm of the switch stands for
            // PasswordMismatch, so a new outcome needs its own arm or it would be reported as a
            // mismatch.
            var outcome = await _accounts.SignUpAsync(email, password, check, http.RequestAborted).ConfigureAwait(false);
            return outcome switch
            {
                SignupOutcome.Created => Replies.Text(SignupSuccess),
                SignupOutcome.EmailTaken => Replies.Message(StatusCodes.Status409Conflict, SignupTaken),
                SignupOutcome.InvalidEmail => Replies.BadRequest(SignupInvalidEmail),
                SignupOutcome.PasswordLength => Replies.BadRequest(SignupPasswordLength),
                _ => Replies.BadRequest(SignupPasswordMismatch),
            };
        }
    }

    private async Task<IResult> LastSeenAsync(HttpContext http)
    {
        var caller = (await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false));
        // Guests are turned away as well as refused credentials, because there is no account to
        // mark. IdentifyAsync fills User whenever the kind is User, which is what the
        // null-forgiving access relies on.
        if (caller.Kind != AuthKind.User) return Replies.Unauthorized(http);
        await _accounts.MarkSeenAsync(caller.User!.Id, http.RequestAborted).ConfigureAwait(false);
        return Results.NoContent();
    }

    private async Task<IResult> MeAsync(HttpContext http)
    {
        var caller = (await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false));
        if (caller.Kind != AuthKind.User) return Replies.Unauthorized(http);
        var u = caller.User!;
        // The points total is already capped at int.MaxValue by TotalPointsAsync. Every account
        // gets the same fixed role list.
        var body = new UserResponse((int)u.Id, u.Email, u.FirstName, u.LastName, await _accounts.TotalPointsAsync(u.Id, http.RequestAborted).ConfigureAwait(false), PupilRoles, [], null, [], u.FullName);
        return Results.Json(body, WireJson.Wire.UserResponse, Replies.JsonType);
    }

    // ---- collections ----

    private async Task<IResult> ModelListAsync(HttpContext http)
    {
        var caller = (await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false));
        if (caller.Kind != AuthKind.User) return Replies.Unauthorized(http);
        var names = http.Request.Query["name"];
        // Exactly one non-empty name is accepted; a repeated query parameter is refused rather
        // than having its first value picked.
        if (names.Count != 1 || string.IsNullOrEmpty(names[0])) return Replies.BadRequest("Hibás kérés: add meg a gyűjtemény nevét (name).");
        // The catalog holds the collection as ready JSON, so it is sent without being serialised
        // here.
        return _catalog.Current.Collections.TryGetValue(names[0]!, out var json)
            ? Replies.Json(json)
            : Replies.Message(StatusCodes.Status404NotFound, "Nincs ilyen gyűjtemény.");
    }

    // ---- quizzes ----

    private async Task<IResult> IsActiveAsync(HttpContext http, string? id)
    {
        // A guest may ask, but an expired or unknown token gets 401 instead of being treated as a
        // guest.
        if ((await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false)).Kind == AuthKind.Refused) return Replies.Unauthorized(http);
        // The checks stop at the first failure, so a malformed ID, an unknown quiz and a closed
        // quiz all answer "false" with the same status.
        var active = JsonInput.TryPathId(id, out var quizId)
            && _catalog.Current.Quizzes.TryGetValue(quizId, out var quiz)
            && quiz.IsActive(Now);
        return Replies.Text(active ? "true" : "false");
    }

    private async Task<IResult> GetQuestionsAsync(HttpContext http, string? id)
    {
        if ((await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false)).Kind == AuthKind.Refused) return Replies.Unauthorized(http);
        if (!JsonInput.TryPathId(id, out var quizId) || !_catalog.Current.Quizzes.TryGetValue(quizId, out var quiz))
        {
            // No quiz has this ID: status 200 with an empty body, which the app reads as "no such quiz".
            return Results.Ok();
        }
        // Questions are returned whether or not the quiz is active; only submitting and rating
        // check that.
        return Replies.Json(quiz.QuestionsJson);
    }

    private async Task<IResult> GetSubmissionsAsync(HttpContext http, string? id)
    {
        if ((await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false)).Kind == AuthKind.Refused) return Replies.Unauthorized(http);
        // An ID that cannot be parsed gives an empty list. A well-formed ID is not looked up in
        // the catalog but goes straight to the store.
        if (!JsonInput.TryPathId(id, out var quizId)) return Replies.Json("[]"u8.ToArray());
        // The query is passed as a delegate, and the callback writes the fields of one row.
        // Columns are read by position, so their order must match what SubmissionsAsync selects.
        // Points and time go out as JSON strings, not numbers.
        return new JsonRows(ct => _store.SubmissionsAsync(quizId, _leaderboardRuns, ct),
            (w, r) =>
            {
                w.WriteString(JsonRows.Name, r.GetString(0));
                w.WriteString(JsonRows.Points, Num(r.GetInt32(1)));
                w.WriteString(JsonRows.Time, Num(r.GetInt32(2)));
                w.WriteString(JsonRows.CreateDate, r.GetString(3));
                w.WriteString(JsonRows.Token, r.GetString(4));
            });
    }

    private async Task<IResult> GetHistoryAsync(HttpContext http)
    {
        var caller = (await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false));
        if (caller.Kind != AuthKind.User) return Replies.Unauthorized(http);
        var userId = caller.User!.Id;
        // The quiz ID comes first here, which shifts the other columns by one against the
        // submissions list. It is written as a JSON number, while points and time remain strings.
        return new JsonRows(ct => _store.HistoryAsync(userId, ct),
            (w, r) =>
            {
                w.WriteNumber(JsonRows.QuizId, r.GetInt32(0));
                w.WriteString(JsonRows.Name, r.GetString(1));
                w.WriteString(JsonRows.Points, Num(r.GetInt32(2)));
                w.WriteString(JsonRows.Time, Num(r.GetInt32(3)));
                w.WriteString(JsonRows.CreateDate, r.GetString(4));
                w.WriteString(JsonRows.Token, r.GetString(5));
            });
    }

    /// <summary>
    /// Accepts a whole run or nothing: every record is checked before anything is stored, and the
    /// first bad one ends the request. Guests may submit, and their run then has no user ID.
    /// </summary>
    private async Task<IResult> SubmitAsync(HttpContext http)
    {
        var caller = (await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false));
        if (caller.Kind == AuthKind.Refused) return Replies.Unauthorized(http);
        var (doc, refusal) = await JsonInput.ReadAsync(http).ConfigureAwait(false);
        if (doc is null) return refusal!;
        // Declared outside the using block because storing happens after the document is disposed.
        // It holds only numbers and strings already read from the JSON.
        PendingRun run;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array) return Replies.BadRequest("Hibás kérés: a válaszok tömbje kell.");
            var count = root.GetArrayLength();
            // An empty array counts as success: no token, "0" points and no records, with nothing
            // stored. It also guarantees that the loop below runs at least once.
            if (count == 0) return Results.Json(new SubmitResponse(null, "0", 0), WireJson.Wire.SubmitResponse, Replies.JsonType);
            if (count > Limits.MaxRecordsPerRun) return Replies.BadRequest("Hibás kérés: túl sok válasz.");

            // One snapshot serves the whole run, so quizzes and questions are looked up in the
            // same catalog even if Current is replaced meanwhile.
            var snapshot = _catalog.Current;
            QuizDef? quiz = null;
            string? username = null;
            var seen = new HashSet<int>();
            // The time left is clamped to the question's own limit before it is kept: with 30
            // seconds allowed, 45 becomes 30 and -3 becomes 0.
            var records = new List<RunRecord>(count);
            var i = 0;
            foreach (var item in root.EnumerateArray())
            {
                // Error messages count from one, so the record at index 0 is reported as "1.
                // válasz".
                var at = string.Create(CultureInfo.InvariantCulture, $"{i + 1}. válasz");
                // The points field must be present and well formed even though its value is
                // discarded. The out variables are usable after this block because every failed
                // check returns.
                if (item.ValueKind != JsonValueKind.Object
                    || !JsonInput.TryId(item, "answerId", out var answerId)
                    || !JsonInput.TryIntText(item, "points", out _)
                    || !JsonInput.TryId(item, "questionId", out var questionId)
                    || !JsonInput.TryId(item, "quizId", out var quizId)
                    || !JsonInput.TryIntText(item, "time", out var timeLeft)
                    || !JsonInput.TryString(item, "username", Limits.MaxName, out var name)
                    || !JsonInput.IsValidName(name))
                {
                    return Replies.BadRequest($"Hibás kérés: a(z) {at} mezői hiányosak vagy hibásak.");
                }
                // The first record fixes the quiz and the player's name, and the later ones must
                // repeat both exactly. Activity is therefore checked once, and a name that differs
                // only in case is refused.
                if (quiz is null)
                {
                    if (!snapshot.Quizzes.TryGetValue(quizId, out quiz)) return Replies.BadRequest("Nincs ilyen kvíz.");
                    if (!quiz.IsActive(Now)) return Replies.Message(StatusCodes.Status403Forbidden, "Ez a kvíz már lezárult.");
                    username = name;
                }
                else if (quizId != quiz.Id || !string.Equals(name, username, StringComparison.Ordinal))
                {
                    return Replies.BadRequest("Hibás kérés: egy beküldés egyetlen kvíz egyetlen játékosáé.");
                }
                // The question may exist but belong to another quiz, so finding it in the snapshot
                // is not enough.
                if (!snapshot.Questions.TryGetValue(questionId, out var question) || question.QuizId != quiz.Id)
                    return Replies.BadRequest($"Hibás kérés: a(z) {at} kérdése nem ehhez a kvízhez tartozik.");
                var answer = question.FindAnswer(answerId);
                if (answer is null) return Replies.BadRequest($"Hibás kérés: a(z) {at} válasza nem ehhez a kérdéshez tartozik.");
                // Add returns false for a question already answered in this run, even if the
                // second answer is a different one. Without this check a correct answer could be
                // repeated to collect its points again.
                if (!seen.Add(questionId)) return Replies.BadRequest("Hibás kérés: egy kérdésre csak egy válasz adható.");

                // The client's points are not trusted: a correct answer earns the question's points, any other none.
                records.Add(new RunRecord(questionId, answerId, answer.Correct ? question.Points : 0, Math.Clamp(timeLeft, 0, question.TimeSeconds)));
                i++;
            }
            // Quiz and username are set by now, since the array was not empty and its first record
            // assigned both.
            run = new PendingRun
            {
                Token = Tokens.NewRunToken(),
                QuizId = quiz!.Id,
                UserId = caller.User?.Id,
                Username = username!,
                Created = Database.FormatDate(Now),
                Records = records,
            };
        }
        // Awaited before the reply is built, so the client gets the run's token only once
        // StoreAsync has completed.
        await _runs.StoreAsync(run, http.RequestAborted).ConfigureAwait(false);
        // Summed as long because the int version of Sum throws on overflow. Two correct answers
        // worth 3 points each and one wrong answer give "6".
        var total = run.Records.Sum(r => (long)r.Points);
        return Results.Json(new SubmitResponse(run.Token, Num(total), run.Records.Count), WireJson.Wire.SubmitResponse, Replies.JsonType);
    }

    /// <summary>
    /// Records one like or dislike for a question or a quiz. The kind decides which catalog table
    /// the ID is looked up in, and any kind other than "question" is handled as a quiz.
    /// </summary>
    private async Task<IResult> RateAsync(HttpContext http, string kind, int value)
    {
        var caller = (await _accounts.IdentifyAsync(http.Request).ConfigureAwait(false));
        if (caller.Kind == AuthKind.Refused) return Replies.Unauthorized(http);
        var (doc, refusal) = await JsonInput.ReadAsync(http).ConfigureAwait(false);
        if (doc is null) return refusal!;
        int targetId;
        string username;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !JsonInput.TryId(root, "id", out targetId)
                || !JsonInput.TryString(root, "username", Limits.MaxName, out username)
                || !JsonInput.IsValidName(username))
            {
                return Replies.BadRequest("Hibás kérés: add meg az azonosítót (id) és a nevet (username).");
            }
        }
        var snapshot = _catalog.Current;
        QuizDef? quiz;
        if (kind == "question")
        {
            if (!snapshot.Questions.TryGetValue(targetId, out var question)) return Replies.Message(StatusCodes.Status404NotFound, "Nincs ilyen kérdés.");
            // A question is rated under its quiz's activity. If that quiz is not in the snapshot
            // the result is null, and the check below answers 403 as for a closed quiz, whereas an
            // unknown target gets 404.
            quiz = snapshot.Quizzes.GetValueOrDefault(question.QuizId);
        }
        else
        {
            quiz = snapshot.Quizzes.GetValueOrDefault(targetId);
            if (quiz is null) return Replies.Message(StatusCodes.Status404NotFound, "Nincs ilyen kvíz.");
        }
        if (quiz is null || !quiz.IsActive(Now)) return Replies.Message(StatusCodes.Status403Forbidden, "Ez a kvíz már lezárult.");

        // The key ignores case and outer blanks, so " Anna " and "ANNA" both become "ANNA". The
        // name as typed is passed along separately.
        var nameKey = username.Trim().ToUpperInvariant();
        var now = Database.FormatDate(Now);
        // The store returns null when the target was already rated, which becomes 409; otherwise
        // it returns the like and dislike counts for the reply.
        var counts = await _store.RateAsync(new Rating(kind, targetId, nameKey, username, value, caller.User?.Id, now), http.RequestAborted).ConfigureAwait(false);
        if (counts is null) return Replies.Message(StatusCodes.Status409Conflict, "Ezt már értékelted.");
        return Results.Json(new RatingResponse(counts.Value.Likes, counts.Value.Dislikes), WireJson.Wire.RatingResponse, Replies.JsonType);
    }

    /// <summary>
    /// The invariant culture keeps numbers in JSON strings the same whatever the server's regional
    /// settings are.
    /// </summary>
    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
