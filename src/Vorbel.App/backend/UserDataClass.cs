/// <summary>
/// Holder of the signed-in pupil's record. The profile request replaces it with a fresh record and
/// reads the answer into that. Main thread only.
/// </summary>
public static class UserDataClass
{
    public static DataClass userDataClass = new();

    public static void Reset() => userDataClass = new DataClass();

    /// <summary>The pupil's record. The untyped fields are placeholders the backend fills with data the app never reads; the reader skips them.</summary>
    public class DataClass
    {
        public int id;
        public string? email;
        public string? firstName;
        public string? lastName;
        public object? points;
        public object? roles;
        public object? modelLists;
        public object? school;
        public object? scores;
        public string? fullName;
    }
}
