/// <summary>
/// Holder of the sign-in answer. The one record lives as long as the app and each successful sign-in
/// is read into it in place, so a member missing from a later answer keeps the earlier value.
/// Main thread only.
/// </summary>
public static class AuthDataClass
{
    public static DataClass authDataClass = new();

    /// <summary>Puts a fresh empty record in place (tests, and a clean sign-out if ever wanted).</summary>
    public static void Reset() => authDataClass = new DataClass();

    /// <summary>The sign-in answer.</summary>
    public class DataClass
    {
        public string? accessToken;
        public string? tokenType;
    }
}
