using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.UI;

/// <summary>
/// The profile: when it starts it fetches the signed-in pupil's record, makes it the shared user
/// record and shows the full name and e-mail address. A token the backend refuses here clears the
/// stored token and asks the pupil to log in again; a request that fails otherwise (no connection)
/// leaves the labels as they are. Main thread only; the request runs in the background.
/// </summary>
public class UserDataController : Component
{
    public RESTClient? mRestClient;
    public UISystem? _UISystem;
    public Label? userNameText;
    public Label? emailAddressText;

    protected override void Start() => _ = SetUserData();

    /// <summary>Fetches and shows the profile. The task never fails: every failure is handled here.</summary>
    public async Task SetUserData()
    {
        try
        {
            if (mRestClient is null) throw new InvalidOperationException("The profile has no backend client.");
            var body = await mRestClient.GetUserData();
            if (IsDestroyed) return;

            var record = new UserDataClass.DataClass();
            UserDataClass.userDataClass = record;
            if (string.IsNullOrEmpty(body)) return;
            JsonRecords.PopulateObject(body, record);
            if (userNameText is not null) userNameText.Text = record.fullName ?? "";
            if (emailAddressText is not null) emailAddressText.Text = record.email ?? "";
        }
        catch (RequestError error)
        {
            if (IsDestroyed) return;
            if (error.IsUnauthorized)
            {
                PrefsController.SetAccessToken("");
                Show(SharedNotices.ShowRelogin);
            }
        }
        catch (Exception)
        {
            if (IsDestroyed) return;
            Show(SharedNotices.ShowUnexpectedFailure);
        }
    }

    private void Show(Action<UISystem> notice)
    {
        try
        {
            if (_UISystem is null) throw new InvalidOperationException("The profile has no UISystem to show a notice with.");
            notice(_UISystem);
        }
        catch (Exception ex) { EngineHost.RecordError(ex); }
    }
}
