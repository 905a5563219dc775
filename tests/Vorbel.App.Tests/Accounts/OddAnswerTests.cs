/*
 * Feeds the login, sign-up and profile requests with fixed HTTP answers and checks what the app
 * shows, stores and forgets. Start puts a CannedAnswers handler beneath the backend client,
 * prepares preferences and static records, and only then loads the login scene. Tests that pass a
 * token skip the form: the login scene forwards to the main scene, whose requests meet the canned
 * answer. Because the records are static, values left by an earlier sign-in are planted on
 * purpose, to show whether an answer replaces them.
 */
using System.Net;
using System.Text;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.Scenes;

namespace Vorbel.App.Tests.Accounts;

/// <summary>
/// Answers the reference server never gives (odd statuses, broken bodies), served by a message
/// handler under the app's real backend client, through the real scenes.
/// </summary>
[Collection(AppRuns.Name)]
public class OddAnswerTests
{
    private sealed class CannedAnswers(int status, string body, string? reason = null) : HttpMessageHandler
    {
        /// <summary>
        /// Counts each request, the presence report included, so a test waiting for the profile
        /// request waits for two. It is a field because Interlocked needs a reference to it.
        /// </summary>
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Requests);
            // The presence report always succeeds quietly; everything else gets the canned answer.
            if (request.RequestUri!.AbsolutePath.EndsWith("/api/user/last-seen", StringComparison.Ordinal))
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent));
            // A fresh response is built for each request, since its content may be read and
            // disposed by the client that receives it.
            var response = new HttpResponseMessage((HttpStatusCode)status)
            {
                Content = new StringContent(body, Encoding.UTF8, "text/plain"),
            };
            // Without a given reason the response keeps the standard phrase for its status.
            if (reason is not null) response.ReasonPhrase = reason;
            return Task.FromResult(response);
        }
    }

    /// <summary>
    /// The order matters: the login scene acts on a stored token in its first frames, so
    /// preferences and beforeStart must be done before Load. The caller disposes the returned host.
    /// </summary>
    private static AppTestHost Start(CannedAnswers answers, string? token = null, Action? beforeStart = null)
    {
        var app = new AppTestHost(backend: new RESTClientOptions { ApiBaseAddress = "http://backend.test/", BundleBaseAddress = "http://backend.test/", Handler = answers });
        app.Host.Run(() =>
        {
            PrefsController.ShowTutorial();
            if (token is not null) PrefsController.SetAccessToken(token);
        });
        beforeStart?.Invoke();
        app.Load(LoginScene.BuildIndex);
        return app;
    }

    /// <summary>
    /// Reads the topmost window, or gives null when none is open.
    /// </summary>
    private static (string Title, string Body)? Notice(AppTestHost app)
    {
        var w = app.Host.OpenWindows().LastOrDefault();
        if (w is null) return null;
        return (w.Find(ModalController.TitlePath)!.GetComponent<Label>()!.Text, w.Find(ModalController.BodyPath)!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The rows cover an error status, a body that is not JSON, JSON of the wrong shape, a missing
    /// token and an empty token. A 200 status alone is therefore not a sign-in.
    /// </summary>
    [Theory]
    [InlineData(500, "")]
    [InlineData(404, "")]
    [InlineData(200, "this is not json")]
    [InlineData(200, "[\"an\", \"array\"]")]
    [InlineData(200, "{\"tokenType\":\"Bearer\"}")]
    [InlineData(200, "{\"accessToken\":\"\",\"tokenType\":\"Bearer\"}")]
    public async Task Login_answers_that_cannot_be_used_end_in_the_unexpected_failure_notice(int status, string body)
    {
        var answers = new CannedAnswers(status, body);
        using var app = Start(answers);
        // A token from an earlier sign-in in the shared record must not come back.
        AuthDataClass.authDataClass.accessToken = "earlier-token";
        app.Host.Type("UsernameIF", "demo@vorbel.hu");
        app.Host.Type("PasswordIF", "vorbel123");
        app.Host.Click("LoginButton");
        // Waiting for this title matters because the "please wait" notice is also a window and
        // comes up first.
        await app.Host.StepUntilAsync(() => Notice(app)?.Title == "Valami nem jó!", what: "the failure notice");
        Assert.Equal("Váratlan hiba lépett fel! Kérlek próbáld meg újból.", Notice(app)!.Value.Body);
        Assert.Single(app.Host.OpenWindows());
        Assert.Equal("", PrefsController.GetAccessToken());
        Assert.Equal(LoginScene.Name, app.Host.ActiveScene!.Name);
    }

    /// <summary>
    /// Unknown members such as "expires" must not make the answer unreadable.
    /// </summary>
    [Fact]
    public async Task A_login_answer_with_extra_members_stores_its_token_unchanged()
    {
        var answers = new CannedAnswers(200, "{\"accessToken\":\"tok-123\",\"tokenType\":\"Bearer\",\"expires\":3600}");
        using var app = Start(answers);
        app.Host.Type("UsernameIF", "demo@vorbel.hu");
        app.Host.Type("PasswordIF", "vorbel123");
        app.Host.Click("LoginButton");
        await app.Host.StepUntilAsync(() => app.Host.ActiveScene?.Name == MainScene.Name, what: "the main scene");
        Assert.Equal("tok-123", PrefsController.GetAccessToken());
        Assert.Equal("Bearer", AuthDataClass.authDataClass.tokenType);
    }

    /// <summary>
    /// The body decides, not the status: all rows answer 400, yet the one beginning "Sikeres
    /// regisztráció" counts as success. The lower-case "sikeres" alone does not.
    /// </summary>
    [Theory]
    [InlineData("Sikeres regisztráció, bár az e-mail cím használatban volt.", "Szuper vagy!", "Sikeresen regisztráltál, irány a belépés!")]
    [InlineData("", "Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból.")]
    [InlineData("sikeres", "Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból.")]
    public async Task Sign_up_reads_only_the_two_words_of_the_answer(string body, string title, string text)
    {
        var answers = new CannedAnswers(400, body);
        using var app = Start(answers);
        app.Host.Click("SignupLinkButton");
        // Half a second of frames lets the change from the login form to the sign-up form finish
        // before typing.
        app.Host.StepSeconds(0.5);
        app.Host.Type("usernameIF", "uj.tanulo@vorbel.hu");
        app.Host.Type("passwordIF", "titok123");
        app.Host.Type("passwordAgainIF", "titok123");
        app.Host.Click("PrivacyToggle");
        app.Host.Click("SignupButton");
        await app.Host.StepUntilAsync(() => Notice(app)?.Title == title, what: "the notice " + title);
        Assert.Equal(text, Notice(app)!.Value.Body);
        Assert.Single(app.Host.OpenWindows());
    }

    /// <summary>
    /// An empty body passes without a notice whatever the status; only text that cannot be parsed
    /// is reported.
    /// </summary>
    [Theory]
    [InlineData(200, "", null)]
    [InlineData(204, "", null)]
    [InlineData(500, "", null)]
    [InlineData(200, "<html>not json</html>", "Váratlan hiba lépett fel! Kérlek próbáld meg újból.")]
    public async Task Profile_answers_without_a_record(int status, string body, string? notice)
    {
        var answers = new CannedAnswers(status, body);
        using var app = Start(answers, token: "stored-token",
            beforeStart: () => UserDataClass.userDataClass = new UserDataClass.DataClass { fullName = "Earlier Pupil" });
        await app.Host.StepUntilAsync(() => app.Host.ActiveScene?.Name == MainScene.Name, what: "the main scene");
        // The count rises when a request arrives, before its answer is handled, so the settling
        // below is still needed.
        await app.Host.StepUntilAsync(() => answers.Requests >= 2, what: "the profile request");
        await app.Host.SettleAsync(200);

        Assert.Equal(notice, Notice(app)?.Body);
        Assert.Equal("", app.Host.Text("UserNameText"));
        Assert.Equal("", app.Host.Text("EmailAddressText"));
        Assert.Equal("stored-token", PrefsController.GetAccessToken());
        // A 2xx answer replaces the shared record even when it holds nothing usable, leaving the
        // name null. The 500 answer leaves the earlier record in place.
        if (status is >= 200 and < 300) Assert.Null(UserDataClass.userDataClass.fullName);
        else Assert.Equal("Earlier Pupil", UserDataClass.userDataClass.fullName);
    }

    /// <summary>
    /// The last two rows put "401" into the reason phrase of other statuses, so code that searched
    /// the error text would wrongly drop the token.
    /// </summary>
    [Theory]
    [InlineData(401, "Unauthorized", true)]
    [InlineData(500, "Gateway 401 said ConnectFailure", false)]
    [InlineData(403, "401", false)]
    public async Task Only_a_401_status_is_a_refused_token_whatever_the_reason_phrase_says(int status, string reason, bool refused)
    {
        var answers = new CannedAnswers(status, "", reason);
        using var app = Start(answers, token: "stored-token");
        await app.Host.StepUntilAsync(() => app.Host.ActiveScene?.Name == MainScene.Name, what: "the main scene");
        await app.Host.StepUntilAsync(() => answers.Requests >= 2, what: "the profile request");
        await app.Host.SettleAsync(200);

        // A refused token is both erased and reported; for the other statuses the token stays and
        // no notice appears.
        Assert.Equal(refused ? "" : "stored-token", PrefsController.GetAccessToken());
        Assert.Equal(refused, Notice(app) is not null);
    }
}
