/*
 * Fills an empty database with fixed demo content, so that a new server has users, models, quizzes
 * and results to show. The content is held in static records, and WriteAsync turns it into rows on
 * the caller's connection and transaction, which it neither commits nor rolls back. Rows go in
 * parents first: users, collections with their models, quizzes with their questions and answers,
 * then the runs that refer to them. Users and runs get their IDs from the database, while the
 * other records carry their own; the answer IDs are computed, so that runs can name an answer
 * without a lookup.
 */
using System.Data.Common;
using System.Globalization;
using Vorbel.Server.Security;

namespace Vorbel.Server.Data;

/// <summary>
/// The demo database written on the first start: the demo pupil and five seeded classmates, the three collections,
/// the closed contest quiz 1000 with fourteen runs, and the active quizzes 1001 and 1002.
/// The content tool builds bundles for exactly these collection names and model tags.
/// </summary>
internal static class Seed
{
    /// <summary>
    /// Also the key by which the demo runs below find their user, so it must stay the same string
    /// in both places.
    /// </summary>
    public const string DemoEmail = "demo@vorbel.hu";
    public const string DemoFullName = "Demo Diák";

    private sealed record Model(int Id, string Name, string Tag, string Description, int CategoryId, string CategoryName);

    private sealed record Collection(int Id, string Name, string Description, int CategoryId, string CategoryName, Model[] Models);

    /// <summary>
    /// More than one answer of a question may be correct, as in question 15; code that looks for
    /// the correct one must allow for that.
    /// </summary>
    private sealed record Answer(string Text, bool Correct = false);

    /// <summary>
    /// Id is the primary key across all quizzes, not a number within one. Time is in seconds and
    /// must not be 3 in a quiz with seeded runs, where Time - 3 is a divisor. Prefab holds a model
    /// tag from mat_all_new, which no foreign key checks.
    /// </summary>
    private sealed record Question(int Id, string Title, string Prefab, int Time, int Points, Answer[] Answers);

    /// <summary>
    /// The dates are stored as the text given here; a null EndDate stays null in the row.
    /// </summary>
    private sealed record Quiz(int Id, string Name, string CreateDate, string? EndDate, bool Closed, Question[] Questions);

    /// <summary>
    /// Has no ID, because the database assigns it on insert; the e-mail links a pupil to the seeded
    /// runs.
    /// </summary>
    private sealed record Pupil(string Email, string FirstName, string LastName);

    /// <summary>A seeded run of quiz 1000: which questions were answered and which of them correctly ('1' correct, '0' wrong, '-' timed out).</summary>
    private sealed record SeedRun(string Username, string? PupilEmail, string Pattern, string Created);

    /// <summary>
    /// Collection and model IDs are written as given, so a model ID must be unique over all
    /// collections, and a tag within its collection. The order of the models becomes their stored
    /// position.
    /// </summary>
    private static readonly Collection[] Collections =
    [
        new(1, "mat_all_new", "Térbeli testek a matematika órára: forgasd meg őket, és nézd meg minden oldalukat!", 1, "Matematika",
        [
            new(101, "Kocka", "kocka", "Hat egyforma négyzet lapja van, minden éle ugyanolyan hosszú.", 11, "Testek"),
            new(102, "Téglatest", "teglatest", "Hat téglalap lapja van; a szemközti lapok egyformák.", 11, "Testek"),
            new(103, "Négyzet alapú gúla", "gula", "Az alja négyzet, az oldalai háromszögek, amelyek egy csúcsban találkoznak.", 11, "Testek"),
            new(104, "Háromszög alapú hasáb", "hasab", "Az alja és a teteje egy-egy egyforma háromszög, az oldalai téglalapok.", 11, "Testek"),
            new(105, "Henger", "henger", "Az alja és a teteje egy-egy egyforma kör, az oldala görbe felület.", 11, "Testek"),
            new(106, "Kúp", "kup", "Az alja kör, a teteje egyetlen csúcs, mint egy fagylalttölcsér.", 11, "Testek"),
            new(107, "Gömb", "gomb", "Minden pontja ugyanolyan messze van a középpontjától, akár egy labda.", 11, "Testek"),
            new(108, "Oktaéder", "oktaeder", "Nyolc egyforma háromszög lapja van, mintha két gúlát ragasztanánk össze.", 11, "Testek"),
        ]),
        new(2, "naprendszer", "Utazz a Naprendszerben: nézd meg közelről a Napot, a Földet, a Holdat és a bolygókat!", 2, "Csillagászat",
        [
            new(201, "Nap", "nap", "A Naprendszer közepén álló csillag; fényt és meleget ad nekünk.", 21, "Csillagászat"),
            new(202, "Föld", "fold", "A mi bolygónk: itt van víz, levegő és élet.", 21, "Csillagászat"),
            new(203, "Hold", "hold", "A Föld kísérője; körülbelül egy hónap alatt kerüli meg a Földet.", 21, "Csillagászat"),
            new(204, "Mars", "mars", "A vörös bolygó; a színét a vasas, rozsdás pora adja.", 21, "Csillagászat"),
            new(205, "Jupiter", "jupiter", "A Naprendszer legnagyobb bolygója, hatalmas viharokkal.", 21, "Csillagászat"),
        ]),
        new(3, "kocka_halo", "Nézd meg lépésről lépésre, hogyan lesz a kocka hálójából kocka!", 3, "Epizódok",
        [
            new(301, "A kocka hálója", "kocka_halo", "Hat négyzetből összehajtjuk a kockát, lépésről lépésre.", 31, "Epizódok"),
        ]),
    ];

