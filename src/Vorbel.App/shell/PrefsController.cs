using Vorbel.Engine;

/// <summary>
/// The app's only access to the preference store. Class-level operations work without an instance;
/// the two instance operations exist so that controls of the scene set-up can call them. The access
/// token lives in the platform's protected credential storage; reading falls back to a plain
/// "accesstoken" preference left by older installations. Every write is saved at once.
/// Main thread only.
/// </summary>
public class PrefsController : Component
{
    private const string LangKey = "lang";
    private const string AccessTokenKey = Vorbel.Shell.CredentialStoreFactory.AccessTokenKey;
    private const string ShowTutorialKey = "show_tutorial";
    private const string ActiveSceneKey = "active_scene";
    private const string ArWarningKey = "ar_warning";
    private const string GuestQuizSetupKey = "guest_quiz_setup";

    private static PlatformServices Platform => EngineHost.Current?.Platform ?? throw new InvalidOperationException("No engine host is running.");
    private static IPreferenceStore Store => Platform.Preferences;
    private static ICredentialStore Credentials => Platform.Credentials;

    /// <summary>Each scene that holds this component starts with "langHun" under "lang" (in memory, not saved).</summary>
    protected override void Awake() => Store.SetString(LangKey, "langHun");

    public static string GetSavedLanguage() => GetSavedLanguage(Store);

    /// <summary>The "lang" value of <paramref name="store"/>, for code that runs before any scene (the desktop's splash).</summary>
    public static string GetSavedLanguage(IPreferenceStore store) => store.GetString(LangKey);

    public static void SetSavedLanguage(string newLanguagePref)
    {
        Store.SetString(LangKey, newLanguagePref);
        Store.Save();
    }

    public static string GetAccessToken() => Credentials.Get(AccessTokenKey) ?? Store.GetString(AccessTokenKey);

    public static void SetAccessToken(string accessToken)
    {
        Credentials.Set(AccessTokenKey, accessToken ?? "");
        Store.Save();
    }

    /// <summary>True only on the first call after installation; the call itself marks the tutorial as offered.</summary>
    public static bool ShowTutorial()
    {
        if (Store.GetInt(ShowTutorialKey) != 0) return false;
        Store.SetInt(ShowTutorialKey, 1);
        Store.Save();
        return true;
    }

    public static void SetActiveSceneIndex(int sceneId)
    {
        Store.SetInt(ActiveSceneKey, sceneId);
        Store.Save();
    }

    public static int GetActiveSceneIndex() => Store.GetInt(ActiveSceneKey);

    public static int GetARWarningBool() => Store.GetInt(ArWarningKey);

    public static bool ShowGuestQuizSetup() => Store.GetInt(GuestQuizSetupKey) == 0;

    /// <summary>Removes the access token from both stores and the AR warning flag, and saves at once.</summary>
    public static void DeleteSignInKeys()
    {
        Credentials.Delete(AccessTokenKey);
        Store.DeleteKey(AccessTokenKey);
        Store.DeleteKey(ArWarningKey);
        Store.Save();
    }

    public void SetARWarningBool(int warningState)
    {
        Store.SetInt(ArWarningKey, warningState);
        Store.Save();
    }

    public void SetGuestQuizSetupDone()
    {
        Store.SetInt(GuestQuizSetupKey, 1);
        Store.Save();
    }
}
