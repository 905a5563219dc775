/*
 * Publishes a quiz from an xlsx template into the data folder of a server that is already running,
 * plays it in the app host under three names, then exports the results and compares two CSV files
 * with figures worked out by hand. The data folder ties the steps together: the command-line verbs
 * and the server use the same database. The server therefore has to see the import before play
 * starts, and each run has to be stored before the export reads it. The Runs table drives the
 * play, and the expected rows follow from it.
 */
using System.Globalization;
using CsvHelper;
using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Quiz;

/// <summary>
/// A teacher's round trip with the server's command-line verbs beside a running server: the shipped xlsx template is
/// published, pupils play it in the app, and the exported results list every run with its rank and figures.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class TeacherRoundTripTests(QuizServerFixture server) : IClassFixture<QuizServerFixture>, IDisposable
{
    /// <summary>
    /// The random last part gives each test instance its own folder, so exports of parallel or
    /// earlier runs cannot be mistaken for this one's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorbel-teacher-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Deleting is best effort: a missing folder or a file still held open raises an IOException,
    /// which must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>One question of a run: the answer pressed (-1: the time runs out) and how many frames after the countdown started.</summary>
    private sealed record Move(int Answer, int Frames, bool Like = false, bool Dislike = false);

    // The template's quiz 1004: times 20, 20, 30, 20 s; points 10, 10, 20, 5; correct answers 1; 1 and 3; 2; 3.
    // Frames are 1/60 s and the app posts the whole seconds left: 30 frames into 20 s leave 19, 60 leave 19, 150 leave 17;
    // 330 frames into 30 s leave 24, 600 leave 20.
    private static readonly (string Name, Move[] Moves)[] Runs =
    [
        ("Anna", [new(0, 150, Like: true), new(0, 60), new(1, 330), new(2, 30)]),        // 45 points; used 3, 1, 6, 1 s
        ("Bence", [new(0, 60), new(1, 150), new(1, 600), new(-1, 0)]),                    // 30 points; used 1, 3, 10 s, time out
        ("Cili", [new(1, 30), new(2, 150), new(1, 330, Dislike: true), new(0, 60)]),      // 30 points; used 1, 3, 6, 1 s
    ];

    [Fact]
    public async Task The_template_is_published_played_in_the_app_and_its_export_ranks_every_run_with_its_figures()
    {
        Directory.CreateDirectory(_folder);
        // The verbs get the folder of the running server's own database; with another folder the
        // server would not learn of the quiz and the export would not find the runs.
        var data = Path.GetDirectoryName(server.Server.DatabasePath)!;
        var template = Path.Combine(RepoPaths.Root, "src", "Vorbel.Server", "examples", "quiz-template.xlsx");
        Assert.Equal(0, await Vorbel.Server.Program.Main(["import-quiz", template, "--data", data]));
        // The import writes to the database behind the running server's back, so the pupils may
        // enter only once the server itself reports the quiz as active.
        await WaitUntilActiveAsync(1004);

        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        foreach (var (name, moves) in Runs)
        {
            await quiz.EnterAsync("1004", name);
            Assert.Equal("BeginQuizScreen", quiz.CurrentScreen);
            // The sum of the question points, 10 + 10 + 20 + 5.
            Assert.Equal("45", quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/QuizSumPointsText"));
            quiz.Click(QuizDriver.Begin + "StartQuizButton");
            foreach (var move in moves)
            {
                // The frames of a move count from the start of the countdown, so the cover has to
                // be gone before any are stepped.
                quiz.WaitForCover();
                if (move.Answer < 0)
                {
                    // At 60 frames a second 30 * 62 is 1860 frames, enough for the longest limit
                    // of 30 s with a second to spare; the one time-out in Runs has a 20 s limit,
                    // 1200 frames.
                    quiz.StepUntil(() => quiz.OpenWindows.Count > 0, 30 * 62, "the time-out");
                    quiz.CloseNotice("Lejárt az idő!", "Figyelj arra, hogy még időben válaszolj a kérdésre!");
                }
                else
                {
                    quiz.Frames(move.Frames);
                    quiz.Press(move.Answer);
                }
                quiz.Continue();
                // The rating buttons are on the screen between two questions, so rating comes
                // after Continue and before Next.
                if (move.Like || move.Dislike)
                {
                    await quiz.RateAsync(QuizDriver.Between + (move.Like ? "RatingCard/LikeQuestionButton" : "RatingCard/DislikeQuestionButton"));
                    quiz.CloseNotice("Köszönjük az értékelésed!", move.Like ? "Örülünk, hogy tetszett a kérdés!" : "Sajnáljuk, hogy nem tetszett a kérdés.");
                }
                quiz.Next();
            }
            quiz.Host.StepSeconds(0.4);
            Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);
            // The run travels to the server over HTTP; waiting here makes sure it is stored before
            // the next pupil starts and before the export counts it.
            await server.WaitForRunAsync(quiz.Host, 1004, name);
            quiz.Click(QuizDriver.End + "QuizDoneButton");
        }
        Assert.Empty(quiz.Host.Errors);

        var file = Path.Combine(_folder, "eredmeny.csv");
        Assert.Equal(0, await Vorbel.Server.Program.Main(["export-results", "1004", "--out", file, "--data", data]));

        var runs = ReadCsv(file);
        Assert.Equal(["Helyezés", "Név", "Összpont", "Beküldve (Europe/Budapest)",
                      "1. kérdés ideje (mp)", "1. kérdés pontja", "2. kérdés ideje (mp)", "2. kérdés pontja",
                      "3. kérdés ideje (mp)", "3. kérdés pontja", "4. kérdés ideje (mp)", "4. kérdés pontja"], runs[0]);
        // Column 3, the submission time, changes with each test run and is cut out here. A time
        // cell is the limit minus the seconds left: Anna's third answer leaves 24 of 30 s, so 6.
        // The timed-out question has empty cells, not zeros. Two runs with 30 points share rank 2.
        Assert.Equal(
            [
                ["1", "Anna", "45", "3", "10", "1", "10", "6", "20", "1", "5"],
                ["2", "Bence", "30", "1", "10", "3", "0", "10", "20", "", ""],
                ["2", "Cili", "30", "1", "0", "3", "10", "6", "20", "1", "0"],
            ],
            runs.Skip(1).Select(r => r.Take(3).Concat(r.Skip(4)).ToArray()));
        // Submitted just now, written in Budapest time.
        var budapest = Vorbel.Server.ServerAdmin.FindTimeZone("Europe/Budapest");
        // The range allows ten minutes for a slow test run, and one second ahead for the clock.
        Assert.All(runs.Skip(1), r =>
        {
            var local = DateTime.ParseExact(r[3], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            Assert.InRange(TimeZoneInfo.ConvertTimeToUtc(local, budapest), DateTime.UtcNow.AddMinutes(-10), DateTime.UtcNow.AddSeconds(1));
        });

        var questions = ReadCsv(Path.Combine(_folder, "eredmeny-kerdesek.csv"));
        // After the points and the limit come answers, right answers, their percentage, mean time,
        // likes and dislikes. The percentage counts all three runs but the mean only the given
        // answers: question 4 has one right of three runs, 33.3, and (1 + 1) / 2 = 1.0 s. Question
        // 3 averages (6 + 10 + 6) / 3 = 7.3 s.
        Assert.Equal(
            [
                ["1", "Milyen test alakú egy dobókocka?", "10", "20", "3", "2", "66.7", "1.7", "1", "0"],
                ["2", "Melyik test tud gurulni? Válassz egyet!", "10", "20", "3", "2", "66.7", "2.3", "0", "0"],
                ["3", "Hány lapja van a téglatestnek?", "20", "30", "3", "3", "100.0", "7.3", "0", "1"],
                ["4", "Milyen alakú a fagylalttölcsér, ha megfordítjuk?", "5", "20", "2", "1", "33.3", "1.0", "0", "0"],
            ],
            questions.Skip(1));
    }

    /// <summary>
    /// Asks the server ten times a second over its public API and gives up after 20 seconds with a
    /// message that names the quiz, so a missed import does not hang the test.
    /// </summary>
    private async Task WaitUntilActiveAsync(int quizId)
    {
        using var http = new HttpClient { BaseAddress = server.Server.ApiBaseAddress };
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await http.GetStringAsync($"api/quiz/is-active-quiz/{quizId}") != "true")
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The running server did not pick up quiz {quizId}.");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The header line is returned as row 0 like any other, which is why callers compare it
    /// separately or skip it.
    /// </summary>
    private static List<string[]> ReadCsv(string path)
    {
        using var reader = CsvReader.Create(File.OpenRead(path), CsvReaderOptions.Default with { HasHeader = false, Separator = ',' }, leaveOpen: false);
        var rows = new List<string[]>();
        while (reader.Read()) rows.Add(Enumerable.Range(0, reader.FieldCount).Select(reader.GetString).ToArray());
        return rows;
    }
}