    /// <summary>
    /// The seeded runs are tied to this quiz by position: character i of a run's pattern stands for
    /// question i here. Adding, removing or moving a question means changing each pattern, and
    /// changing points makes the totals noted at the runs untrue.
    /// </summary>
    private static readonly Quiz ContestQuiz = new(1000, "Őszi geometria verseny", "2025-10-01T08:00:00", "2025-10-31T20:00:00", true,
    [
        new(1, "Hány éle van a kockának?", "kocka", 20, 10, [new("8"), new("12", true), new("6")]),
        new(2, "Melyik testnek nincs csúcsa?", "gomb", 20, 10, [new("Kúp"), new("Gömb", true), new("Gúla")]),
        new(3, "Hány csúcsa van a négyzet alapú gúlának?", "gula", 30, 20, [new("4"), new("5", true), new("6"), new("8")]),
        new(4, "Milyen alakú a henger alaplapja?", "henger", 20, 10, [new("Kör", true), new("Négyzet"), new("Háromszög")]),
        new(5, "Hány lapja van a téglatestnek?", "teglatest", 30, 20, [new("4"), new("6", true), new("8")]),
    ]);

    /// <summary>
    /// A method rather than a field, because the creation date is the moment of seeding. It has no
    /// end date and is not closed, and no runs are seeded for it.
    /// </summary>
    private static Quiz ShapesQuiz(string created) => new(1001, "Testek és formák", created, null, false,
    [
        new(11, "Hány lapja van a kockának?", "kocka", 20, 10, [new("4"), new("6", true), new("8"), new("12")]),
        new(12, "Milyen alakúak a téglatest lapjai?", "teglatest", 20, 10, [new("Kör"), new("Téglalap", true), new("Háromszög")]),
        new(13, "Milyen alakúak a négyzet alapú gúla oldallapjai?", "gula", 30, 20, [new("Négyzet"), new("Háromszög", true), new("Kör"), new("Téglalap")]),
        new(14, "Hány lapja van a háromszög alapú hasábnak?", "hasab", 30, 20, [new("3"), new("5", true), new("6"), new("9")]),
        new(15, "Melyik test tud gurulni? Válassz egyet!", "henger", 20, 5, [new("Henger", true), new("Kocka"), new("Gömb", true), new("Gúla")]),
        new(16, "Hány csúcsa van a kúpnak?", "kup", 20, 10, [new("Nincs csúcsa"), new("Egy", true), new("Kettő")]),
        new(17, "Van-e éle a gömbnek?", "gomb", 20, 5, [new("Igen, egy"), new("Nincs éle", true), new("Igen, kettő")]),
        new(18, "Hány lapja van az oktaédernek?", "oktaeder", 30, 20, [new("6"), new("8", true), new("10"), new("12")]),
    ]);

