using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.UI;

/// <summary>
/// Sends the sign-up form to the backend after the full rule check and tells the pupil how it went.
/// A successful registration leads back to the login scene; sign-up itself stores no token.
/// The password is never logged or shown. Main thread only; the request runs in the background.
/// </summary>
public class SignupUserController : Component
{
    /// <summary>Build index of the login scene.</summary>
    public const int LoginSceneIndex = 0;

    public const string SuccessTitle = "Szuper vagy!";
    public const string SuccessBody = "Sikeresen regisztráltál, irány a belépés!";
    public const string TakenBody = "Ez az e-mail cím már foglalt, kérlek válassz másikat!";

    /// <summary>What the backend's answer contains on success, and when the address is already registered.</summary>
    public const string SuccessMarker = "Sikeres";
    public const string TakenMarker = "használatban";

    public SignupValidation? mSignupValidation;

    /// <summary>The form's fields in the order e-mail, password, password again.</summary>
    public List<InputField> inputFields = [];

    public RESTClient? mRESTClient;
    public UISystem? _UISystem;

    /// <summary>
    /// The address of the last successful registration in a run of the app, kept across the load of
    /// the login scene so its form opens with it filled in; taken by the login form once.
    /// </summary>
    private sealed class SignedUp
    {
        public string? Email;
    }

    /// <summary>The address of a fresh registration in <paramref name="host"/>'s run, once: null when there is none (or it was taken already).</summary>
    public static string? TakeSignedUpEmail(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var slot = host.State<SignedUp>();
        var email = slot.Email;
        slot.Email = null;
        return email;
    }

    /// <summary>
    /// Starts the registration and returns at once; the work goes on on the main thread. The task
    /// never fails: every failure ends in a notice or on the form.
    /// </summary>
    public Task RegisterUserAsync() => RegisterAsync();

    /// <summary>The texts of the form's fields, in list order, unchanged.</summary>
    public List<string> GetInputFieldValues() => inputFields.Select(f => f?.Text ?? "").ToList();

    private async Task RegisterAsync()
    {
        var ui = _UISystem;
        try
        {
            if (ui is null || mRESTClient is null || mSignupValidation is null)
                throw new InvalidOperationException("The sign-up form is not wired completely.");
            if (!mSignupValidation.ValidateInput()) return;

            SharedNotices.ShowFormCheckWait(ui);
            var values = GetInputFieldValues();
            if (values.Count < 3) throw new InvalidOperationException("The sign-up form lists fewer than three fields.");
            var request = new List<KeyValuePair<string, string>>
            {
                new("email", values[0]),
                new("password", values[1]),
                new("passwordCheck", values[2]),
            };
            var body = await mRESTClient.SignupUserAsync(request) ?? "";
            if (IsDestroyed) return;

            ui.CloseModal();
            if (body.Contains(SuccessMarker, StringComparison.Ordinal))
            {
                Host.State<SignedUp>().Email = values[0];
                ui.ShowInfoModal<int>(SuccessTitle, SuccessBody, ui.LoadScene, LoginSceneIndex);
            }
            else if (body.Contains(TakenMarker, StringComparison.Ordinal))
            {
                mSignupValidation.SetInvalidUsernameField();
                ui.ShowInfoModal(SharedNotices.UnexpectedFailureTitle, TakenBody);
            }
            else
            {
                ui.ShowInfoModal(SharedNotices.UnexpectedFailureTitle, SharedNotices.UnexpectedFailureBody);
            }
        }
        catch (Exception ex)
        {
            if (IsDestroyed) return;
            if (ui is null)
            {
                EngineHost.RecordError(ex);
                return;
            }
            try
            {
                // The progress notice goes first, so nothing stays up once the pupil closes this one.
                ui.CloseModal();
                SharedNotices.ShowUnexpectedFailure(ui);
            }
            catch (Exception notShown) { EngineHost.RecordError(notShown); }
        }
    }
}
