/*
 * Tests the quiz entry form in both the main scene and the guest scene, mostly through
 * QuizDriver.EnterAsync, which returns once the begin screen or an information notice is up. A
 * test then reads the notice to learn how the run ended, and closes it before trying again.
 * Ordinary refusals come from the shared fixture server, odd or broken answers from a
 * TinyHttpServer scripted inside the test, and a missing connection from a closed port. The
 * backend options have to be in place before the session opens, since a change reaches the clients
 * only through a restart.
 */
using System.Text;
using Vorbel.App.Tests.Backend;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Quiz;

/// <summary>The quiz entry form: its field checks, the backend's refusals and the failures it must survive.</summary>
[Collection(AppRuns.Name)]
public sealed class QuizEntryTests(QuizServerFixture server) : IClassFixture<QuizServerFixture>
{
    /// <summary>
    /// Uses Host.Type because EnterAsync writes the number straight into the field and so bypasses
    /// the filter. Of "1o0 2-x" only 1, 0 and 2 survive, which leaves "102".
    /// </summary>
    [Fact]
    public async Task The_quiz_number_field_takes_only_the_digits_typed_into_it()
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        quiz.Host.Type(QuizDriver.Entry + "QuizEntryIdField", "1o0 2-x");
        Assert.Equal("102", quiz.Host.Text(QuizDriver.Entry + "QuizEntryIdField"));
    }

    /// <summary>
    /// The letters in the last row can stand in the field only because EnterAsync sets its text
    /// directly; they end in the same notice as an unknown number.
    /// </summary>
    [Theory]
    [InlineData("1000", "Ez a kvíz már befejeződött!", "Biztosan ezt a kvízt keresed?")]
    [InlineData("4242", "Nincs ilyen kvíz azonosító!", "Biztosan jól adtad meg?")]
    [InlineData("abc", "Nincs ilyen kvíz azonosító!", "Biztosan jól adtad meg?")]
    public async Task The_server_refuses_a_closed_or_unknown_quiz_and_the_earlier_quiz_stays(string quizId, string title, string body)
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        var data = quiz.Host.Get<QuestionController>("[Controllers]/QuestionController")._QuizDataClass!;
        await quiz.EnterAsync("1002", "Bori");
        quiz.Click(QuizDriver.Begin + "BeginQuizBackButton");
        // A copy is needed: if the refused run emptied or refilled the list in place, comparing
        // the list with itself would still pass.
        var before = data.questions.ToList();

        await quiz.EnterAsync(quizId, "Bori");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        // The information notice took the progress notice's place; closing it leaves nothing on screen.
        quiz.CloseNotice(title, body);
        Assert.Equal(before, data.questions);
        // The refused number stays in the field, so the pupil can correct it instead of typing it
        // anew.
        Assert.Equal(quizId, quiz.Host.Text(QuizDriver.Entry + "QuizEntryIdField"));
        Assert.Empty(quiz.Host.Errors);
    }

    /// <summary>
    /// The two flags say which field must end up in the error colour. In the first row both fields
    /// are empty but only the number is named and marked, so that check comes first. Spaces and
    /// tabs count as missing, just like empty text.
    /// </summary>
    [Theory]
    [InlineData("", "", "Hiányzó kvíz azonosító!", "Kérlek add meg a kitölteni kívánt kvíz azonosítóját.", true, false)]
    [InlineData("   ", "Bori", "Hiányzó kvíz azonosító!", "Kérlek add meg a kitölteni kívánt kvíz azonosítóját.", true, false)]
    [InlineData("1001", "", "Add meg a neved!", "Kérlek adj meg egy nevet amivel játszani szeretnél.", false, true)]
    [InlineData("1001", " \t ", "Add meg a neved!", "Kérlek adj meg egy nevet amivel játszani szeretnél.", false, true)]
    public async Task A_missing_field_is_named_and_marked_and_nothing_is_sent(string quizId, string name, string title, string body, bool idMarked, bool nameMarked)
    {
        // The answer hardly matters here; the server is there to record requests, so that the last
        // assertion can show that neither attempt sent one.
        await using var backend = new TinyHttpServer((_, stream) => TinyHttpServer.WriteResponseAsync(stream, 500, "Error", ""));
        using var app = new AppTestHost(backend: new RESTClientOptions { ApiBaseAddress = backend.BaseAddress, BundleBaseAddress = backend.BaseAddress });
        var quiz = GuestQuizSession.Open(app);
        var idField = quiz.Host.Get<InputField>(QuizDriver.Entry + "QuizEntryIdField");
        var nameField = quiz.Host.Get<InputField>(QuizDriver.Entry + "QuizEntryNameField");
        var colors = quiz.Host.Get<GuestQuizEnterValidation>(QuizDriver.Screens + "QuizMainScreen")._UIColors!;

        // A first attempt that marks the other field, so the reset of both colours is seen too.
        await quiz.EnterAsync(idMarked ? "1001" : "", idMarked ? "" : "Bori");
        // The old notice has to go first, because EnterAsync takes an open InfoModal as the end of
        // its run and would be satisfied by this one. Its text is not checked, as it differs from
        // row to row.
        quiz.Host.Click(QuizDriver.Info + "/Panel/InfoButton");

        await quiz.EnterAsync(quizId, name);
        quiz.CloseNotice(title, body);
        Assert.Equal(idMarked ? colors.errorColorInputField : colors.defaultColorInputField, idField.BackgroundColor);
        Assert.Equal(nameMarked ? colors.errorColorInputField : colors.defaultColorInputField, nameField.BackgroundColor);
        Assert.Empty(backend.Requests);
    }

    /// <summary>Odd answers from a backend on loopback, written byte by byte.</summary>
    [Theory]
    // An is-active answer that is neither true nor false ends the run before the questions are asked for:
    // the server answered, so it is an unexpected failure, not a connection to check.
    [InlineData(200, "maybe", 200, Quiz1, "Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból.")]
    [InlineData(200, "", 200, Quiz1, "Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból.")]
    [InlineData(200, "true", 500, "", "Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból.")]
    [InlineData(200, "true", 200, "", "Nincs ilyen kvíz azonosító!", "Biztosan jól adtad meg?")]
    [InlineData(200, "true", 200, "[]", "Nincs ilyen kvíz azonosító!", "Biztosan jól adtad meg?")]
    [InlineData(200, "true", 200, "[{\"id\": 1, \"questionTitle\": \"Fél", "Nincs ilyen kvíz azonosító!", "Biztosan jól adtad meg?")]
    [InlineData(200, "false", 200, Quiz1, "Ez a kvíz már befejeződött!", "Biztosan ezt a kvízt keresed?")]
    [InlineData(503, "", 200, Quiz1, "Ez a kvíz már befejeződött!", "Biztosan ezt a kvízt keresed?")]
    public async Task Odd_backend_answers_end_in_a_notice_and_leave_the_form_usable(
        int activeStatus, string activeBody, int questionStatus, string questionBody, string title, string body)
    {
        // The path picks the answer: the is-active question gets the first status and body,
        // anything else gets the second pair.
        await using var backend = new TinyHttpServer((request, stream) => request.Path.Contains("is-active-quiz", StringComparison.Ordinal)
            ? TinyHttpServer.WriteResponseAsync(stream, activeStatus, "X", activeBody)
            : TinyHttpServer.WriteResponseAsync(stream, questionStatus, "X", Encoding.UTF8.GetBytes(questionBody), "application/json"));
        using var app = new AppTestHost(backend: new RESTClientOptions { ApiBaseAddress = backend.BaseAddress, BundleBaseAddress = backend.BaseAddress });
        var quiz = GuestQuizSession.Open(app);

        // The second round shows that the form still works after the first failure: it must send
        // its requests again and end in the same notice.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            await quiz.EnterAsync("7", "Bori");
            Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
            quiz.CloseNotice(title, body);
        }
        // Both attempts asked whether the quiz is open, then (unless that answer was unreadable) for its questions.
        string[] one = activeStatus == 200 && activeBody is not ("true" or "false") ? ["/api/quiz/is-active-quiz/7"] : ["/api/quiz/is-active-quiz/7", "/api/quiz/get-question/7"];
        // For "maybe" this expects two requests in all, one per attempt; for the other readable or
        // failed answers, four. Note that "false" and the 503 are followed by a request for the
        // questions too, although the run ends with the closed-quiz notice.
        Assert.Equal([.. one, .. one], backend.Requests.Select(r => r.Path));
        // Holds even in the rows where a well-formed Quiz1 was delivered: questions of a quiz
        // reported as closed are not kept.
        Assert.Empty(quiz.Host.Get<GuestQuizController>("[Controllers]/GuestQuizController")._QuizDataClass!.questions);
        Assert.Empty(quiz.Host.Errors);
    }

    [Fact]
    public async Task No_connection_gives_a_connection_hint_and_the_form_can_be_used_again()
    {
        using var app = new AppTestHost(backend: new RESTClientOptions { ApiBaseAddress = ClosedPort.BaseAddress(), BundleBaseAddress = ClosedPort.BaseAddress() });
        var quiz = GuestQuizSession.Open(app);
        await quiz.EnterAsync("1001", "Bori");
        quiz.CloseNotice("Valami nem jó!", "Ellenőrízd le, hogy van-e internetkapcsolatod!");

        // Changing the server alone is not enough, since the running clients keep their options;
        // the restart on the next line creates new ones.
        server.UseThisServer(app);
        var again = GuestQuizSession.Restart(app);
        await again.EnterAsync("1001", "Bori");
        Assert.Equal("BeginQuizScreen", again.CurrentScreen);
        Assert.Empty(again.OpenWindows);
    }

    /// <summary>
    /// The first two values cut a response short. QuestionsStall leaves the connection open and
    /// silent, so it ends only when the client's idle timeout runs out.
    /// </summary>
    public enum Cut { QuestionsCutOff, IsActiveCutOff, QuestionsStall }

    /// <summary>Connections that fail on the way, on a real loopback server: the pupil is asked to check the connection.</summary>
    [Theory]
    [InlineData(Cut.QuestionsCutOff)]
    [InlineData(Cut.IsActiveCutOff)]
    [InlineData(Cut.QuestionsStall)]
    public async Task A_connection_lost_on_the_way_gives_the_connection_hint(Cut cut)
    {
        // Keeps the stalled response waiting until the test cancels it; the 30 seconds are a cap
        // in case the test fails before it gets there.
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var questions = Encoding.UTF8.GetBytes(Quiz1);
        await using var backend = new TinyHttpServer(async (request, stream) =>
        {
            var active = request.Path.Contains("is-active-quiz", StringComparison.Ordinal);
            // Outside the IsActiveCutOff case this answer must be a sound "true", or the run would
            // end before it asks for the questions.
            if (active && cut != Cut.IsActiveCutOff) await TinyHttpServer.WriteResponseAsync(stream, 200, "OK", "true");
            else if (active) await TinyHttpServer.WriteTruncatedAsync(stream, Encoding.UTF8.GetBytes("true"), promised: 4, sent: 2);
            else if (cut == Cut.QuestionsCutOff) await TinyHttpServer.WriteTruncatedAsync(stream, questions, promised: questions.Length, sent: questions.Length / 2);
            else
            {
                // The header promises the whole quiz but only the two bytes "[{" follow, so the
                // client is left waiting in the middle of the body.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {questions.Length}\r\n\r\n[{{"));
                await stream.FlushAsync();
                // The cancellation is swallowed so that the handler ends normally instead of
                // failing the server.
                try { await Task.Delay(Timeout.Infinite, quiet.Token); } catch (OperationCanceledException) { }
            }
        });
        // An idle timeout of 300 ms is far below the 30 seconds the stalled handler can wait, so
        // the client gives up first and the test stays quick.
        using var app = new AppTestHost(backend: new RESTClientOptions
        {
            ApiBaseAddress = backend.BaseAddress, BundleBaseAddress = backend.BaseAddress, IdleTimeout = TimeSpan.FromMilliseconds(300),
        });
        var quiz = GuestQuizSession.Open(app);

        await quiz.EnterAsync("7", "Bori");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        quiz.CloseNotice("Valami nem jó!", "Ellenőrízd le, hogy van-e internetkapcsolatod!");
        Assert.Empty(quiz.Host.Errors);
        // Lets the stalled handler finish before the server is disposed at the end of the method.
        await quiet.CancelAsync();
    }

    [Fact]
    public async Task A_token_refused_while_the_quiz_models_load_asks_to_log_in_again_and_the_quiz_does_not_begin()
    {
        // Quiz1 names no prefab, so one is added to its question to give the entry a model to
        // load.
        var questions = Encoding.UTF8.GetBytes(Quiz1.Replace("\"questionTitle\"", "\"prefab\": \"kocka\", \"questionTitle\"", StringComparison.Ordinal));
        // No arm looks at the token: the profile, the is-active check and the questions succeed by
        // path alone, and whatever else is asked for meets the 401. The refusal therefore first
        // strikes when the models are requested.
        await using var backend = new TinyHttpServer((request, stream) => request.Path switch
        {
            "/api/user/me" => TinyHttpServer.WriteResponseAsync(stream, 200, "OK", Encoding.UTF8.GetBytes("""{"id":1,"email":"demo@vorbel.hu","firstName":"Demo","lastName":"Diák","fullName":"Demo Diák"}"""), "application/json"),
            var p when p.Contains("is-active-quiz", StringComparison.Ordinal) => TinyHttpServer.WriteResponseAsync(stream, 200, "OK", "true"),
            var p when p.Contains("get-question", StringComparison.Ordinal) => TinyHttpServer.WriteResponseAsync(stream, 200, "OK", questions, "application/json"),
            // The token expired between the questions and the models.
            _ => TinyHttpServer.WriteResponseAsync(stream, 401, "Unauthorized", ""),
        });
        using var app = new AppTestHost(backend: new RESTClientOptions { ApiBaseAddress = backend.BaseAddress, BundleBaseAddress = backend.BaseAddress + "assetbundles/" });
        app.Host.Run(() => PrefsController.SetAccessToken("soon-refused"));
        app.Load(1);
        var quiz = new QuizDriver(app);
        quiz.Click("Canvas/UI/BottomMenu/Quiz");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);

        await quiz.EnterAsync("7", "Bori");
        // Gives work still under way time to finish, so that a quiz beginning late or a second
        // notice would be caught below.
        await quiz.Host.SettleAsync(200);

        // Shows that the run got as far as the model list; otherwise the log-in notice could stem
        // from an earlier call.
        Assert.Contains(backend.Requests, r => r.Path.StartsWith("/api/model-list/read", StringComparison.Ordinal));
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        Assert.Equal(["InfoModal"], quiz.OpenWindows);
        Assert.Equal(("Kérlek jelentkezz be újra!", "Az alkalmazás további használatához kérlek jelentkezz be újra!"), quiz.Notice());
        Assert.Equal("", PrefsController.GetAccessToken());

        var loaded = new List<int>();
        // Subscribed only after scene 1 has loaded, so the list holds just the scenes that the
        // notice's button brings.
        quiz.Host.SceneLoaded += scene => loaded.Add(scene.BuildIndex);
        quiz.Host.Click(QuizDriver.Info + "/Panel/InfoButton");
        quiz.Host.Step(2);
        // The explicit -1 matters: the usual default of an empty int list is 0, which would pass
        // as the login scene even if nothing had loaded.
        Assert.Equal(0, loaded.FirstOrDefault(-1));
        Assert.Empty(quiz.Host.Errors);
    }

    [Fact]
    public async Task Points_that_are_not_numbers_count_nothing_and_a_time_that_is_not_a_number_gives_thirty_seconds()
    {
        // Each question has one bad value and one good one: the first an unreadable time with 10
        // points, the second a sound time with unreadable points.
        const string questions = """
            [{"id": 1, "customId": {"id": 77}, "questionTitle": "Egy", "time": "fél perc", "points": "10",
              "answers": [{"id": 11, "answer": "A", "correct": true}]},
             {"id": 2, "customId": {"id": 77}, "questionTitle": "Kettő", "time": "20", "points": "sok",
              "answers": [{"id": 21, "answer": "B", "correct": true}]}]
            """;
        await using var backend = new TinyHttpServer((request, stream) => request.Path.Contains("is-active-quiz", StringComparison.Ordinal)
            ? TinyHttpServer.WriteResponseAsync(stream, 200, "OK", "true")
            : TinyHttpServer.WriteResponseAsync(stream, 200, "OK", Encoding.UTF8.GetBytes(questions), "application/json"));
        using var app = new AppTestHost(backend: new RESTClientOptions { ApiBaseAddress = backend.BaseAddress, BundleBaseAddress = backend.BaseAddress });
        var quiz = GuestQuizSession.Open(app);
        await quiz.EnterAsync("77", "Bori");
        // The sum on the begin screen is 10 + 0.
        Assert.Equal("10", quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/QuizSumPointsText"));

        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        Assert.Equal("30'", quiz.Timer);
        quiz.WaitForCover();
        // 29 * 60 + 1 = 1741 frames. At 166 666 ticks a frame, 1740 frames fall just short of 29 s
        // and would still show 1'; one more leaves about 0.98 s, shown as 0'. The time-out is
        // still some sixty frames away, so the answer is accepted and earns its full points.
        quiz.Frames((29 * 60) + 1);
        Assert.Equal("0'", quiz.Timer);
        Assert.Empty(quiz.OpenWindows);
        quiz.Press(0);
        quiz.Continue();
        Assert.Equal("+10 pont", quiz.Host.Text(QuizDriver.Between + "Header/PointsBadge/EarnedPointsText"));
        quiz.Next();
        quiz.WaitForCover();
        quiz.Press(0);
        quiz.Continue();
        Assert.Equal("+0 pont", quiz.Host.Text(QuizDriver.Between + "Header/PointsBadge/EarnedPointsText"));
        Assert.Empty(quiz.Host.Errors);
    }

    /// <summary>
    /// A one-question quiz with number 7, held as a constant because the InlineData attributes need
    /// one. The token test inserts its prefab by searching for the "questionTitle" key, so that key
    /// has to stay spelled as it is.
    /// </summary>
    private const string Quiz1 = """[{"id": 1, "customId": {"id": 7}, "questionTitle": "Q", "time": "20", "points": "10", "answers": [{"id": 11, "answer": "A", "correct": true}]}]""";
}