    /// <summary>
    /// The shapes named as prefabs have nothing to do with most of these sums, but the column is
    /// NOT NULL, so each question needs one.
    /// </summary>
    private static Quiz MentalMathsQuiz(string created) => new(1002, "Gyors fejszámolás", created, null, false,
    [
        new(21, "Mennyi 7 + 8?", "kocka", 20, 5, [new("14"), new("15", true), new("16")]),
        new(22, "Mennyi 6 · 7?", "teglatest", 20, 10, [new("42", true), new("36"), new("48")]),
        new(23, "Mennyi 100 − 37?", "gula", 20, 10, [new("73"), new("63", true), new("67")]),
        new(24, "Mennyi 81 : 9?", "hasab", 20, 5, [new("8"), new("9", true), new("7")]),
        new(25, "Mennyi 12 · 12?", "henger", 30, 20, [new("124"), new("144", true), new("154"), new("132")]),
        new(26, "Hány éle és lapja van a kockának összesen?", "kocka", 30, 20, [new("14"), new("18", true), new("20")]),
    ]);

    /// <summary>
    /// An e-mail used by a seeded run must be listed here or be DemoEmail; otherwise the lookup in
    /// WriteAsync throws and the seeding fails.
    /// </summary>
    private static readonly Pupil[] Classmates =
    [
        new("kiss.anna@vorbel.hu", "Anna", "Kiss"),
        new("nagy.bence@vorbel.hu", "Bence", "Nagy"),
        new("toth.csenge@vorbel.hu", "Csenge", "Tóth"),
        new("szabo.daniel@vorbel.hu", "Dániel", "Szabó"),
        new("horvath.emma@vorbel.hu", "Emma", "Horváth"),
    ];

    // Question points of quiz 1000: 10, 10, 20, 10, 20 (70 in all). Run totals: Anna 70; Csenge, Emma, Hanna 60;
    // Bence, Dani, Demo (2nd run) 50; Feri 40; Jani, Kata 30; Demo (1st run), Gabi, Levi 20; Ivett 10.
    private static readonly SeedRun[] ContestRuns =
    [
        new("Anna", "kiss.anna@vorbel.hu", "11111", "2025-10-14T08:05:12"),
        new("Bence", "nagy.bence@vorbel.hu", "11110", "2025-10-14T08:07:40"),
        new("Csenge", "toth.csenge@vorbel.hu", "11101", "2025-10-14T08:09:03"),
        new("Dani", "szabo.daniel@vorbel.hu", "10101", "2025-10-14T08:12:31"),
        new("Emma", "horvath.emma@vorbel.hu", "01111", "2025-10-15T09:01:55"),
        new("Demo", DemoEmail, "1100-", "2025-10-15T09:20:17"),
        new("Feri", null, "00101", "2025-10-16T10:02:44"),
        new("Gabi", null, "10010", "2025-10-16T10:15:09"),
        new("Hanna", null, "10111", "2025-10-17T11:30:00"),
        new("Ivett", null, "1-0-0", "2025-10-18T12:45:21"),
        new("Jani", null, "0011-", "2025-10-20T13:10:10"),
        new("Kata", null, "11010", "2025-10-22T14:22:02"),
        new("Levi", null, "0-0-1", "2025-10-25T15:33:48"),
        new("Demo", DemoEmail, "11110", "2025-10-28T16:40:05"),
    ];

