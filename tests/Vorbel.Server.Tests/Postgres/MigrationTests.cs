/*
 * Tests the move from SQLite to PostgreSQL and the parsing of the database settings. The long test
 * fills a SQLite store through a running server, copies it with the migrate-to-postgres verb, and
 * compares first the stored data and then the HTTP answers of a server on each store. It goes on
 * to write to the copy and to try a second copy. The other tests call CommandLine.Parse alone and
 * need no database.
 */
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Postgres;

public sealed class MigrationTests
{
    private static readonly string[] Collections = ["mat_all_new", "naprendszer", "kocka_halo"];

    [Fact]
    public async Task A_school_s_SQLite_data_moves_to_PostgreSQL_with_the_same_answer_on_every_read_endpoint()
    {
        var sqlite = new ServerOptions
        {
            DataFolder = TestFolders.NewFolder(), ApiPort = 0, BundlePort = 0, DemoPassword = SeededServer.DemoPassword, Pbkdf2Iterations = 1_000,
        };
        // The same settings with a data folder of its own, pointed at PostgreSQL, so that source
        // and target share no files.
        var postgres = await TestStores.UseAsync(TestStores.AnotherInstance(sqlite), StoreKind.Postgres);
        try
        {
            // A school's use: a new pupil, runs of pupils and guests, ratings, a teacher's quiz, a live session.
            string demo, pupil;
            // The block disposes the server before the copy starts, so nothing writes to the
            // SQLite file meanwhile. The tokens are declared outside it because they are used
            // again after the move.
            await using (var school = await ServerHost.StartAsync(sqlite))
            {
                Assert.Equal(HttpStatusCode.OK, (await Api.SignUpAsync(Api.Client(school.ApiBaseAddress), "uj.tanulo@vorbel.hu", "abcd")).Status);
                demo = await Api.SignInAsync(Api.Client(school.ApiBaseAddress), SeededServer.DemoEmail, SeededServer.DemoPassword);
                pupil = await Api.SignInAsync(Api.Client(school.ApiBaseAddress), "uj.tanulo@vorbel.hu", "abcd");
                // Has to precede the loop: this file brings in quiz 1003, which two of the runs
                // below are for.
                await school.Admin.ImportQuizAsync(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "quiz-example.json")));
                // An empty token makes a guest. Quiz 1003 gets a run and a like under two
                // different names, so both likes are accepted.
                foreach (var (token, quiz, name) in new[] { (demo, 1001, "Demo"), (pupil, 1002, "Új"), ("", 1003, "Vendég"), (pupil, 1003, "Új") })
                {
                    var c = Api.Client(school.ApiBaseAddress, token);
                    Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, quiz, name, i => i % 2 == 1))).StatusCode);
                    Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/like-quiz", JsonSerializer.Serialize(new { id = quiz.ToString(System.Globalization.CultureInfo.InvariantCulture), username = name }))).StatusCode);
                }
                // Done after the run on 1002 is in, so the copied data includes a closed quiz that
                // has results.
                Assert.True(await school.Admin.CloseQuizAsync(1002));
            }

            // --data names the SQLite source, and the arguments made from the PostgreSQL options
            // name the target.
            var (code, stdout, stderr) = await Cli.RunAsync(["migrate-to-postgres", "--data", sqlite.DataFolder, .. TestStores.Arguments(postgres)]);
            // Passing stderr as the message makes a failed copy show its own explanation.
            Assert.True(code == 0, stderr);
            Assert.Contains("run_records", stdout, StringComparison.Ordinal);
            // Compared before either server starts on the copied data, because the requests
            // further down write to PostgreSQL.
            Assert.Equal(Db.Of(sqlite).Snapshot(), Db.Of(postgres).Snapshot());

            await using (var before = await ServerHost.StartAsync(sqlite))
            await using (var after = await ServerHost.StartAsync(postgres))
            {
                // The tokens were issued before the copy, so a session lost on the way would show
                // up as a different answer. Each of the three callers reads 3 + 3 + 5 × 3 = 21
                // paths, which makes 63 comparisons.
                foreach (var token in new[] { "", demo, pupil })
                {
                    var paths = new List<string> { "api/user/me", "api/quiz/get-my-history", "api/model-list/all" };
                    paths.AddRange(Collections.Select(n => "api/model-list/read?name=" + n));
                    // Besides the quizzes used above, this takes in 4040, an ID to which the test
                    // gives no quiz, so that answers for unknown IDs are compared too.
                    foreach (var id in new[] { 1000, 1001, 1002, 1003, 4040 })
                    {
                        paths.Add($"api/quiz/is-active-quiz/{id}");
                        paths.Add($"api/quiz/get-question/{id}");
                        paths.Add($"api/quiz/get-submissions/{id}");
                    }
                    foreach (var path in paths)
                    {
                        // SendAsync returns status and body together, so the single comparison
                        // below covers both.
                        var expected = await Api.Client(before.ApiBaseAddress, token).SendAsync(HttpMethod.Get, path);
                        var got = await Api.Client(after.ApiBaseAddress, token).SendAsync(HttpMethod.Get, path);
                        Assert.True(expected == got, $"{path} with {(token.Length == 0 ? "no token" : "a token")}: {expected} in SQLite, {got} in PostgreSQL");
                    }
                }

                // The database goes on from there: new accounts, quizzes and runs get IDs after the copied ones.
                var c = Api.Client(after.ApiBaseAddress);
                // Rows copied with their old IDs do not move a PostgreSQL sequence forward. Were
                // it left at its start, this insert would fail on a duplicate key.
                Assert.Equal(HttpStatusCode.OK, (await Api.SignUpAsync(c, "masik.tanulo@vorbel.hu", "abcd")).Status);
                // Replacing 1003 throughout the text turns the example into a quiz that is not
                // among the copied ones.
                Assert.Equal(1013, await after.Admin.ImportQuizAsync(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "quiz-example.json")).Replace("1003", "1013", StringComparison.Ordinal)));
                Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, 1013, "Utána", _ => true))).StatusCode);
            }

            // A second copy into the same database is refused and changes nothing.
            var snapshot = Db.Of(postgres).Snapshot();
            var (again, _, refusal) = await Cli.RunAsync(["migrate-to-postgres", "--data", sqlite.DataFolder, .. TestStores.Arguments(postgres)]);
            // The refusal is an exit code of 1 with its reason on stderr. The snapshot was taken
            // after the writes above, so it also shows that those were left alone.
            Assert.Equal(1, again);
            Assert.Contains("already holds data", refusal, StringComparison.Ordinal);
            Assert.Equal(snapshot, Db.Of(postgres).Snapshot());
        }
        finally
        {
            TestFolders.Delete(sqlite.DataFolder);
            TestFolders.Delete(postgres.DataFolder);
        }
    }

    /// <summary>
    /// One row for each reason to refuse: a password in the flag, an unknown keyword, and a missing
    /// Host. The environment lookup returns null, so the flag is the only source.
    /// </summary>
    [Theory]
    [InlineData("--database", "Host=127.0.0.1;Database=x;Username=u;Password=titok", "leave the password out")]
    [InlineData("--database", "Nincs=ilyen", "not a PostgreSQL connection string")]
    [InlineData("--database", "Database=x;Username=u", "needs Host")]
    public void A_connection_string_on_the_command_line_is_checked_and_may_not_carry_the_password(string flag, string value, string message)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse([flag, value], _ => null));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // Has weight for the first row, whose value contains that word: the message may name the
        // problem but must not repeat the password.
        Assert.DoesNotContain("titok", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_connection_string_comes_from_the_flag_or_VORBEL_DATABASE_and_migrating_needs_one()
    {
        // The lookup is handed in as a function, so the test changes no environment variable of
        // the process, which tests running in parallel would share.
        Func<string, string?> env = n => n == "VORBEL_DATABASE" ? "Host=db;Database=iskola;Username=vorbel;Password=titok" : null;
        // A password is accepted from the variable, though the same thing in the flag is refused.
        Assert.Equal("Host=db;Database=iskola;Username=vorbel;Password=titok", CommandLine.Parse([], env).Options.Database);
        // With both given, the flag wins.
        Assert.Equal("Host=masik;Database=d;Username=u", CommandLine.Parse(["--database", "Host=masik;Database=d;Username=u"], env).Options.Database);
        Assert.Null(CommandLine.Parse([], _ => null).Options.Database);
        // Only the end is compared, so the test holds whether or not the parser turns the name
        // into a full path.
        Assert.EndsWith("jelszo.txt", CommandLine.Parse(["--database-password-file", "jelszo.txt"], _ => null).Options.DatabasePasswordFile, StringComparison.Ordinal);
        // The verb needs a target: with neither flag nor variable, parsing itself fails and names
        // the flag to use.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(["migrate-to-postgres"], _ => null));
        Assert.Contains("--database", e.Message, StringComparison.Ordinal);
        // The message starts with the variable's name, so the reader knows which source to
        // correct, and again leaves out the password.
        var broken = Assert.Throws<FormatException>(() => CommandLine.Parse([], n => n == "VORBEL_DATABASE" ? "Nincs=ilyen;Password=titok" : null));
        Assert.Contains("VORBEL_DATABASE: not a PostgreSQL connection string", broken.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("titok", broken.Message, StringComparison.Ordinal);
    }
}
