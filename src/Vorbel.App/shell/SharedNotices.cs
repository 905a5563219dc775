/// <summary>The notices several flows share, with their fixed texts.</summary>
public static class SharedNotices
{
    public const string FormCheckTitle = "Kis türelmet...";
    public const string FormCheckBody = "Gyorsan megnézzük mindent jól írtál-e.";
    public const string UnexpectedFailureTitle = "Valami nem jó!";
    public const string UnexpectedFailureBody = "Váratlan hiba lépett fel! Kérlek próbáld meg újból.";
    public const string ReloginTitle = "Kérlek jelentkezz be újra!";
    public const string ReloginBody = "Az alkalmazás további használatához kérlek jelentkezz be újra!";

    /// <summary>Progress notice while login or sign-up waits for the backend.</summary>
    public static void ShowFormCheckWait(UISystem ui) => ui.ShowProgressModal(FormCheckTitle, FormCheckBody);

    /// <summary>Information notice for any unexpected failure of a backend request; its button closes it.</summary>
    public static void ShowUnexpectedFailure(UISystem ui) => ui.ShowInfoModal(UnexpectedFailureTitle, UnexpectedFailureBody);

    /// <summary>Information notice after the backend refused the token; its button loads the login scene.</summary>
    public static void ShowRelogin(UISystem ui) => ui.ShowInfoModal<int>(ReloginTitle, ReloginBody, ui.LoadScene, 0);
}
