using Vorbel.Engine;

namespace Vorbel.RESTFull;

/// <summary>
/// The login scene's sign-in: at start it forwards a pupil who still holds a token to the main
/// scene; the login button sends the typed e-mail address and password, stores the token the
/// backend issues and opens the main scene. Failures end in a notice and leave the form as typed.
/// The password is never logged or shown. Main thread only; the request runs in the background.
/// </summary>
public class UserAuthenticator : Component
{
    /// <summary>Build index of the main scene.</summary>
    public const int MainSceneIndex = 1;

    public const string WrongCredentialsBody = "Helytelen felhasználónevet vagy jelszót adtál meg!";
    public const string TooManyTriesTitle = "Túl sok próbálkozás!";
    public const string TooManyTriesBody = "Kérlek várj egy percet, aztán próbáld újra!";

    public RESTClient? mRESTClient;
    public UISystem? _UISystem;
    public InputField? emailAddress;
    public InputField? password;

    protected override void Start()
    {
        // The stored token is not checked here: the first request of the main scene that is refused
        // sends the pupil back to log in.
        if (!string.IsNullOrEmpty(PrefsController.GetAccessToken()))
        {
            LoadMainScene();
            return;
        }
        // Back from a successful sign-up: the form opens with the new address.
        if (Vorbel.UI.SignupUserController.TakeSignedUpEmail(Host) is { Length: > 0 } email && emailAddress is { Text.Length: 0 })
            emailAddress.Text = email;
    }

    private void LoadMainScene()
    {
        if (_UISystem is not null) _UISystem.LoadScene(MainSceneIndex);
        else Host.LoadScene(MainSceneIndex);
    }

    /// <summary>
    /// Starts the login and returns at once; the work goes on on the main thread. The task never
    /// fails: every failure ends in a notice.
    /// </summary>
    public Task CheckUserLoginAsync() => LoginAsync();

    private async Task LoginAsync()
    {
        var ui = _UISystem;
        try
        {
            if (ui is null || mRESTClient is null || emailAddress is null || password is null)
                throw new InvalidOperationException("The login form is not wired completely.");

            SharedNotices.ShowFormCheckWait(ui);
            var request = new List<KeyValuePair<string, string>>
            {
                new("email", emailAddress.Text),
                new("password", password.Text),
            };
            var result = await mRESTClient.AuthUserAsync(request);
            if (IsDestroyed) return;

            switch (result.StatusCode)
            {
                case 200:
                    // The shared record is read in place and keeps members an answer leaves out, so
                    // the token is taken from this answer alone: a missing one must not bring back
                    // the token of an earlier sign-in, and would only lead to a refused request.
                    var answer = new AuthDataClass.DataClass();
                    JsonRecords.PopulateObject(result.Body, answer);
                    if (string.IsNullOrEmpty(answer.accessToken))
                        throw new InvalidDataException("The sign-in answer carries no access token.");
                    JsonRecords.PopulateObject(result.Body, AuthDataClass.authDataClass);
                    PrefsController.SetAccessToken(answer.accessToken);
                    LoadMainScene();
                    break;
                case 401:
                    ShowNotice(ui, SharedNotices.UnexpectedFailureTitle, WrongCredentialsBody);
                    break;
                case 429:
                    // The backend's limit on sign-in tries: the next ones are refused for a minute.
                    ShowNotice(ui, TooManyTriesTitle, TooManyTriesBody);
                    break;
                default:
                    ShowNotice(ui, SharedNotices.UnexpectedFailureTitle, SharedNotices.UnexpectedFailureBody);
                    break;
            }
        }
        catch (Exception ex)
        {
            // Network failures, unreadable answers and set-up faults all end in the same notice.
            if (IsDestroyed) return;
            if (ui is null)
            {
                EngineHost.RecordError(ex);
                return;
            }
            try { ShowNotice(ui, SharedNotices.UnexpectedFailureTitle, SharedNotices.UnexpectedFailureBody); }
            catch (Exception notShown) { EngineHost.RecordError(notShown); }
        }
    }

    /// <summary>Replaces the progress notice with an information notice, so nothing stays up once the pupil closes it.</summary>
    private static void ShowNotice(UISystem ui, string title, string body)
    {
        ui.CloseModal();
        ui.ShowInfoModal(title, body);
    }
}