    /// <summary>Writes the demo data inside the caller's transaction, which has checked that it is not there yet.</summary>
    public static async Task WriteAsync(DbConnection c, DbTransaction tx, string demoHash, DateTime nowUtc, CancellationToken ct)
    {
        // Formatted once, so the users and both open quizzes carry the same creation time.
        var now = Database.FormatDate(nowUtc);
        // Maps e-mail to the generated user ID for the runs further down. The comparison is
        // ordinal, so upper and lower case count as different here, although the SQLite column
        // ignores case.
        var userIds = new Dictionary<string, long>(StringComparer.Ordinal)
        {
            [DemoEmail] = await InsertUserAsync(c, tx, DemoEmail, demoHash, "Demo", "Diák", DemoFullName, now, ct).ConfigureAwait(false),
        };
        foreach (var p in Classmates)
        {
            // Classmates get the LockedAccount value where the demo pupil gets the caller's hash.
            // Their full name is built family name first, as in Hungarian; the demo pupil's is
            // passed separately because it runs the other way round.
            userIds[p.Email] = await InsertUserAsync(c, tx, p.Email, PasswordHasher.LockedAccount, p.FirstName, p.LastName, $"{p.LastName} {p.FirstName}", now, ct).ConfigureAwait(false);
        }

        foreach (var col in Collections)
        {
            // The size column is taken from the array, 8 for the first collection, and nothing in
            // the table keeps it in step later. IDs given explicitly do not advance PostgreSQL's
            // sequences; PostgresStore.AfterExplicitIdsAsync moves those past the highest ID.
            await Sql.ExecAsync(c, tx,
                "INSERT INTO collections(id, name, description, size, category_id, category_name) VALUES (@id, @name, @d, @size, @cid, @cname);", ct,
                ("@id", col.Id), ("@name", col.Name), ("@d", col.Description), ("@size", col.Models.Length), ("@cid", col.CategoryId), ("@cname", col.CategoryName)).ConfigureAwait(false);
            for (var i = 0; i < col.Models.Length; i++)
            {
                var m = col.Models[i];
                // Position counts from 0 within the collection, and the image name is derived from
                // the tag: "kocka" gives "kocka.png".
                await Sql.ExecAsync(c, tx,
                    "INSERT INTO models(id, collection_id, position, name, description, image, tag, category_id, category_name) VALUES (@id, @col, @pos, @name, @d, @img, @tag, @cid, @cname);", ct,
                    ("@id", m.Id), ("@col", col.Id), ("@pos", i), ("@name", m.Name), ("@d", m.Description), ("@img", $"{m.Tag}.png"), ("@tag", m.Tag),
                    ("@cid", m.CategoryId), ("@cname", m.CategoryName)).ConfigureAwait(false);
            }
        }

        await Sql.ExecAsync(c, tx, CollectionTexts.DemoRows, ct).ConfigureAwait(false);

        // Must precede the runs, whose rows refer to this quiz, its questions and its answers.
        await InsertQuizAsync(c, tx, ContestQuiz, ct).ConfigureAwait(false);
        await InsertQuizAsync(c, tx, ShapesQuiz(now), ct).ConfigureAwait(false);
        await InsertQuizAsync(c, tx, MentalMathsQuiz(now), ct).ConfigureAwait(false);

        // Counts the runs from 0 and feeds both their tokens and their times left, so reordering
        // ContestRuns changes the stored data.
        var seq = 0;
        foreach (var run in ContestRuns)
        {
            // A run without an e-mail is stored with a null user and only its username, like one
            // from somebody without an account.
            await InsertSeedRunAsync(c, tx, ContestQuiz, run, run.PupilEmail is null ? null : userIds[run.PupilEmail], seq++, ct).ConfigureAwait(false);
        }

        // Shares the transaction with the data, so the mark cannot exist without the rows it
        // stands for.
        await Sql.ExecAsync(c, tx, "INSERT INTO meta(key, value) VALUES ('seeded', '1');", ct).ConfigureAwait(false);
        // Commits together with the new content, so no reader sees one without the other.
        await SqlStore.BumpContentVersionAsync(c, tx, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the ID the database generated. Convert takes whatever integer type the driver boxed,
    /// where a direct cast to long would fail on an int.
    /// </summary>
    private static async Task<long> InsertUserAsync(DbConnection c, DbTransaction tx, string email, string hash, string first, string last, string full, string now, CancellationToken ct) =>
        Convert.ToInt64(await Sql.ScalarAsync(c, tx,
            "INSERT INTO users(email, password_hash, first_name, last_name, full_name, created) VALUES (@e, @h, @f, @l, @full, @now) RETURNING id;", ct,
            ("@e", email), ("@h", hash), ("@f", first), ("@l", last), ("@full", full), ("@now", now)).ConfigureAwait(false), CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the quiz row first, then each question followed by its answers, because every row
    /// refers to the one above it. Array order becomes the stored position, from 0.
    /// </summary>
    private static async Task InsertQuizAsync(DbConnection c, DbTransaction tx, Quiz quiz, CancellationToken ct)
    {
        // The flag column is an integer, so the bool is turned into 1 or 0.
        await Sql.ExecAsync(c, tx, "INSERT INTO quizzes(id, name, create_date, end_date, closed) VALUES (@id, @n, @c, @e, @closed);", ct,
            ("@id", quiz.Id), ("@n", quiz.Name), ("@c", quiz.CreateDate), ("@e", quiz.EndDate), ("@closed", quiz.Closed ? 1 : 0)).ConfigureAwait(false);
        for (var i = 0; i < quiz.Questions.Length; i++)
        {
            var q = quiz.Questions[i];
            await Sql.ExecAsync(c, tx, "INSERT INTO questions(id, quiz_id, position, title, time_s, points, prefab) VALUES (@id, @quiz, @pos, @t, @time, @p, @prefab);", ct,
                ("@id", q.Id), ("@quiz", quiz.Id), ("@pos", i), ("@t", q.Title), ("@time", q.Time), ("@p", q.Points), ("@prefab", q.Prefab)).ConfigureAwait(false);
            for (var j = 0; j < q.Answers.Length; j++)
            {
                // The computed IDs stay unique up to ten answers per question: the second answer
                // of question 5 is 52, but an eleventh of question 1 would be 21, the first of
                // question 2.
                await Sql.ExecAsync(c, tx, "INSERT INTO answers(id, question_id, position, text, correct) VALUES (@id, @q, @pos, @t, @c);", ct,
                    ("@id", AnswerId(q, j)), ("@q", q.Id), ("@pos", j), ("@t", q.Answers[j].Text), ("@c", q.Answers[j].Correct ? 1 : 0)).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Answer IDs are the question ID times ten plus the answer's place (1-based): globally unique like the question IDs.</summary>
    private static int AnswerId(Question q, int index) => (q.Id * 10) + index + 1;

    /// <summary>
    /// Stores one run and a record for each question it answered. Pattern "1100-" gives four
    /// records worth 10, 10, 0 and 0 points, so 20 in all. The pattern needs a character for each
    /// question of the quiz; a shorter one throws.
    /// </summary>
    private static async Task InsertSeedRunAsync(DbConnection c, DbTransaction tx, Quiz quiz, SeedRun run, long? userId, int seq, CancellationToken ct)
    {
        // Keeps the indexes of answered questions; a timed-out one gets no record and is left out
        // of record_count. "1-0-0" gives 0, 2 and 4, so the count is 3.
        var answered = Enumerable.Range(0, quiz.Questions.Length).Where(i => run.Pattern[i] != '-').ToArray();
        // Fixed, recognisable run tokens keep the demo data reproducible.
        var runId = Convert.ToInt64(await Sql.ScalarAsync(c, tx,
            "INSERT INTO runs(token, quiz_id, user_id, username, created, record_count) VALUES (@t, @quiz, @u, @name, @created, @n) RETURNING id;", ct,
            ("@t", $"seed-{quiz.Id}-{seq + 1:D2}"), ("@quiz", quiz.Id), ("@u", userId), ("@name", run.Username), ("@created", run.Created), ("@n", answered.Length)).ConfigureAwait(false),
            CultureInfo.InvariantCulture);
        // Numbers the records without gaps, apart from the question's index i: for "1-0-0",
        // questions 1, 3 and 5 get positions 0, 1 and 2.
        var pos = 0;
        foreach (var i in answered)
        {
            var q = quiz.Questions[i];
            var correct = run.Pattern[i] == '1';
            // Takes the first correct or the first wrong answer, so a question needs at least one
            // of each; without a match the index is -1 and the ID would not belong to this
            // question. For question 1, '1' gives answer 12 and '0' gives 11.
            var answerIndex = correct
                ? Array.FindIndex(q.Answers, a => a.Correct)
                : Array.FindIndex(q.Answers, a => !a.Correct);
            // Time left is made up from the run's and question's indexes, so it varies but comes
            // out the same on every seeding. With a time above 3 it lies between 1 and Time - 3.
            // For the second run (seq 1) and third question (i 2, 30 seconds), (7 + 10) % 27 is
            // 17, and 27 - 17 leaves 10 seconds. A wrong answer is stored with 0 points.
            await Sql.ExecAsync(c, tx,
                "INSERT INTO run_records(run_id, position, question_id, answer_id, points, time_left) VALUES (@r, @pos, @q, @a, @p, @time);", ct,
                ("@r", runId), ("@pos", pos++), ("@q", q.Id), ("@a", AnswerId(q, answerIndex)), ("@p", correct ? q.Points : 0),
                ("@time", Math.Max(0, q.Time - 3 - ((seq * 7 + i * 5) % (q.Time - 3))))).ConfigureAwait(false);
        }
    }
}
